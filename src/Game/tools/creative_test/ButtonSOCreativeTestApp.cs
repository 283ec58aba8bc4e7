using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Internal.TestApp;

/// One row of the editor-flag list: a switch and the flag's name. While the row is shown its switch is written into
/// the flag every frame (in memory only), so an open row always wins over other writers.
public sealed class ButtonSOCreativeTestApp : Component
{
    static readonly Color On = new(0f, 1f, 0f, 1f), Off = new(0f, 0f, 1f, 1f);

    public GlobalBool? globalBool;
    public Toggle? toggle;
    public Text? nameLabel;

    public void Init(GlobalBool gb)
    {
        globalBool = gb;
        if (toggle is not null) toggle.IsOn = gb.value;
        if (nameLabel is not null) nameLabel.Value = gb.Name;
        // The row's own buttons (the label's among them) flip the switch.
        foreach (var b in SceneObject.GetComponentsInChildren<Button>())
            b.OnClick.AddListener(OnClicked);
    }

    protected override void OnFrame()
    {
        if (globalBool is null) return;
        bool on = toggle?.IsOn ?? false;
        globalBool.value = on;
        if (nameLabel is not null) nameLabel.Color = on ? On : Off;
    }

    public void OnClicked()
    {
        if (toggle is not null) toggle.IsOn = !toggle.IsOn;
    }
}
