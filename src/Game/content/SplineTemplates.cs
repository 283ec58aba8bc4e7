using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The parts a level lays along its splines, by the names its file uses: a road piece with kerbs, a guard rail, a
/// wall panel and its post, and a bollard to sow. Each is one mesh in vertex colours under one white material, x
/// along the curve, split along x so it bends smoothly. Made once per run.
public sealed class SplineTemplates : EngineModule
{
    public const string Road = "road", Rail = "rail", Wall = "wall", Post = "post", Bollard = "bollard";
    public static readonly string[] Names = [Road, Rail, Wall, Post, Bollard];

    /// The road's half width and where its kerbs and rails stand, across the curve.
    public const float RoadHalfWidth = 2.5f, KerbWidth = 0.3f, KerbHeight = 0.1f, RailSide = 2.38f;

    static readonly Color Asphalt = Color.FromBytes(92, 103, 132), Under = Color.FromBytes(233, 227, 245);
    static readonly Color Red = Color.FromBytes(255, 90, 106), White = Color.FromBytes(250, 250, 255);
    static readonly Color Steel = Color.FromBytes(120, 134, 170), Amber = Color.FromBytes(255, 196, 61);
    static readonly Color Lilac = Color.FromBytes(183, 156, 255), Night = Color.FromBytes(58, 50, 82);

    readonly Dictionary<string, SceneObject> _made = new(StringComparer.Ordinal);

    public static SplineTemplates Current => EngineRuntime.Current.GetModule<SplineTemplates>();

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    /// The template of that name (made at its first use in the run); null for an unknown name.
    public SceneObject? Get(string name)
    {
        if (_made.TryGetValue(name, out var t) && t.IsAlive) return t;
        SceneObject? made = name switch
        {
            Road => Make(Road, RoadMesh(), LayersInt.Ground, outline: 0f),
            Rail => Make(Rail, RailMesh(), LayersInt.Walls, outline: 0.025f),
            Wall => Make(Wall, WallMesh(), LayersInt.Walls, outline: 0.03f),
            Post => Make(Post, PostMesh(), LayersInt.Walls, outline: 0.03f),
            Bollard => MakeBollard(),
            _ => null,
        };
        if (made is not null) _made[name] = made;
        return made;
    }

    static Material Look(string name, float outline) => Looks.Flat(Color.White, outline, name);

    static SceneObject Make(string name, Mesh mesh, int layer, float outline)
    {
        var t = SceneObject.CreateTemplate(name);
        t.Layer = layer;
        var r = t.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = Look(name, outline);
        return t;
    }

    /// 4 long, 5 wide: an asphalt deck on a pale girder, red and white kerbs along both edges, a dash in the middle.
    static Mesh RoadMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, -0.06f, 0), new Vector3(4f, 0.12f, 2 * RoadHalfWidth), Asphalt, segmentsX: 8);
        b.Box(new Vector3(0, -0.42f, 0), new Vector3(4f, 0.6f, 2 * RoadHalfWidth - 0.5f), Under, segmentsX: 4);
        foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k < 4; k++)
                b.Box(new Vector3(-1.5f + k, KerbHeight / 2f, side * (RoadHalfWidth - KerbWidth / 2f)), new Vector3(1f, KerbHeight, KerbWidth), (k % 2 == 0) ^ (side > 0) ? Red : White);
        b.Box(new Vector3(0, 0.01f, 0), new Vector3(1.6f, 0.02f, 0.16f), White, segmentsX: 2);
        return b.Build("Road piece");
    }

    /// 4 long: two posts and a red and white bar at hip height on the curve's left edge.
    static Mesh RailMesh()
    {
        var b = new MeshBuilder();
        foreach (float x in new[] { -1f, 1f })
            b.Box(new Vector3(x, 0.45f, RailSide), new Vector3(0.14f, 0.9f, 0.14f), Steel);
        for (int k = 0; k < 4; k++)
            b.Box(new Vector3(-1.5f + k, 0.74f, RailSide), new Vector3(1f, 0.2f, 0.1f), k % 2 == 0 ? Red : White);
        return b.Build("Guard rail");
    }

    /// 4 long and 2.4 high: a lilac panel with a dark plinth and a white coping.
    static Mesh WallMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.15f, 0), new Vector3(4f, 0.3f, 0.4f), Night, segmentsX: 4);
        b.Box(new Vector3(0, 1.25f, 0), new Vector3(4f, 1.9f, 0.3f), Lilac, segmentsX: 4);
        b.Box(new Vector3(0, 2.3f, 0), new Vector3(4f, 0.2f, 0.42f), White, segmentsX: 4);
        return b.Build("Wall panel");
    }

    /// The wall's end post: 0.6 along the curve, a little taller than the panels.
    static Mesh PostMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 1.35f, 0), new Vector3(0.6f, 2.7f, 0.6f), White);
        b.Box(new Vector3(0, 2.8f, 0), new Vector3(0.7f, 0.2f, 0.7f), Amber);
        return b.Build("Wall post");
    }

    /// A short amber bollard with a dark band, standing on its foot; it blocks like a wall.
    static SceneObject MakeBollard()
    {
        var b = new MeshBuilder();
        var cylinder = Primitives.Cylinder(0.18f, 1f, 14);
        b.Add(cylinder, Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(0, 0.275f, 0), Amber);
        b.Add(cylinder, Matrix4x4.CreateScale(1.02f, 0.14f, 1.02f) * Matrix4x4.CreateTranslation(0, 0.62f, 0), Night);
        b.Add(cylinder, Matrix4x4.CreateScale(1f, 0.14f, 1f) * Matrix4x4.CreateTranslation(0, 0.76f, 0), Amber);
        b.Add(Primitives.Sphere(0.18f, 12, 6), Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateTranslation(0, 0.83f, 0), Amber);
        var t = Make(Bollard, b.Build("Bollard"), LayersInt.Walls, outline: 0.025f);
        var c = t.AddComponent<CapsuleCollider>();
        c.Axis = CapsuleAxis.Y;
        c.Radius = 0.2f;
        c.Height = 0.9f;
        c.Center = new Vector3(0, 0.45f, 0);
        return t;
    }
}
