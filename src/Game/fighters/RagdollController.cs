using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The fifteen body parts of a fighter, in the order of its part arrays.
public enum JOINT_PART
{
    ROOT = 0, BODY = 1, HEAD = 2,
    UPPER_RIGHT_ARM = 3, LOWER_RIGHT_ARM = 4, UPPER_LEFT_ARM = 5, LOWER_LEFT_ARM = 6,
    UPPER_RIGHT_LEG = 7, LOWER_RIGHT_LEG = 8, UPPER_LEFT_LEG = 9, LOWER_LEFT_LEG = 10,
    RIGHT_FOOT = 11, LEFT_FOOT = 12, RIGHT_HAND = 13, LEFT_HAND = 14,
}

/// Marks a body part that reports impacts; it carries no data.
public sealed class ImpactContact : Component { }

/// An active rag-doll of fifteen jointed bodies that stands on the drives of its joints and moves by changing
/// their target rotations. The player's and the computer fighters' controllers derive from it.
/// <para>Targets are kept as the game's poses write them: a part's wanted rotation relative to its parent is
/// rest · q⁻¹ (q the written target), the root's is q⁻¹ in the world. The joints get that rotation normalised;
/// <see cref="GetTarget"/> returns exactly what was written, so poses can add to a component and write back.</para>
public partial class RagdollController : Component
{
    public const int PartCount = 15;
    public const int PlayerLayer = 10, OpponentLayer = 11, GroundLayerNumber = 14;

    // ---- assets and events
    public RagdollSettings? ragdollSettings;
    public RagdollControllerKfzEvent? onRagdollControllerCreated, onRagdollControllerDied, onRagdollControllerReceivedDamage, onRagdollControllerSkinUpdate;
    public GlobalBool? dontChangeFace;
    public CvGameEvent? playerIsDeadEvent;

    public bool isDead;
    public PlayerColor? _playerColor, _playerColorSaved;
    public Color color = Color.White;
    public float _energyDefault;

    // ---- parts
    public RagdollRootHelper? _RagdollRootHelper;
    public SceneObject? Root, Body, Head, UpperRightArm, LowerRightArm, UpperLeftArm, LowerLeftArm,
        UpperRightLeg, LowerRightLeg, UpperLeftLeg, LowerLeftLeg, LeftFoot, RightFoot;
    public Rigidbody? RightHand, LeftHand;
    /// Marker moved to the centre of mass each frame.
    public Transform? COMP;

    // ---- movement state
    public bool useControls = true;
    public string forwardBackward = "Vertical", leftRight = "Horizontal", jump = "Jump";
    public bool reachLeft, reachRight;
    public int playerLayer;
    public bool forwardIsCameraDirection = true;
    public float moveSpeed = 10f, turnSpeed = 6f, jumpForce = 18f;
    public bool autoGetUpWhenPossible = true, useStepPrediction = true;
    public float balanceHeight = 2.5f, balanceStrength = 5000f, coreStrength = 1500f, limbStrength = 500f;
    public float StepDuration = 0.2f, StepHeight = 1.7f, FeetMountForce = 25f;
    public float currentStepDuration, currentStepHeight;
    public float reachSensitivity = 25f, armReachStiffness = 2000f;
    public bool canPunch = true;
    public float punchForce = 15f;
    /// What this fighter's blows do is multiplied by it (the player's FORCE upgrade raises it at each start of play).
    public float blowDamageFactor = 1f;
    public float timer, Step_R_timer, Step_L_timer;
    public float MouseYAxisArms, MouseXAxisArms, MouseYAxisBody;
    public bool WalkForward, WalkBackward, StepRight, StepLeft, Alert_Leg_Right, Alert_Leg_Left;
    public bool balanced = true;
    public bool GettingUp;
    public bool ResetPose;
    public bool isRagdoll;
    public bool isKeyDown, moveAxisUsed, jumpAxisUsed;
    public bool reachLeftAxisUsed, reachRightAxisUsed;
    public bool jumping, isJumping, inAir;
    public bool punchingRight, punchingLeft;
    public Camera? cam;
    public Vector3 Direction, CenterOfMassPoint;

