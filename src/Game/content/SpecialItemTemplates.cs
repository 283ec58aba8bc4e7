using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using static Corvane.Kerfuzz.WeaponTemplates;

namespace Corvane.Kerfuzz;

/// The special items and the items with small behaviours, in the game's look: a water jetpack and a water-jet hose
/// gun (both with the ground marker of special items), nunchucks (two linked sticks), a street lamp that is fixed
/// until its first grab, a traffic cone that stays upright when dropped, and a sign on a hinge that comes free; and
/// the crossbow's red sight line.
public static class SpecialItemTemplates
{
    public const string WaterJetpack = "WaterJetpack", WaterJet = "WaterJet", Nunchucks = "Nunchucks", StreetLamp = "StreetLamp",
        TrafficCone = "TrafficCone", HingedSign = "HingedSign";

    /// The items <see cref="Create"/> builds (the sign is a prop: its post comes with it).
    public static readonly string[] Names = { WaterJetpack, WaterJet, Nunchucks, StreetLamp, TrafficCone };

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    public static Item? Create(Scene scene, string name, Vector3 ground, float yaw = 0f) => name switch
    {
        WaterJetpack => CreateWaterJetpack(scene, ground, yaw),
        WaterJet => CreateWaterJet(scene, ground, yaw),
        Nunchucks => CreateNunchucks(scene, ground, yaw),
        StreetLamp => CreateStreetLamp(scene, ground, yaw),
        TrafficCone => CreateTrafficCone(scene, ground, yaw),
        _ => null,
    };

    static WeaponAssets A => WeaponAssets.Current;
    static readonly Color Water = new(0.45f, 0.8f, 1f), Foam = new(0.85f, 0.96f, 1f), Dark = new(0.25f, 0.25f, 0.34f), Gold = new(1f, 0.8f, 0.25f);

    static SceneObject Root(Scene scene, string name, Vector3 ground, float lift, float yaw, float pitch = 0f)
    {
        var o = scene.Create(name, ItemTemplates.ItemLayer, HandContact.GrabTag);
        o.Transform.SetPositionAndRotation(ground + Vector3.UnitY * lift, Math3D.Euler(pitch, yaw, 0f));
        return o;
    }

    // ------------------------------------------------------------------ water jetpack

    /// Two blue tanks on a harness, grey nozzles spraying down while it is held: it lifts its holder 5 up.
    public static Item CreateWaterJetpack(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var blue = new Color(0.3f, 0.6f, 1f);
        var o = Root(scene, "WaterJetpack", ground, 0.55f, yaw);
        foreach (float x in new[] { -0.2f, 0.2f })
        {
            Part(o, "Tank", Capsule(0.18f, 0.8f), blue, new Vector3(x, 0.05f, 0));
            Part(o, "Tank cap", Sphere(0.1f), Color.White, new Vector3(x, 0.48f, 0));
            Part(o, "Nozzle", Cylinder(0.08f, 0.16f), new Color(0.62f, 0.65f, 0.75f), new Vector3(x, -0.42f, 0));
        }
        Part(o, "Harness", RoundedBox(new Vector3(0.62f, 0.14f, 0.44f), 0.05f), Dark, new Vector3(0, 0.18f, 0));
        Part(o, "Handle", RoundedBox(new Vector3(0.34f, 0.08f, 0.08f), 0.03f), Gold, new Vector3(0, 0.58f, 0));
        Collider(o, new Vector3(0.76f, 1.0f, 0.42f), Vector3.Zero);
        GrabAt(o, new Vector3(0, 0.6f, 0));
        var spray = Spray(o, "Spray", new Vector3(0, -0.52f, 0), new Vector3(90, 0, 0), rate: 80f, speed: 7f, angle: 12f, radius: 0.2f);
        var pack = o.AddComponent<Kerfuzz.WaterJetpack>();
        // Added to the root's speed on every physics step while the holder is in the air: a gentle lift, or the
        // whole body's momentum carries it far past the hover height.
        pack.force = 2f;
        pack._forceVector = Vector3.UnitY * pack.force;
        var jet = o.AddComponent<ParticleItemActivation>();
        jet.particleSystem = spray;
        var item = Finish(o, 1.5f, ATTACK_ANIMATION.NONE);
        item.canChangePlayerVelocityInAir = true;
        item.collisionDamage = 10f;
        Special(item);
        spray.SceneObject.SetActive(false);
        return item;
    }

