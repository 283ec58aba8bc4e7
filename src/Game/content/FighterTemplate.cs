using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The primitive fighter: a rounded torso on a pelvis, a head, capsule limbs, mitten hands and flat feet.
/// Every part is authored unrotated (its axes are the fighter's) and centred on its body, with joint anchors at
/// the part ends; the pelvis (root) stands <see cref="RootHeight"/> above the soles. Masses total about 27.
public static class FighterTemplate
{
    public const float RootHeight = 1.9f;
    /// Outline width of the fighter's materials, in world units at body scale 1.
    public const float OutlineWidth = 0.035f;
    public static readonly PhysicsMaterial FootGrip = new(0.6f, 0f) { Name = "Fighter feet" };

    /// A fighter standing with its soles at <paramref name="feet"/>, facing yaw degrees, set up and ready.
    public static T Spawn<T>(Scene scene, Vector3 feet, float yawDegrees, PlayerColor color, string name = "Fighter",
        bool isPlayer = false, RagdollSettings? settings = null, float bodyScale = 1f, bool visuals = true, bool rotate = true)
        where T : RagdollController, new()
    {
        var fighter = Build<T>(scene, feet + Vector3.UnitY * RootHeight, color._color, name, settings ?? (isPlayer ? RagdollSettings.ForPlayer : RagdollSettings.ForOpponent), visuals);
        fighter._playerColor = color;
        fighter.PlayerSetup(color, rotate ? Math3D.Euler(0f, yawDegrees, 0f) : null, isPlayer, 100f, bodyScale);
        return fighter;
    }

    /// Builds the part hierarchy (fighter → model → root → parts) without setting it up.
    public static T Build<T>(Scene scene, Vector3 rootPosition, Color color, string name, RagdollSettings settings, bool visuals = true)
        where T : RagdollController, new()
    {
        var obj = scene.Create(name);
        obj.Transform.Position = rootPosition;
        var fighter = obj.AddComponent<T>();
        fighter.ragdollSettings = settings;
        fighter.onRagdollControllerSkinUpdate = FighterAssets.Current.onRagdollControllerSkinUpdate;
        fighter.onRagdollControllerCreated = FighterAssets.Current.onRagdollControllerCreated;
        fighter.onRagdollControllerDied = FighterAssets.Current.onRagdollControllerDied;
        // The ring a water level gives it (made once a run, shared by every fighter as their template).
        fighter.floatRingTemplate = WaterAssets.Current.FloatRingTemplate();
        var comp = obj.CreateChild("COMP");
        fighter.COMP = comp.Transform;

        var model = obj.CreateChild("Ragdoll");
        var helper = model.AddComponent<RagdollRootHelper>();
        fighter._RagdollRootHelper = helper;
        int group = FighterGroups.Next();

        var body = visuals ? new Material(color) : null;
        var mitten = visuals ? new Material(Lighter(color, 0.35f)) : null;
        var shoe = visuals ? new Material(new Color(0.22f, 0.22f, 0.28f)) : null;
        var renderers = new List<MeshRenderer>();
        // A thin dark outline, as the casual look wants; the fighter's colouring darkens it to its own colour.
        foreach (var m in new[] { body, mitten, shoe }) m?.SetFloat("_OutlineWidth", OutlineWidth);

        var root = model.CreateChild("Root");
        Setup(root, 4.5f, group);
        root.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.5f, 0.55f);
        if (visuals) renderers.Add(Look(root, Primitives.Sphere(0.5f, 12, 8), new Vector3(0.95f, 0.62f, 0.62f), body!));
        var balance = root.AddComponent<ConfigurableJoint>();
        balance.ConnectedBody = null;
        balance.LockLinear = false;

        SceneObject Part(string partName, Vector3 centre, float mass, Rigidbody parent, Vector3 anchor, Vector3 axis, float swing, float twist)
        {
            var o = root.CreateChild(partName);
            o.Transform.LocalPosition = centre;
            Setup(o, mass, group);
            var j = o.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = parent;
            j.Anchor = anchor - centre;
            j.Axis = axis;
            j.SwingLimit = swing;
            j.TwistMin = -twist; j.TwistMax = twist;
            return o;
        }

        var rootRb = root.GetComponent<Rigidbody>()!;
        var up = Vector3.UnitY; var down = -Vector3.UnitY;

        var torso = Part("Body", new(0, 0.72f, 0), 4.5f, rootRb, new(0, 0.25f, 0), up, 90, 45);
        torso.AddComponent<BoxCollider>().Size = new Vector3(1.0f, 0.95f, 0.62f);
        if (visuals) renderers.Add(Look(torso, Primitives.Sphere(0.5f, 16, 12), new Vector3(1.08f, 1.12f, 0.72f), body!));
        var torsoRb = torso.GetComponent<Rigidbody>()!;

        var head = Part("Head", new(0, 1.68f, 0), 2f, torsoRb, new(0, 1.2f, 0), up, 50, 60);
        head.AddComponent<SphereCollider>().Radius = 0.46f;
        var headRenderer = visuals ? Look(head, Primitives.Sphere(0.46f, 18, 12), Vector3.One, Outlined(new Material(color))) : null;

        SceneObject Limb(string partName, Vector3 centre, float mass, Rigidbody parent, Vector3 anchor, float radius, float length, float swing, float twist, Material? m)
        {
            var o = Part(partName, centre, mass, parent, anchor, down, swing, twist);
            var c = o.AddComponent<CapsuleCollider>();
            c.Axis = CapsuleAxis.Y; c.Radius = radius; c.Height = length;
            if (visuals) renderers.Add(Look(o, Primitives.Sphere(0.5f, 10, 8), new Vector3(radius * 2, length, radius * 2), m!));
            return o;
        }