    // ---- part arrays, indexed by JOINT_PART
    public SceneObject?[] Ragdoll_Parts = new SceneObject?[PartCount];
    public ConfigurableJoint?[] Ragdoll_CJoints = new ConfigurableJoint?[PartCount];
    public Rigidbody?[] Ragdoll_RB = new Rigidbody?[PartCount];
    public float[] Ragdoll_RB_MASS = new float[PartCount];
    public Vector3[] Ragdoll_LocalPosition = new Vector3[PartCount];
    public Vector3[] Ragdoll_LocalRotation = new Vector3[PartCount];

    public int groundLayer = GroundLayerNumber;

    // ---- the five drives
    public JointDrive BalanceOn, PoseOn, CoreStiffness, ReachStiffness, DriveOff;
    public const float DriveOffSpring = 25f;

    // ---- rest targets
    public Quaternion RootTarget = Quaternion.Identity, BodyTarget = Quaternion.Identity, HeadTarget = Quaternion.Identity,
        UpperRightArmTarget = Quaternion.Identity, LowerRightArmTarget = Quaternion.Identity,
        UpperLeftArmTarget = Quaternion.Identity, LowerLeftArmTarget = Quaternion.Identity,
        UpperRightLegTarget = Quaternion.Identity, LowerRightLegTarget = Quaternion.Identity,
        UpperLeftLegTarget = Quaternion.Identity, LowerLeftLegTarget = Quaternion.Identity;

    public bool endGame, isWinningGame;
    public Vector3 bodyPunchForce;
    public bool isPlayer;
    public Vector3 startPosition, startScale;
    public Quaternion startRotation = Quaternion.Identity;
    public float unconsciousTimer;
    public float maxWaitBeforeGettingUp = 2f;
    public float newBodyScale;
    public Vector3 originalBodyScale;
    public float currentBodyScale = 1f, changeBodyScaleAtStart = 1f;
    public Vector3 groundNormal = Vector3.UnitY;
    public bool isGroundSlope;
    public Vector3 localCOMPPos, localPart11Pos, localPart12Pos;
    public Vector3 moveDirection, savedDirection;
    public bool lockRotation;
    public float damageTimer, enGameTimer;
    public bool respawned;
    public float reviveForceUp = 10f;
    public bool isAnimating;
    public string currentAnimation = "";
    public bool playerGrabbed;
    public SceneObject? ragdollParent;
    public readonly List<MeshRenderer> activeRenderers = new();
    public MeshRenderer[] bodyRenderer = Array.Empty<MeshRenderer>();
    public MeshRenderer? headRenderer, rightHandRenderer, leftHandRenderer;

    /// Targets as last written by the game, per part (see the class note).
    readonly Quaternion[] _targets = CreateIdentities();
    /// World rotation of the root when its joint captured its rest pose; the root's targets are world-relative.
    Quaternion _rootJointRest = Quaternion.Identity;
    bool _setUp;

    static Quaternion[] CreateIdentities() { var a = new Quaternion[PartCount]; Array.Fill(a, Quaternion.Identity); return a; }

    public bool IsSetUp => _setUp;

    // ---------------------------------------------------------------- boss-fight ratios

    public bool isBossFight => FighterSwitches.Current.IS_LEVEL_BONUS && FighterSwitches.Current.BOSS_FIGHT;
    bool BossRatios => !isPlayer && isBossFight;
    public float moveSpeedBossRatio => BossRatios ? 0.5f : 1f;
    public float turnSpeedBossRatio => BossRatios ? 0.02f : 1f;
    public float stepDurationBossRatio => BossRatios ? 2f : 1f;
    public float stepHeightBossRatio => BossRatios ? 0.5f : 1f;
    public float jumpForceBossRatio => BossRatios ? 0.5f : 1f;

    /// Linear remap through (a, y1) and (b, y2).
    public static float Map(float x, float a, float b, float y1, float y2)
    {
        float slope = (y2 - y1) / (b - a);
        return slope * x + (y1 - slope * a);
    }

    // ---------------------------------------------------------------- targets and drives

    /// The target last written for a part (the rest target until a pose writes one).
    public Quaternion GetTarget(JOINT_PART part) => _targets[(int)part];
    public Quaternion GetTarget(int part) => _targets[part];

