using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Level props that come apart, built from primitives in bright flat colours with the fighters' outline: a vase, a
/// statue and a stack of barrels that are cut along their planes when a fighter crashes into them fast enough, and a
/// brick wall and a glass kiosk whose preset pieces burst toward a marker when a fighter runs into them.
public static class BreakableProps
{
    public const string Vase = "Vase", Statue = "Statue", Barrels = "Barrels", BrickWall = "Brick wall", GlassKiosk = "Glass kiosk";

    /// Every template here reads its numbers from the prop's "settings" object.
    public static void RegisterSettings()
    {
        foreach (var name in new[] { Vase, Statue, Barrels })
            LevelProps.RegisterSettings<BreakableSettings>(name, ApplyBreakable);
        foreach (var name in new[] { BrickWall, GlassKiosk })
            LevelProps.RegisterSettings<BurstSettings>(name, ApplyBurst);
    }

    static void ApplyBreakable(SceneObject prop, BreakableSettings s)
    {
        if (prop.GetComponent<BreakableObject>() is { } b) b.minimumSpeedToBreak = s.minimumSpeedToBreak;
        if (prop.GetComponent<MeshCutterComponent>() is not { } c) return;
        c.separation = s.separation;
        c.minDestroyTimer = s.minDestroyTimer;
        c.maxDestroyTimer = s.maxDestroyTimer;
        c.scaleDuration = s.scaleDuration;
    }

    static void ApplyBurst(SceneObject prop, BurstSettings s)
    {
        if (prop.GetComponent<BreakableObjectOnCollision>() is not { } b) return;
        b.forceAppliedOnBroken = s.force;
        if (b.directionOnBroken is { } marker) marker.LocalPosition = new Vector3(s.marker[0], s.marker[1], s.marker[2]);
    }

    public const float OutlineWidth = FighterTemplate.OutlineWidth;

    /// A flat colour with the fighters' dark outline.
    public static Material Paint(Color c, string name)
    {
        var m = new Material(c) { Name = name };
        m.SetFloat("_OutlineWidth", OutlineWidth);
        return m;
    }

    // ---------------------------------------------------------------- cut along planes

    /// A prop held in place by its body until a fast fighter breaks it: the looks hang below, each with its collider;
    /// the cutter's planes lie through them.
    static SceneObject Breakable(Transform parent, string name, float mass, Color cap, (Vector3 Point, Vector3 Normal)[] planes)
    {
        var o = parent.SceneObject.CreateChild(name);
        o.Layer = LayersInt.Walls;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        var cutter = o.AddComponent<MeshCutterComponent>();
        cutter.ObjectContainer = o.Transform;
        cutter.separation = 0.04f;
        cutter.capColor = cap;
        // The looks overlap (arms on a body, hoops on barrels): their pieces pass through each other.
        cutter.pieceCollisionGroup = FighterGroups.Next();
        var b = o.AddComponent<BreakableObject>();
        b.myRigidBody = rb;
        b.meshCutterComp = cutter;
        foreach (var (p, n) in planes) MeshCutterPlane.Create(o.Transform, p, n);
        return o;
    }

    static MeshRenderer Look(SceneObject prop, string name, Mesh mesh, Material m, Vector3 at, Quaternion? rotation = null)
    {
        var o = prop.CreateChild(name);
        o.Layer = prop.Layer;
        o.Transform.LocalPosition = at;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = m;
        return renderer;
    }

    static void Hull(MeshRenderer r)
    {
        var c = r.SceneObject.AddComponent<MeshCollider>();
        c.Mesh = r.Mesh;
        c.Convex = true;
    }

    static readonly Vector2[] VaseProfile =
    {
        new(0.2f, 0f), new(0.3f, 0.1f), new(0.44f, 0.42f), new(0.4f, 0.72f), new(0.2f, 0.96f), new(0.17f, 1.06f), new(0.27f, 1.2f),
    };

    /// A turquoise vase with a pale clay inside, 1.2 tall.
    public static SceneObject MakeVase(Transform parent)
    {
        var o = Breakable(parent, Vase, 3f, new Color(1f, 0.86f, 0.7f), new[]
        {
            (new Vector3(0f, 0.55f, 0f), new Vector3(0.35f, 1f, 0.2f)),
            (new Vector3(0.03f, 0.5f, 0f), new Vector3(1f, 0.1f, 0.35f)),
        });
        var r = Look(o, "Vase body", Primitives.Lathe(VaseProfile, 22), Paint(new Color(0.18f, 0.78f, 0.86f), "Vase"), Vector3.Zero);
        Hull(r);
        Look(o, "Vase band", Primitives.Cylinder(0.445f, 0.1f, 22), Paint(new Color(1f, 0.82f, 0.25f), "Vase band"), new Vector3(0, 0.5f, 0));
        return o;
    }

