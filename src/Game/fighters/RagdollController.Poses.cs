using System.Numerics;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

// The arms' named throw poses, played on the arm's timed-pose slot (a punch of that arm is cancelled).
public partial class RagdollController
{
    public const float ThrowBackSeconds = 0.3f, ThrowForwardSeconds = 0.2f;

    /// Plays "ArmLeftThrowBack", "ArmRightThrowBack", "ArmLeftThrowForward" or "ArmRightThrowForward" (any case);
    /// the end callback runs when the pose ends. Unknown names only run the callback.
    public virtual void PlayArmPose(string name, Action? onEnd = null)
    {
        var n = name.ToLowerInvariant();
        bool left = n.Contains("left"), forward = n.Contains("forward");
        if (!n.Contains("throw") || !_setUp) { onEnd?.Invoke(); return; }
        currentAnimation = n;
        int upper = left ? 5 : 3, lower = left ? 6 : 4;
        float side = left ? -1f : 1f;
        if (forward)
        {
            SetTarget(upper, new Quaternion(0.74f * side, 0.04f * side, 0, 1));
            SetTarget(lower, new Quaternion(0.2f * side, 0, 0, 1));
        }
        else
        {
            SetTarget(upper, new Quaternion(-0.62f * side, -0.51f, 0.02f * side, 1));
            SetTarget(lower, new Quaternion(1.31f * side, 0.5f, -0.5f * side, 1));
        }
        if (left) { punchingLeft = false; leftArmTween.Kill(); isLeftArmTweenActive = true; }
        else { punchingRight = false; rightArmTween.Kill(); isRightArmTweenActive = true; }
        var call = Tweens.DelayedCall(forward ? ThrowForwardSeconds : ThrowBackSeconds, () =>
        {
            if (left) isLeftArmTweenActive = false; else isRightArmTweenActive = false;
            currentAnimation = "";
            onEnd?.Invoke();
        }, true);
        if (left) leftArmTween = call; else rightArmTween = call;
    }
}