    /// Writes a part's target: the part is driven toward rest · q⁻¹ relative to its parent (the root: q⁻¹ in the world).
    public void SetTarget(int part, Quaternion q)
    {
        _targets[part] = q;
        var joint = Ragdoll_CJoints[part];
        if (joint is null) return;
        // The game's left-arm poses are written for joint frames mirrored from the right arm's; this template's
        // left arm shares the right arm's frames, so a left pose is mirrored across the body's middle plane.
        var inv = Quaternion.Conjugate(part is 5 or 6 ? new Quaternion(-q.X, -q.Y, q.Z, q.W) : q);
        // The root's joint measures from its own rest orientation; its targets are world orientations.
        joint.TargetRotation = part == 0 ? Quaternion.Conjugate(_rootJointRest) * inv : WithinLimit(inv, joint.SwingLimit);
    }

    /// A target past the joint's swing cone is handed over at the cone's edge: the walk cycle keeps adding to
    /// its raises, and a drive with no force cap pressing ever further past the limit would throw the body.
    static Quaternion WithinLimit(Quaternion q, float limitDegrees)
    {
        if (limitDegrees >= 180f) return q;
        float len = q.Length();
        if (!(len > 1e-8f)) return Quaternion.Identity;
        q = Quaternion.Normalize(q);
        if (q.W < 0f) q = -q;
        float angle = 2f * MathF.Acos(MathF.Min(1f, q.W)) * Math3D.Rad2Deg;
        if (angle <= limitDegrees) return q;
        return Math3D.Slerp(Quaternion.Identity, q, limitDegrees / angle);
    }

    public void SetTarget(JOINT_PART part, Quaternion q) => SetTarget((int)part, q);

    /// Adds to the x component of a part's written target (how steps and poses raise a joint).
    public void RaiseTarget(int part, float amount)
    {
        var q = _targets[part];
        q.X += amount;
        SetTarget(part, q);
    }

    /// Gives a whole joint one of the named drives. While the fighter is getting up, stronger drives are
    /// reached over <see cref="getUpDriveSeconds"/>: snapping a crumpled body to full strength throws it.
    public void SetDrive(int part, JointDrive drive)
    {
        _assigned[part] = drive;
        var j = Ragdoll_CJoints[part];
        if (j is null) return;
        j.Drive = _ramp >= 0f && drive.Spring > DriveOff.Spring ? Blend(drive, _ramp) : drive;
    }

    /// The named drive a joint was given last (the joint itself may still be ramping up to it).
    public JointDrive GetDrive(JOINT_PART part) => _assigned[(int)part];

    /// Seconds over which the drives come back when a limp fighter stands up.
    public float getUpDriveSeconds = 1.2f;
    readonly JointDrive[] _assigned = new JointDrive[PartCount];
    float _ramp = -1f;

    JointDrive Blend(JointDrive d, float k)
    {
        float e = k * k * (3f - 2f * k);
        return new JointDrive(DriveOff.Spring + (d.Spring - DriveOff.Spring) * e, d.Damper, d.MaximumForce);
    }

    void AdvanceDriveRamp()
    {
        if (_ramp < 0f) return;
        _ramp = getUpDriveSeconds > 0f ? _ramp + Time.FixedDeltaTime / getUpDriveSeconds : 1f;
        bool done = _ramp >= 1f;
        if (done) _ramp = -1f;
        for (int i = 0; i < PartCount; i++)
            if (Ragdoll_CJoints[i] is { } j) j.Drive = done || _assigned[i].Spring <= DriveOff.Spring ? _assigned[i] : Blend(_assigned[i], _ramp);
    }

    protected void SetDrives(int from, int to, JointDrive drive)
    {
        for (int i = from; i <= to; i++) SetDrive(i, drive);
    }

    /// The rest target of parts 0–10; feet and hands have none (identity).
    public Quaternion RestTarget(int part) => part switch
    {
        0 => RootTarget, 1 => BodyTarget, 2 => HeadTarget,
        3 => UpperRightArmTarget, 4 => LowerRightArmTarget, 5 => UpperLeftArmTarget, 6 => LowerLeftArmTarget,
        7 => UpperRightLegTarget, 8 => LowerRightLegTarget, 9 => UpperLeftLegTarget, 10 => LowerLeftLegTarget,
        _ => Quaternion.Identity,
    };