    // ------------------------------------------------------------------ water jet

    /// A yellow hose gun with a blue tank: while held its jet shoves the fighters it hits and now and then hurts
    /// them, for 10 s of play in all.
    public static Item CreateWaterJet(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var yellow = new Color(1f, 0.82f, 0.2f);
        var o = Root(scene, "WaterJet", ground, 0.26f, yaw);
        Part(o, "Body", RoundedBox(new Vector3(0.26f, 0.28f, 0.8f), 0.08f), yellow, new Vector3(0, 0.1f, 0));
        Part(o, "Tank", Capsule(0.16f, 0.55f), new Color(0.3f, 0.62f, 1f), new Vector3(0, 0.36f, -0.12f), new Vector3(90, 0, 0));
        Part(o, "Nozzle", Cylinder(0.06f, 0.3f), new Color(1f, 0.4f, 0.35f), new Vector3(0, 0.1f, 0.52f), new Vector3(90, 0, 0));
        Part(o, "Grip", RoundedBox(new Vector3(0.16f, 0.38f, 0.2f), 0.05f), Dark, new Vector3(0, -0.16f, -0.2f), new Vector3(-14, 0, 0));
        var hose = Part(o, "Hose", Cylinder(0.04f, 0.5f), new Color(0.3f, 0.62f, 1f), new Vector3(0, 0.05f, -0.5f));
        // The hose hangs straight down however the gun is turned.
        var fix = hose.AddComponent<FixRotation>();
        fix.axis = new Vector3(0, 0, 1);
        fix.rotation = Vector3.Zero;
        Collider(o, new Vector3(0.34f, 0.6f, 1.0f), new Vector3(0, 0.08f, 0));
        GrabAt(o, new Vector3(0, -0.32f, -0.22f));
        var spray = Spray(o, "Jet", new Vector3(0, 0.1f, 0.72f), Vector3.Zero, rate: 70f, speed: 12f, angle: 5f, radius: 0.04f);
        spray.GravityModifier = 0.5f;
        spray.Collision = true;
        spray.CollisionMask = (1 << LayersInt.Player_1) | (1 << LayersInt.Opponent) | (1 << LayersInt.Pinata) | (1 << LayersInt.Item)
            | (1 << LayersInt.Ground) | (1 << LayersInt.Walls);
        spray.CollisionRadius = 0.08f;
        spray.CollisionResponse = ParticleCollisionResponse.Die;
        var jet = o.AddComponent<ParticleItemActivation>();
        jet.particleSystem = spray;
        var hits = spray.SceneObject.AddComponent<Kerfuzz.WaterJet>();
        hits.particles = spray;
        var item = Finish(o, 1.2f);
        hits.item = item;
        Special(item);
        spray.SceneObject.SetActive(false);
        return item;
    }

    /// A spray of water drops along the object's +z, in world space (hidden until its item shows it).
    static ParticleSystem Spray(SceneObject on, string name, Vector3 at, Vector3 euler, float rate, float speed, float angle, float radius)
    {
        var o = on.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Math3D.Euler(euler);
        var p = o.AddComponent<ParticleSystem>();
        p.Looping = true; p.Duration = 1f;
        p.RateOverTime = rate;
        p.StartLifetime = new FloatRange(0.45f, 0.7f);
        p.StartSpeed = new FloatRange(speed * 0.85f, speed);
        p.StartSize = new FloatRange(0.14f, 0.26f);
        p.StartColorPalette = new[] { Water, Foam, new Color(0.3f, 0.65f, 1f) };
        p.GravityModifier = 0.8f;
        p.SimulationSpace = ParticleSpace.World;
        p.Shape = ParticleShape.Cone; p.ShapeAngle = angle; p.ShapeRadius = radius;
        p.Sprite = ParticleSprite.Circle;
        p.SizeOverLifetime = new FloatCurve(0.7f, 1.2f);
        return p;
    }

