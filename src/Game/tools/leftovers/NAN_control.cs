using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Input;

/// Drives an animated character from the keyboard: turns it with "Horizontal", walks it with "Vertical" (runs with
/// Left Ctrl held), jumps on "Jump", and feeds its animator. Speeds are per second and turns scale with the frame's
/// time, so the character covers the same ground at any frame rate, in step with its clips.
public sealed class NAN_control : Component
{
    /// Radius of the ground probe around <see cref="groundPoint"/>.
    public const float GroundProbeRadius = 0.6f;
    /// Turning was tuned as degrees per frame at 60 frames a second.
    const float TunedFrameRate = 60f;
    /// How far a grounded move reaches down to keep the feet on the ground (walking down a slope, landing).
    const float GroundSnap = 0.1f;

    public Transform? groundPoint;
    public int groundLayer;
    public bool isGrounded;
    public float speed = 2f;
    public float runSpeed = 4f;
    public float jumpSpeed = 8f;
    /// Degrees per unit of turn input per frame at 60 frames a second.
    public float rotationSpeed = 4f;
    public float idleanimationsSpeed;
    public float walkanimationsSpeed;
    public float runanimationsSpeed;
    public bool showLogs = true;
    public Animator? anim;
    /// The character's current velocity.
    public Vector3 moveDirection;
    public CharacterController? controller;

    Vector3 _frameVelocity;
    float _lastTurn;
    bool _missingLogged;

    protected override void OnSceneStart()
    {
        anim = GetComponent<Animator>();
        controller = GetComponent<CharacterController>();
    }

    protected override void OnFrame()
    {
        if (anim is null || controller is null)
        {
            if (!_missingLogged) DebugError($"NAN_control on '{SceneObject.Name}' needs an animator and a character mover.");
            _missingLogged = true;
            return;
        }
        float dt = Time.DeltaTime;
        CharacterRotation(dt);
        isGrounded = GroundDetection();
        anim.SetBool("Grounded", isGrounded);
        CharacterMovement(dt);
        SetAnimationsParameters();
        var step = _frameVelocity * dt;
        if (isGrounded) step.Y -= GroundSnap;
        controller.Move(step);
    }

    public void CharacterRotation() => CharacterRotation(Time.DeltaTime);

    // The axis eases in and out; turning by its mean over the frame keeps the turn the same at any frame rate.
    void CharacterRotation(float dt)
    {
        float turn = Input.GetAxis("Horizontal");
        Transform.Rotate(new Vector3(0, (turn + _lastTurn) * 0.5f * rotationSpeed * TunedFrameRate * dt, 0));
        _lastTurn = turn;
    }

    public bool GroundDetection() =>
        groundPoint is not null && Physics.CheckSphere(groundPoint.Position, GroundProbeRadius, groundLayer);

    public void CharacterMovement() => CharacterMovement(Time.DeltaTime);

    void CharacterMovement(float dt)
    {
        if (isGrounded)
        {
            float pace = Input.GetKey(Key.LeftControl) ? runSpeed : speed;
            moveDirection = Transform.Forward * Input.GetAxisRaw("Vertical") * pace;
            _frameVelocity = moveDirection;
            if (Input.GetButtonDown("Jump")) StartRoutine(Jumping());
            return;
        }
        // The mean of the speeds before and after gravity: a fall follows the same arc at any frame rate.
        var before = moveDirection;
        moveDirection += Physics.Gravity * dt;
        _frameVelocity = (before + moveDirection) * 0.5f;
    }

    public void SetAnimationsParameters()
    {
        if (anim is null) return;
        float m = moveDirection.Length();
        anim.SetBool("Walking", m > 0);
        anim.SetFloat("Speed", m);
        anim.SetFloat("JumpSpeed", moveDirection.Y);
        // A later match wins; a speed that matches none leaves the playback speed as it was.
        if (m == 0) anim.Speed = idleanimationsSpeed;
        if (Same(m, speed)) anim.Speed = walkanimationsSpeed;
        if (Same(m, runSpeed)) anim.Speed = runanimationsSpeed;
    }

    // The forward direction is a unit vector only to rounding, so the walking speed is compared to within it.
    static bool Same(float a, float b) => MathF.Abs(a - b) <= 1e-4f * MathF.Max(1f, MathF.Abs(b));

    /// Asks the animator for the jump and leaves the ground once it is in its "jump" state.
    public IEnumerator Jumping()
    {
        var a = anim;
        if (a is null || controller is null) yield break;
        a.SetTrigger("Jump");
        while (!a.IsInState("jump", 0)) yield return null;
        moveDirection.Y = jumpSpeed;
        // One lift of a fixed step's worth, whatever the frame rate: it clears the ground probe before gravity acts.
        controller.Move(new Vector3(moveDirection.X, jumpSpeed, moveDirection.Z) * Time.FixedDeltaTime);
    }

    public void DebugError(string message) => Log.Error(message);

    public void DebugMessage(string message)
    {
        if (showLogs) Log.Info(message);
    }
}