    // ---------------------------------------------------------------- creation

    protected override void OnCreated() => _playerColorSaved = _playerColor;

    // ---------------------------------------------------------------- set-up

    /// Sets the fighter up: parts, joints, drives, spawn rotation, rest targets, body scale.
    /// A fighter without settings, parts or joints is not set up (logged).
    public virtual void PlayerSetup(PlayerColor? playerColor, Quaternion? rotation = null, bool isPlayer = false, float health = 100f, float bodyScale = 1f)
    {
        this.isPlayer = isPlayer;
        playerLayer = isPlayer ? PlayerLayer : OpponentLayer;
        // The parts keep their "CanBeGrabbed" for the hands; props that answer the player read the fighter's tag.
        if (isPlayer) SceneObject.Tag = Tags.Player;
        UpDateRootHelperRefs();
        if (ragdollSettings is null) { Log.Error($"Fighter '{Name}' has no ragdoll settings; it is not set up."); return; }
        if (!CollectParts()) return;

        bool again = _setUp;
        ChangePlayerColor(playerColor, null, false);
        UpdateRagdollSettings();
        var root = Root!.Transform;
        if (again)
        {
            // Set up again (a skin change): from the standing pose, with the scale, rest pose and base masses of
            // the first set-up; read again now they would already carry the body scale or a step's bend.
            StopGrowthTween();
            SnapLimbsToRest();
        }
        else
        {
            if (FighterSwitches.Current.SNOWBALL) currentBodyScale = 1f;
            originalBodyScale = root.LocalScale;
        }

        for (int i = 0; i < PartCount; i++)
        {
            var part = Ragdoll_Parts[i]!;
            part.Layer = playerLayer;
            // The joints re-capture their anchors and rest pose from the set-up pose.
            Ragdoll_CJoints[i]!.ResetAnchors();
            if (again) continue;
            Ragdoll_LocalPosition[i] = part.Transform.LocalPosition;
            Ragdoll_LocalRotation[i] = Math3D.ToEuler(part.Transform.LocalRotation);
        }

        // Measured once, from the template's standing pose; a later set-up may find the body crumpled.
        if (!_setUp) MeasureStandingHeight();
        var spawn = rotation ?? Quaternion.Identity;
        root.Rotation = spawn;
        _rootJointRest = root.Rotation;
        var e = Math3D.ToEuler(spawn);
        for (int i = 1; i < PartCount; i++) _targets[i] = Quaternion.Identity;
        SetTarget(0, Math3D.Euler(e.X, -e.Y, e.Z));
        for (int i = 1; i < PartCount; i++) SetTarget(i, Quaternion.Identity);

        for (int i = 0; i < PartCount; i++)
        {
            Ragdoll_RB[i] = Ragdoll_Parts[i]!.GetComponent<Rigidbody>();
            if (!again) Ragdoll_RB_MASS[i] = Ragdoll_RB[i]!.Mass;
        }

        RootTarget = _targets[0]; BodyTarget = _targets[1]; HeadTarget = _targets[2];
        UpperRightArmTarget = _targets[3]; LowerRightArmTarget = _targets[4];
        UpperLeftArmTarget = _targets[5]; LowerLeftArmTarget = _targets[6];
        UpperRightLegTarget = _targets[7]; LowerRightLegTarget = _targets[8];
        UpperLeftLegTarget = _targets[9]; LowerLeftLegTarget = _targets[10];

        int named = Corvane.Engine.Layers.NameToLayer("Ground");
        groundLayer = named >= 0 ? named : GroundLayerNumber;
        _energyDefault = health;
        // The first set-up leaves the health binding to the level (its bar may come later); set up again, the
        // fighter starts with full health.
        if (again) SetHealth(health);

        startPosition = Transform.Position;
        startRotation = root.Rotation;
        startScale = Transform.LocalScale;
        damageTimer = Time.Now;
        cam = Camera.Main;

        balanced = true; isRagdoll = false;
        SetDrive(0, BalanceOn);
        SetDrives(1, 1, PoseOn);
        SetDrives(2, 14, PoseOn);

        _setUp = true;
        ChangeBodyScale(changeBodyScaleAtStart == 1f ? bodyScale : changeBodyScaleAtStart, 0f, Ease.InOutSine);

        KeyPoses?.Init(this);
        moveDirection = Vector3.Zero;
        savedDirection = root.Forward;
        SetUpFight();
        SetShadowFlags();
        onRagdollControllerCreated?.Raise(this);

        activeRenderers.Clear();
        foreach (var r in bodyRenderer) if (r is { Enabled: true }) activeRenderers.Add(r);
        if (rightHandRenderer is { Enabled: true }) activeRenderers.Add(rightHandRenderer);
        if (leftHandRenderer is { Enabled: true }) activeRenderers.Add(leftHandRenderer);
        if (headRenderer is { Enabled: true }) activeRenderers.Add(headRenderer);
    }

