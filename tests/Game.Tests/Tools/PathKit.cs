using System.Numerics;
using Corvane.Engine;
using Corvane.Tarrow;

namespace Corvane.Kerfuzz.Tests.Tools;

/// Paths for tests: nodes with handles placed by hand, or straight runs with handles at the thirds of every segment
/// (constant speed along each segment, so lengths along the path are distances along the line).
static class PathKit
{
    /// A straight path along x through the given x positions (at height y), handles at the thirds.
    public static BezierCurve Straight(Scene scene, float[] xs, float y = 0, string name = "Straight path")
    {
        var nodes = new (Vector3, Vector3, Vector3)[xs.Length];
        for (int i = 0; i < xs.Length; i++)
        {
            float next = i + 1 < xs.Length ? (xs[i + 1] - xs[i]) / 3 : 0;
            float prev = i > 0 ? (xs[i - 1] - xs[i]) / 3 : 0;
            nodes[i] = (new Vector3(xs[i], y, 0), new Vector3(next, 0, 0), new Vector3(prev, 0, 0));
        }
        return BezierCurve.Create(scene, name, false, nodes);
    }

    /// Loads a scene with a straight path and returns the path once its objects run.
    public static BezierCurve LoadStraight(EngineHost host, params float[] xs)
    {
        BezierCurve path = null!;
        host.LoadScene(s => path = Straight(s, xs));
        return path;
    }
}

/// Conveyors for tests: laid by hand (<see cref="Treadmill.Restart"/>) rather than at scene start.
static class ConveyorKit
{
    /// A template without renderer: it occupies (scale.x + spawnDist) × the conveyor's world scale along x.
    public static SceneObject Bare(string name = "Bare part") => SceneObject.CreateTemplate(name);

    /// A box template of the given width along x.
    public static SceneObject Box(float width, string name = "Box part")
    {
        var t = SceneObject.CreateTemplate(name);
        var r = t.AddComponent<Corvane.Engine.Rendering.MeshRenderer>();
        r.Mesh = Corvane.Engine.Rendering.Primitives.Box(new Vector3(width, 0.5f, 0.5f));
        return t;
    }

    public static Treadmill Load(EngineHost host, float[] paths, Action<Treadmill> setup, params SceneObject[] templates)
    {
        Treadmill belt = null!;
        host.LoadScene(s =>
        {
            var path = PathKit.Straight(s, paths);
            belt = s.Create("Conveyor").AddComponent<Treadmill>();
            belt.bezierCurve = path;
            belt.meshTemplate.AddRange(templates);
            // Laid by the test, not at scene start.
            belt.onPlayerLevelOnly = true;
            setup(belt);
        });
        return belt;
    }
}
