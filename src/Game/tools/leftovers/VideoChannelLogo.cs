using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

/// A logo that opens its channel's web address when its collider is pressed (mouse or touch); without an address a
/// press does nothing. A press on the interface in front of it does not count.
public sealed class VideoChannelLogo : Component
{
    public string channelUrl = "";

    protected override void OnFrame()
    {
        if (!Input.GetPointerDown() || EventSystem.IsPointerOverUI()) return;
        if (Camera.Main is not { } cam) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var hit, cam.FarClip)) return;
        if (hit.Collider.SceneObject != SceneObject) return;
        OnPressed();
    }

    /// What a press on the logo does.
    public void OnPressed()
    {
        if (string.IsNullOrEmpty(channelUrl)) return;
        Application.OpenUrl(channelUrl);
    }
}
