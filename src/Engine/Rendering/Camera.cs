using System.Numerics;

namespace Corvane.Engine.Rendering;

/// A perspective view of the world from its object's transform.
public class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f, FarClip = 1000f;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public bool ClearsToColor = true;
    public float Depth;

    /// The camera tagged "MainCamera", else the first enabled camera.
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderWorld.Current.Cameras)
            {
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    protected internal override void OnActivated()
    {
        var list = RenderWorld.Current.Cameras;
        list.Add(this);
        list.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    protected internal override void OnDeactivated() => RenderWorld.Current.Cameras.Remove(this);

    /// View matrix in the engine's left-handed world (the backend adds the z mirror).
    public Matrix4x4 WorldToCamera => Transform.WorldToLocal;
}
