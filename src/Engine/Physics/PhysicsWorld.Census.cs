namespace Corvane.Engine;

public sealed partial class PhysicsWorld
{
    /// What the world holds, for the run's census: colliders, joints, contact and overlap pairs being tracked.
    public int ColliderCount => _colliders.Count;
    public int JointCount => _joints.Count + _pendingJoints.Count;
    public int TrackedPairCount => _contacts.Count + _overlaps.Count;
    public int TriggerCount => _triggers.Count;
}
