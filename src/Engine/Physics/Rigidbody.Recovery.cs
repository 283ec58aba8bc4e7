using Jitter2.LinearMath;

namespace Corvane.Engine;

public sealed partial class Rigidbody
{
    // The pose at the end of the last step in which this body was sane, and how often it had to be put back there.
    internal JVector LastGoodPosition;
    internal JQuaternion LastGoodOrientation;
    internal bool HasLastGood;
    internal int Recoveries;

    /// How many times the physics world put this body back to its last good state (or took it out of the world)
    /// because it went non-finite or beyond the world's bounds.
    public int RecoveryCount => Recoveries;
}
