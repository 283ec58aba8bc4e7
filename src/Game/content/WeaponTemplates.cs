/*
 * Builds the game's weapons and two level props in code, along with templates of what they fire. A
 * hand-held weapon goes one way: Root makes the scaled item, Part hangs visible pieces on it,
 * Collider, Marker and GrabAt add its box, muzzle and hold, a firing component gets its muzzle and
 * projectile, and Finish closes it. Finish must follow GrabAt, because it collects the grab points
 * present by then. Projectile templates, meshes and flat materials are kept by key in
 * WeaponAssets, so weapons built later in the run reuse them. A small component at the end turns
 * the fan's blades.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The shooting items, the turret and the pinata, built from primitives in the game's look: bright flat colours
/// with the fighters' dark outline. Hand-held weapons point along +z (their muzzles' forward axis) and are held
/// at a grab point under the grip; they aim at a fighter ahead while held.
public static class WeaponTemplates
{
    /// <summary>
    /// Create answers to these names except Turret and Pinata, for which it gives null: those two
    /// are level props with methods of their own that hang them under a parent. A new hand-held
    /// weapon needs its name here, a place in HandHeld and a case in Create.
    /// </summary>
    public const string Pistol = "Pistol", WaterPistol = "WaterPistol", TriggerPistol = "TriggerPistol", Crossbow = "Crossbow",
        Turret = "Turret", FoodLauncher = "FoodLauncher", EnergyGauntlet = "EnergyGauntlet", RocketLauncher = "RocketLauncher",
        Fan = "Fan", Pinata = "Pinata";

    /// The weapons a hand can hold, in rack order.
    public static readonly string[] HandHeld = { Pistol, WaterPistol, TriggerPistol, Crossbow, FoodLauncher, EnergyGauntlet, RocketLauncher, Fan };

    /// <summary>
    /// Asked of the engine at each use and not kept in a static field, so what is built here goes
    /// into the stores of the runtime that is current at that moment.
    /// </summary>
    static WeaponAssets A => WeaponAssets.Current;

    /// The named hand-held weapon lying on the ground at <paramref name="ground"/> (null for another name).
    public static Item? Create(Scene scene, string name, Vector3 ground, float yawDegrees = 0f) => name switch
    {
        Pistol => CreatePistol(scene, ground, yawDegrees),
        WaterPistol => CreateWaterPistol(scene, ground, yawDegrees),
        TriggerPistol => CreateTriggerPistol(scene, ground, yawDegrees),
        Crossbow => CreateCrossbow(scene, ground, yawDegrees),
        FoodLauncher => CreateFoodLauncher(scene, ground, yawDegrees),
        EnergyGauntlet => CreateEnergyGauntlet(scene, ground, yawDegrees),
        RocketLauncher => CreateRocketLauncher(scene, ground, yawDegrees),
        Fan => CreateFan(scene, ground, yawDegrees),
        _ => null,
    };

    // ------------------------------------------------------------------ pistols

    static readonly Color PistolRed = new(1f, 0.36f, 0.3f), Slate = new(0.28f, 0.3f, 0.42f), Brass = new(1f, 0.8f, 0.25f);

    /// A chunky pistol: a red slide over a brass barrel on a slate grip; 20 yellow bullets.
    public static Item CreatePistol(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var o = HandGun(scene, "Pistol", ground, yaw, PistolRed, Slate, Brass, out var muzzle);
        var gun = o.AddComponent<Pistol>();
        Arm(gun, muzzle);
        // Barrel and bullet both ask for Brass with an outline, so they wear one cached material;
        // a change to that material would show on both.
        gun.bulletTemplate = Bullet("Pistol bullet", Brass, 0.14f, A.BulletPuff);
        return Finish(o, 1f);
    }

    /// A water pistol: a turquoise body under a big round tank; its droplets splash wherever they touch.
    public static Item CreateWaterPistol(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var body = new Color(0.25f, 0.8f, 0.95f);
        var o = HandGun(scene, "WaterPistol", ground, yaw, body, new Color(1f, 0.8f, 0.2f), new Color(1f, 0.45f, 0.3f), out var muzzle);
        // The tank is sunk into the slide so that no gap shows: its lowest point is 0.52 - 0.24 =
        // 0.28, while the slide's top is at 0.2 + 0.14 = 0.34. The cap overlaps the tank's top in
        // the same way, from 0.73 up against 0.76.
        Part(o, "Tank", Sphere(0.24f), new Color(0.65f, 0.93f, 1f), new Vector3(0, 0.52f, -0.05f));
        Part(o, "Cap", Cylinder(0.07f, 0.1f), new Color(1f, 0.45f, 0.3f), new Vector3(0, 0.78f, -0.05f));
        var gun = o.AddComponent<PistolWater>();
        Arm(gun, muzzle);
        gun.bulletTemplate = Bullet("Water drop", new Color(0.45f, 0.8f, 1f), 0.17f, A.WaterPop, destroyOnCollision: true);
        // This emitter is a child of each pistol built, not a cached template like the drop's own
        // burst, so two water pistols never share one.
        var splash = o.CreateChild("Splash");
        var ps = splash.AddComponent<ParticleSystem>();
        // With no loop, no rate, no burst and no play on enable, nothing set here releases a drop;
        // that is left to whoever holds paricleSplash.
        ps.Looping = false; ps.RateOverTime = 0f; ps.PlayOnEnable = false;
        // In world space the drops stay where they were released and do not swing along with the
        // gun.
        ps.SimulationSpace = ParticleSpace.World;
        // Drops are born at rest inside a 0.3 sphere, so gravity alone moves them: the splash
        // falls and does not spray outward.
        ps.StartSpeed = new FloatRange(0f, 0f);
        ps.StartLifetime = new FloatRange(0.4f, 0.7f);
        ps.StartSize = new FloatRange(0.12f, 0.24f);
        ps.StartColorPalette = new[] { new Color(0.45f, 0.8f, 1f), new Color(0.85f, 0.97f, 1f), new Color(0.3f, 0.65f, 1f) };
        ps.GravityModifier = 0.8f;
        ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0.3f;
        ps.Sprite = ParticleSprite.Circle;
        ps.SizeOverLifetime = new FloatCurve(1f, 0.3f);
        gun.paricleSplash = ps;
        return Finish(o, 1f);
    }

    /// A trigger pistol: a purple ray gun with a green glowing coil; its orbs fly through until they meet something.
    public static Item CreateTriggerPistol(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var green = new Color(0.45f, 1f, 0.5f);
        var o = HandGun(scene, "TriggerPistol", ground, yaw, new Color(0.62f, 0.4f, 1f), new Color(0.25f, 0.22f, 0.4f), green, out var muzzle);
        // The rings share the slide's axis at height 0.2. Their radius of 0.17 is more than the
        // slide's half width of 0.14, so they stand 0.03 proud of its flat sides instead of
        // vanishing inside it.
        foreach (float z in new[] { -0.1f, 0.08f, 0.26f })
        {
            var ring = Part(o, "Coil", Cylinder(0.17f, 0.06f), green, new Vector3(0, 0.2f, z), new Vector3(90, 0, 0));
            // Part has already given the ring an outlined flat material; this replaces it. Glow
            // makes a new material at each call, so recolouring one ring's material leaves the
            // others alone.
            ring.GetComponent<MeshRenderer>()!.SharedMaterial = A.Glow(green);
        }
        var gun = o.AddComponent<PistolTrigger>();
        Arm(gun, muzzle);
        // The factory runs only when the key is new. Its colour and sizes are therefore fixed by
        // the first trigger pistol of the run, and later pistols get the same template back.
        gun.BulletTriggerTemplate = A.Template("Trigger bullet", () =>
        {
            var t = ProjectileRoot("Trigger bullet");
            Look(t, Sphere(0.14f), A.Glow(green));
            // As a trigger the orb reports what it overlaps but is not pushed back by it, so the
            // physics step neither stops it nor bounces it.
            var c = t.AddComponent<SphereCollider>(); c.Radius = 0.14f; c.IsTrigger = true;
            Body(t, 0.1f, gravity: false);
            Trail(t, green, 0.2f, 0.16f);
            var b = t.AddComponent<PistolBulletTrigger>();
            // This burst's own counts are 0 to 0, so merely playing it shows nothing; the number
            // of particles has to come from the code that uses it.
            b.splash = A.TriggerSplash.GetComponent<ParticleSystem>();
            return t;
        }).GetComponent<PistolBulletTrigger>();
        return Finish(o, 1f);
    }

    /// A slide, a barrel and a grip: the common body of the pistols; the muzzle sits at the barrel's end.
    static SceneObject HandGun(Scene scene, string name, Vector3 ground, float yaw, Color slide, Color grip, Color barrel, out Transform muzzle)
    {
        // Pistols differ only in colours and in what their makers add afterwards; box, muzzle and
        // grab point are the same for each, so a change here moves all three.
        var o = Root(scene, name, ground, 0.16f, yaw);
        Part(o, "Slide", RoundedBox(new Vector3(0.28f, 0.28f, 0.82f), 0.07f), slide, new Vector3(0, 0.2f, 0.08f));
        // Cylinders stand along y, so the quarter turn about x lays the barrel along the gun's
        // forward axis. It reaches from z 0.46 to 0.66, with its rear end hidden in the slide,
        // whose front is at 0.49.
        Part(o, "Barrel", Cylinder(0.085f, 0.2f), barrel, new Vector3(0, 0.2f, 0.56f), new Vector3(90, 0, 0));
        Part(o, "Grip", RoundedBox(new Vector3(0.22f, 0.46f, 0.26f), 0.06f), grip, new Vector3(0, -0.06f, -0.16f), new Vector3(-14, 0, 0));
        Part(o, "Guard", Box(new Vector3(0.08f, 0.05f, 0.22f)), grip, new Vector3(0, 0.0f, 0.06f));
        Collider(o, new Vector3(0.3f, 0.62f, 0.9f), new Vector3(0, 0.04f, 0.1f));
        // The muzzle lies 0.06 beyond the barrel's end and 0.17 beyond the box's front at 0.55. At
        // the hand-held scale of 1.5 that is 0.255, more than the pistol bullet's radius of 0.14,
        // so a bullet placed there starts clear of the gun's own box.
        muzzle = Marker(o, "Muzzle", new Vector3(0, 0.2f, 0.72f));
        GrabAt(o, new Vector3(0, -0.24f, -0.2f));
        return o;
    }

    /// <summary>
    /// Gives a firearm what does not depend on its kind: the run's one ammunition switch and its
    /// muzzles. The projectile is left to the caller, since its type differs from gun to gun.
    /// </summary>
    static void Arm(FirearmsBase gun, params Transform[] muzzles)
    {
        gun.INFINITE_BULLETS = A.INFINITE_BULLETS;
        gun.bulletPositions = muzzles;
    }

    /// A round bullet without gravity (a short trail behind it); ends in the puff at a wall when it says so.
    static PistolBullet Bullet(string name, Color color, float radius, SceneObject? puff, bool destroyOnCollision = true, bool gravity = false, float mass = 0.1f) =>
        A.Template(name, () =>
        {
            // Runs once for each name. A second call with the same name but another colour, radius
            // or mass gets the first bullet back, so a new variant needs a name of its own. The
            // name must also differ from the other template keys, such as "Melon" or "Rocket", as
            // they share one store.
            var t = ProjectileRoot(name);
            Look(t, Sphere(radius), A.Flat(color));
            t.AddComponent<SphereCollider>().Radius = radius;
            Body(t, mass, gravity);
            // The trail starts a little narrower than the ball it follows, whose width is twice
            // the radius: for 0.14 it is 0.196 against 0.28.
            Trail(t, color, 0.12f, radius * 1.4f);
            var b = t.AddComponent<PistolBullet>();
            b.destroyOnCollision = destroyOnCollision;
            b.particlerefabWhenDestroyed = puff;
            return t;
        }).GetComponent<PistolBullet>()!;

    // ------------------------------------------------------------------ crossbow

    /// A crossbow: a wooden stock, red limbs and a white string; its bolts leave a trail and stick.
    public static Item CreateCrossbow(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var wood = new Color(0.82f, 0.55f, 0.3f);
        var red = new Color(0.95f, 0.3f, 0.35f);
        var o = Root(scene, "Crossbow", ground, 0.14f, yaw);
        // The stock runs from z -0.575 to 0.575. The limbs sit near its front and are turned 20
        // degrees in opposite senses, so the pair is symmetrical about the stock.
        Part(o, "Stock", RoundedBox(new Vector3(0.2f, 0.2f, 1.15f), 0.05f), wood, new Vector3(0, 0.12f, 0f));
        Part(o, "Grip", RoundedBox(new Vector3(0.16f, 0.36f, 0.2f), 0.05f), new Color(0.6f, 0.38f, 0.2f), new Vector3(0, -0.1f, -0.3f), new Vector3(-12, 0, 0));
        Part(o, "Left limb", RoundedBox(new Vector3(0.5f, 0.08f, 0.1f), 0.03f), red, new Vector3(-0.26f, 0.14f, 0.48f), new Vector3(0, 20, 0));
        Part(o, "Right limb", RoundedBox(new Vector3(0.5f, 0.08f, 0.1f), 0.03f), red, new Vector3(0.26f, 0.14f, 0.48f), new Vector3(0, -20, 0));
        Part(o, "String", Box(new Vector3(0.92f, 0.025f, 0.025f)), Color.White, new Vector3(0, 0.15f, 0.3f), outline: false);
        // Only a visible piece of the bow, separate from the bolt that is fired. It lies at the
        // muzzle's height of 0.25, so that a shot seems to leave from it.
        Part(o, "Loaded bolt", Cylinder(0.03f, 0.6f), new Color(1f, 0.92f, 0.7f), new Vector3(0, 0.25f, 0.25f), new Vector3(90, 0, 0));
        Collider(o, new Vector3(0.95f, 0.5f, 1.2f), new Vector3(0, 0.06f, 0.02f));
        var muzzle = Marker(o, "Muzzle", new Vector3(0, 0.25f, 0.75f));
        GrabAt(o, new Vector3(0, -0.26f, -0.32f));
        var bow = o.AddComponent<CrossBow>();
        Arm(bow, muzzle);
        bow.bulletTemplate = A.Template("Crossbow bolt", () =>
        {
            var t = ProjectileRoot("Crossbow bolt");
            Part(t, "Shaft", Cylinder(0.035f, 0.8f), new Color(1f, 0.92f, 0.7f), Vector3.Zero, new Vector3(90, 0, 0), layer: LayersInt.Bullet);
            Part(t, "Tip", Box(new Vector3(0.1f, 0.1f, 0.14f)), new Color(0.35f, 0.38f, 0.5f), new Vector3(0, 0, 0.44f), new Vector3(0, 0, 45), layer: LayersInt.Bullet);
            // Two thin plates at the same spot, one flat and one upright, form a cross, so the
            // tail can be seen from the side as well as from above.
            Part(t, "Fletching", Box(new Vector3(0.2f, 0.02f, 0.16f)), red, new Vector3(0, 0, -0.34f), layer: LayersInt.Bullet);
            Part(t, "Fletching", Box(new Vector3(0.02f, 0.2f, 0.16f)), red, new Vector3(0, 0, -0.34f), layer: LayersInt.Bullet);
            // One box on the root stands for the whole bolt, because the shaft, tip and fletching
            // are render pieces without colliders.
            var c = t.AddComponent<BoxCollider>(); c.Size = new Vector3(0.12f, 0.12f, 0.9f);
            Body(t, 0.2f, gravity: false);
            var bolt = t.AddComponent<CrossBowBolt>();
            // Trail hands back the renderer it adds, and the bolt keeps it, so that its own code
            // can reach the trail later.
            bolt.trailRenderer = Trail(t, Color.White, 0.35f, 0.12f);
            return t;
        }).GetComponent<CrossBowBolt>();
        var item = Finish(o, 1.2f);
        // The sight line wants the finished item, so it can only be added after Finish. It starts
        // at the bolt's height, 0.07 ahead of the muzzle.
        SpecialItemTemplates.SightLine(o, item, new Vector3(0, 0.25f, 0.82f));
        return item;
    }

    // ------------------------------------------------------------------ food launcher

    static readonly Color MelonGreen = new(0.3f, 0.78f, 0.32f);

    /// A food launcher: a lime blaster with a yellow cup holding a melon; it grows a melon and lobs it.
    public static Item CreateFoodLauncher(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var lime = new Color(0.6f, 0.92f, 0.3f);
        var o = Root(scene, "FoodLauncher", ground, 0.2f, yaw);
        Part(o, "Body", RoundedBox(new Vector3(0.3f, 0.3f, 0.9f), 0.08f), lime, new Vector3(0, 0.18f, -0.05f));
        Part(o, "Cup", Cylinder(0.3f, 0.16f), new Color(1f, 0.82f, 0.25f), new Vector3(0, 0.3f, 0.45f), new Vector3(-25, 0, 0));
        Part(o, "Grip", RoundedBox(new Vector3(0.2f, 0.42f, 0.24f), 0.06f), new Color(0.3f, 0.45f, 0.8f), new Vector3(0, -0.08f, -0.28f), new Vector3(-14, 0, 0));
        // Kept in a variable because the launcher works on this piece's renderer; it has the same
        // radius and colour as the melon that is fired, so the two look alike.
        var melon = Part(o, "Melon", Sphere(0.24f), MelonGreen, new Vector3(0, 0.5f, 0.52f));
        Collider(o, new Vector3(0.62f, 0.7f, 1.1f), new Vector3(0, 0.15f, 0.05f));
        // Tilted up: the melons are lobbed.
        var muzzle = Marker(o, "Muzzle", new Vector3(0, 0.52f, 0.56f), new Vector3(-12, 0, 0));
        GrabAt(o, new Vector3(0, -0.26f, -0.32f));
        var launcher = o.AddComponent<FoodLauncher>();
        Arm(launcher, muzzle);
        launcher.myMesh = melon.GetComponent<MeshRenderer>();
        // Finds the box that Collider put on the root, so that call has to come before this one.
        launcher.myCollider = o.GetComponent<Collider>();
        launcher.bulletTemplate = A.Template("Melon", () =>
        {
            var t = ProjectileRoot("Melon");
            Look(t, Sphere(0.24f), A.Flat(MelonGreen));
            // A sphere squeezed to 35 percent of its width makes the band. Its radius of 0.245
            // beats the melon's 0.24 by just 0.005, enough to show around the middle; at an equal
            // radius the two surfaces would coincide there.
            Part(t, "Stripe", Sphere(0.245f, 16, 10), new Color(0.16f, 0.52f, 0.22f), Vector3.Zero, scale: new Vector3(0.35f, 1f, 1f), layer: LayersInt.Bullet, outline: false);
            t.AddComponent<SphereCollider>().Radius = 0.24f;
            // Unlike the pistols' bullets this one has gravity, which together with the upward
            // tilt of the muzzle gives the arc.
            Body(t, 0.8f, gravity: true);
            var b = t.AddComponent<PistolBullet>();
            b.destroyOnCollision = true;
            b.particlerefabWhenDestroyed = A.MelonSplat;
            return t;
        }).GetComponent<PistolBullet>();
        return Finish(o, 1.5f);
    }

    // ------------------------------------------------------------------ energy gauntlet

    /// An energy gauntlet: a glove whose back takes the holder's colour, a glowing palm that rises while worn,
    /// firing laser bolts of the holder's colour.
    public static Item CreateEnergyGauntlet(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var steel = new Color(0.85f, 0.88f, 0.95f);
        var o = Root(scene, "EnergyGauntlet", ground, 0.2f, yaw);
        Part(o, "Cuff", Cylinder(0.2f, 0.36f), steel, new Vector3(0, 0.05f, -0.3f), new Vector3(90, 0, 0));
        Part(o, "Cuff ring", Cylinder(0.22f, 0.06f), new Color(1f, 0.8f, 0.25f), new Vector3(0, 0.05f, -0.1f), new Vector3(90, 0, 0));
        // Its white material is the cached one that also covers the fan's stand and the rocket's
        // body. The holder's colour must therefore be put on this renderer alone, not written into
        // the shared material.
        var back = Part(o, "Back", RoundedBox(new Vector3(0.42f, 0.22f, 0.42f), 0.08f), Color.White, new Vector3(0, 0.05f, 0.15f));
        // Fingers and glow hang under this one child, so that turning it raises them together,
        // while cuff, back and muzzle stay on the root.
        var palm = o.CreateChild("Palm");
        palm.Transform.LocalPosition = new Vector3(0, 0.05f, 0.34f);
        foreach (float x in new[] { -0.14f, -0.045f, 0.045f, 0.14f })
            Part(palm, "Finger", RoundedBox(new Vector3(0.08f, 0.12f, 0.22f), 0.035f), steel, new Vector3(x, 0, 0.1f));
        var glow = Part(palm, "Glow", Sphere(0.1f), Color.White, new Vector3(0, 0.09f, 0.02f), scale: new Vector3(1.4f, 0.45f, 1.4f), outline: false);
        // A fresh white glow for each gauntlet, in place of the flat material from Part, so that
        // two gauntlets can shine in different colours.
        glow.GetComponent<MeshRenderer>()!.SharedMaterial = A.Glow(Color.White);
        Collider(o, new Vector3(0.5f, 0.42f, 0.95f), new Vector3(0, 0.05f, 0.02f));
        // The muzzle stays level in front of the glove, whatever the palm does.
        var muzzle = Marker(o, "Muzzle", new Vector3(0, 0.1f, 0.62f));
        GrabAt(o, new Vector3(0, -0.16f, -0.32f));
        var anims = o.AddComponent<Animator>();
        // The animator is set up first and then handed to both the pose and the gun, so the two
        // work on the same one.
        GauntletPose.Configure(anims);
        var pose = o.AddComponent<GauntletPose>();
        pose.anims = anims;
        pose.palm = palm.Transform;
        // A turn of -70 degrees about x tips the palm's forward axis upward, 20 degrees short of
        // straight up.
        pose.raised = Math3D.Euler(-70f, 0f, 0f);
        var g = o.AddComponent<EnergyGauntlet>();
        Arm(g, muzzle);
        g.anims = anims;
        g.gauntletMesh = back.GetComponent<MeshRenderer>();
        g.sourceLight = glow.GetComponent<MeshRenderer>();
        g.bulletTemplate = A.Template("Laser bolt", () =>
        {
            var t = ProjectileRoot("Laser bolt");
            var line = Part(t, "Beam", Capsule(0.11f, 0.95f), Color.White, Vector3.Zero, new Vector3(90, 0, 0), layer: LayersInt.Bullet, outline: false);
            line.GetComponent<MeshRenderer>()!.SharedMaterial = A.Glow(Color.White);
            // The root is not turned as the beam piece is, so the capsule is laid along z by its
            // axis setting. It is slimmer and shorter than the beam, 0.08 by 0.7 against 0.11 by
            // 0.95, so a near miss may look like a graze without counting as a hit.
            var c = t.AddComponent<CapsuleCollider>(); c.Axis = CapsuleAxis.Z; c.Radius = 0.08f; c.Height = 0.7f;
            Body(t, 0.05f, gravity: false);
            var b = t.AddComponent<LaserBullet>();
            b.line = line.GetComponent<MeshRenderer>();
            b.trail = Trail(t, Color.White, 0.18f, 0.24f);
            b.destroyParticle = A.LaserFlash;
            return t;
        }).GetComponent<LaserBullet>();
        return Finish(o, 1f);
    }

    // ------------------------------------------------------------------ rocket launcher

    /// A rocket launcher: a teal tube with red rims and a sight; it grows a rocket, fires it and loads again
    /// after the blast.
    public static Item CreateRocketLauncher(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var teal = new Color(0.25f, 0.72f, 0.68f);
        var red = new Color(1f, 0.35f, 0.3f);
        var o = Root(scene, "RocketLauncher", ground, 0.22f, yaw);
        // The tube spans z -0.6 to 0.8. The rims, 0.03 wider in radius, cover its two ends, and
        // the front one reaches 0.84, so the muzzle at 0.95 is just outside.
        Part(o, "Tube", Cylinder(0.19f, 1.4f), teal, new Vector3(0, 0.22f, 0.1f), new Vector3(90, 0, 0));
        Part(o, "Front rim", Cylinder(0.22f, 0.12f), red, new Vector3(0, 0.22f, 0.78f), new Vector3(90, 0, 0));
        Part(o, "Back rim", Cylinder(0.22f, 0.12f), red, new Vector3(0, 0.22f, -0.58f), new Vector3(90, 0, 0));
        Part(o, "Sight", RoundedBox(new Vector3(0.08f, 0.16f, 0.24f), 0.03f), new Color(1f, 0.8f, 0.25f), new Vector3(-0.12f, 0.44f, 0.2f));
        Part(o, "Grip", RoundedBox(new Vector3(0.18f, 0.4f, 0.22f), 0.05f), Slate, new Vector3(0, -0.05f, -0.1f), new Vector3(-12, 0, 0));
        Collider(o, new Vector3(0.46f, 0.72f, 1.5f), new Vector3(0, 0.1f, 0.1f));
        var launcher = o.AddComponent<RocketLauncher>();
        // The launcher takes a single muzzle directly and does not go through Arm, so Arm's
        // changes do not reach it. The fan is set up in the same way.
        launcher.bulletPosition = Marker(o, "Muzzle", new Vector3(0, 0.22f, 0.95f));
        GrabAt(o, new Vector3(0, -0.24f, -0.14f));
        launcher.bulletTemplate = A.Template("Rocket", () =>
        {
            var t = ProjectileRoot("Rocket");
            Part(t, "Body", Cylinder(0.12f, 0.5f), Color.White, Vector3.Zero, new Vector3(90, 0, 0), layer: LayersInt.Bullet);
            Part(t, "Nose", Sphere(0.12f), red, new Vector3(0, 0, 0.25f), scale: new Vector3(1f, 1f, 1.5f), layer: LayersInt.Bullet);
            Part(t, "Fin", Box(new Vector3(0.42f, 0.03f, 0.16f)), red, new Vector3(0, 0, -0.2f), layer: LayersInt.Bullet);
            Part(t, "Fin", Box(new Vector3(0.03f, 0.42f, 0.16f)), red, new Vector3(0, 0, -0.2f), layer: LayersInt.Bullet);
            var c = t.AddComponent<CapsuleCollider>(); c.Axis = CapsuleAxis.Z; c.Radius = 0.14f; c.Height = 0.7f;
            // Its body comes with the shot; until then it only rides on the launcher.
            c.Enabled = false;
            var r = t.AddComponent<RocketBullet>();
            // The rocket keeps its collider and trail because both start switched off, and its own
            // code needs them at hand to switch them on.
            r.collider = c;
            r.trail = Trail(t, new Color(0.8f, 0.78f, 0.85f), 0.5f, 0.3f);
            // A trail left on while the rocket rides on the launcher would draw a streak behind
            // every step of the holder.
            r.trail.Enabled = false;
            r.trail.Emitting = false;
            r.explosionTemplate = A.Explosion;
            // The blast's reach and push are copied into the template when it is first made, so
            // they are the same for each rocket of the run.
            r.explosionRadius = RocketRadius;
            r.explosionForce = RocketPush;
            return t;
        }).GetComponent<RocketBullet>();
        return Finish(o, 2f);
    }

    /// The rocket's blast radius and push in the templates: a blast the size of a fighter's reach, strong enough
    /// to throw the bodies in it about.
    public const float RocketRadius = 4.5f, RocketPush = 900f;

    // ------------------------------------------------------------------ fan

    /// A desk fan: a round white cage on a stand; while held it blows spinning gusts that shove what they meet.
    public static Item CreateFan(Scene scene, Vector3 ground, float yaw = 0f)
    {
        var blue = new Color(0.35f, 0.6f, 1f);
        var o = Root(scene, "Fan", ground, 0.1f, yaw);
        Part(o, "Base", Cylinder(0.3f, 0.1f), blue, new Vector3(0, -0.05f, -0.1f));
        Part(o, "Stand", Cylinder(0.06f, 0.5f), Color.White, new Vector3(0, 0.2f, -0.1f));
        Part(o, "Motor", Sphere(0.16f), blue, new Vector3(0, 0.55f, -0.12f), scale: new Vector3(1f, 1f, 1.3f));
        Part(o, "Cage", Cylinder(0.44f, 0.08f), new Color(0.95f, 0.97f, 1f), new Vector3(0, 0.55f, 0.08f), new Vector3(90, 0, 0));
        // The blades hang under one child at the hub, so that turning it spins them about the
        // fan's middle. At z 0.14 with a thickness of 0.03 they begin at 0.125, just in front of
        // the cage, which ends at 0.12.
        var blades = o.CreateChild("Blades");
        blades.Transform.LocalPosition = new Vector3(0, 0.55f, 0.14f);
        // Each blade is moved out from the hub and turned by the same angle, so its long side
        // keeps pointing outward. For i = 1 the offset of 0.2 upward becomes 0.1 downward and
        // about 0.173 to one side.
        for (int i = 0; i < 3; i++)
            Part(blades, "Blade", RoundedBox(new Vector3(0.16f, 0.36f, 0.03f), 0.03f), new Color(1f, 0.8f, 0.25f),
                Vector3.Transform(new Vector3(0, 0.2f, 0), Math3D.Euler(0, 0, i * 120f)), new Vector3(0, 0, i * 120f));
        Part(blades, "Hub", Sphere(0.07f), blue, Vector3.Zero);
        Collider(o, new Vector3(0.9f, 1.05f, 0.5f), new Vector3(0, 0.42f, 0f));
        var fan = o.AddComponent<Fan>();
        fan.bulletPosition = Marker(o, "Muzzle", new Vector3(0, 0.55f, 0.55f));
        // A gust is moved this far each 1/60 s: 7.2 units a second.
        fan.bulletSpeed = 0.12f;
        // FanBlades looks up the Fan on its own object when it is created, so the Fan is added
        // before it.
        o.AddComponent<FanBlades>().blades = blades.Transform;
        GrabAt(o, new Vector3(0, -0.12f, -0.1f));
        fan.bulletTemplate = A.Template("Gust", () =>
        {
            var t = ProjectileRoot("Gust");
            t.AddComponent<SphereCollider>().Radius = 0.55f;
            var rb = Body(t, 2f, gravity: false);
            // Kinematic, so forces and hits do not move the gust: it goes where code puts it,
            // while it can still push bodies that are not kinematic.
            rb.IsKinematic = true;
            var spin = t.CreateChild("Trails");
            var w = t.AddComponent<WindBullet>();
            w.trails = spin.Transform;
            // Three streaks stand 0.45 from the axis, 120 degrees apart, under one child. One turn
            // of that child swings them all, and as the gust moves on, their trails wind into a
            // spiral.
            for (int i = 0; i < 3; i++)
            {
                var streak = spin.CreateChild("Streak");
                streak.Transform.LocalPosition = Vector3.Transform(new Vector3(0, 0.45f, 0), Math3D.Euler(0, 0, i * 120f));
                Trail(streak, new Color(0.8f, 0.93f, 1f), 0.5f, 0.22f);
            }
            return t;
        }).GetComponent<WindBullet>();
        return Finish(o, 1.2f);
    }

    // ------------------------------------------------------------------ turret (a level prop)

    /// A turret on a base with a turning triple barrel; it fires down its forward axis every 0.5 s, forever.
    public static SceneObject CreateTurret(Transform parent)
    {
        var o = parent.SceneObject.CreateChild("Turret");
        o.Layer = LayersInt.Walls;
        var grey = new Color(0.55f, 0.6f, 0.75f);
        Part(o, "Base", Cylinder(0.55f, 0.5f), grey, new Vector3(0, 0.25f, 0), layer: LayersInt.Walls);
        Part(o, "Head", RoundedBox(new Vector3(0.85f, 0.6f, 0.85f), 0.12f), new Color(1f, 0.78f, 0.2f), new Vector3(0, 0.8f, 0), layer: LayersInt.Walls);
        // The hub and barrels get a child of their own so that they can turn about the forward
        // axis while the base and head stand still.
        var canon = o.CreateChild("Canon");
        canon.Layer = LayersInt.Walls;
        canon.Transform.LocalPosition = new Vector3(0, 0.8f, 0.6f);
        Part(canon, "Hub", Cylinder(0.2f, 0.3f), Slate, Vector3.Zero, new Vector3(90, 0, 0), layer: LayersInt.Walls);
        // The barrels sit 0.12 off the axis, 120 degrees apart. They need no turn about z
        // themselves, since a cylinder looks the same from every side.
        for (int i = 0; i < 3; i++)
            Part(canon, "Barrel", Cylinder(0.075f, 0.7f), new Color(0.3f, 0.32f, 0.45f), Vector3.Transform(new Vector3(0, 0.12f, 0.3f), Math3D.Euler(0, 0, i * 120f)),
                new Vector3(90, 0, 0), layer: LayersInt.Walls);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.1f, 1.1f, 1.1f);
        box.Center = new Vector3(0, 0.55f, 0);
        var t = o.AddComponent<Kerfuzz.Turret>();
        // The muzzle belongs to the turret and not to the turning part, so it keeps its place on
        // the axis. Its z of 1.25 is exactly where the barrels end (0.6 + 0.3 + 0.35), well
        // outside the collider, whose front is at 0.55.
        t.bulletPositions = new[] { Marker(o, "Muzzle", new Vector3(0, 0.8f, 1.25f)) };
        t.canon = canon.Transform;
        t.bulletTemplate = Bullet("Turret bullet", new Color(1f, 0.4f, 0.3f), 0.16f, A.BulletPuff);
        return o;
    }

    // ------------------------------------------------------------------ pinata (a level prop)

    static readonly Color[] Stripes =
    {
        new(1f, 0.45f, 0.7f), new(1f, 0.85f, 0.3f), new(0.35f, 0.82f, 1f), new(0.7f, 0.5f, 1f), new(0.45f, 0.9f, 0.55f), new(1f, 0.58f, 0.3f),
    };

    /// A striped llama of five parts on a pedestal: broken from the head to the tail (its last part).
    public static SceneObject CreatePinata(Transform parent)
    {
        var o = parent.SceneObject.CreateChild("Pinata");
        o.Layer = LayersInt.Walls;
        Part(o, "Pedestal", Cylinder(1.7f, 0.6f), new Color(0.97f, 0.95f, 1f), new Vector3(0, 0.3f, 0), layer: LayersInt.Walls);
        Part(o, "Pedestal rim", Cylinder(1.78f, 0.14f), new Color(1f, 0.45f, 0.7f), new Vector3(0, 0.6f, 0), layer: LayersInt.Walls);
        var stand = o.AddComponent<BoxCollider>();
        stand.Size = new Vector3(3.2f, 0.6f, 3.2f);
        stand.Center = new Vector3(0, 0.3f, 0);

        var llama = o.CreateChild("Llama");
        llama.Layer = LayersInt.Pinata;
        // The legs end 0.15 below this origin (1.15 - 0.85 - 0.45), at height 0.5. The pedestal's
        // top is at 0.6, so the feet are sunk a little and no gap shows under them.
        llama.Transform.LocalPosition = new Vector3(0, 0.65f, 0);
        // One counter runs through all pieces, legs and ears, so neighbours keep taking the next
        // colour. The order of the calls below decides the colours: the tail takes the first two,
        // the hind part the next three, and after six the palette starts again.
        int stripe = 0;
        // Body along x, head to the right (+x), tail to the left.
        PinataPart Piece(string name, Vector3 at, Vector3 size, int bands, bool alongX)
        {
            var p = llama.CreateChild(name);
            p.Layer = LayersInt.Pinata;
            p.Transform.LocalPosition = at;
            // One box covers the whole piece. The stripes are only drawn, so their number can
            // change without changing what can be hit.
            var box = p.AddComponent<BoxCollider>();
            box.Size = size;
            for (int i = 0; i < bands; i++)
            {
                // The piece is cut into equal slabs along x or y, each centred on its share. The
                // hind part is 0.9 long with 3 bands, so its slabs are 0.3 long and lie at -0.3, 0
                // and 0.3.
                var slab = alongX ? new Vector3(size.X / bands, size.Y, size.Z) : new Vector3(size.X, size.Y / bands, size.Z);
                var off = alongX ? new Vector3(-size.X / 2 + slab.X * (i + 0.5f), 0, 0) : new Vector3(0, -size.Y / 2 + slab.Y * (i + 0.5f), 0);
                Part(p, "Stripe", Box(slab), Stripes[stripe++ % Stripes.Length], off, layer: LayersInt.Pinata);
            }
            return p.AddComponent<PinataPart>();
        }
        // The legs become children of a body piece, not parts of their own, so they belong to it
        // and do not add to the number of parts.
        void Legs(SceneObject under, float x)
        {
            foreach (float z in new[] { -0.3f, 0.3f })
                Part(under, "Leg", Box(new Vector3(0.22f, 0.9f, 0.22f)), Stripes[stripe++ % Stripes.Length], new Vector3(x, -0.85f, z), layer: LayersInt.Pinata);
        }
        var tail = Piece("Tail", new Vector3(-1.25f, 1.3f, 0), new Vector3(0.36f, 0.36f, 0.36f), 2, true);
        var hind = Piece("Hind", new Vector3(-0.62f, 1.15f, 0), new Vector3(0.9f, 0.8f, 0.9f), 3, true);
        Legs(hind.SceneObject, -0.1f);
        var front = Piece("Front", new Vector3(0.3f, 1.15f, 0), new Vector3(0.9f, 0.8f, 0.9f), 3, true);
        Legs(front.SceneObject, 0.1f);
        Piece("Neck", new Vector3(0.8f, 2.0f, 0), new Vector3(0.5f, 1.0f, 0.5f), 3, false);
        var head = Piece("Head", new Vector3(0.98f, 2.85f, 0), new Vector3(0.7f, 0.75f, 0.6f), 2, true);
        Part(head.SceneObject, "Snout", Box(new Vector3(0.34f, 0.32f, 0.4f)), new Color(1f, 0.95f, 0.85f), new Vector3(0.48f, -0.16f, 0), layer: LayersInt.Pinata);
        foreach (float z in new[] { -0.18f, 0.18f })
        {
            Part(head.SceneObject, "Ear", Box(new Vector3(0.12f, 0.32f, 0.12f)), Stripes[stripe++ % Stripes.Length], new Vector3(-0.14f, 0.52f, z), layer: LayersInt.Pinata);
            // The eye's centre is at 0.18 * 1.65 = 0.297, just inside the head's side at 0.3, so
            // about half of the ball stands out.
            Part(head.SceneObject, "Eye", Sphere(0.06f), WeaponAssets.Ink, new Vector3(0.26f, 0.1f, z * 1.65f), layer: LayersInt.Pinata, outline: false);
        }
        // Made last: its creation orders the parts, which must all be there.
        var pinata = llama.AddComponent<Kerfuzz.Pinata>();
        pinata.confettiTemplate = A.Confetti;
        pinata.standDownRoot = o;
        pinata.lastPart = tail;
        // Both calls come after the fields above are filled, so they work on a pinata that already
        // knows its last part and its stand.
        pinata.UpdatePositionTarget();
        pinata.GetCurrentPartToDestroy();
        return o;
    }

    // ------------------------------------------------------------------ building blocks

    /// The hand-held weapons are drawn larger than life, as the casual look wants them read from afar.
    public const float HandHeldScale = 1.5f;

    /// The item's root lying on the ground: <paramref name="lift"/> is the height of its centre at scale 1.
    internal static SceneObject Root(Scene scene, string name, Vector3 ground, float lift, float yaw)
    {
        // Layer and tag are set at creation, before any piece is hung on, because Part copies both
        // from its parent.
        var o = scene.Create(name, ItemTemplates.ItemLayer, HandContact.GrabTag);
        // The lift is scaled like the item itself. The fan's base reaches 0.1 below its centre and
        // its lift is 0.1, so at scale 1.5 both are 0.15 and the base rests exactly on the ground.
        o.Transform.SetPositionAndRotation(ground + new Vector3(0, lift * HandHeldScale, 0), Math3D.Euler(0f, yaw, 0f));
        // Pieces, box, muzzle and grab point are placed in unscaled units and grow with this: a
        // muzzle at z 0.72 ends up 1.08 ahead of the centre.
        o.Transform.LocalScale = new Vector3(HandHeldScale);
        return o;
    }

    /// A visible piece of a weapon (on its root's layer, tagged for grabbing as the root is).
    internal static SceneObject Part(SceneObject parent, string name, Mesh mesh, Color color, Vector3 at, Vector3? euler = null, Vector3? scale = null,
        int? layer = null, bool outline = true)
    {
        var p = parent.CreateChild(name);
        p.Layer = layer ?? parent.Layer;
        p.Tag = parent.Tag;
        p.Transform.LocalPosition = at;
        // Without a given turn or scale the child keeps what it was created with, so callers name
        // only what differs.
        if (euler is { } e) p.Transform.LocalRotation = Math3D.Euler(e);
        if (scale is { } s) p.Transform.LocalScale = s;
        var r = p.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // The material is shared by every part of the same colour and outline setting. A caller
        // that wants to change one part alone gives that renderer another material afterwards.
        r.SharedMaterial = A.Flat(color, outline);
        return p;
    }

    /// <summary>
    /// Draws on the object itself, where Part would add a child. It suits projectiles that are a
    /// single shape and need no turn or offset.
    /// </summary>
    internal static void Look(SceneObject o, Mesh mesh, Material m)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
    }

    /// <summary>
    /// Pieces made by Part carry no collider, so this box is what gives a weapon its solid shape.
    /// Size and centre are in the object's own units and grow with its scale.
    /// </summary>
    internal static void Collider(SceneObject o, Vector3 size, Vector3 centre)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
    }

    /// <summary>
    /// An empty child that serves as a place and a direction: it moves with its parent, and its
    /// forward axis is the line of fire when it is used as a muzzle.
    /// </summary>
    internal static Transform Marker(SceneObject parent, string name, Vector3 at, Vector3? euler = null)
    {
        var m = parent.CreateChild(name);
        m.Transform.LocalPosition = at;
        if (euler is { } e) m.Transform.LocalRotation = Math3D.Euler(e);
        return m.Transform;
    }

    /// The grab point under the grip; the item takes it up when it is finished.
    internal static void GrabAt(SceneObject o, Vector3 at) => ItemTemplates.GrabPoint(o, at).SceneObject.Name = GrabPointName;

    /// <summary>
    /// GrabAt writes this name and Finish searches for it; it is the only link between the two, so
    /// no other child of a weapon's root may bear it.
    /// </summary>
    const string GrabPointName = "Grab point";

    /// <summary>
    /// Gives a bare template on the bullets' layer. The callers use it inside a Template factory,
    /// which keeps the result, so each projectile is put together once.
    /// </summary>
    internal static SceneObject ProjectileRoot(string name)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Layer = LayersInt.Bullet;
        return o;
    }

    internal static Rigidbody Body(SceneObject o, float mass, bool gravity)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        // Shots are small and fast. Checked only at the end of each step, one could be in front of
        // a thin wall in one step and behind it in the next without touching it.
        rb.ContinuousCollision = true;
        rb.AngularDrag = 2f;
        return rb;
    }

    internal static TrailRenderer Trail(SceneObject o, Color color, float seconds, float width)
    {
        var t = o.AddComponent<TrailRenderer>();
        t.Time = seconds;
        t.StartWidth = width;
        t.EndWidth = 0f;
        t.StartColor = color;
        // The end keeps the same colour and loses only its opacity, so the trail fades out without
        // shifting toward another tint.
        t.EndColor = color.WithAlpha(0f);
        t.MinVertexDistance = 0.05f;
        return t;
    }

    /// Every hand-held weapon aims while held (its muzzles turn toward a fighter ahead); melee weapons are struck.
    internal static Item Finish(SceneObject o, float mass, ATTACK_ANIMATION style = ATTACK_ANIMATION.AIM)
    {
        // The general item setup runs first and returns the item; the values below are then set on
        // it.
        var item = ItemTemplates.Finish(o, mass, style);
        item.collisionDamage = 15f;
        // Only direct children of the root are looked at, so a grab point hung under a piece would
        // not be found. Several are allowed and keep their order; with none the array is empty,
        // not null.
        item.grabPositions = o.Transform.Children.Where(c => c.SceneObject.Name == GrabPointName).ToArray();
        return item;
    }

    /// <summary>
    /// The key holds the measures, so equal boxes share one mesh and the factory runs only for a
    /// new size. A shared mesh must not be edited for the sake of one weapon.
    /// </summary>
    internal static Mesh Box(Vector3 s) => A.Mesh("box " + Key(s), () => Primitives.Box(s));
    internal static Mesh RoundedBox(Vector3 s, float r) => A.Mesh($"rbox {Key(s)} {r}", () => Primitives.RoundedBox(s, r, 2));
    internal static Mesh Sphere(float r, int segments = 18, int rings = 12) => A.Mesh($"sphere {r} {segments}", () => Primitives.Sphere(r, segments, rings));
    internal static Mesh Cylinder(float r, float h) => A.Mesh($"cyl {r} {h}", () => Primitives.Cylinder(r, h, 18));
    internal static Mesh Capsule(float r, float h) => A.Mesh($"cap {r} {h}", () => Primitives.Capsule(r, h, 12, 4));
    /// <summary>
    /// The invariant culture writes a decimal point whatever the player's language, so commas only
    /// separate the components: (0.5, 1, 2) gives "0.5,1,2".
    /// </summary>
    static string Key(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X},{v.Y},{v.Z}");
}

/// The fan's blades turn while the fan blows.
public sealed class FanBlades : Component
{
    /// <summary>
    /// Two and a half turns a second, which is 15 degrees in a frame of 1/60 s.
    /// </summary>
    public const float DegreesPerSecond = 900f;
    public Transform? blades;
    [NonSerialized] Fan? _fan;

    /// <summary>
    /// Found once here, so that OnFrame need not search for the component in each frame.
    /// </summary>
    protected override void OnCreated() => _fan = GetComponent<Fan>();

    protected override void OnFrame()
    {
        // The pattern also fails when there is no Fan, so a missing fan and an idle one are
        // treated alike: the blades stay at the angle they had reached.
        if (blades is null || _fan is not { isActive: true }) return;
        // Scaled by the frame's time, so the speed does not depend on the frame rate. The turn is
        // about the child's own z axis, which is the fan's forward axis.
        blades.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * Math3D.Deg2Rad * Time.DeltaTime);
    }
}
