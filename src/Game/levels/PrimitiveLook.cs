using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Builds the look of props from primitives in the game's style: bright flat colours with a thin outline a shade
/// darker, as the fighters have. Materials are shared per colour and outline, so props of one colour draw together.
public static class PrimitiveLook
{
    /// Outline width of props, in world units (the fighters' is 0.035 at body scale 1; props are bigger).
    public const float OutlineWidth = 0.05f;

    sealed class Cache : EngineModule
    {
        public readonly Dictionary<(Color, float), Material> Materials = new();
        public readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
    }

    /// One material per colour and outline width for this run.
    public static Material Material(Color color, float outline = OutlineWidth)
    {
        var cache = EngineRuntime.Current.GetModule<Cache>().Materials;
        if (cache.TryGetValue((color, outline), out var m)) return m;
        m = new Material(color) { Name = $"Prop {color}" };
        m.SetFloat("_OutlineWidth", outline);
        m.SetColor("_OutlineColor", Darker(color));
        m.SetColor("_SpecColor", new Color(0.12f, 0.12f, 0.12f));
        cache[(color, outline)] = m;
        return m;
    }

    /// A mesh made once per run under its key (primitives of one shape and size are shared).
    public static Mesh Mesh(string key, Func<Mesh> make)
    {
        var cache = EngineRuntime.Current.GetModule<Cache>().Meshes;
        if (!cache.TryGetValue(key, out var m)) cache[key] = m = make();
        return m;
    }

    /// A box with bevelled edges (one step round each edge: 108 triangles; the outline doubles what is drawn).
    public static Mesh Box(Vector3 size) => Mesh($"box {size}", () => Primitives.RoundedBox(size, MathF.Min(0.12f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.25f), 1));
    public static Mesh SharpBox(Vector3 size) => Mesh($"sharp {size}", () => Primitives.Box(size));
    public static Mesh Cylinder(float radius, float height) => Mesh($"cylinder {radius} {height}", () => Primitives.Cylinder(radius, height, 16));
    public static Mesh Sphere() => Mesh("sphere", () => Primitives.Sphere(0.5f, 18, 12));
    /// A coarse sphere for small things seen from afar (buoys).
    public static Mesh SmallSphere() => Mesh("small sphere", () => Primitives.Sphere(0.5f, 10, 6));
    public static Mesh Cone(float radius, float height, int segments = 14) => Mesh($"cone {radius} {height} {segments}", () => Primitives.Cone(radius, height, segments));

    /// The outline colour: the surface colour, much darker.
    public static Color Darker(Color c) => new(c.R * 0.32f, c.G * 0.3f, c.B * 0.34f, 1f);

    /// A drawn part under <paramref name="parent"/>, on the parent's layer.
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 localPosition, Color color,
        Vector3? scale = null, Quaternion? rotation = null, float outline = OutlineWidth)
    {
        var o = parent.CreateChild(name);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = localPosition;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        if (scale is { } s) o.Transform.LocalScale = s;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = Material(color, outline);
        return o;
    }

    /// "#RRGGBB" as a colour (white when it is not one).
    public static Color Hex(string hex) => LevelFile.TryHex(hex, out var c) ? c : Color.White;
}
