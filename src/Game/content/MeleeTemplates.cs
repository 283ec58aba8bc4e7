using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using static Corvane.Kerfuzz.WeaponTemplates;

namespace Corvane.Kerfuzz;

/// The close-combat and thrown weapons in the game's look (bright flat colours, the dark outline): a big sword with
/// three anchors on its blade, a light saber, a chain saw, a boxing glove, a grenade with its pin and ring, and the
/// harpoon gun with its harpoons. A blade lies along the item's +z (a level turns its props only about y) and is
/// held upright by a grab point on the grip turned to match; the guns point along +z and aim while held.
public static class MeleeTemplates
{
    public const string BigSword = "BigSword", LightSaber = "LightSaber", ChainSaw = "ChainSaw", Glove = "Glove", Grenade = "Grenade",
        HarpoonGun = "HarpoonGun";

    public static readonly string[] Names = { BigSword, LightSaber, ChainSaw, Glove, Grenade, HarpoonGun };

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    /// The named weapon lying on the ground at <paramref name="ground"/> (null for another name).
    public static Item? Create(Scene scene, string name, Vector3 ground, float yaw = 0f) => name switch
    {
        BigSword => CreateBigSword(scene, ground, yaw),
        LightSaber => CreateLightSaber(scene, ground, yaw),
        ChainSaw => CreateChainSaw(scene, ground, yaw),
        Glove => CreateGlove(scene, ground, yaw),
        Grenade => CreateGrenade(scene, ground, yaw),
        HarpoonGun => CreateHarpoonGun(scene, ground, yaw),
        _ => null,
    };

    static WeaponAssets A => WeaponAssets.Current;
    static readonly Color Gold = new(1f, 0.8f, 0.25f), Steel = new(0.82f, 0.9f, 1f), Dark = new(0.25f, 0.25f, 0.34f), Red = new(0.95f, 0.25f, 0.3f);

    /// An item root standing on the ground at the given lift, turned by the yaw only.
    static SceneObject Root(Scene scene, string name, Vector3 ground, float lift, float yaw)
    {
        var o = scene.Create(name, ItemTemplates.ItemLayer, HandContact.GrabTag);
        o.Transform.SetPositionAndRotation(ground + Vector3.UnitY * lift, Math3D.Euler(0f, yaw, 0f));
        return o;
    }

    /// The model of a blade, built along its own +y and laid along the item's +z.
    internal static SceneObject Flat(SceneObject root)
    {
        var m = root.CreateChild("Model");
        m.Layer = root.Layer; m.Tag = root.Tag;
        m.Transform.LocalRotation = Math3D.Euler(90f, 0f, 0f);
        return m;
    }

    /// The grab point of a flat blade at <paramref name="y"/> along it: turned so the blade stands up from the hand.
    internal static void FlatGrip(SceneObject root, float y)
    {
        var g = ItemTemplates.GrabPoint(root, new Vector3(0, 0, y));
        g.LocalRotation = Math3D.Euler(90f, 0f, 0f);
    }

    /// The body a skewered fighter hangs from: kinematic, following its anchor closely.
    public static SceneObject FollowTemplate => A.Template("Impale follow", () =>
    {
        var t = SceneObject.CreateTemplate("Impale follow");
        var rb = t.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = 1f;
        t.AddComponent<SmoothFollow>().SmoothTime = 0.06f;
        return t;
    });

    // ------------------------------------------------------------------ sword

