using System.Numerics;
using Corvane.Engine;

/// A platform switched by grabbing: each time a hand of the player takes hold of it, it turns to head the other
/// way, and its slide joint carries it there.
public sealed class Platform : Component
{
    public SlideJoint? platformJoint;
    public PlayerController? controller;
    public bool forward;
    public bool pressed;
    public static readonly Vector3 ForwardTarget = new(0f, 0f, 50f);
    Rigidbody? _body;

    protected override void OnSceneStart()
    {
        platformJoint ??= GetComponent<SlideJoint>();
        _body = GetComponent<Rigidbody>();
    }

    // Contacts are looked at after the frame's physics: the hand that touches the platform welds itself in the
    // same dispatch, before or after the platform hears of it, and the weld then ends the touch.
    protected override void OnContactEnter(Contact contact) => _touched = true;
    protected override void OnContactStay(Contact contact) => _touched = true;
    protected override void OnContactExit(Contact contact) => pressed = false;

    bool _touched;
    FixedJoint? _flippedBy;

    void CheckGrab()
    {
        if (pressed || controller is null || _body is null) return;
        var joint = Holding(controller.HandControllerLeft) ?? Holding(controller.HandControllerRight);
        // One flip per grab: a body welded to the platform bumps it again and again while it is held.
        if (joint is null || joint == _flippedBy) return;
        _flippedBy = joint;
        forward = !forward;
        pressed = true;
    }

    FixedJoint? Holding(HandController? hand) =>
        hand is not null && hand.hasJoint && hand.GrabbedObject == _body && hand.Joint is { } j && j.ConnectedBody == _body ? j : null;

    protected override void OnFrame()
    {
        if (_touched) { _touched = false; CheckGrab(); }
        if (platformJoint is not null) platformJoint.targetPosition = forward ? ForwardTarget : Vector3.Zero;
    }
}

/// A kinematic body sliding from where it starts toward a target position in its own axes, stopped at
/// <see cref="limit"/> metres from the start, at up to <see cref="speed"/> metres a second.
public sealed class SlideJoint : Component
{
    public Vector3 targetPosition;
    public float limit = 6f, speed = 2.5f;
    Vector3 _start;
    Quaternion _frame;
    Rigidbody? _body;

    /// Where the body is now, in the joint's axes, from its start.
    public Vector3 Offset => Vector3.Transform(Transform.Position - _start, Quaternion.Inverse(_frame));

    protected override void OnSceneStart()
    {
        _start = Transform.Position;
        _frame = Transform.Rotation;
        _body = GetComponent<Rigidbody>();
    }

    protected override void OnPhysicsStep()
    {
        var goal = Math3D.ClampMagnitude(targetPosition, limit);
        var next = Math3D.MoveTowards(Offset, goal, speed * Time.FixedDeltaTime);
        var at = _start + Vector3.Transform(next, _frame);
        if (_body is not null && _body.IsKinematic) _body.MovePosition(at);
        else Transform.Position = at;
    }
}
