/*
 * Assembles a playable capsule person in code, without a prefab. Build makes the root object with
 * its mover, animator, ground probe and control components, has Configure lay out the animator's
 * state graph, has BuildFigure hang the limbs, and then switches the whole object on. From there
 * KeyboardCharacterPose reads the animator's current state each late frame and turns the joints
 * registered here. The state names are shared with the switch in that class, which poses an
 * unknown name as idle.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Rendering;
using static Corvane.Engine.Animation.AnimatorCondition;

/// The keyboard character demo's figure: a capsule person on a character mover, with the animator its controls feed
/// (states idle, walk, run, jump, atack, dead and getup) and the components that drive it.
public static class KeyboardCharacter
{
    public static readonly Color Shirt = new(0.95f, 0.47f, 0.33f), Trousers = new(0.26f, 0.32f, 0.58f),
        Skin = new(1f, 0.83f, 0.68f), Eyes = new(0.12f, 0.1f, 0.16f);

    /// Seconds of each clip at playback speed 1. The walk and run cycles are two steps each; their lengths and the
    /// controller's speeds set the stride.
    public const float IdleSeconds = 2.4f, WalkSeconds = 0.8f, RunSeconds = 0.45f, JumpSeconds = 1.6f, AttackSeconds = 0.55f,
        DeadSeconds = 1f, GetUpSeconds = 0.8f;
    /// Lying dead lasts this many death clips before the figure gets up.
    public const float DeadFor = 3f;

    /// Builds the character standing at <paramref name="at"/>; ground is whatever is on <paramref name="groundMask"/>.
    /// Without <paramref name="withJumpState"/> its animator has no "jump" state (a jump is asked for, never made).
    public static NAN_control Build(Scene scene, Vector3 at, int groundMask, bool withJumpState = true, string name = "Character")
    {
        var root = scene.Create(name);
        // Inactive until the last step, so no frame runs on a figure whose references are still
        // unset.
        root.SetActive(false);
        root.Transform.Position = at;
        var mover = root.AddComponent<CharacterController>();
        // Half the height of 1.8, which puts the capsule's bottom at the root's origin: the given
        // position is where the soles stand.
        mover.Center = new Vector3(0, 0.9f, 0);
        mover.Radius = 0.3f;
        mover.Height = 1.8f;
        // Blocking and grounding use separate masks: groundMask goes to the controls alone, so a
        // layer missing here can count as ground without holding the mover up.
        mover.CollisionMask = LayerMask.DefaultRaycastLayers;

        var anim = root.AddComponent<Animator>();
        Configure(anim, withJumpState);

        var probe = root.CreateChild("Ground point");
        // The probe's sphere reaches just below the soles: the jump's first lift clears it.
        probe.Transform.LocalPosition = new Vector3(0, 0.55f, 0);

        var control = root.AddComponent<NAN_control>();
        control.groundPoint = probe.Transform;
        control.groundLayer = groundMask;
        // The pose's stride has no playback-speed term, so planted feet hold still at speed 1.
        // Walking at 2 m/s, a foot sweeps 2 × 0.8 / 2 = 0.8 m in 0.4 s.
        control.idleanimationsSpeed = control.walkanimationsSpeed = control.runanimationsSpeed = 1f;
        control.showLogs = false;
        root.AddComponent<atack>();
        root.AddComponent<dead>();

        var pose = root.AddComponent<KeyboardCharacterPose>();
        pose.animator = anim;
        pose.control = control;
        // Must come before the pose's first late frame: it caches its joint list on first use and
        // ignores joints assigned later.
        BuildFigure(root, pose);
        root.AddComponent<BlobShadow>().Radius = 0.45f;
        root.SetActive(true);
        return control;
    }

    /// <summary>
    /// A third argument of -1 leaves a transition to its condition; other values are exit times in
    /// clip lengths, so "dead" holds for 3 × 1 s.
    /// </summary>
    static void Configure(Animator a, bool withJumpState)
    {
        a.AddParameter("Speed", AnimatorParameterType.Float);
        a.AddParameter("JumpSpeed", AnimatorParameterType.Float);
        a.AddParameter("Grounded", AnimatorParameterType.Bool, 1);
        a.AddParameter("Walking", AnimatorParameterType.Bool);
        a.AddParameter("Jump", AnimatorParameterType.Trigger);
        a.AddParameter("atack", AnimatorParameterType.Trigger);
        a.AddParameter("dead", AnimatorParameterType.Trigger);
        a.AddState("idle", IdleSeconds);
        a.AddState("walk", WalkSeconds);
        a.AddState("run", RunSeconds);
        a.AddState("atack", AttackSeconds, loop: false);
        a.AddState("dead", DeadSeconds, loop: false);
        a.AddState("getup", GetUpSeconds, loop: false);
        if (withJumpState) a.AddState("jump", JumpSeconds, loop: false);

        a.AddAnyStateTransition("dead", IsSet("dead"));
        // Jumps and attacks start from these three states, so neither can interrupt the other, a
        // death or getting up.
        foreach (var moving in new[] { "idle", "walk", "run" })
        {
            if (withJumpState) a.AddTransition(moving, "jump", -1, IsSet("Jump"));
            a.AddTransition(moving, "atack", -1, IsSet("atack"));
        }
        // Idle and run have no direct link: a Speed going from 0 to 4 passes through walk, and
        // stopping from a run does too.
        a.AddTransition("idle", "walk", -1, Above("Speed", 0.1f));
        a.AddTransition("walk", "run", -1, Above("Speed", 3f));
        a.AddTransition("walk", "idle", -1, Below("Speed", 0.1f));
        a.AddTransition("run", "walk", -1, Below("Speed", 3f));
        // The wait of 0.15 × 1.6 s = 0.24 s keeps a Grounded still true at take-off from ending
        // the jump at once.
        if (withJumpState) a.AddTransition("jump", "idle", 0.15f, IsSet("Grounded"));
        a.AddTransition("atack", "idle", 1f);
        a.AddTransition("dead", "getup", DeadFor);
        a.AddTransition("getup", "idle", 1f);
    }

    /// <summary>
    /// Legs hang from the body and arms from the upper half, so leaning or twisting the torso
    /// carries the arms along and leaves the feet planted.
    /// </summary>
    static void BuildFigure(SceneObject root, KeyboardCharacterPose pose)
    {
        // One material per colour is shared by all parts wearing it, so editing it changes them
        // together.
        var shirt = Look(Shirt); var trousers = Look(Trousers); var skin = Look(Skin);
        var eyes = new Material(Eyes) { Name = "Eyes" };
        var body = root.CreateChild("Body");
        pose.body = body.Transform;
        var upper = Joint(body, "Upper", new Vector3(0, pose.legLength, 0));
        pose.upper = upper;
        Part(upper, Primitives.Capsule(0.23f, 0.8f), shirt, new Vector3(0, 0.36f, 0));
        Part(upper, Primitives.Sphere(0.19f), skin, new Vector3(0, 0.92f, 0));
        // The eye centres lie about 0.184 from the head's centre, just inside its 0.19 radius, so
        // they bulge out on the +z side, the figure's front.
        for (int side = -1; side <= 1; side += 2)
            Part(upper, Primitives.Sphere(0.035f, 10, 6), eyes, new Vector3(0.075f * side, 0.95f, 0.165f), shadows: false);
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1 : 1;
            var hip = Joint(body, i == 0 ? "Left leg" : "Right leg", new Vector3(0.13f * side, pose.legLength, 0));
            Part(hip.SceneObject, Primitives.Capsule(0.09f, 0.44f), trousers, new Vector3(0, -0.21f, 0));
            var knee = Joint(hip.SceneObject, "Knee", new Vector3(0, -0.42f, 0));
            // Knee drop 0.42, shin centre 0.19 and half the shin's length 0.21 add up to 0.82, the
            // pose's legLength; change them together or the soles leave the ground.
            Part(knee.SceneObject, Primitives.Capsule(0.085f, 0.42f), trousers, new Vector3(0, -0.19f, 0));
            var shoulder = Joint(upper.SceneObject, i == 0 ? "Left arm" : "Right arm", new Vector3(0.31f * side, 0.62f, 0));
            Part(shoulder.SceneObject, Primitives.Capsule(0.075f, 0.34f), shirt, new Vector3(0, -0.14f, 0));
            var elbow = Joint(shoulder.SceneObject, "Elbow", new Vector3(0, -0.3f, 0));
            Part(elbow.SceneObject, Primitives.Capsule(0.068f, 0.32f), skin, new Vector3(0, -0.13f, 0));
            // Index 0 is left and 1 right, as the pose expects: it mirrors the arms' outward tilt
            // by index and punches with arm 1.
            pose.hips[i] = hip; pose.knees[i] = knee; pose.shoulders[i] = shoulder; pose.elbows[i] = elbow;
        }
    }

    static Material Look(Color c)
    {
        var m = new Material(c);
        m.SetFloat("_OutlineWidth", 0.018f);
        return m;
    }

    /// <summary>
    /// A joint is a bare pivot. The pose overwrites its rotation but, except for the body, not its
    /// position, so the offset given here lasts.
    /// </summary>
    static Transform Joint(SceneObject parent, string name, Vector3 at)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    static Transform Joint(Transform parent, string name, Vector3 at) => Joint(parent.SceneObject, name, at);

    static void Part(Transform parent, Mesh mesh, Material m, Vector3 at, bool shadows = true) => Part(parent.SceneObject, mesh, m, at, shadows);

    /// <summary>
    /// The mesh sits on its own child, offset from the joint, so a limb swings about its end
    /// instead of its middle. No collider is added; the mover's capsule does the colliding.
    /// </summary>
    static void Part(SceneObject parent, Mesh mesh, Material m, Vector3 at, bool shadows = true)
    {
        var o = parent.CreateChild("Shape");
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        r.CastShadows = shadows;
        r.ReceiveShadows = false;
    }
}