    /// A big sword: a steel blade with three anchors along it, a gold guard and pommel, a red grip.
    public static Item CreateBigSword(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var o = Root(scene, "BigSword", ground, 0.12f, yaw);
        var m = Flat(o);
        Part(m, "Blade", RoundedBox(new Vector3(0.3f, 1.9f, 0.08f), 0.03f), Steel, new Vector3(0, 0.55f, 0));
        Part(m, "Edge", Box(new Vector3(0.06f, 1.7f, 0.1f)), new Color(0.6f, 0.72f, 0.95f), new Vector3(0, 0.5f, 0), outline: false);
        Part(m, "Tip", Box(new Vector3(0.21f, 0.21f, 0.08f)), Steel, new Vector3(0, 1.5f, 0), new Vector3(0, 0, 45));
        Part(m, "Guard", RoundedBox(new Vector3(0.8f, 0.14f, 0.16f), 0.05f), Gold, new Vector3(0, -0.45f, 0));
        Part(m, "Grip", Cylinder(0.07f, 0.5f), Red, new Vector3(0, -0.77f, 0));
        Part(m, "Pommel", Sphere(0.11f), Gold, new Vector3(0, -1.07f, 0));
        Collider(m, new Vector3(0.42f, 2.1f, 0.24f), new Vector3(0, 0.45f, 0));
        var anchors = m.CreateChild("Impale anchors");
        foreach (float y in new[] { 0.05f, 0.55f, 1.05f }) Marker(anchors, "Anchor", new Vector3(0, y, 0));
        FlatGrip(o, -0.77f);
        var sword = o.AddComponent<Kerfuzz.BigSword>();
        sword.impaleAnchors = anchors.Transform;
        sword.bladeFollow = FollowTemplate;
        var item = Finish(o, 2f, ATTACK_ANIMATION.KNOCK);
        item.collisionDamage = 30f; item.collisionForce = 30f;
        return item;
    }

    // ------------------------------------------------------------------ light saber

    /// A light saber: a silver hilt and a glowing blade that takes its holder's colour, with a soft halo.
    public static Item CreateLightSaber(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var o = Root(scene, "LightSaber", ground, 0.1f, yaw);
        var m = Flat(o);
        Part(m, "Hilt", Cylinder(0.085f, 0.55f), new Color(0.82f, 0.85f, 0.92f), new Vector3(0, -0.55f, 0));
        foreach (float y in new[] { -0.72f, -0.62f, -0.52f }) Part(m, "Grip ring", Cylinder(0.095f, 0.04f), Dark, new Vector3(0, y, 0));
        Part(m, "Emitter", Cylinder(0.11f, 0.1f), Dark, new Vector3(0, -0.25f, 0));
        Part(m, "Button", Box(new Vector3(0.05f, 0.08f, 0.05f)), Red, new Vector3(0, -0.42f, 0.085f));
        var blade = Part(m, "Blade", Capsule(0.07f, 1.55f), Color.White, new Vector3(0, 0.55f, 0), outline: false);
        blade.GetComponent<MeshRenderer>()!.SharedMaterial = A.Glow(Color.White);
        var halo = m.CreateChild("Halo");
        halo.SetActive(false);
        var line = halo.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions(new[] { new Vector3(0, -0.2f, 0), new Vector3(0, 1.3f, 0) });
        line.StartWidth = line.EndWidth = 0.26f;
        line.ColorGradient = new ColorGradient(new Color(0.6f, 0.9f, 1f, 0.35f), new Color(0.6f, 0.9f, 1f, 0.25f));
        Collider(m, new Vector3(0.24f, 2.1f, 0.24f), new Vector3(0, 0.25f, 0));
        FlatGrip(o, -0.6f);
        var saber = o.AddComponent<Kerfuzz.LightSaber>();
        saber.startInactiveObject = halo;
        saber.saberLight = line;
        saber.lightSaberMesh = blade.GetComponent<MeshRenderer>();
        var item = Finish(o, 1f, ATTACK_ANIMATION.KNOCK);
        item.collisionDamage = 35f; item.collisionForce = 25f;
        item.deadAnimation = DEAD_ANIMATION.CUT;
        return item;
    }

    // ------------------------------------------------------------------ chain saw