    /// The special item's ground marker: a glowing ring with sparkles rising from it, lying on the ground below.
    static void Special(Item item)
    {
        var m = item.SceneObject.CreateChild("Special marker");
        m.Layer = LayersInt.TransparentFX;
        var ring = m.CreateChild("Ring");
        ring.Transform.LocalRotation = Math3D.Euler(90f, 0f, 0f);
        var r = ring.AddComponent<MeshRenderer>();
        r.Mesh = A.Mesh("torus marker", () => Primitives.Torus(0.75f, 0.05f, 32, 8));
        r.SharedMaterial = A.Glow(new Color(1f, 0.9f, 0.35f));
        var p = m.AddComponent<ParticleSystem>();
        p.Looping = true; p.RateOverTime = 10f;
        p.StartLifetime = new FloatRange(0.6f, 1f);
        p.StartSpeed = new FloatRange(0.8f, 1.4f);
        p.StartSize = new FloatRange(0.08f, 0.16f);
        p.StartColorPalette = new[] { new Color(1f, 0.92f, 0.4f), Color.White };
        p.Shape = ParticleShape.Cone; p.ShapeAngle = 5f; p.ShapeRadius = 0.7f;
        p.Sprite = ParticleSprite.Glow; p.Additive = true;
        p.SizeOverLifetime = new FloatCurve(1f, 0f);
        m.AddComponent<ParticleSpecialItem>().myItem = item;
        item.isSpecialItem = true;
        item.specialItemPaerticleSystem = m;
    }

    // ------------------------------------------------------------------ nunchucks

    /// Two black sticks with red bands, linked end to end: held by one, the other swings and hurts too.
    public static Item CreateNunchucks(Scene scene, Vector3 ground, float yaw = 0f)
    {
        const float length = 0.9f;
        var a = scene.Create("Nunchucks", ItemTemplates.ItemLayer, HandContact.GrabTag);
        a.Transform.SetPositionAndRotation(ground + Vector3.UnitY * 0.09f, Math3D.Euler(0f, yaw, 0f));
        Stick(a, length);
        var b = a.CreateChild("Nunchuck stick");
        b.Layer = ItemTemplates.ItemLayer; b.Tag = HandContact.GrabTag;
        Stick(b, length);
        // End to end along the first stick, with a short gap for the chain.
        b.Transform.LocalPosition = new Vector3(0, 0, length + 0.12f);
        Part(a, "Chain", Cylinder(0.025f, 0.14f), new Color(0.75f, 0.78f, 0.86f), new Vector3(0, 0, length / 2f + 0.06f), new Vector3(90, 0, 0), outline: false);
        MeleeTemplates.FlatGrip(a, -0.25f);
        var link = a.AddComponent<ItemsLink>();
        var bRb = b.AddComponent<Rigidbody>();
        bRb.Mass = 0.6f;
        var bItem = b.AddComponent<Item>();
        bItem.attackAnimation = ATTACK_ANIMATION.KNOCK;
        bItem.grabItemInHand = false;
        bItem.collisionDamage = 20f; bItem.collisionForce = 25f;
        var joint = b.AddComponent<ConfigurableJoint>();
        joint.Anchor = new Vector3(0, 0, -length / 2f - 0.06f);
        joint.Axis = Vector3.UnitZ;
        joint.SwingLimit = 150f;
        var item = Finish(a, 0.6f, ATTACK_ANIMATION.KNOCK);
        item.grabItemInHand = false;
        item.collisionDamage = 20f; item.collisionForce = 25f;
        joint.ConnectedBody = item.rigidbody;
        link.linkedItem = bItem;
        link.rigidbodiesToSave = new[] { bRb };
        link.Remember();
        return item;
    }

