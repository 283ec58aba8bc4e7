using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;

namespace Corvane.Lunder;

/// The target shapes of the drawing phase, made in code: a circle, a square, a triangle, a zigzag and a heart, each
/// a spline template centred in the comparer's fixed window (x −4…4, z −7…−2) so that a drawing traced over the
/// hint line lies where the target lies.
public static class DrawingTargets
{
    /// The centre of the comparer's fixed window, as (x, z).
    public static readonly Vector2 WindowCentre = new(0f, -4.5f);
    /// Half the fixed window's size, as (x, z).
    public static readonly Vector2 WindowHalfSize = new(4f, 2.5f);

    public static readonly IReadOnlyList<string> Names = new[] { "Circle", "Square", "Triangle", "Zigzag", "Heart" };

    /// The five templates, outside every scene.
    public static List<Spline> CreateTemplates()
    {
        var list = new List<Spline>();
        foreach (var name in Names) list.Add(CreateTemplate(name));
        return list;
    }

    public static Spline CreateTemplate(string name)
    {
        var (points, smooth, closed) = Shape(name);
        return CreateTemplate("Target " + name, points, smooth, closed);
    }

    /// A spline template through points of the window given as (x, z).
    public static Spline CreateTemplate(string name, IReadOnlyList<Vector2> points, bool smooth, bool closed)
    {
        var o = SceneObject.CreateTemplate(name);
        var s = o.AddComponent<Spline>();
        s.SetPoints(points.Select(p => new Vector3(p.X, 0, p.Y)).ToList(), smooth, closed);
        return s;
    }

    /// The shape's points (x, z), whether it is drawn smooth and whether it closes.
    public static (Vector2[] Points, bool Smooth, bool Closed) Shape(string name)
    {
        var c = WindowCentre;
        return name switch
        {
            "Circle" => (Ring(12, t => new Vector2(MathF.Cos(t), MathF.Sin(t)) * 1.9f), true, true),
            "Square" => (Around(c, (-1.8f, -1.8f), (1.8f, -1.8f), (1.8f, 1.8f), (-1.8f, 1.8f)), false, true),
            "Triangle" => (Around(c, (0f, 1.9f), (2.1f, -1.7f), (-2.1f, -1.7f)), false, true),
            "Zigzag" => (Around(c, (-3f, -1.2f), (-1.5f, 1.2f), (0f, -1.2f), (1.5f, 1.2f), (3f, -1.2f)), false, false),
            // The classic heart curve, its box centred on the window's centre.
            "Heart" => (Ring(24, t => new Vector2(16 * MathF.Pow(MathF.Sin(t), 3),
                13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t) + 2.5f) * 0.12f), true, true),
            _ => throw new ArgumentException($"No target shape named '{name}'.", nameof(name)),
        };
    }

    static Vector2[] Ring(int n, Func<float, Vector2> at)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = WindowCentre + at(i * MathF.Tau / n);
        return pts;
    }

    static Vector2[] Around(Vector2 centre, params (float X, float Y)[] offsets) =>
        offsets.Select(o => centre + new Vector2(o.X, o.Y)).ToArray();
}