    /// A golden statue of a cheering figure on its own base, about 3 tall.
    public static SceneObject MakeStatue(Transform parent)
    {
        const float k = 1.4f;
        var o = Breakable(parent, Statue, 8f, new Color(1f, 0.95f, 0.78f), new[]
        {
            (new Vector3(0f, 1.25f * k, 0f), new Vector3(0.3f, 1f, 0.15f)),
            (new Vector3(0.04f * k, 1f * k, 0f), new Vector3(1f, -0.2f, 0.3f)),
        });
        var gold = Paint(new Color(1f, 0.78f, 0.22f), "Statue");
        var stone = Paint(new Color(0.96f, 0.93f, 1f), "Statue base");
        var baseSize = new Vector3(0.9f, 0.3f, 0.9f) * k;
        var baseLook = Look(o, "Base", Primitives.RoundedBox(baseSize, 0.06f, 2), stone, new Vector3(0, baseSize.Y / 2f, 0));
        baseLook.SceneObject.AddComponent<BoxCollider>().Size = baseSize;
        Hull(Look(o, "Body", Primitives.Capsule(0.3f * k, 1.1f * k, 16, 6), gold, new Vector3(0, 0.9f * k, 0)));
        Hull(Look(o, "Head", Primitives.Sphere(0.27f * k, 18, 12), gold, new Vector3(0, 1.72f * k, 0)));
        foreach (float side in new[] { -1f, 1f })
            Hull(Look(o, side < 0 ? "Left arm" : "Right arm", Primitives.Capsule(0.1f * k, 0.75f * k, 12, 4), gold,
                new Vector3(side * 0.42f * k, 1.48f * k, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * -0.55f)));
        return o;
    }

    /// Three red barrels stacked two and one, with yellow hoops.
    public static SceneObject MakeBarrels(Transform parent)
    {
        var o = Breakable(parent, Barrels, 6f, new Color(1f, 0.9f, 0.6f), new[]
        {
            (new Vector3(0f, 0.75f, 0f), new Vector3(0.15f, 1f, 0.1f)),
            (new Vector3(0.12f, 1.6f, 0f), new Vector3(1f, 0.15f, 0.3f)),
        });
        var red = Paint(new Color(0.95f, 0.3f, 0.32f), "Barrel");
        var hoop = Paint(new Color(1f, 0.8f, 0.2f), "Barrel hoop");
        var barrel = Primitives.Cylinder(0.45f, 1.1f, 20);
        var ring = Primitives.Cylinder(0.46f, 0.08f, 20);
        foreach (var at in new[] { new Vector3(-0.47f, 0.55f, 0), new Vector3(0.47f, 0.55f, 0), new Vector3(0f, 1.65f, 0.02f) })
        {
            var r = Look(o, "Barrel", barrel, red, at);
            Hull(r);
            foreach (float y in new[] { -0.3f, 0.3f }) Look(o, "Hoop", ring, hoop, at + new Vector3(0, y, 0));
        }
        return o;
    }

    // ---------------------------------------------------------------- preset pieces

    /// A prop of loose pieces held still (kinematic) inside a detecting box; the pieces burst toward the marker.
    static (SceneObject Prop, BreakableObjectOnCollision Burst) Bursting(Transform parent, string name, Vector3 boxCentre, Vector3 boxSize)
    {
        var o = parent.SceneObject.CreateChild(name);
        o.Layer = LayersInt.Walls;
        var detect = o.AddComponent<BoxCollider>();
        detect.Center = boxCentre;
        detect.Size = boxSize;
        var marker = o.CreateChild("Burst marker");
        marker.Transform.LocalPosition = new Vector3(0, 1, 4);
        var b = o.AddComponent<BreakableObjectOnCollision>();
        b.detectionColliderObj = o;
        b.directionOnBroken = marker.Transform;
        return (o, b);
    }

    static Rigidbody Piece(SceneObject prop, string name, Mesh mesh, Material m, Vector3 at, Vector3 box, float mass)
    {
        var r = Look(prop, name, mesh, m, at);
        var o = r.SceneObject;
        o.Layer = LayersInt.Ground;
        // A piece that falls out of the level is caught and destroyed by the fall zones.
        o.Tag = RespawnTrigger.DestroyTag;
        o.AddComponent<BoxCollider>().Size = box;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = true;
        return rb;
    }

