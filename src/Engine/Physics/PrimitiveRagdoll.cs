/*
 * Makes a standing figure from rigid bodies and lets it collapse and rise by changing the strength
 * of its joint drives. Build creates the parts, joins them and records each joint in Drives with
 * its full-strength drive. Setting Limp swaps those drives for a weak one or starts a ramp, which
 * OnPhysicsStep advances through Blend until the recorded drives are back. Build is what fills
 * Parts and Drives here, so a component added on its own has nothing to drive.
 */
using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine;

/// A 15-part rag-doll of boxes and spheres held up by joint drives: the physics lab's figure and the benchmark's load.
/// Parts are authored unrotated (standing, arms down), so every drive's rest pose is standing.
public sealed class PrimitiveRagdoll : Component
{
    /// Drive strengths: the root's balance against the world, the core (torso, head) and the limbs.
    public static readonly JointDrive RootDrive = new(5000f, 300f, 4000f);
    public static readonly JointDrive CoreDrive = new(1500f, 90f, 2000f);
    public static readonly JointDrive LimbDrive = new(500f, 30f, 1000f);
    /// What every drive becomes when the figure goes limp.
    public static readonly JointDrive LimpDrive = new(25f, 2f, 1000f);

    /// <summary>
    /// Index order matters: Pelvis and Head read slots 0 and 2, and throw while the list is empty.
    /// </summary>
    public readonly List<Rigidbody> Parts = new(15);
    /// <summary>
    /// Standing is the drive to return to; the joint's own Drive is overwritten while limp or
    /// ramping.
    /// </summary>
    public readonly List<(ConfigurableJoint Joint, JointDrive Standing)> Drives = new(15);
    public Rigidbody Pelvis => Parts[0];
    public Rigidbody Head => Parts[2];
    bool _limp;
    /// <summary>
    /// Stand-up progress from 0 to 1; negative means no ramp is running.
    /// </summary>
    float _ramp = -1;

    /// Seconds over which the drives come back after going limp: snapping back at full strength throws the figure.
    public float StandUpSeconds = 1.2f;

    /// Limp: every drive a weak spring, the figure collapses. Back on: the drives stand it up again.
    public bool Limp
    {
        get => _limp;
        set
        {
            // Assigning the current value again must not restart a ramp already under way.
            if (_limp == value) return;
            _limp = value;
            // Going limp cancels a running ramp. With no stand-up time there is nothing to ramp,
            // so the full drives return at once.
            _ramp = value || StandUpSeconds <= 0 ? -1 : 0;
            foreach (var (j, standing) in Drives) j.Drive = value ? LimpDrive : _ramp < 0 ? standing : Blend(standing, 0);
            // Parts that came to rest may be asleep, and must be awake for the changed drives to
            // move them.
            foreach (var p in Parts) p.WakeUp();
        }
    }

    protected internal override void OnPhysicsStep()
    {
        if (_ramp < 0) return;
        // Adds the fraction of the stand-up time one step covers: at 60 steps a second and 1.2 s,
        // 1/72 per step.
        _ramp += Time.FixedDeltaTime / StandUpSeconds;
        float k = MathF.Min(_ramp, 1f);
        // The last step assigns the recorded drive itself, so no rounding from the blend remains.
        foreach (var (j, standing) in Drives) j.Drive = k >= 1f ? standing : Blend(standing, k);
        if (k >= 1f) _ramp = -1;
    }

    /// <summary>
    /// Eases spring and damper from limp to standing with a smoothstep, flat at both ends. The
    /// force cap is the standing one from the start. For CoreDrive at k = 0.5, e is 0.5, giving
    /// spring 762.5, damper 46 and cap 2000.
    /// </summary>
    static JointDrive Blend(JointDrive standing, float k)
    {
        float e = k * k * (3 - 2 * k);
        return new JointDrive(LimpDrive.Spring + (standing.Spring - LimpDrive.Spring) * e,
                              LimpDrive.Damper + (standing.Damper - LimpDrive.Damper) * e,
                              standing.MaximumForce);
    }

    /// <summary>
    /// Incremented before use, so each Build gets its own non-zero group: a figure's parts ignore
    /// each other but can still hit another figure.
    /// </summary>
    static int _nextGroup = 1000;

    /// Builds a rag-doll standing with its feet at <paramref name="feet"/>. Visuals add a mesh renderer per part.
    public static PrimitiveRagdoll Build(Scene scene, Vector3 feet, string name = "Ragdoll", Color? color = null, bool visuals = true)
    {
        var root = scene.Create(name);
        root.Transform.Position = feet;
        var doll = root.AddComponent<PrimitiveRagdoll>();
        int group = ++_nextGroup;
        var skin = visuals ? new Material(color ?? new Color(0.95f, 0.55f, 0.3f)) : null;
        var dark = visuals ? new Material(new Color(0.25f, 0.3f, 0.45f)) : null;

        // Centre is relative to the feet. A sphere takes size.X as its diameter and ignores Y and
        // Z.
        Rigidbody Part(string part, Vector3 centre, Vector3 size, float mass, bool sphere = false, Material? m = null)
        {
            var o = root.CreateChild(part);
            o.Transform.LocalPosition = centre;
            if (sphere) o.AddComponent<SphereCollider>().Radius = size.X / 2;
            else o.AddComponent<BoxCollider>().Size = size;
            if (visuals)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = sphere ? Primitives.Sphere(size.X / 2, 16, 10) : Primitives.Box(size);
                r.SharedMaterial = m ?? skin;
            }
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.CollisionGroup = group;
            rb.AngularDrag = 0.05f;
            doll.Parts.Add(rb);
            return rb;
        }