    /// Copies the part references, hands and renderers from the skin model's reference holder.
    public void UpDateRootHelperRefs()
    {
        var h = _RagdollRootHelper;
        if (h is null) return;
        Root = h.Root; Body = h.Body; Head = h.Head;
        UpperRightArm = h.UpperRightArm; LowerRightArm = h.LowerRightArm; UpperLeftArm = h.UpperLeftArm; LowerLeftArm = h.LowerLeftArm;
        UpperRightLeg = h.UpperRightLeg; LowerRightLeg = h.LowerRightLeg; UpperLeftLeg = h.UpperLeftLeg; LowerLeftLeg = h.LowerLeftLeg;
        RightFoot = h.RightFoot; LeftFoot = h.LeftFoot;
        RightHand = h.RightHand?.GetComponent<Rigidbody>();
        LeftHand = h.LeftHand?.GetComponent<Rigidbody>();
        bodyRenderer = h.bodyRenderer;
        headRenderer = h.headRenderer; rightHandRenderer = h.rightHandRenderer; leftHandRenderer = h.leftHandRenderer;
        ragdollParent = h.SceneObject;
        if (h.newRagdollSettings is not null) ragdollSettings = h.newRagdollSettings;
    }

    bool CollectParts()
    {
        var parts = new[] { Root, Body, Head, UpperRightArm, LowerRightArm, UpperLeftArm, LowerLeftArm,
            UpperRightLeg, LowerRightLeg, UpperLeftLeg, LowerLeftLeg, RightFoot, LeftFoot, RightHand?.SceneObject, LeftHand?.SceneObject };
        for (int i = 0; i < PartCount; i++)
        {
            var p = parts[i];
            var joint = p?.GetComponent<ConfigurableJoint>();
            if (p is null || joint is null || p.GetComponent<Rigidbody>() is null)
            {
                Log.Error($"Fighter '{Name}': part {(JOINT_PART)i} is missing, or has no joint or rigid body; it is not set up.");
                return false;
            }
            Ragdoll_Parts[i] = p;
            Ragdoll_CJoints[i] = joint;
        }
        return true;
    }

    /// Copies the settings asset in (with the boss ratios) and rebuilds the five drives.
    public void UpdateRagdollSettings()
    {
        var s = ragdollSettings;
        if (s is null) return;
        moveSpeed = s.moveSpeed * moveSpeedBossRatio;
        turnSpeed = s.turnSpeed * turnSpeedBossRatio;
        jumpForce = s.jumpForce * jumpForceBossRatio;
        autoGetUpWhenPossible = s.autoGetUpWhenPossible;
        useStepPrediction = s.useStepPrediction;
        balanceHeight = s.balanceHeight;
        balanceStrength = s.balanceStrength;
        coreStrength = s.coreStrength;
        limbStrength = s.limbStrength;
        StepDuration = s.StepDuration * stepDurationBossRatio;
        StepHeight = s.StepHeight * stepHeightBossRatio;
        FeetMountForce = s.FeetMountForce;
        currentStepDuration = StepDuration;
        currentStepHeight = StepHeight;
        reachSensitivity = s.reachSensitivity;
        armReachStiffness = s.armReachStiffness;
        canPunch = s.canPunch && !FighterSwitches.Current.THROW_OPPONENT;
        punchForce = s.punchForce;

        BalanceOn = Drive(balanceStrength);
        PoseOn = Drive(limbStrength);
        CoreStiffness = Drive(coreStrength);
        ReachStiffness = Drive(armReachStiffness);
        DriveOff = Drive(DriveOffSpring);
    }

