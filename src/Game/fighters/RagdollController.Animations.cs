using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

// Named key-pose arm animations and the end-of-level animations.
public partial class RagdollController
{
    /// A parameterless callback, as the key-pose animations take.
    public delegate void CallBackVoid();

    BodyPartAnimations? _keyPoses;

    /// An animated skeleton the parts can follow, one transform per part, and the rotation each is composed with
    /// (none on the primitive model: only a skin with an animated rig fills them).
    public Transform?[] animationTargets = Array.Empty<Transform?>();
    public Quaternion[] animationRotations = Array.Empty<Quaternion>();

    /// Every part with an animated target is driven toward it: its target becomes the inverse of the animated
    /// local rotation composed with the part's stored rotation.
    public void UpdateAnimation()
    {
        int n = Math.Min(PartCount, Math.Min(animationTargets.Length, animationRotations.Length));
        for (int i = 0; i < n; i++)
            if (animationTargets[i] is { } t)
                SetTarget(i, Quaternion.Inverse(Quaternion.Normalize(t.LocalRotation * animationRotations[i])));
    }

    /// The fighter's key poses: those of its skin model's reference holder, else the first found below it.
    public BodyPartAnimations? KeyPoses
    {
        get
        {
            if (_RagdollRootHelper?.bodyPartAnimations is { } own && Alive(own)) return own;
            if (_keyPoses is null || !Alive(_keyPoses)) _keyPoses = SceneObject.GetComponentInChildren<BodyPartAnimations>(true);
            return _keyPoses;
        }
    }

    static bool IsArmOf(JOINT_PART p, bool left) => left
        ? p is JOINT_PART.UPPER_LEFT_ARM or JOINT_PART.LOWER_LEFT_ARM
        : p is JOINT_PART.UPPER_RIGHT_ARM or JOINT_PART.LOWER_RIGHT_ARM;

    /// Plays the named key-pose animation (any case) on both arms; each arm that has targets in it runs its own
    /// sequence on its timed-pose slot and calls back when it ends. An animation that is missing, or that moves
    /// neither arm, would never call back (a thrown item would stay in the hand): the callback runs at once, logged.
    public void PlayAnimation(string name, CallBackVoid? callback = null)
    {
        currentAnimation = (name ?? "").ToLowerInvariant();
        var anim = KeyPoses?.GetAnimation(currentAnimation);
        if (anim is null || anim.bodyPartPoseList.Count == 0 || !_setUp)
        {
            Log.Warning($"{Name}: no key pose \"{name}\" to play; ending it at once.");
            callback?.Invoke();
            return;
        }
        if (!anim.bodyPartPoseList.Any(p => p.bodyPartList.Any(t => IsArmOf(t.jointPart, true) || IsArmOf(t.jointPart, false))))
        {
            Log.Warning($"{Name}: key pose \"{name}\" moves neither arm; ending it at once.");
            callback?.Invoke();
            return;
        }
        PlayThisAnim(anim, 0, callback);
    }

    /// Plays a pose of an animation (and those after it) on the left arm, then on the right arm.
    public void PlayThisAnim(BodyPartAnimationList anim, int poseIndex, CallBackVoid? callback)
    {
        AnimateArm(anim, poseIndex, true, callback);
        AnimateArm(anim, poseIndex, false, callback);
    }

    /// One side's pose: its arm targets, or the end of that side's sequence (without its callback) when it has none.
    public void AnimateArm(BodyPartAnimationList anim, int poseIndex, bool left, CallBackVoid? callback)
    {
        if (poseIndex < 0 || poseIndex >= anim.bodyPartPoseList.Count) return;
        var targets = new List<BodyPartAnimationTarget>(4);
        foreach (var t in anim.bodyPartPoseList[poseIndex].bodyPartList)
            if (IsArmOf(t.jointPart, left)) targets.Add(t);
        if (targets.Count == 0) return;
        PlayNextBodyPartAnimation(left, anim, targets, poseIndex, callback);
    }

    /// Holds the arm's timed-pose slot through the pose: after its delay (real time) the targets drive their
    /// joints, after its wait the next pose follows, and after the last one the callback.
    public void PlayNextBodyPartAnimation(bool isLeft, BodyPartAnimationList anim, List<BodyPartAnimationTarget> targets, int poseIndex, CallBackVoid? callback)
    {
        var pose = anim.bodyPartPoseList[poseIndex];
        if (isLeft) { punchingLeft = false; leftArmTween.Kill(); isLeftArmTweenActive = true; }
        else { punchingRight = false; rightArmTween.Kill(); isRightArmTweenActive = true; }

        void Continue()
        {
            if (poseIndex + 1 < anim.bodyPartPoseList.Count) AnimateArm(anim, poseIndex + 1, isLeft, callback);
            else callback?.Invoke();
        }

        void Apply()
        {
            if (!IsAlive) return;
            foreach (var t in targets) t.UpdateBodyPartRotation();
            SetArmSlot(isLeft, false, default);
            if (pose.wait > 0f)
            {
                SetArmSlot(isLeft, true, Tweens.DelayedCall(pose.wait, () =>
                {
                    if (!IsAlive) return;
                    SetArmSlot(isLeft, false, default);
                    Continue();
                }, true));
            }
            else Continue();
        }

        // No delay: the pose is taken at once, as a punch's wind-up is.
        if (pose.delay > 0f) SetArmSlot(isLeft, true, Tweens.DelayedCall(pose.delay, Apply, true));
        else Apply();
    }

    void SetArmSlot(bool left, bool active, TweenHandle tween)
    {
        if (left) { isLeftArmTweenActive = active; leftArmTween = tween; }
        else { isRightArmTweenActive = active; rightArmTween = tween; }
    }

    /// The arms' named poses ("ArmRightThrowForward" and the like) through the key-pose data.
    public virtual void PlayArmPose(string name, Action? onEnd = null) => PlayAnimation(name, onEnd is null ? null : new CallBackVoid(onEnd));

    /// Kills the growth tween, both arms' timed poses and the knock-back tween.
    void StopAnimationTweens()
    {
        StopGrowthTween();
        leftArmTween.Kill(); rightArmTween.Kill();
        isLeftArmTweenActive = isRightArmTweenActive = false;
        bodyPunchForceTweener.Kill();
    }

    /// The player's win at the end of a level: it turns to its facing, stands and, a quarter second later,
    /// cheers with both arms up. The primitive fighter has no skeletal dance model, so this is its dance.
    public virtual void PlayWinAnimation()
    {
        StopAnimationTweens();
        isAnimating = true;
        PlayerRotation();
        DeactivateRagdoll();
        ResetPose = true;
        ResetPlayerPose();
        Tweens.DelayedCall(0.25f, () => { if (IsAlive) PlayAnimation("ArmsUp"); }, true);
    }

    /// The end of a lost level, or a dead player: the arms stop reaching and the body goes limp.
    public virtual void PlayDeadAnimation()
    {
        StopAnimationTweens();
        reachLeft = reachRight = reachLeftAxisUsed = reachRightAxisUsed = false;
        isAnimating = true;
        ActivateRagdoll();
    }
}