        void Joint(Rigidbody child, Rigidbody parent, Vector3 anchorWorldLocal, Vector3 axis, float swing, float twist, JointDrive drive)
        {
            var j = child.SceneObject.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = parent;
            // The anchor arrives in the root's space; as parts start unrotated, subtracting the
            // child's centre makes it local to the child. For the torso, 1.09 - 1.33 = -0.24,
            // midway in the 0.02 gap above the pelvis.
            j.Anchor = anchorWorldLocal - child.Transform.LocalPosition;
            j.Axis = axis;
            j.SwingLimit = swing;
            j.TwistMin = -twist; j.TwistMax = twist;
            j.Drive = drive;
            doll.Drives.Add((j, drive));
        }

        // Keep pelvis, torso, head as the first three calls, since Parts is indexed by creation
        // order.
        var pelvis = Part("Pelvis", new(0, 0.98f, 0), new(0.34f, 0.2f, 0.22f), 5f, m: dark);
        var torso = Part("Torso", new(0, 1.33f, 0), new(0.4f, 0.46f, 0.24f), 4.5f);
        var head = Part("Head", new(0, 1.73f, 0), new(0.26f, 0.26f, 0.26f), 2f, sphere: true);
        var upperArmL = Part("UpperArm.L", new(-0.27f, 1.41f, 0), new(0.1f, 0.3f, 0.1f), 2f);
        var upperArmR = Part("UpperArm.R", new(0.27f, 1.41f, 0), new(0.1f, 0.3f, 0.1f), 2f);
        var lowerArmL = Part("LowerArm.L", new(-0.27f, 1.12f, 0), new(0.09f, 0.28f, 0.09f), 1.5f);
        var lowerArmR = Part("LowerArm.R", new(0.27f, 1.12f, 0), new(0.09f, 0.28f, 0.09f), 1.5f);
        var handL = Part("Hand.L", new(-0.27f, 0.93f, 0), new(0.08f, 0.1f, 0.06f), 0.5f);
        var handR = Part("Hand.R", new(0.27f, 0.93f, 0), new(0.08f, 0.1f, 0.06f), 0.5f);
        var thighL = Part("Thigh.L", new(-0.1f, 0.67f, 0), new(0.14f, 0.42f, 0.14f), 3f, m: dark);
        var thighR = Part("Thigh.R", new(0.1f, 0.67f, 0), new(0.14f, 0.42f, 0.14f), 3f, m: dark);
        var shinL = Part("Shin.L", new(-0.1f, 0.26f, 0), new(0.12f, 0.4f, 0.12f), 2f, m: dark);
        var shinR = Part("Shin.R", new(0.1f, 0.26f, 0), new(0.12f, 0.4f, 0.12f), 2f, m: dark);
        // Centre 0.03 with height 0.06 puts the sole at y = 0, level with the feet position.
        var footL = Part("Foot.L", new(-0.1f, 0.03f, 0.05f), new(0.12f, 0.06f, 0.26f), 1f);
        var footR = Part("Foot.R", new(0.1f, 0.03f, 0.05f), new(0.12f, 0.06f, 0.26f), 1f);

        // Balance: the pelvis is held upright against the world, free to move.
        var balance = pelvis.SceneObject.AddComponent<ConfigurableJoint>();
        balance.ConnectedBody = null;
        balance.LockLinear = false;
        balance.Drive = RootDrive;
        // Recorded with the others so that going limp weakens the balance too; otherwise the
        // pelvis would still be held upright.
        doll.Drives.Add((balance, RootDrive));

        // The twist axis points from parent to child along the bone: up for torso and head, down
        // for arms and legs.
        var up = Vector3.UnitY; var down = -Vector3.UnitY;
        Joint(torso, pelvis, new(0, 1.09f, 0), up, 35, 35, CoreDrive);
        Joint(head, torso, new(0, 1.58f, 0), up, 40, 50, CoreDrive);
        Joint(upperArmL, torso, new(-0.27f, 1.55f, 0), down, 100, 70, LimbDrive);
        Joint(upperArmR, torso, new(0.27f, 1.55f, 0), down, 100, 70, LimbDrive);
        Joint(lowerArmL, upperArmL, new(-0.27f, 1.26f, 0), down, 100, 20, LimbDrive);
        Joint(lowerArmR, upperArmR, new(0.27f, 1.26f, 0), down, 100, 20, LimbDrive);
        Joint(handL, lowerArmL, new(-0.27f, 0.98f, 0), down, 50, 20, LimbDrive);
        Joint(handR, lowerArmR, new(0.27f, 0.98f, 0), down, 50, 20, LimbDrive);
        Joint(thighL, pelvis, new(-0.1f, 0.88f, 0), down, 80, 30, LimbDrive);
        Joint(thighR, pelvis, new(0.1f, 0.88f, 0), down, 80, 30, LimbDrive);
        Joint(shinL, thighL, new(-0.1f, 0.46f, 0), down, 90, 10, LimbDrive);
        Joint(shinR, thighR, new(0.1f, 0.46f, 0), down, 90, 10, LimbDrive);
        Joint(footL, shinL, new(-0.1f, 0.06f, 0), down, 35, 15, LimbDrive);
        Joint(footR, shinR, new(0.1f, 0.06f, 0), down, 35, 15, LimbDrive);
        return doll;
    }
}
