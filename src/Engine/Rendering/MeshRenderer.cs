namespace Corvane.Engine.Rendering;

/// Draws a mesh with a material at its object's transform.
public class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? SharedMaterial;

    protected internal override void OnActivated() => RenderWorld.Current.Renderers.Add(this);
    protected internal override void OnDeactivated() => RenderWorld.Current.Renderers.Remove(this);
}

/// Everything the backend needs to draw a frame.
public sealed class RenderWorld : EngineModule
{
    public static RenderWorld Current => EngineRuntime.Current.GetModule<RenderWorld>();
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
}