    static JointDrive Drive(float spring) => new(spring, 0f, float.PositiveInfinity);

    // ---------------------------------------------------------------- body scale (growth in RagdollController.Growth.cs)

    /// Every joint takes its anchors and rest pose from the pose now (at the next physics step), and the targets
    /// are written again against it; the root's rest is its world rotation now.
    void RecaptureJoints()
    {
        for (int i = 0; i < PartCount; i++) Ragdoll_CJoints[i]!.ResetAnchors();
        _rootJointRest = Root!.Transform.Rotation;
        for (int i = 0; i < PartCount; i++) SetTarget(i, _targets[i]);
    }

    // ---------------------------------------------------------------- the two body states

    /// Limp: weak drives on the root, head, free arms, legs and feet. The body joint and the hands keep theirs,
    /// so a reaching arm stays stiff.
    public virtual void ActivateRagdoll()
    {
        _ramp = -1f;
        isRagdoll = true;
        balanced = false;
        SetDrive(0, DriveOff);
        SetDrive(2, DriveOff);
        if (!reachRightAxisUsed) SetDrives(3, 4, DriveOff);
        if (!reachLeftAxisUsed) SetDrives(5, 6, DriveOff);
        SetDrives(7, 12, DriveOff);
    }

    /// Standing again; refused while another fighter holds this one.
    public virtual void DeactivateRagdoll()
    {
        if (playerGrabbed) return;
        if (isRagdoll) _ramp = 0f;
        isRagdoll = false;
        balanced = true;
        SetDrive(0, BalanceOn);
        SetDrive(2, PoseOn);
        if (!reachRightAxisUsed) SetDrives(3, 4, PoseOn);
        if (!reachLeftAxisUsed) SetDrives(5, 6, PoseOn);
        SetDrives(7, 12, PoseOn);
        ResetPose = true;
    }

    /// Torso and arms back to their rest targets.
    public virtual void ResetPlayerPose()
    {
        if (!ResetPose || jumping) return;
        SetTarget(1, BodyTarget);
        SetTarget(3, UpperRightArmTarget);
        SetTarget(4, LowerRightArmTarget);
        SetTarget(5, UpperLeftArmTarget);
        SetTarget(6, LowerLeftArmTarget);
        MouseYAxisArms = 0f;
        ResetPose = false;
    }

    // ---------------------------------------------------------------- frame and step

    /// Per-frame step, bound in the scene to the frame relay's flag event (the game-started value).
    public virtual void DoUpdate(bool hasStarted)
    {
        if (!_setUp) return;
        if ((FighterSwitches.Current.SNOWBALL && playerGrabbed) || isAnimating) return;
        if (endGame) { useControls = false; isKeyDown = false; }
        else if (!hasStarted || isDead) return;

        var rootRb = Ragdoll_RB[0]!;
        if (!balanced && isRagdoll && rootRb.Velocity.LengthSquared() < 10f) unconsciousTimer += Time.DeltaTime;
        else unconsciousTimer = 0f;

        UpdateLocalPositions();

        if (useControls)
        {
            if (!inAir)
            {
                PlayerMovement();
                if (canPunch) PlayerPunch();
            }
            PlayerReach();
        }

        // The ground check moves no part: the centre of mass found after the step prediction still holds after it.
        bool massFound = false;
        if (balanced && useStepPrediction)
        {
            StepPrediction();
            CenterOfMass();
            massFound = true;
        }
        else if (!useStepPrediction) ResetWalkCycle();

        GroundCheck();
        if (!massFound) CenterOfMass();
    }

    /// Per-physics-step work, bound to the physics-step relay's flag event.
    public virtual void DoFixedUpdate(bool hasStarted)
    {
        if (!_setUp) return;
        AdvanceDriveRamp();
        if ((FighterSwitches.Current.SNOWBALL && playerGrabbed) || isAnimating || !hasStarted || isDead) return;
        Walking();
        if (useControls)
        {
            PlayerRotation();
            if (!balanced || isRagdoll)
            {
                ResetPose = true;
                ResetPlayerPose();
                PlayerGetUpJumping();
            }
        }
    }