    /// A chain saw: an orange engine with a dark handle and a grey bar whose chain buzzes while it is held.
    public static Item CreateChainSaw(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var orange = new Color(1f, 0.55f, 0.15f);
        var o = Root(scene, "ChainSaw", ground, 0.22f, yaw);
        var m = Flat(o);
        Part(m, "Engine", RoundedBox(new Vector3(0.5f, 0.6f, 0.42f), 0.1f), orange, new Vector3(0, -0.45f, 0));
        Part(m, "Cap", RoundedBox(new Vector3(0.3f, 0.3f, 0.46f), 0.06f), Gold, new Vector3(0.08f, -0.5f, 0));
        Part(m, "Handle", RoundedBox(new Vector3(0.12f, 0.45f, 0.12f), 0.04f), Dark, new Vector3(0, -0.95f, 0));
        Part(m, "Top handle", RoundedBox(new Vector3(0.46f, 0.1f, 0.1f), 0.04f), Dark, new Vector3(0, -0.2f, 0.2f));
        var blade = m.CreateChild("Blade");
        blade.Layer = m.Layer; blade.Tag = m.Tag;
        Part(blade, "Bar", RoundedBox(new Vector3(0.26f, 1.15f, 0.06f), 0.1f), new Color(0.78f, 0.8f, 0.9f), new Vector3(0, 0.45f, 0));
        for (int i = 0; i < 9; i++)
        {
            float y = -0.05f + i * 0.125f;
            Part(blade, "Tooth", Box(new Vector3(0.06f, 0.07f, 0.08f)), Dark, new Vector3(0.15f, y, 0), outline: false);
            Part(blade, "Tooth", Box(new Vector3(0.06f, 0.07f, 0.08f)), Dark, new Vector3(-0.15f, y, 0), outline: false);
        }
        Collider(m, new Vector3(0.5f, 2.0f, 0.44f), new Vector3(0, 0f, 0));
        FlatGrip(o, -0.95f);
        var saw = o.AddComponent<Kerfuzz.ChainSaw>();
        saw.blade = blade.Transform;
        saw.amplitude = new Vector3(0.03f, 0.05f, 0f);
        saw.Remember();
        var item = Finish(o, 2f, ATTACK_ANIMATION.KNOCK);
        item.collisionDamage = 30f; item.collisionForce = 20f;
        item.deadAnimation = DEAD_ANIMATION.CUT;
        return item;
    }

    // ------------------------------------------------------------------ glove

    /// A red boxing glove with a white cuff, worn over the hand; every blow that hurts puffs it up.
    public static Item CreateGlove(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var o = Root(scene, "Glove", ground, 0.3f, yaw);
        var glove = o.CreateChild("Glove model");
        glove.Layer = o.Layer; glove.Tag = o.Tag;
        Part(glove, "Fist", Sphere(0.3f), Red, new Vector3(0, 0.05f, 0.12f), scale: new Vector3(1f, 0.95f, 1.15f));
        Part(glove, "Thumb", Sphere(0.13f), Red, new Vector3(-0.24f, 0.02f, 0.12f), scale: new Vector3(0.8f, 1.2f, 1.4f));
        Part(glove, "Cuff", Cylinder(0.22f, 0.26f), new Color(0.97f, 0.97f, 1f), new Vector3(0, 0.02f, -0.25f), new Vector3(90, 0, 0));
        Part(glove, "Lace", Box(new Vector3(0.05f, 0.04f, 0.26f)), Gold, new Vector3(0, 0.24f, -0.22f), outline: false);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.34f;
        c.Center = new Vector3(0, 0.04f, 0.05f);
        GrabAt(o, new Vector3(0, 0f, -0.15f));
        var g = o.AddComponent<Kerfuzz.Glove>();
        g.gloveTransform = glove.Transform;
        g.Remember();
        var item = Finish(o, 0.8f, ATTACK_ANIMATION.KNOCK);
        item.collisionDamage = 25f; item.collisionForce = 35f;
        return item;
    }

    // ------------------------------------------------------------------ grenade

    /// The grenade's numbers: a 3-s fuse, a blast of radius 5 pushing with 1000 and dealing 15 per collider.
    public const float GrenadeDelay = 3f, GrenadeRadius = 5f, GrenadePush = 1000f, GrenadeDamage = 15f;