    /// A stick along the item's +z with its capsule on the item's own object (where the hands read its tag).
    static void Stick(SceneObject o, float length)
    {
        var m = MeleeTemplates.Flat(o);
        Part(m, "Stick", Cylinder(0.075f, length), Dark, Vector3.Zero);
        foreach (float y in new[] { -0.25f, 0.25f }) Part(m, "Band", Cylinder(0.08f, 0.06f), new Color(0.9f, 0.25f, 0.3f), new Vector3(0, y * length, 0), outline: false);
        foreach (float y in new[] { -0.5f, 0.5f }) Part(m, "Cap", Cylinder(0.082f, 0.04f), Gold, new Vector3(0, y * length, 0));
        var c = o.AddComponent<CapsuleCollider>();
        c.Axis = CapsuleAxis.Z; c.Radius = 0.09f; c.Height = length;
    }

    // ------------------------------------------------------------------ street lamp

    /// A green street lamp with a glowing head: fixed in the ground until it is first grabbed, then a long club.
    public static Item CreateStreetLamp(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var pole = new Color(0.3f, 0.5f, 0.5f);
        const float height = 3.4f;
        var o = Root(scene, "StreetLamp", ground, height / 2f, yaw);
        Part(o, "Pole", Cylinder(0.08f, height), pole, Vector3.Zero);
        Part(o, "Foot", Cylinder(0.22f, 0.25f), pole, new Vector3(0, -height / 2f + 0.12f, 0));
        Part(o, "Arm", RoundedBox(new Vector3(0.08f, 0.08f, 0.6f), 0.03f), pole, new Vector3(0, height / 2f - 0.05f, 0.26f));
        Part(o, "Shade", A.Mesh("cone lamp", () => Primitives.Frustum(0.3f, 0.1f, 0.22f, 20)), Dark, new Vector3(0, height / 2f - 0.15f, 0.52f));
        var bulb = Part(o, "Bulb", Sphere(0.17f), new Color(1f, 0.93f, 0.55f), new Vector3(0, height / 2f - 0.3f, 0.52f), outline: false);
        bulb.GetComponent<MeshRenderer>()!.SharedMaterial = A.Glow(new Color(1f, 0.93f, 0.55f));
        var c = o.AddComponent<CapsuleCollider>();
        c.Axis = CapsuleAxis.Y; c.Radius = 0.16f; c.Height = height;
        var item = Finish(o, 4f, ATTACK_ANIMATION.KNOCK);
        item.grabItemInHand = false;
        item.collisionDamage = 30f; item.collisionForce = 40f;
        item.rigidbody!.IsKinematic = true;
        o.AddComponent<Building>().item = item;
        item.itemActivationList = item.SceneObject.GetComponentsInChildren<ItemActivation>().ToArray();
        return item;
    }

    // ------------------------------------------------------------------ traffic cone