        var uRArm = Limb("UpperRightArm", new(0.68f, 0.87f, 0), 1.5f, torsoRb, new(0.68f, 1.15f, 0), 0.15f, 0.62f, 120, 70, body);
        var lRArm = Limb("LowerRightArm", new(0.68f, 0.3f, 0), 1f, uRArm.GetComponent<Rigidbody>()!, new(0.68f, 0.57f, 0), 0.13f, 0.58f, 130, 20, body);
        var uLArm = Limb("UpperLeftArm", new(-0.68f, 0.87f, 0), 1.5f, torsoRb, new(-0.68f, 1.15f, 0), 0.15f, 0.62f, 120, 70, body);
        var lLArm = Limb("LowerLeftArm", new(-0.68f, 0.3f, 0), 1f, uLArm.GetComponent<Rigidbody>()!, new(-0.68f, 0.57f, 0), 0.13f, 0.58f, 130, 20, body);
        var uRLeg = Limb("UpperRightLeg", new(0.24f, -0.55f, 0), 2.5f, rootRb, new(0.24f, -0.15f, 0), 0.18f, 0.82f, 30, 20, body);
        var lRLeg = Limb("LowerRightLeg", new(0.24f, -1.35f, 0), 1.5f, uRLeg.GetComponent<Rigidbody>()!, new(0.24f, -0.96f, 0), 0.16f, 0.76f, 45, 10, body);
        var uLLeg = Limb("UpperLeftLeg", new(-0.24f, -0.55f, 0), 2.5f, rootRb, new(-0.24f, -0.15f, 0), 0.18f, 0.82f, 30, 20, body);
        var lLLeg = Limb("LowerLeftLeg", new(-0.24f, -1.35f, 0), 1.5f, uLLeg.GetComponent<Rigidbody>()!, new(-0.24f, -0.96f, 0), 0.16f, 0.76f, 45, 10, body);

        SceneObject Foot(string partName, float x, Rigidbody shin)
        {
            var o = Part(partName, new(x, -1.81f, 0f), 0.8f, shin, new(x, -1.73f, 0), down, 40, 15);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.38f, 0.18f, 0.62f);
            c.Material = FootGrip;
            if (visuals) Look(o, Primitives.Box(new Vector3(0.38f, 0.18f, 0.62f)), Vector3.One, shoe!);
            o.AddComponent<FeetContact>();
            return o;
        }
        var rFoot = Foot("RightFoot", 0.24f, lRLeg.GetComponent<Rigidbody>()!);
        var lFoot = Foot("LeftFoot", -0.24f, lLLeg.GetComponent<Rigidbody>()!);

        SceneObject Hand(string partName, float x, Rigidbody forearm, out MeshRenderer? look)
        {
            var o = Part(partName, new(x, -0.12f, 0), 0.5f, forearm, new(x, 0.03f, 0), down, 60, 30);
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            look = visuals ? Look(o, Primitives.Sphere(0.2f, 10, 6), new Vector3(1f, 1.1f, 0.85f), mitten!) : null;
            var grab = o.AddComponent<HandContact>();
            grab.Ragdoll_Player = fighter;
            grab.Left = x < 0f;
            return o;
        }
        var rHand = Hand("RightHand", 0.68f, lRArm.GetComponent<Rigidbody>()!, out var rHandLook);
        var lHand = Hand("LeftHand", -0.68f, lLArm.GetComponent<Rigidbody>()!, out var lHandLook);

        // The front trigger's box sits ahead of the torso and reports what the fighter faces, from the items lying
        // on the ground up to the heads of other fighters. Its object stays at the torso: the front check of the
        // other fighters reads the direction to this object, and two fighters chest to chest must still find each
        // other in front (a box object pushed forward would lie behind the one facing it).
        var front = torso.CreateChild("Front trigger");
        var box = front.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, -1.02f, 0.9f);
        box.Size = new Vector3(1.4f, 3.4f, 1.2f);
        box.IsTrigger = true;
        var trigger = front.AddComponent<PlayerTrigger>();
        trigger.boxCollider = box;
        trigger.Ragdoll_Player = fighter;

        foreach (var p in new[] { root, torso, head, uRArm, lRArm, uLArm, lLArm, uRLeg, lRLeg, uLLeg, lLLeg, rFoot, lFoot, rHand, lHand })
            p.Tag = "CanBeGrabbed";

        helper.Init(root, torso, head, uRArm, lRArm, uLArm, lLArm, uRLeg, lRLeg, uLLeg, lLLeg, rFoot, lFoot,
            rHand.GetComponent<Rigidbody>(), lHand.GetComponent<Rigidbody>(), trigger,
            renderers.ToArray(), headRenderer, rHandLook, lHandLook);
        KeyPoseLibrary.Build(fighter);
        return fighter;
    }

    internal static Material Outlined(Material m) { m.SetFloat("_OutlineWidth", OutlineWidth); return m; }

    static void Setup(SceneObject o, float mass, int group)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.CollisionGroup = group;
        rb.CanSleep = false;
    }

    /// A renderer on its own child so a stretched sphere can stand in for a rounded shape.
    internal static MeshRenderer Look(SceneObject part, Mesh mesh, Vector3 scale, Material m)
    {
        var o = part.CreateChild("Look");
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return r;
    }

    internal static Color Lighter(Color c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);
}

/// Collision groups of fighters: one per fighter, so its parts never touch each other.
public sealed class FighterGroups : EngineModule
{
    int _next = 20_000;
    public static int Next() => ++EngineRuntime.Current.GetModule<FighterGroups>()._next;
}