    /// A green pineapple grenade with a grey cap and lever, and a gold ring on its pin; thrown on release.
    public static Item CreateGrenade(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var green = new Color(0.35f, 0.78f, 0.32f);
        var o = Root(scene, "Grenade", ground, 0.26f, yaw);
        Part(o, "Body", Sphere(0.24f), green, Vector3.Zero, scale: new Vector3(1f, 1.12f, 1f));
        foreach (float y in new[] { -0.12f, 0f, 0.12f })
            Part(o, "Groove", Cylinder(0.245f - MathF.Abs(y) * 0.5f, 0.025f), new Color(0.22f, 0.52f, 0.22f), new Vector3(0, y, 0), outline: false);
        Part(o, "Cap", Cylinder(0.09f, 0.12f), new Color(0.62f, 0.65f, 0.74f), new Vector3(0, 0.3f, 0));
        Part(o, "Lever", RoundedBox(new Vector3(0.07f, 0.36f, 0.05f), 0.02f), new Color(0.72f, 0.75f, 0.84f), new Vector3(0.12f, 0.22f, 0), new Vector3(0, 0, -14));
        var pin = o.CreateChild("Pin");
        pin.Layer = ItemTemplates.ItemLayer;
        pin.Transform.LocalPosition = new Vector3(-0.12f, 0.32f, 0);
        Part(pin, "Ring", A.Mesh("torus grenade", () => Primitives.Torus(0.09f, 0.018f, 20, 8)), Gold, new Vector3(-0.08f, 0, 0), new Vector3(0, 0, 90));
        Part(pin, "Pin", Cylinder(0.015f, 0.12f), new Color(0.8f, 0.82f, 0.9f), Vector3.Zero, new Vector3(0, 0, 90));
        var pinBox = pin.AddComponent<BoxCollider>();
        pinBox.Size = new Vector3(0.22f, 0.05f, 0.2f);
        pinBox.Center = new Vector3(-0.06f, 0, 0);
        o.AddComponent<SphereCollider>().Radius = 0.27f;
        GrabAt(o, new Vector3(0, -0.2f, 0));
        var g = o.AddComponent<Kerfuzz.Grenade>();
        g.grenadeTrigger = pin.Transform;
        g.explosionDelay = GrenadeDelay;
        g.explosionRadius = GrenadeRadius;
        g.explosionForce = GrenadePush;
        g.explosionDamage = GrenadeDamage;
        g.baseColor = green;
        g.explosionTemplate = A.Explosion;
        g.particleScale = new Vector3(1.1f);
        g.Remember();
        var item = Finish(o, 0.6f, ATTACK_ANIMATION.THROW);
        item.collisionDamage = 10f;
        return item;
    }

    // ------------------------------------------------------------------ harpoon gun

    /// A teal harpoon gun with a yellow stock and a red spool, loaded with a harpoon; it aims while held.
    public static Item CreateHarpoonGun(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var teal = new Color(0.2f, 0.72f, 0.78f);
        var o = Root(scene, "HarpoonGun", ground, 0.24f, yaw);
        Part(o, "Barrel", Cylinder(0.1f, 1.1f), teal, new Vector3(0, 0.16f, 0.25f), new Vector3(90, 0, 0));
        Part(o, "Body", RoundedBox(new Vector3(0.26f, 0.3f, 0.7f), 0.08f), teal, new Vector3(0, 0.08f, -0.2f));
        Part(o, "Stock", RoundedBox(new Vector3(0.2f, 0.26f, 0.5f), 0.07f), Gold, new Vector3(0, 0.02f, -0.72f), new Vector3(8, 0, 0));
        Part(o, "Grip", RoundedBox(new Vector3(0.16f, 0.38f, 0.2f), 0.05f), Dark, new Vector3(0, -0.18f, -0.28f), new Vector3(-14, 0, 0));
        Part(o, "Spool", Cylinder(0.12f, 0.14f), Red, new Vector3(0, -0.06f, 0.18f), new Vector3(0, 0, 90));
        Part(o, "Muzzle ring", Cylinder(0.13f, 0.08f), Gold, new Vector3(0, 0.16f, 0.8f), new Vector3(90, 0, 0));
        Collider(o, new Vector3(0.34f, 0.62f, 1.7f), new Vector3(0, 0.02f, 0.02f));
        var muzzle = Marker(o, "Muzzle", new Vector3(0, 0.36f, 0.2f));
        GrabAt(o, new Vector3(0, -0.34f, -0.3f));
        var gun = o.AddComponent<SpireThrower>();
        gun.bulletPosition = muzzle;
        gun.bulletSpeed = HarpoonSpeed;
        gun.bulletTemplate = HarpoonTemplate;
        // Lying on the ground it shows its harpoon: it is fired at the first grab that finds someone.
        var loaded = SceneObject.Instantiate(gun.bulletTemplate.SceneObject, muzzle.Position, muzzle.Rotation, o.Transform);
        loaded.Name = gun.bulletTemplate.SceneObject.Name;
        gun.currentSpire = loaded.GetComponent<Spire>()!;
        gun.currentSpire.SetCollidersToTrigger(true);
        gun.currentSpire.thrower = gun;
        gun.currentSpireBaseScale = loaded.Transform.LocalScale;
        var item = Finish(o, 1.5f);
        return item;
    }

