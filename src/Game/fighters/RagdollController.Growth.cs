using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

// Body scale: the growth mode's steps, the timed scale change and the values that follow the scale.
public partial class RagdollController
{
    public TweenHandle bodyTween;
    public bool isBodyTweenActive;
    /// Growth step; it keeps counting past either end of the range, where the scale no longer changes.
    public int bodyScaleStep;

    /// The limbs were made kinematic by a running growth tween and must be handed back to the physics.
    bool _limbsHeldForGrowth;
    readonly List<TweenHandle> _growthMoves = new(32);

    /// One growth step up or down (the growth mode only). The player hears a clap in every mode.
    public virtual void IncreaseBodyScale(bool increase)
    {
        if (isPlayer && FightState.Current.USE_SOUNDS) SoundManager.PlayFX("SOUND CLAP");
        if (FighterSwitches.Current.SNOWBALL) StepBodyScale(increase);
    }

    /// Moves the step counter and, inside 0..`maxBodyScaleSteps`, grows or shrinks to the step's eased scale.
    /// Refused while a growth tween runs. Returns whether the scale changed.
    public bool StepBodyScale(bool increase)
    {
        if (isBodyTweenActive || ragdollSettings is not { } rs) return false;
        bodyScaleStep += increase ? 1 : -1;
        if (bodyScaleStep < 0 || bodyScaleStep > rs.maxBodyScaleSteps) return false;
        float t = rs.maxBodyScaleSteps > 0 ? (float)bodyScaleStep / rs.maxBodyScaleSteps : 1f;
        float s = 1f + (rs.maxBodyScale - 1f) * Eases.Evaluate(rs.scaleEasing, t);
        ChangeBodyScale(s, rs.transformScaleDuration, rs.transformScaleEasing);
        return true;
    }

    /// The scale a growth step stands for.
    public float ScaleOfStep(int step)
    {
        var rs = ragdollSettings;
        if (rs is null || rs.maxBodyScaleSteps <= 0) return 1f;
        return 1f + (rs.maxBodyScale - 1f) * Eases.Evaluate(rs.scaleEasing, Math.Clamp((float)step / rs.maxBodyScaleSteps, 0f, 1f));
    }

    /// Applies a body scale: at once with no duration, else over the duration while the limbs, kinematic, are
    /// carried to their rest pose and the root to its new standing height.
    public void ChangeBodyScale(float bodyScale, float duration, Ease ease)
    {
        if (!_setUp || ragdollSettings is null || !(bodyScale > 0f)) return;
        foreach (var h in new[] { GrabLeft, GrabRight })
            if (h is not null && h.HoldsSomething) h.ThrowItem(Vector3.Zero, false, false);
        ResetReachPositions(true, true);
        StopGrowthTween();
        newBodyScale = bodyScale;
        // The joints are rebuilt from the new pose below (Jitter2 constraints have no projection to switch).
        var root = Root!.Transform;
        // Risen from the current scale, not from scale 1: a fighter growing step by step would otherwise be
        // thrown higher at every step.
        var target = root.Position + Vector3.UnitY * (ragdollSettings.balanceHeight * (bodyScale - currentBodyScale));

        if (duration <= 0f)
        {
            SnapLimbsToRest();
            currentBodyScale = bodyScale;
            root.LocalScale = originalBodyScale * bodyScale;
            root.Position = target;
            UpdateBodyScale(bodyScale);
            RecaptureJoints();
            return;
        }

        for (int i = 1; i < PartCount; i++) if (Ragdoll_RB[i] is { } rb) rb.IsKinematic = true;
        _limbsHeldForGrowth = true;
        isBodyTweenActive = true;
        bodyTween = Tweens.To(() => currentBodyScale, v => currentBodyScale = v, bodyScale, duration).SetEase(ease)
            .OnStart(() =>
            {
                _growthMoves.Add(root.TweenMove(target, duration).SetEase(ease));
                for (int i = 1; i < PartCount; i++)
                {
                    var t = Ragdoll_Parts[i]!.Transform;
                    _growthMoves.Add(t.TweenLocalMove(Ragdoll_LocalPosition[i], duration).SetEase(ease));
                    _growthMoves.Add(t.TweenLocalRotate(Math3D.Euler(Ragdoll_LocalRotation[i]), duration).SetEase(ease));
                }
            })
            .OnUpdate(() =>
            {
                if (!IsAlive) { StopGrowthMoves(); return; }
                root.LocalScale = originalBodyScale * currentBodyScale;
                UpdateBodyScale(currentBodyScale);
                RecaptureJoints();
            })
            .OnComplete(() =>
            {
                if (!IsAlive) { StopGrowthMoves(); return; }
                UpdateBodyScale(currentBodyScale);
                ReleaseLimbsAfterGrowth();
                isBodyTweenActive = false;
            });
    }

    /// Kills a running growth tween; limbs it held come back to the physics in their rest pose.
    protected void StopGrowthTween()
    {
        StopGrowthMoves();
        isBodyTweenActive = false;
        if (_limbsHeldForGrowth && _setUp)
        {
            Root!.Transform.LocalScale = originalBodyScale * currentBodyScale;
            UpdateBodyScale(currentBodyScale);
            ReleaseLimbsAfterGrowth();
        }
    }

    /// A destroyed fighter's growth stops with it.
    void StopGrowthMoves()
    {
        bodyTween.Kill();
        foreach (var m in _growthMoves) m.Kill();
        _growthMoves.Clear();
    }

    void ReleaseLimbsAfterGrowth()
    {
        foreach (var m in _growthMoves) m.Kill();
        _growthMoves.Clear();
        SnapLimbsToRest();
        RecaptureJoints();
        for (int i = 1; i < PartCount; i++)
        {
            if (Ragdoll_RB[i] is not { } rb) continue;
            rb.IsKinematic = false;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        _limbsHeldForGrowth = false;
    }

    /// Parts 1 to 14 back at their rest place and rotation in the root's space.
    void SnapLimbsToRest()
    {
        for (int i = 1; i < PartCount; i++)
        {
            var t = Ragdoll_Parts[i]!.Transform;
            t.LocalPosition = Ragdoll_LocalPosition[i];
            t.LocalRotation = Math3D.Euler(Ragdoll_LocalRotation[i]);
        }
    }

    /// Scale-dependent values: ray length, reach stiffness (the stored drive; a joint gets it at its next reach),
    /// turn speed and masses (a bigger fighter is lighter per part).
    public void UpdateBodyScale(float s)
    {
        if (ragdollSettings is null || !(s > 0f)) return;
        balanceHeight = ragdollSettings.balanceHeight * s;
        armReachStiffness = ragdollSettings.armReachStiffness / s;
        ReachStiffness = Drive(armReachStiffness);
        currentStepDuration = StepDuration;
        currentStepHeight = StepHeight;
        turnSpeed = ragdollSettings.turnSpeed / s;
        float cube = s * s * s;
        for (int i = 0; i < PartCount; i++)
            if (Ragdoll_RB[i] is { } rb && Ragdoll_RB_MASS[i] > 0f) rb.Mass = Ragdoll_RB_MASS[i] / cube;
    }
}
