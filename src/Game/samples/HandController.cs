using Corvane.Engine;

/// One hand of the sample rag-doll: while its reach button is held, touching a grabbable object welds the hand to
/// it; letting go of the button releases it.
public sealed class HandController : Component
{
    public const string GrabbableTag = "CanBeGrabbed";

    public PlayerController? Player_Controller;
    /// The left hand answers the left reach button, the right hand the right one.
    public bool Left;
    public bool hasJoint;
    public Rigidbody? GrabbedObject;
    FixedJoint? _joint;

    /// The weld holding <see cref="GrabbedObject"/>, while there is one.
    public FixedJoint? Joint => hasJoint ? _joint : null;

    bool ButtonHeld
    {
        get
        {
            var pc = Player_Controller;
            return SampleInput.GetButton(Left ? pc?.reachLeft ?? "Fire1" : pc?.reachRight ?? "Fire2");
        }
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (hasJoint || !ButtonHeld) return;
        var other = contact.SceneObject;
        var body = contact.Rigidbody;
        if (other is null || body is null || !EngineObject.Alive(body) || other.Tag != GrabbableTag) return;
        int own = Layers.NameToLayer(Player_Controller?.ragdollLayer ?? "Player_1");
        if (other.Layer == own || body.SceneObject.Layer == own) return;
        if (GetComponent<Rigidbody>() is null) return;
        _joint = SceneObject.AddComponent<FixedJoint>();
        _joint.BreakForce = float.PositiveInfinity;
        _joint.ConnectedBody = body;
        hasJoint = true;
        GrabbedObject = body;
    }

    protected override void OnFrame()
    {
        if (!hasJoint) return;
        bool gone = !EngineObject.Alive(_joint) || _joint!.IsBroken || !EngineObject.Alive(GrabbedObject);
        if (gone || !ButtonHeld)
        {
            // A weld with no load would never reach a zero break force, so the joint is removed outright.
            if (EngineObject.Alive(_joint)) EngineObject.Destroy(_joint!);
            _joint = null;
            hasJoint = false;
            GrabbedObject = null;
        }
    }
}