    /// The centre-of-mass marker and the two feet in the root joint's space (their z is the forward distance).
    protected void UpdateLocalPositions()
    {
        var root = Root!.Transform;
        if (COMP is not null) localCOMPPos = root.InverseTransformPoint(COMP.Position);
        localPart11Pos = root.InverseTransformPoint(RightFoot!.Transform.Position);
        localPart12Pos = root.InverseTransformPoint(LeftFoot!.Transform.Position);
    }

    // ---------------------------------------------------------------- steering hooks of the controllers

    /// The base fighter reads no input of its own: the player's and the computer fighters' controllers steer.
    public virtual void PlayerMovement() { }
    public virtual void PlayerRotation() { }
    public virtual void PlayerReach() { }
    public virtual void PlayerPunch() { }

    /// Jump timing: a requested jump lifts the root for 0.2 s, then the fighter is in the air until a foot lands.
    public virtual void PlayerGetUpJumping()
    {
        var root = Ragdoll_RB[0]!;
        if (jumping)
        {
            isJumping = true;
            var v = root.Velocity;
            root.Velocity = new Vector3(v.X, Root!.Transform.Up.Y * jumpForce, v.Z);
        }
        if (isJumping)
        {
            timer += Time.FixedDeltaTime;
            if (timer > 0.2f)
            {
                timer = 0f;
                jumping = false;
                isJumping = false;
                inAir = true;
            }
        }
    }

    /// Stops aiming along an item.
    public void UnlockRotation() { lockRotation = false; lockItem = null; }

    // ---------------------------------------------------------------- getting up

    /// Gets up in place after a knock-out: upright on the ground below where it lay, in its standing pose.
    public virtual void RestartPlayer()
    {
        if (isDead || !_setUp) return;
        unconsciousTimer = 0f;
        respawned = false;
        foreach (var rb in Ragdoll_RB) if (rb is not null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }

        var root = Root!.Transform;
        var at = root.Position;
        // Stood up where it lies, on the ground below the root: turning a lying body upright on its drives
        // alone, with a lift, flips it over and throws it into the air.
        if (Physics.Raycast(at + Vector3.UnitY, -Vector3.UnitY, out var hit, balanceHeight + 1f, 1 << groundLayer))
            at.Y = hit.Point.Y + StandingHeight * currentBodyScale;
        var e = Math3D.ToEuler(RootTarget);
        var upright = Math3D.Euler(0f, e.Y, e.Z);
        for (int i = 1; i < PartCount; i++)
        {
            var t = Ragdoll_Parts[i]!.Transform;
            t.LocalPosition = Ragdoll_LocalPosition[i];
            t.LocalRotation = Math3D.Euler(Ragdoll_LocalRotation[i]);
        }
        // The root's target is world-relative with the yaw mirrored: the body faces its inverse.
        root.SetPositionAndRotation(at, Quaternion.Conjugate(upright));
        RecaptureJoints();

        SetTarget(0, upright);
        for (int i = 1; i <= 10; i++) SetTarget(i, RestTarget(i));
        DeactivateRagdoll();
        // Already in its standing pose: the drives hold it at full strength at once.
        _ramp = -1f;
        for (int i = 0; i < PartCount; i++) SetDrive(i, _assigned[i]);
        ResetPose = true;
        ResetPlayerPose();
    }

    /// Height of the root above the soles at body scale 1, measured at set-up.
    public float StandingHeight { get; private set; } = 2f;

    protected void MeasureStandingHeight()
    {
        var root = Root!.Transform.Position.Y;
        float sole = float.MaxValue;
        foreach (var foot in new[] { RightFoot, LeftFoot })
        {
            if (foot is null) continue;
            var t = foot.Transform;
            float half = foot.GetComponent<BoxCollider>() is { } box ? box.Size.Y * 0.5f
                : foot.GetComponent<SphereCollider>() is { } sphere ? sphere.Radius : 0f;
            sole = MathF.Min(sole, t.Position.Y - half * t.LossyScale.Y);
        }
        if (sole < float.MaxValue) StandingHeight = (root - sole) / MathF.Max(currentBodyScale, 1e-3f);
    }
}
