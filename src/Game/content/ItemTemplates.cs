using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The first levels' items, built from primitives: every part is on the item layer and tagged for grabbing,
/// the body and the <see cref="Item"/> sit on the item's root.
public static class ItemTemplates
{
    public const int ItemLayer = 15;
    public const string Club = "Club", Bat = "Bat", Chair = "Chair", Box = "Box", Ball = "Ball", Crate = "Crate";
    public static readonly string[] Names = { Club, Bat, Chair, Box, Ball, Crate };

    /// Whether <see cref="Create"/> builds the named item (the first levels' items, the weapons and the special items).
    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0 || Array.IndexOf(WeaponTemplates.HandHeld, name) >= 0
        || MeleeTemplates.IsKnown(name) || SpecialItemTemplates.IsKnown(name);

    /// Builds the named item standing on the ground at <paramref name="ground"/> (null for an unknown name).
    public static Item? Create(Scene scene, string name, Vector3 ground, float yawDegrees = 0f) => name switch
    {
        Club => CreateClub(scene, ground, yawDegrees),
        Bat => CreateBat(scene, ground, yawDegrees),
        Chair => CreateChair(scene, ground, yawDegrees),
        Box => CreateBox(scene, ground, yawDegrees),
        Ball => CreateBall(scene, ground),
        Crate => CreateCrate(scene, ground, yawDegrees),
        _ => WeaponTemplates.Create(scene, name, ground, yawDegrees) ?? MeleeTemplates.Create(scene, name, ground, yawDegrees)
            ?? SpecialItemTemplates.Create(scene, name, ground, yawDegrees),
    };

    /// A heavy wooden club: struck against others, harder than a fist.
    public static Item CreateClub(Scene scene, Vector3 ground, float yaw = 0f) =>
        Stick(scene, "Club", ground, yaw, new Vector3(0.26f, 1.5f, 0.26f), new Color(0.55f, 0.35f, 0.18f), 2f, 30f, -0.6f);

    /// A light bat: a club that hits a little less hard but swings faster.
    public static Item CreateBat(Scene scene, Vector3 ground, float yaw = 0f) =>
        Stick(scene, "Bat", ground, yaw, new Vector3(0.18f, 1.3f, 0.18f), new Color(0.85f, 0.75f, 0.55f), 1.2f, 25f, -0.5f);

    /// A swung stick lying on the ground, held at <paramref name="grip"/> along its length.
    static Item Stick(Scene scene, string name, Vector3 ground, float yaw, Vector3 size, Color color, float mass, float hit, float grip)
    {
        var o = Root(scene, name, ground + new Vector3(0, size.Z / 2f, 0), Math3D.Euler(90f, yaw, 0f));
        Shape(o, size, color);
        var item = Finish(o, mass, ATTACK_ANIMATION.KNOCK);
        item.collisionDamage = hit; item.collisionForce = hit;
        item.grabPositions = new[] { GrabPoint(o, new Vector3(0, grip, 0)) };
        return item;
    }

    /// A chair held by the hand's joint (too big to carry in the hand).
    public static Item CreateChair(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var o = Root(scene, "Chair", ground + new Vector3(0, 0.6f, 0), Math3D.Euler(0f, yaw, 0f));
        var wood = new Color(0.7f, 0.45f, 0.3f);
        Shape(o, new Vector3(0.8f, 0.1f, 0.8f), wood);
        Part(o, "Back", new Vector3(0, 0.45f, 0.35f), new Vector3(0.8f, 0.8f, 0.1f), wood);
        foreach (var (x, z) in new[] { (-0.33f, -0.33f), (0.33f, -0.33f), (-0.33f, 0.33f), (0.33f, 0.33f) })
            Part(o, "Leg", new Vector3(x, -0.3f, z), new Vector3(0.1f, 0.5f, 0.1f), wood);
        var item = Finish(o, 3f, ATTACK_ANIMATION.KNOCK);
        item.grabItemInHand = false;
        item.collisionDamage = 25f; item.collisionForce = 35f;
        item.destroyable = true;
        ItemCutters.Give(item, ItemCutters.ChairPlanes);
        return item;
    }

    /// A cardboard box thrown on release.
    public static Item CreateBox(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var size = new Vector3(0.6f, 0.6f, 0.6f);
        var o = Root(scene, "Box", ground + new Vector3(0, size.Y / 2f, 0), Math3D.Euler(0f, yaw, 0f));
        Shape(o, size, new Color(0.8f, 0.62f, 0.38f));
        var item = Finish(o, 1f, ATTACK_ANIMATION.THROW);
        item.grabPositions = new[] { GrabPoint(o, new Vector3(0, -0.3f, 0)) };
        return item;
    }

    /// A bouncing ball thrown on release.
    public static Item CreateBall(Scene scene, Vector3 ground)
    {
        const float r = 0.3f;
        var o = Root(scene, "Ball", ground + new Vector3(0, r, 0), Quaternion.Identity);
        o.AddComponent<SphereCollider>().Radius = r;
        Look(o, Primitives.Sphere(r, 18, 12), new Color(0.95f, 0.3f, 0.45f));
        var item = Finish(o, 0.6f, ATTACK_ANIMATION.THROW);
        item.collisionDamage = 15f;
        item.grabPositions = new[] { GrabPoint(o, new Vector3(0, -r, 0)) };
        return item;
    }

    /// A wooden crate that breaks apart once its energy is spent.
    public static Item CreateCrate(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var size = new Vector3(0.9f, 0.9f, 0.9f);
        var o = Root(scene, "Crate", ground + new Vector3(0, size.Y / 2f, 0), Math3D.Euler(0f, yaw, 0f));
        Shape(o, size, new Color(0.6f, 0.42f, 0.2f));
        var item = Finish(o, 2.5f, ATTACK_ANIMATION.KNOCK);
        item.grabItemInHand = false;
        item.destroyable = true;
        item.energy = 100f;
        ItemCutters.Give(item, ItemCutters.CratePlanes);
        return item;
    }

    static SceneObject Root(Scene scene, string name, Vector3 position, Quaternion rotation)
    {
        var o = scene.Create(name, ItemLayer, HandContact.GrabTag);
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    static void Shape(SceneObject o, Vector3 size, Color color)
    {
        o.AddComponent<BoxCollider>().Size = size;
        Look(o, Primitives.Box(size), color);
    }

    static void Part(SceneObject root, string name, Vector3 at, Vector3 size, Color color)
    {
        var p = root.CreateChild(name);
        p.Layer = ItemLayer;
        p.Tag = HandContact.GrabTag;
        p.Transform.LocalPosition = at;
        Shape(p, size, color);
    }

    static void Look(SceneObject o, Mesh mesh, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color);
    }

    internal static Transform GrabPoint(SceneObject o, Vector3 at)
    {
        var g = o.CreateChild("Grab point");
        g.Transform.LocalPosition = at;
        return g.Transform;
    }

    /// The body and the item on the root; the activations added before it are gathered by its set-up.
    internal static Item Finish(SceneObject o, float mass, ATTACK_ANIMATION style)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        var item = o.AddComponent<Item>();
        item.attackAnimation = style;
        if (!item.initialised || item.rigidbody is null) item.Init(o.Transform.Parent, o.Transform.Position, o.Transform.Rotation, o.Transform.LocalScale, false);
        foreach (var a in item.itemActivationList) a.item ??= item;
        return item;
    }
}
