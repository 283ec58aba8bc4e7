using Corvane.Engine;
using Corvane.Engine.Rendering;

/// Switches its renderer off when created; the object stays active (its colliders and children go on working).
public sealed class DisableRendererAtStart : Component
{
    public MeshRenderer? myRenderer;

    protected override void OnCreated()
    {
        if (myRenderer is null)
        {
            Log.Warning($"DisableRendererAtStart on '{SceneObject.Name}' has no renderer to switch off.");
            return;
        }
        myRenderer.Enabled = false;
    }
}