    /// An orange traffic cone with white bands: light to swing, and once dropped it stands upright again.
    public static Item CreateTrafficCone(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var orange = new Color(1f, 0.5f, 0.15f);
        const float h = 0.8f;
        var o = Root(scene, "TrafficCone", ground, 0.05f, yaw);
        Part(o, "Base", RoundedBox(new Vector3(0.62f, 0.08f, 0.62f), 0.03f), Dark, Vector3.Zero);
        Part(o, "Cone", A.Mesh("cone traffic", () => Primitives.Frustum(0.26f, 0.06f, h, 20)), orange, new Vector3(0, h / 2f + 0.04f, 0));
        foreach (var (y, r) in new[] { (0.3f, 0.2f), (0.56f, 0.13f) })
            Part(o, "Band", Cylinder(r, 0.08f), Color.White, new Vector3(0, y, 0), outline: false);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.5f, h + 0.08f, 0.5f);
        c.Center = new Vector3(0, h / 2f, 0);
        GrabAt(o, new Vector3(0, h, 0));
        var keep = o.AddComponent<RemoveConstraintsOnActivate>();
        keep.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        keep.uprightOnRelease = true;
        var item = Finish(o, 0.8f, ATTACK_ANIMATION.KNOCK);
        item.collisionDamage = 15f; item.collisionForce = 30f;
        return item;
    }

    // ------------------------------------------------------------------ hinged sign (a prop)

    /// A wooden post with a yellow sign hanging from its arm on a hinge; grabbed, the sign comes free.
    public static SceneObject CreateHingedSign(Transform parent)
    {
        var wood = new Color(0.72f, 0.48f, 0.28f);
        var post = parent.SceneObject.CreateChild("HingedSign");
        post.Layer = LayersInt.Walls;
        Part(post, "Post", RoundedBox(new Vector3(0.2f, 2.8f, 0.2f), 0.05f), wood, new Vector3(0, 1.4f, 0), layer: LayersInt.Walls);
        Part(post, "Arm", RoundedBox(new Vector3(1.3f, 0.14f, 0.14f), 0.04f), wood, new Vector3(0.6f, 2.7f, 0), layer: LayersInt.Walls);
        var box = post.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.22f, 2.8f, 0.22f);
        box.Center = new Vector3(0, 1.4f, 0);

        var sign = post.CreateChild("Sign");
        sign.Layer = ItemTemplates.ItemLayer;
        sign.Tag = HandContact.GrabTag;
        sign.Transform.LocalPosition = new Vector3(0.75f, 2.05f, 0);
        Part(sign, "Board", RoundedBox(new Vector3(1.0f, 0.7f, 0.08f), 0.05f), new Color(1f, 0.85f, 0.3f), Vector3.Zero);
        Part(sign, "Stripe", Box(new Vector3(0.8f, 0.12f, 0.1f)), new Color(0.9f, 0.25f, 0.3f), new Vector3(0, 0.12f, 0), outline: false);
        Part(sign, "Stripe", Box(new Vector3(0.55f, 0.08f, 0.1f)), Dark, new Vector3(0, -0.1f, 0), outline: false);
        foreach (float x in new[] { -0.35f, 0.35f })
            Part(sign, "Ring", Cylinder(0.03f, 0.32f), new Color(0.75f, 0.78f, 0.86f), new Vector3(x, 0.45f, 0), outline: false);
        var c = sign.AddComponent<BoxCollider>();
        c.Size = new Vector3(1.0f, 0.7f, 0.12f);
        var hinge = sign.AddComponent<HingeJoint>();
        hinge.ConnectedBody = null;
        hinge.Anchor = new Vector3(0, 0.6f, 0);
        hinge.Axis = Vector3.UnitX;
        var teacher = sign.AddComponent<Teacher>();
        teacher.join = hinge;
        var item = ItemTemplates.Finish(sign, 1.2f, ATTACK_ANIMATION.KNOCK);
        item.grabItemInHand = false;
        item.collisionDamage = 25f; item.collisionForce = 30f;
        return post;
    }

    // ------------------------------------------------------------------ sight line

    /// A red sight line from <paramref name="at"/> along the item's +z, shown while the item is held.
    public static LaserRay SightLine(SceneObject on, Item item, Vector3 at)
    {
        var o = on.CreateChild("Sight line");
        o.Transform.LocalPosition = at;
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitZ });
        line.StartWidth = line.EndWidth = LaserRay.Width;
        line.ColorGradient = ColorGradient.Solid(LaserRay.Red);
        line.Enabled = false;
        var ray = o.AddComponent<LaserRay>();
        ray.lineRenderer = line;
        ray.item = item;
        return ray;
    }
}
