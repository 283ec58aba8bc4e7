using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

/// Builds a width × heigth × depth grid of copies of a template at scene start, from the world origin, each copy
/// its template's size plus 0.03 from the next on every axis.
public sealed class BuildScene : Component
{
    public const float Gap = 0.03f;

    public Transform? templateObject;
    public int width = 3;
    public int heigth = 3;
    public int depth = 3;

    protected override void OnSceneStart()
    {
        if (templateObject is null || width <= 0 || heigth <= 0 || depth <= 0) return;
        if (templateObject.SceneObject.GetComponent<MeshRenderer>() is not { } r)
        {
            Log.Warning($"BuildScene: the template '{templateObject.Name}' has no renderer on its object to measure.");
            return;
        }
        var s = r.Bounds.Size;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < heigth; y++)
                for (int z = 0; z < depth; z++)
                    SceneObject.Instantiate(templateObject.SceneObject,
                        new Vector3(x * (s.X + Gap), y * (s.Y + Gap), z * (s.Z + Gap)), Quaternion.Identity);
    }
}