    /// A wall of bricks 5.4 wide and 2.25 high, in courses laid half a brick apart.
    public static SceneObject MakeBrickWall(Transform parent)
    {
        const int courses = 5, perCourse = 6;
        var brick = new Vector3(0.88f, 0.43f, 0.45f);
        var (o, burst) = Bursting(parent, BrickWall, new Vector3(0, courses * 0.45f / 2f, 0), new Vector3(perCourse * 0.9f + 0.5f, courses * 0.45f + 0.08f, 0.6f));
        var shades = new[] { Paint(new Color(0.93f, 0.42f, 0.33f), "Brick"), Paint(new Color(0.98f, 0.52f, 0.38f), "Brick light") };
        var whole = Primitives.RoundedBox(brick, 0.05f, 1);
        var half = Primitives.RoundedBox(brick with { X = brick.X / 2f - 0.01f }, 0.05f, 1);
        var pieces = new List<Rigidbody>();
        var halfSize = brick with { X = brick.X / 2f - 0.01f };
        for (int c = 0; c < courses; c++)
        {
            float y = 0.225f + c * 0.45f, x = -perCourse * 0.45f;
            // Every other course starts and ends with a half brick, so the joints never line up.
            int count = c % 2 == 1 ? perCourse + 1 : perCourse;
            for (int k = 0; k < count; k++)
            {
                bool halfBrick = c % 2 == 1 && (k == 0 || k == count - 1);
                float w = halfBrick ? 0.45f : 0.9f;
                pieces.Add(Piece(o, "Brick", halfBrick ? half : whole, shades[(c + k) % 2], new Vector3(x + w / 2f, y, 0), halfBrick ? halfSize : brick, 1.2f));
                x += w;
            }
        }
        burst.rigidBodies = pieces.ToArray();
        return o;
    }

    /// A little glass kiosk: three panes and a back wall under a striped awning, with a counter.
    public static SceneObject MakeGlassKiosk(Transform parent)
    {
        var (o, burst) = Bursting(parent, GlassKiosk, new Vector3(0, 1.25f, 0), new Vector3(2.7f, 2.6f, 2.2f));
        var glass = Paint(new Color(0.72f, 0.93f, 1f), "Kiosk glass");
        glass.SetColor("_SpecColor", new Color(0.9f, 0.95f, 1f));
        glass.SetFloat("_Glossiness", 0.8f);
        var frame = Paint(new Color(0.3f, 0.75f, 0.6f), "Kiosk frame");
        var awning = Paint(new Color(1f, 0.45f, 0.6f), "Kiosk awning");
        var white = Paint(new Color(1f, 0.97f, 0.92f), "Kiosk counter");
        var pieces = new List<Rigidbody>();
        var pane = new Vector3(2.3f, 1.9f, 0.08f);
        // Side panes stop short of the front pane and the back wall, so no two pieces start inside each other.
        var side = new Vector3(0.08f, 1.9f, 1.64f);
        pieces.Add(Piece(o, "Front pane", Primitives.Box(pane), glass, new Vector3(0, 1.05f, -0.9f), pane, 1f));
        pieces.Add(Piece(o, "Left pane", Primitives.Box(side), glass, new Vector3(-1.15f, 1.05f, 0), side, 1f));
        pieces.Add(Piece(o, "Right pane", Primitives.Box(side), glass, new Vector3(1.15f, 1.05f, 0), side, 1f));
        pieces.Add(Piece(o, "Back wall", Primitives.RoundedBox(pane with { Z = 0.14f }, 0.04f, 1), frame, new Vector3(0, 1.05f, 0.9f), pane with { Z = 0.14f }, 2f));
        var counter = new Vector3(2.2f, 0.9f, 0.5f);
        pieces.Add(Piece(o, "Counter", Primitives.RoundedBox(counter, 0.06f, 2), white, new Vector3(0, 0.45f, -0.55f), counter, 2f));
        var roof = new Vector3(2.6f, 0.22f, 2.1f);
        pieces.Add(Piece(o, "Awning", Primitives.RoundedBox(roof, 0.08f, 2), awning, new Vector3(0, 2.12f, 0), roof, 1.5f));
        burst.rigidBodies = pieces.ToArray();
        return o;
    }
}