    /// The harpoon's launch speed in the template: fast enough to cross a yard before it drops much.
    public const float HarpoonSpeed = 20f;

    /// A harpoon: a steel tip, a wooden shaft with two anchors, a red tail, and a rope behind it (its first child,
    /// which pays out at the shot). Every collider is a trigger; the shaft meets the fighters.
    public static Spire HarpoonTemplate => A.Template("Harpoon", () =>
    {
        var t = SceneObject.CreateTemplate("Harpoon");
        t.Layer = LayersInt.Bullet;
        Part(t, "Rope", Cylinder(0.02f, 1.8f), new Color(0.95f, 0.88f, 0.7f), new Vector3(0, 0, -0.3f), new Vector3(90, 0, 0), outline: false);
        Part(t, "Shaft", Cylinder(0.045f, 1.5f), new Color(1f, 0.9f, 0.68f), new Vector3(0, 0, 0.1f), new Vector3(90, 0, 0));
        var tip = Part(t, "Tip", A.Mesh("cone harpoon", () => Primitives.Cone(0.12f, 0.34f, 16)), new Color(0.6f, 0.66f, 0.8f), new Vector3(0, 0, 0.98f), new Vector3(90, 0, 0));
        foreach (float a in new[] { 0f, 90f })
            Part(t, "Barb", Box(new Vector3(0.3f, 0.03f, 0.08f)), new Color(0.6f, 0.66f, 0.8f), new Vector3(0, 0, 0.78f), new Vector3(0, 0, a));
        var tail = Part(t, "Tail", Box(new Vector3(0.26f, 0.02f, 0.2f)), Red, new Vector3(0, 0, -0.58f));
        Part(t, "Tail", Box(new Vector3(0.02f, 0.26f, 0.2f)), Red, new Vector3(0, 0, -0.58f));
        var front = tip.AddComponent<BoxCollider>();
        front.Size = new Vector3(0.24f, 0.34f, 0.24f);
        front.IsTrigger = true;
        var back = tail.AddComponent<BoxCollider>();
        back.Size = new Vector3(0.26f, 0.26f, 0.2f);
        back.IsTrigger = true;
        var centre = t.AddComponent<CapsuleCollider>();
        centre.Axis = CapsuleAxis.Z; centre.Radius = 0.16f; centre.Height = 1.6f; centre.Center = new Vector3(0, 0, 0.15f);
        centre.IsTrigger = true;
        centre.Enabled = false;
        var anchors = t.CreateChild("Impale anchors");
        Marker(anchors, "Anchor", new Vector3(0, 0, 0.35f));
        Marker(anchors, "Anchor", new Vector3(0, 0, -0.25f));
        var s = t.AddComponent<Spire>();
        s.spireFollow = FollowTemplate;
        s.frontColliders = new List<Collider> { front };
        s.backColliders = new List<Collider> { back };
        s.centerCollider = centre;
        s.ImpaleAnchors = anchors.Transform;
        s.mass = 1f;
        return t;
    }).GetComponent<Spire>()!;
}
