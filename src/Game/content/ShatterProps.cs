using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The level props that shatter, by the template names level files use: "Fracture" (a wall or pane of ice or glass
/// that bursts a second after the level starts), "Structure" (a low-poly crystal statue that breaks into all its
/// triangles when clicked) and "Rubble" (loose stones that fade once knocked and come to rest).
public static class ShatterProps
{
    public const string Fracture = "Fracture", Structure = "Structure", Rubble = "Rubble";

    public static void Register()
    {
        LevelProps.Templates[Fracture] = p => Named(p, "Fracture");
        LevelProps.Templates[Structure] = p => Named(p, "Structure");
        LevelProps.Templates[Rubble] = p => Named(p, "Rubble");
        LevelProps.RegisterSettings<FractureSettings>(Fracture, (o, s) => BuildFracture(o, s));
        LevelProps.RegisterSettings<StructureSettings>(Structure, (o, s) => BuildStructure(o, s));
        LevelProps.RegisterSettings<RubbleSettings>(Rubble, (o, s) => BuildRubble(o, s));
    }

    // The prop's own object; what it is made of comes with its settings.
    static SceneObject Named(Transform parent, string name) => parent.SceneObject.CreateChild(name);

    static Material Look(string name, float outline) => Looks.Flat(Color.White, outline, name);

    // ------------------------------------------------------------------ the bursting wall

    public static void BuildFracture(SceneObject o, FractureSettings s)
    {
        o.Name = "Fracture wall";
        o.Layer = LayersInt.Background;
        LevelFile.TryHex(s.color, out var color);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = WallMesh(new Vector3(s.size[0], s.size[1], s.size[2]), s.cells[0], s.cells[1], color);
        r.SharedMaterial = Look("Fracture wall", 0f);
        var f = o.AddComponent<Fracture>();
        f.Force = s.force;
        f.Radius = s.radius;
        o.AddComponent<Trigger>();
    }

    /// A wall standing on its foot at the origin, its faces a jittered grid of triangles in shades of one colour
    /// (cols × rows cells of two triangles a side): 4·cols·rows + 4·cols + 4·rows triangles in all.
    public static Mesh WallMesh(Vector3 size, int cols, int rows, Color color)
    {
        var random = new System.Random(cols * 977 + rows);
        var b = new MeshBuilder();
        float hw = size.X / 2, h = size.Y, ht = size.Z / 2;
        var grid = new Vector2[cols + 1, rows + 1];
        for (int i = 0; i <= cols; i++)
            for (int j = 0; j <= rows; j++)
            {
                float x = -hw + size.X * i / cols, y = h * j / rows;
                // Inner corners wander a little, so the shards are not all alike.
                if (i > 0 && i < cols) x += (float)(random.NextDouble() - 0.5) * 0.5f * size.X / cols;
                if (j > 0 && j < rows) y += (float)(random.NextDouble() - 0.5) * 0.5f * h / rows;
                grid[i, j] = new Vector2(x, y);
            }
        Color Shade() => Color.Lerp(color, Color.White, (float)random.NextDouble() * 0.45f);
        foreach (float side in new[] { -1f, 1f })
        {
            float z = side * ht;
            for (int i = 0; i < cols; i++)
                for (int j = 0; j < rows; j++)
                {
                    Vector3 P(int a, int c) => new(grid[a, c].X, grid[a, c].Y, z);
                    var (p00, p10, p11, p01) = (P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j + 1));
                    bool flip = ((i + j) & 1) == 0;
                    var outward = new Vector3(0, 0, side);
                    Face(b, flip ? p00 : p10, flip ? p10 : p11, flip ? p11 : p01, outward, Shade());
                    Face(b, flip ? p00 : p10, flip ? p11 : p01, flip ? p01 : p00, outward, Shade());
                }
        }
        for (int i = 0; i < cols; i++)
            foreach (int j in new[] { 0, rows })
            {
                var a = grid[i, j]; var c = grid[i + 1, j];
                var outward = j == 0 ? -Vector3.UnitY : Vector3.UnitY;
                Face(b, new Vector3(a.X, a.Y, -ht), new Vector3(c.X, c.Y, -ht), new Vector3(c.X, c.Y, ht), outward, Shade());
                Face(b, new Vector3(a.X, a.Y, -ht), new Vector3(c.X, c.Y, ht), new Vector3(a.X, a.Y, ht), outward, Shade());
            }
        for (int j = 0; j < rows; j++)
            foreach (int i in new[] { 0, cols })
            {
                var a = grid[i, j]; var c = grid[i, j + 1];
                var outward = i == 0 ? -Vector3.UnitX : Vector3.UnitX;
                Face(b, new Vector3(a.X, a.Y, -ht), new Vector3(c.X, c.Y, -ht), new Vector3(c.X, c.Y, ht), outward, Shade());
                Face(b, new Vector3(a.X, a.Y, -ht), new Vector3(c.X, c.Y, ht), new Vector3(a.X, a.Y, ht), outward, Shade());
            }
        return b.Build("Fracture wall");
    }

    /// A triangle turned to face <paramref name="outward"/>.
    static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Color c)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0) (p1, p2) = (p2, p1);
        b.Triangle(p0, p1, p2, c);
    }

    // ------------------------------------------------------------------ the crystal statue

    public static void BuildStructure(SceneObject o, StructureSettings s)
    {
        o.Name = "Crystal statue";
        o.Layer = LayersInt.Walls;
        LevelFile.TryHex(s.color, out var color);
        o.Transform.LocalScale = new Vector3(s.scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = CrystalMesh(color);
        // No outline: a shard's outline hull would lie over the shard itself.
        r.SharedMaterial = Look("Crystal statue", 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Center = r.Mesh.Bounds.Center;
        box.Size = r.Mesh.Bounds.Size;
        o.AddComponent<Structure>();
    }

    /// A stone plinth with five hexagonal crystals, 108 triangles.
    public static Mesh CrystalMesh(Color color)
    {
        var b = new MeshBuilder();
        var stone = Color.FromBytes(200, 196, 214);
        Prism(b, Vector3.Zero, Quaternion.Identity, 0.75f, 0.35f, 0f, stone, Color.FromBytes(170, 164, 190));
        var light = Color.Lerp(color, Color.White, 0.45f);
        // (foot, lean about z, lean about x, radius, height)
        foreach (var (x, z, leanZ, leanX, radius, height) in new[]
        {
            (0f, 0f, 0f, 0f, 0.28f, 1.7f), (0.34f, 0.08f, -24f, 6f, 0.19f, 1.05f), (-0.32f, 0.12f, 26f, -4f, 0.2f, 1.15f),
            (0.05f, -0.32f, 4f, 22f, 0.16f, 0.85f), (-0.06f, 0.36f, -6f, -25f, 0.15f, 0.8f),
        })
            Prism(b, new Vector3(x, 0.3f, z), Math3D.Euler(leanX, 0f, leanZ), radius, height, radius * 1.6f, light, color);
        return b.Build("Crystal statue");
    }

    /// A hexagonal prism standing on its foot (its foot left open), topped flat or, with a tip, by a six-sided point.
    static void Prism(MeshBuilder b, Vector3 foot, Quaternion turn, float radius, float height, float tip, Color a, Color c)
    {
        Vector3 At(float angle, float y) => foot + Vector3.Transform(new Vector3(MathF.Sin(angle) * radius, y, MathF.Cos(angle) * radius), turn);
        var top = foot + Vector3.Transform(new Vector3(0, height + tip, 0), turn);
        for (int k = 0; k < 6; k++)
        {
            float t0 = k * MathF.Tau / 6, t1 = (k + 1) * MathF.Tau / 6;
            var side = Vector3.Transform(new Vector3(MathF.Sin((t0 + t1) / 2), 0, MathF.Cos((t0 + t1) / 2)), turn);
            var shade = k % 2 == 0 ? a : c;
            Face(b, At(t0, 0), At(t1, 0), At(t1, height), side, shade);
            Face(b, At(t0, 0), At(t1, height), At(t0, height), side, shade);
            var up = Vector3.Transform(Vector3.UnitY, turn) + side * (tip > 0 ? 0.6f : 0f);
            Face(b, At(t0, height), At(t1, height), top, up, k % 2 == 0 ? c : a);
        }
    }

    // ------------------------------------------------------------------ rubble

    public static void BuildRubble(SceneObject o, RubbleSettings s)
    {
        o.Name = "Rubble";
        LevelFile.TryHex(s.color, out var color);
        var random = new System.Random(s.seed);
        var material = Look("Rubble", 0f);
        for (int i = 0; i < s.count; i++)
        {
            var stone = o.CreateChild("Stone " + i.ToString(CultureInfo.InvariantCulture));
            // Spread round a ring, apart from each other: loose stones, not a heap that shifts as it settles.
            float angle = (i + 0.3f * (float)random.NextDouble()) * MathF.Tau / s.count, reach = s.spread * (0.75f + 0.25f * (float)random.NextDouble());
            stone.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * reach, 0.35f, MathF.Sin(angle) * reach);
            stone.Transform.LocalRotation = Math3D.Euler((float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f, 0f);
            float size = 0.3f + (float)random.NextDouble() * 0.3f;
            var r = stone.AddComponent<MeshRenderer>();
            r.Mesh = StoneMesh(random, size, Color.Lerp(color, Color.White, (float)random.NextDouble() * 0.3f));
            r.SharedMaterial = material;
            var box = stone.AddComponent<BoxCollider>();
            box.Center = r.Mesh.Bounds.Center;
            box.Size = r.Mesh.Bounds.Size;
            stone.AddComponent<Rigidbody>().Mass = 0.6f;
            stone.AddComponent<RubbleStone>();
            stone.AddComponent<MeshFader>();
        }
    }

    /// A lumpy eight-cornered stone of flat faces.
    static Mesh StoneMesh(System.Random random, float size, Color color)
    {
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -0.7f : 0.7f, (i & 4) == 0 ? -1 : 1);
            c[i] = corner * size * (0.35f + 0.2f * (float)random.NextDouble());
        }
        var b = new MeshBuilder();
        var dark = Color.Lerp(color, Color.Black, 0.15f);
        // The six sides of the lumpy box, each as two triangles.
        int[][] faces = [[0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5]];
        for (int f = 0; f < faces.Length; f++)
        {
            var q = faces[f];
            var centre = (c[q[0]] + c[q[1]] + c[q[2]] + c[q[3]]) / 4;
            Face(b, c[q[0]], c[q[1]], c[q[2]], centre, f % 2 == 0 ? color : dark);
            Face(b, c[q[0]], c[q[2]], c[q[3]], centre, f % 3 == 0 ? dark : color);
        }
        return b.Build("Stone");
    }
}

