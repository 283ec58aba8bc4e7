using System.Numerics;

namespace Corvane.Engine.Rendering;

/// A low-poly water surface: a flat grid in the object's xz plane whose vertices the backend's water pass lifts by a
/// sum of sine waves running across the world, each triangle shaded flat (facets). The grid is uploaded once; only
/// the time moves the waves, so nothing is rebuilt per frame. Its material carries "_BaseColor" (the water) and
/// "_SpecColor" (the glint) as the lit shader names them, and the wave numbers as "_WaveHeight", "_WaveLength" and
/// "_WaveSpeed", which mark it for the water pass. <see cref="HeightAt"/> is the same sum on the processor.
public sealed class LowPolyWater : Component
{
    /// What marks a material for the water pass.
    public const string WaveHeightProperty = "_WaveHeight", WaveLengthProperty = "_WaveLength", WaveSpeedProperty = "_WaveSpeed";
    public const int WaveCount = 3;

    /// The summed waves relative to the surface's own numbers: direction in xz, wavelength and speed factors, share of
    /// the height. Three directions that never line up keep the facets from moving in visible rows.
    static readonly (Vector2 Direction, float Length, float Speed, float Share)[] Waves =
    {
        (Vector2.Normalize(new Vector2(1f, 0.35f)), 1f, 1f, 0.5f),
        (Vector2.Normalize(new Vector2(-0.45f, 1f)), 0.62f, 1.3f, 0.3f),
        (Vector2.Normalize(new Vector2(0.8f, -0.7f)), 0.37f, 1.7f, 0.2f),
    };

    /// Width (x) and depth (z) of the surface, in the object's units.
    public Vector2 Size = new(40f, 40f);
    /// Cells along the longer side; the shorter side gets cells of about the same size.
    public int Cells = 32;
    /// Crest height above the rest level (the waves' heights add up to it), wavelength and speed in world units.
    public float WaveHeight = 0.3f, WaveLength = 9f, WaveSpeed = 1.6f;
    public Color BaseColor = new(0.2f, 0.55f, 0.85f), SpecColor = new(0.6f, 0.8f, 1f);

    public MeshRenderer? Renderer { get; private set; }
    /// The surface's own material (made on first use, so a level can be painted before its objects wake).
    public Material Material => _material ??= MakeMaterial();
    Material? _material;

    Material MakeMaterial()
    {
        var m = new Material(Color.White) { Name = "Low-poly water" };
        m.SetColor("_BaseColor", BaseColor);
        m.SetColor("_SpecColor", SpecColor);
        m.SetFloat("_Glossiness", 0.6f);
        return m;
    }

    protected internal override void OnCreated() => Build();

    /// Makes (or remakes, after a change of size or cells) the grid, the renderer and the material.
    public void Build()
    {
        Renderer ??= GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        Renderer.Mesh = Grid(Size, Cells);
        Renderer.ReceiveShadows = false;
        Renderer.CastShadows = false;
        ApplyWaves();
        Renderer.SharedMaterial = Material;
    }

    /// Writes the wave numbers onto the material (after changing them).
    public void ApplyWaves()
    {
        Material.SetFloat(WaveHeightProperty, MathF.Max(0.0001f, WaveHeight));
        Material.SetFloat(WaveLengthProperty, MathF.Max(0.01f, WaveLength));
        Material.SetFloat(WaveSpeedProperty, WaveSpeed);
    }

    /// Whether a material is drawn by the water pass.
    public static bool IsWater(Material? m) => m is not null && m.HasProperty(WaveHeightProperty);

    /// The wave i as the shader takes it: (direction x, direction z, wave number, angular speed) and its height.
    public static (Vector4 Wave, float Height) Wave(int i, float height, float length, float speed)
    {
        var w = Waves[i];
        float k = MathF.Tau / MathF.Max(0.01f, length * w.Length);
        return (new Vector4(w.Direction.X, w.Direction.Y, k, k * speed * w.Speed), height * w.Share);
    }

    /// The surface's lift at world (x, z) at time t (seconds), for the given wave numbers.
    public static float HeightAt(float x, float z, float time, float height, float length, float speed)
    {
        float h = 0f;
        for (int i = 0; i < WaveCount; i++)
        {
            var (w, a) = Wave(i, height, length, speed);
            h += a * MathF.Sin((w.X * x + w.Y * z) * w.Z + time * w.W);
        }
        return h;
    }

    /// This surface's lift at a world point, now.
    public float HeightAt(Vector3 world) => Transform.Position.Y + HeightAt(world.X, world.Z, Time.Now, WaveHeight, WaveLength, WaveSpeed);

    /// A flat grid centred on the origin, facing up, with cells of about equal sides.
    public static Mesh Grid(Vector2 size, int cells)
    {
        if (!(size.X > 0) || !(size.Y > 0)) throw new ArgumentException("A water surface needs a positive size.", nameof(size));
        cells = Math.Clamp(cells, 1, 200);
        float cell = MathF.Max(size.X, size.Y) / cells;
        int cx = Math.Max(1, (int)MathF.Round(size.X / cell)), cz = Math.Max(1, (int)MathF.Round(size.Y / cell));
        var v = new Vector3[(cx + 1) * (cz + 1)];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int j = 0, k = 0; j <= cz; j++)
            for (int i = 0; i <= cx; i++, k++)
            {
                float u = i / (float)cx, w = j / (float)cz;
                v[k] = new Vector3((u - 0.5f) * size.X, 0f, (w - 0.5f) * size.Y);
                n[k] = Vector3.UnitY;
                uv[k] = new Vector2(u, w);
            }
        var t = new int[cx * cz * 6];
        int row = cx + 1, o = 0;
        for (int j = 0; j < cz; j++)
            for (int i = 0; i < cx; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row + 1, d = a + row;
                // Clockwise seen from above (front faces up); the diagonal alternates so the facets do not all lean one way.
                if (((i + j) & 1) == 0) { t[o++] = a; t[o++] = d; t[o++] = c; t[o++] = a; t[o++] = c; t[o++] = b; }
                else { t[o++] = a; t[o++] = d; t[o++] = b; t[o++] = b; t[o++] = d; t[o++] = c; }
            }
        var m = new Mesh { Name = "Low-poly water" };
        m.Set(v, n, uv, t);
        return m;
    }
}
