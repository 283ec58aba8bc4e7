/*
 * Each frame a ray decides whether the rag-doll is grounded, then input sets the root's horizontal
 * velocity, the balance joint's target rotation and the animator's states. A jump only starts
 * there: Jump raises a flag, and the physics step turns it into upward velocity. The inAir flag
 * links the parts, since it gates walking and jumping, picks the animation and decides which drive
 * the balance joint gets. OnSceneStart must have found the root's body and joint before any of the
 * frame work runs.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

/// Steers the sample rag-doll from the keyboard and the mouse: walks relative to where the root faces, turns with
/// the camera, jumps, reaches with either arm, and plays the matching animations. It sits on the root part.
public sealed class PlayerController : Component
{
    public Camera? mainCamera;
    public SampleAnimator? animatorPlayer;
    /// The root part object (pelvis), holding the balance joint.
    public SceneObject? ragdollPlayer;
    public HandController? HandControllerRight, HandControllerLeft;
    public SceneObject? FootRight, FootLeft;

    public bool useControls = true;
    /// <summary>
    /// HandController refuses to weld onto anything in this layer, so the rag-doll cannot grab
    /// itself.
    /// </summary>
    public string ragdollLayer = "Player_1";
    /// <summary>
    /// The hands read reachLeft and reachRight from here too, so an arm's reach and its grip answer
    /// the same button.
    /// </summary>
    public string forwardBackAxis = "Vertical", leftRightAxis = "Horizontal", jump = "Jump", reachLeft = "Fire1", reachRight = "Fire2";
    public float moveSpeed = 6f, turnSpeed = 6f, jumpForce = 6f, HeightCheck = 1.1f;

    public float timer;
    /// <summary>
    /// Jump sets jumping in a frame; the next physics step sets isJumping, which runs the timer,
    /// and both are cleared together when it ends.
    /// </summary>
    public bool jumping, isJumping, inAir, jumpAxisUsed;
    public Vector3 Direction, InputDirection;
    public float cachedMoveSpeed;
    public float mouseYaxis = 0.5f;
    public int animLayer;
    public JointDrive DriveOn, DriveUp, DriveOff;

    Rigidbody? _rootBody;
    ConfigurableJoint? _rootJoint;

    protected override void OnCreated()
    {
        // Move overwrites moveSpeed with the speed of the current direction, so the configured
        // value is kept as the base.
        cachedMoveSpeed = moveSpeed;
        DriveOn = new JointDrive(15000f, 0f);
        DriveUp = new JointDrive(1000f, 0f);
        DriveOff = new JointDrive(50f, 0f);
    }

    protected override void OnSceneStart()
    {
        ragdollPlayer ??= SceneObject;
        _rootBody = ragdollPlayer.GetComponent<Rigidbody>();
        _rootJoint = ragdollPlayer.GetComponent<ConfigurableJoint>();
        if (_rootBody is null || _rootJoint is null) Log.Warning($"PlayerController on '{Name}': the root has no rigid body or joint.");
        else SetDrive(inAir ? DriveUp : DriveOn);
    }

    /// The balance joint's drive in force (nothing before the root is found).
    public JointDrive RootDrive => _rootJoint?.Drive ?? default;

    void SetDrive(JointDrive d) { if (_rootJoint is not null) _rootJoint.Drive = d; }

    /// Knocked down: the root loses nearly all its balance until the rag-doll next leaves the ground and lands.
    public void KnockDown() => SetDrive(DriveOff);

    protected override void OnFrame()
    {
        if (!useControls || _rootBody is null || _rootJoint is null) return;
        // The order matters: the steps below read the inAir found here, and Jump precedes Animate
        // so that a fresh jump is not replaced by the walking state in the same frame.
        GroundCheck();
        ReadInput();
        if (!inAir) Move();
        Turn();
        Jump();
        Animate();
    }

    /// <summary>
    /// Changes the drive only when the grounded state flips, so the weak drive of a knock-down
    /// survives while the doll stays on the ground. The ray follows the root's own down, so a root
    /// lying on its side casts sideways and can count as in the air.
    /// </summary>
    void GroundCheck()
    {
        var root = ragdollPlayer!.Transform;
        int ground = Layers.NameToLayer("Ground");
        bool onGround = ground >= 0 && Physics.Raycast(root.Position, -root.Up, HeightCheck, 1 << ground, QueryTriggerInteraction.Ignore);
        if (onGround && inAir) { inAir = false; SetDrive(DriveOn); }
        else if (!onGround && !inAir) { inAir = true; SetDrive(DriveUp); }
    }

    void ReadInput()
    {
        InputDirection.Z = Blend(SampleInput.GetAxis(forwardBackAxis), "BlendVertical");
        InputDirection.X = Blend(SampleInput.GetAxis(leftRightAxis), "BlendHorizontal");
    }

    /// The axis as -1, 0 or 1; the animator's blend walks toward it by 0.05 a frame and snaps to 0 with no input.
    float Blend(float axis, string parameter)
    {
        float b = animatorPlayer?.GetFloat(parameter) ?? 0f;
        float dir;
        if (axis > 0f) { dir = 1f; if (b < 1f) b += 0.05f; }
        else if (axis < 0f) { dir = -1f; if (b > -1f) b -= 0.05f; }
        else { dir = 0f; b = 0f; }
        animatorPlayer?.SetFloat(parameter, b);
        return dir;
    }

    void Move()
    {
        var root = ragdollPlayer!.Transform;
        float v = SampleInput.GetAxis(forwardBackAxis), h = SampleInput.GetAxis(leftRightAxis);
        // The input is not normalised: at a base speed of 6, forward aims for 6, back for 4,
        // sideways for 3 and a diagonal for about 4.2 (3 times 1.41).
        Direction = Vector3.Transform(new Vector3(h, 0f, v), root.Rotation);
        Direction.Y = 0f;
        moveSpeed = SpeedFor(v, h, cachedMoveSpeed);
        var vel = _rootBody!.Velocity;
        var horizontal = new Vector3(vel.X, 0f, vel.Z);
        // Closes 80% of the gap each frame: from rest toward 6 it gives 4.8, then 5.76. The
        // vertical speed is kept for gravity and jumps.
        horizontal = Vector3.Lerp(horizontal, Direction * moveSpeed, 0.8f);
        _rootBody.Velocity = new Vector3(horizontal.X, vel.Y, horizontal.Z);
    }

    /// Full speed straight forward, two thirds straight back, half in any other direction.
    public static float SpeedFor(float vertical, float horizontal, float speed) =>
        horizontal == 0f && vertical > 0f ? speed : horizontal == 0f && vertical < 0f ? speed / 1.5f : speed * 0.5f;

    void Turn()
    {
        var cam = mainCamera ?? Camera.Main;
        if (cam is null) return;
        var f = cam.Transform.Forward;
        f.Y = 0f;
        // A camera looking straight up or down has no heading left to normalise, so the last
        // target stays.
        if (f.LengthSquared() < 1e-6f) return;
        // The balance joint takes the facing it should hold (its rest is the root's unrotated pose).
        var wanted = Math3D.LookRotation(Vector3.Normalize(f));
        _rootJoint!.TargetRotation = Math3D.Slerp(_rootJoint.TargetRotation, wanted, Time.DeltaTime * turnSpeed);
    }

    void Jump()
    {
        if (SampleInput.GetAxis(jump) > 0f)
        {
            if (!jumpAxisUsed && !inAir)
            {
                jumping = true;
                animatorPlayer?.Play("Jump", animLayer);
                SetDrive(DriveUp);
            }
            // Latched even in the air, so a key held through a landing does not jump again until
            // it is released.
            jumpAxisUsed = true;
        }
        else jumpAxisUsed = false;
    }

    void Animate()
    {
        var a = animatorPlayer;
        if (a is null) return;
        mouseYaxis = Math.Clamp(mouseYaxis + SampleInput.GetAxis("Mouse Y") / 12f, -1f, 1f);
        a.SetFloat("BlendLook", mouseYaxis);
        Reach(a, SampleInput.GetButton(reachLeft), SampleAnimator.LeftArmLayer, "ReachLeftArm", "BlendReachLeft");
        Reach(a, SampleInput.GetButton(reachRight), SampleAnimator.RightArmLayer, "ReachRightArm", "BlendReachRight");
        if (!inAir && !jumping && !a.IsPlaying("DirectionMotion", animLayer)) a.Play("DirectionMotion", animLayer);
        // The jump clip plays out before the air state takes over.
        if (inAir && !jumping && !a.IsPlaying("Jump", animLayer) && !a.IsPlaying("Air", animLayer)) a.Play("Air", animLayer);
    }

    void Reach(SampleAnimator a, bool held, int layer, string state, string parameter)
    {
        if (held)
        {
            a.SetLayerWeight(layer, 1f);
            a.Play(state, layer);
            a.SetFloat(parameter, mouseYaxis);
        }
        else
        {
            a.SetLayerWeight(layer, 0f);
            a.SetFloat(parameter, 0.5f);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!useControls || _rootBody is null) return;
        if (jumping)
        {
            isJumping = true;
            var vel = _rootBody.Velocity;
            // Set anew on each step of the jump and scaled by how upright the root is: upright
            // gives the full 6, a 60 degree tilt gives 3.
            _rootBody.Velocity = new Vector3(vel.X, ragdollPlayer!.Transform.Up.Y * jumpForce, vel.Z);
        }
        if (isJumping)
        {
            timer += Time.FixedDeltaTime;
            // After about a fifth of a second inAir is forced on, so even a jump that never left
            // the ray's reach counts as a landing at the next ground check and gets DriveOn back.
            if (timer > 0.2f) { timer = 0f; jumping = false; isJumping = false; inAir = true; }
        }
    }

    protected override void OnContactEnter(Contact contact)
    {
        // A touch in the air stiffens a knocked-down root only to DriveUp; full balance waits for
        // the ground ray.
        if (inAir) SetDrive(DriveUp);
    }
}