/// A bursting wall's numbers in a level file.
public sealed class FractureSettings : IPropSettings
{
    /// Width, height and thickness.
    public float[] size = [4f, 2.6f, 0.4f];
    /// Cells across and up on each face (two triangles each).
    public int[] cells = [10, 6];
    public string color = "#9FE8FF";
    public float force = 20f;
    public float radius = 30f;

    public IEnumerable<string> Problems()
    {
        if (size is not { Length: 3 } || size.Any(v => !float.IsFinite(v) || v < 0.02f || v > 30f)) yield return "size must be 3 numbers from 0.02 to 30";
        if (cells is not { Length: 2 } || cells.Any(v => v < 1 || v > 40)) yield return "cells must be 2 whole numbers from 1 to 40";
        if (!LevelFile.TryHex(color ?? "", out _)) yield return $"color \"{color}\" is not #RRGGBB";
        if (!float.IsFinite(force) || force < 0 || force > 10000) yield return "force must lie from 0 to 10000";
        if (!float.IsFinite(radius) || radius <= 0 || radius > 1000) yield return "radius must lie above 0 and up to 1000";
    }
}

/// A crystal statue's colour and size in a level file.
public sealed class StructureSettings : IPropSettings
{
    public string color = "#C77DFF";
    public float scale = 1f;

    public IEnumerable<string> Problems()
    {
        if (!LevelFile.TryHex(color ?? "", out _)) yield return $"color \"{color}\" is not #RRGGBB";
        if (!float.IsFinite(scale) || scale < 0.2f || scale > 5f) yield return "scale must lie from 0.2 to 5";
    }
}

/// Loose stones in a level file: how many, how far from the prop's spot, their colour and their draw.
public sealed class RubbleSettings : IPropSettings
{
    public int count = 6;
    public float spread = 1.5f;
    public string color = "#B8A99A";
    public int seed = 1;

    public IEnumerable<string> Problems()
    {
        if (count < 1 || count > 30) yield return "count must lie from 1 to 30";
        if (!float.IsFinite(spread) || spread < 0 || spread > 10) yield return "spread must lie from 0 to 10";
        if (!LevelFile.TryHex(color ?? "", out _)) yield return $"color \"{color}\" is not #RRGGBB";
    }
}
