using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The level props that move or answer the fighters, built from primitives in the game's look (bright flat colours,
/// outlined like the fighters). A level file names them by template; those with numbers of their own read them from
/// the prop's "settings" object and are built once the prop stands where the file puts it.
public static partial class PropTemplates
{
    public const float OutlineWidth = 0.035f;
    public const string PlankBridge = "PlankBridge", PlateBridge = "PlateBridge", TippingRamp = "TippingRamp",
        ContainerShip = "ContainerShip", Scaffolding = "Scaffolding", RopeBridge = "RopeBridge", Escalator = "Escalator",
        Booster = "Booster", Diamond = "Diamond", BallPit = "BallPit", Windmill = "Windmill", Billboard = "Billboard",
        FanZone = "FanZone", Crane = "Crane", Confetti = "Confetti", Water = "Water";

    /// Adds the props to <see cref="LevelProps.Templates"/> and their settings types; true once done.
    internal static bool Register()
    {
        WithSettings<PlankBridgeSettings>(PlankBridge, BuildPlankBridge);
        WithSettings<PlateBridgeSettings>(PlateBridge, BuildPlateBridge);
        WithSettings<TippingRampSettings>(TippingRamp, BuildTippingRamp);
        WithSettings<ContainerShipSettings>(ContainerShip, BuildContainerShip);
        WithSettings<ScaffoldingSettings>(Scaffolding, BuildScaffolding);
        WithSettings<RopeBridgeSettings>(RopeBridge, BuildRopeBridge);
        WithSettings<EscalatorSettings>(Escalator, BuildEscalator);
        WithSettings<BallPitSettings>(BallPit, BuildBallPit);
        WithSettings<WindmillSettings>(Windmill, BuildWindmill);
        WithSettings<BillboardSettings>(Billboard, BuildBillboard);
        WithSettings<FanZoneSettings>(FanZone, BuildFanZone);
        WithSettings<CraneSettings>(Crane, BuildCrane);
        WithSettings<WaterSettings>(Water, BuildWater);
        LevelProps.Templates[Booster] = BuildBooster;
        LevelProps.Templates[Diamond] = BuildDiamond;
        LevelProps.Templates[Confetti] = BuildConfetti;
        return true;
    }

    /// The template makes the prop's root; its parts are built from the settings once the root is placed.
    static void WithSettings<T>(string name, Action<SceneObject, T> build) where T : class, new()
    {
        LevelProps.Templates[name] = p => p.SceneObject.CreateChild(name);
        LevelProps.RegisterSettings(name, build);
    }

    // ---- the look ----

    static Material Look(Color c, float outline = OutlineWidth)
    {
        var m = new Material(c) { Name = "Prop " + c };
        if (outline > 0f) m.SetFloat("_OutlineWidth", outline);
        return m;
    }

    static Material Glow(Color c)
    {
        var m = Look(c);
        m.SetColor("_EmissionColor", new Color(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f));
        m.EnableKeyword("_EMISSION");
        return m;
    }

    static Color Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    static readonly Color Wood = Hex(0xF2A65A), WoodLight = Hex(0xFFC27A), Rope = Hex(0xF5DEA0), Ink = Hex(0x3A2E4A),
        Red = Hex(0xFF5A64), Yellow = Hex(0xFFD23F), Blue = Hex(0x4FA8FF), Green = Hex(0x5BD17A), Pink = Hex(0xFF7EB9),
        Orange = Hex(0xFF9A3D), Violet = Hex(0x8A6CFF), Cyan = Hex(0x5CE1FF), White = Hex(0xFFF8F0), Steel = Hex(0xA9B8D6);

    /// Six bright colours, handed round in turn (ball-pit balls, containers, letters).
    internal static readonly Color[] Bright = [Red, Yellow, Blue, Green, Pink, Orange];

    // ---- parts ----

    static SceneObject Part(SceneObject parent, string name, int layer, Vector3 local, Quaternion? rotation = null)
    {
        var o = parent.CreateChild(name);
        o.Layer = layer;
        o.Transform.LocalPosition = local;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        return o;
    }

    static MeshRenderer Draw(SceneObject o, Mesh mesh, Material m)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return r;
    }

    /// A drawn box, solid unless <paramref name="solid"/> is false.
    static SceneObject Block(SceneObject parent, string name, int layer, Vector3 local, Vector3 size, Material m, bool solid = true, bool rounded = false, Quaternion? rotation = null)
    {
        var o = Part(parent, name, layer, local, rotation);
        Draw(o, rounded ? Primitives.RoundedBox(size, MathF.Min(0.12f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.3f), 2) : Primitives.Box(size), m);
        if (solid) o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    static BoxCollider Trigger(SceneObject o, Vector3 size, Vector3 center)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = true;
        return c;
    }

    static Rigidbody Body(SceneObject o, float mass, bool kinematic)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return rb;
    }

    static Vector3 V(float[] v) => new(v[0], v[1], v[2]);

    /// The planks of a hanging bridge: each plank's two ends, on a circular arc from (0, 0, 0) to (0, 0, length)
    /// hanging <paramref name="sag"/> low in the middle (y down, z along the bridge).
    static (Vector3 A, Vector3 B)[] Arc(int planks, float length, float sag)
    {
        float radius = (length * length / 4f + sag * sag) / (2f * sag);
        float half = MathF.Asin(MathF.Min(1f, length / (2f * radius)));
        Vector3 At(float phi) => new(0f, radius - sag - radius * MathF.Cos(phi), length / 2f + radius * MathF.Sin(phi));
        var ends = new (Vector3, Vector3)[planks];
        float step = 2f * half / planks;
        for (int i = 0; i < planks; i++) ends[i] = (At(-half + i * step), At(-half + (i + 1) * step));
        return ends;
    }

    /// A plank's centre and rotation between its two ends.
    static (Vector3 Centre, Quaternion Rotation, float Length) Span((Vector3 A, Vector3 B) ends)
    {
        var d = ends.B - ends.A;
        float pitch = MathF.Atan2(d.Y, d.Z) * 180f / MathF.PI;
        // A positive turn about x tips the forward axis down: a rising plank turns the other way.
        return ((ends.A + ends.B) / 2f, Math3D.Euler(-pitch, 0f, 0f), d.Length());
    }
}
