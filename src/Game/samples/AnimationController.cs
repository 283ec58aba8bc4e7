using System.Numerics;
using Corvane.Engine;

/// Makes one joint of the rag-doll follow one animated target: after every frame the joint's target rotation is
/// the target's local rotation measured from the target's rest pose.
public sealed class AnimationController : Component
{
    /// Drives toward the inverse of the animated rotation (for targets authored in the opposite sense).
    public bool invertRotation;
    public ConfigurableJoint? thisJoint;
    public Transform? animationTarget;
    /// The inverse of the target's rest rotation, taken when the scene starts.
    public Quaternion Rotation = Quaternion.Identity;

    protected override void OnSceneStart()
    {
        thisJoint ??= GetComponent<ConfigurableJoint>();
        if (animationTarget is null) { Log.Warning($"AnimationController on '{Name}' has no animation target."); return; }
        Rotation = Quaternion.Inverse(animationTarget.LocalRotation);
    }

    protected override void OnLateFrame()
    {
        if (thisJoint is null || animationTarget is null || !EngineObject.Alive(thisJoint)) return;
        var q = animationTarget.LocalRotation * Rotation;
        thisJoint.TargetRotation = invertRotation ? Quaternion.Inverse(q) : q;
    }
}
