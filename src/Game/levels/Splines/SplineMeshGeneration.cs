using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// Builds every <see cref="MeshAlongSplineV2"/> on an active object below it (itself included), in hierarchy order,
/// when the scene starts. A level built from its file is built during its scene's start: the level builder runs the
/// generation then, and the hook does not build a second time.
public sealed class SplineMeshGeneration : Component
{
    /// True once this generation has built its meshes in this scene.
    public bool generated;

    protected override void OnSceneStart()
    {
        if (!generated) Generate();
    }

    public void Generate()
    {
        generated = true;
        foreach (var m in SceneObject.GetComponentsInChildren<MeshAlongSplineV2>())
        {
            if (!m.SceneObject.ActiveInHierarchy) continue;
            m.updateSpline = true;
            m.FastInit(true);
        }
    }

    /// Whether a spline mesh below <paramref name="root"/> still waits for its colliders (they come a frame after the
    /// meshes): what stands on them is not there yet.
    public static bool CollidersPending(SceneObject root)
    {
        foreach (var m in root.GetComponentsInChildren<MeshAlongSplineV2>())
            if (m.collidersPending) return true;
        return false;
    }
}
