using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

// Balance, walking and landing.
public partial class RagdollController
{
    public const string SlopeTag = "Slope";

    /// Probes for ground along the root's own down direction and switches between standing and limp.
    public virtual void GroundCheck()
    {
        isGroundSlope = false;
        var root = Root!.Transform;
        if (Physics.Raycast(root.Position, -root.Up, out var hit, balanceHeight, 1 << groundLayer))
        {
            if (hit.SceneObject?.Tag == SlopeTag) isGroundSlope = true;
            groundNormal = hit.Normal;
            if (!inAir && !jumping && !reachLeftAxisUsed && !reachRightAxisUsed && !balanced
                && Ragdoll_RB[0]!.Velocity.Length() < 1f && autoGetUpWhenPossible)
                balanced = true;
        }
        else
        {
            groundNormal = Vector3.UnitY;
            balanced = false;
        }

        if (balanced && isRagdoll) DeactivateRagdoll();
        else if (!balanced && !isRagdoll) ActivateRagdoll();
    }

    /// Mass-weighted mean of parts 0–12 (hands left out); the marker follows it.
    public virtual void CenterOfMass()
    {
        Vector3 sum = Vector3.Zero;
        float mass = 0f;
        for (int i = 0; i <= 12; i++)
        {
            var rb = Ragdoll_RB[i];
            if (rb is null) continue;
            sum += rb.Transform.Position * rb.Mass;
            mass += rb.Mass;
        }
        if (mass <= 0f) return;
        CenterOfMassPoint = sum / mass;
        if (COMP is not null) COMP.Position = CenterOfMassPoint;
    }

    /// Starts a walk when the centre of mass is ahead of (or behind) both feet.
    public virtual void StepPrediction()
    {
        if (!WalkForward && !WalkBackward) ResetWalkCycle();
        float c = localCOMPPos.Z, r = localPart11Pos.Z, l = localPart12Pos.Z;
        if (c < r && c < l) WalkBackward = true;
        else if (!isKeyDown) WalkBackward = false;
        if (c > r && c > l) WalkForward = true;
        else if (!isKeyDown) WalkForward = false;
    }

    /// Clears the step state when no walk is under way.
    public virtual void ResetWalkCycle()
    {
        if (WalkForward || WalkBackward) return;
        Step_R_timer = 0f;
        Step_L_timer = 0f;
        StepRight = false;
        StepLeft = false;
        Alert_Leg_Right = false;
        Alert_Leg_Left = false;
    }

    /// The walk cycle, once per physics step: alternating leg raises with the feet pushed down.
    public virtual void Walking()
    {
        if (inAir) return;
        float h = currentStepHeight, dt = Time.FixedDeltaTime;
        float r = localPart11Pos.Z, l = localPart12Pos.Z;

        if (WalkForward)
        {
            if (r < l && !StepLeft && !Alert_Leg_Right) StartStep(right: true);
            if (r > l && !StepRight && !Alert_Leg_Left) StartStep(right: false);
        }
        if (WalkBackward)
        {
            if (r > l && !StepLeft && !Alert_Leg_Right) StartStep(right: true);
            if (r < l && !StepRight && !Alert_Leg_Left) StartStep(right: false);
        }

        const int urLeg = 7, lrLeg = 8, ulLeg = 9, llLeg = 10, rFoot = 11, lFoot = 12;
        if (StepRight)
        {
            Step_R_timer += dt;
            PushFootDown(rFoot, dt);
            RaiseStep(urLeg, lrLeg, ulLeg, h);
            if (Step_R_timer > currentStepDuration)
            {
                Step_R_timer = 0f;
                StepRight = false;
                if (WalkForward || WalkBackward) StepLeft = true;
            }
        }
        else
        {
            SetTarget(urLeg, Math3D.Lerp(GetTarget(urLeg), UpperRightLegTarget, 8f * dt));
            SetTarget(lrLeg, Math3D.Lerp(GetTarget(lrLeg), LowerRightLegTarget, 17f * dt));
            PushFootDown(rFoot, dt);
            PushFootDown(lFoot, dt);
        }

        if (StepLeft)
        {
            Step_L_timer += dt;
            PushFootDown(lFoot, dt);
            RaiseStep(ulLeg, llLeg, urLeg, h);
            if (Step_L_timer > currentStepDuration)
            {
                Step_L_timer = 0f;
                StepLeft = false;
                if (WalkForward || WalkBackward) StepRight = true;
            }
        }
        else
        {
            SetTarget(ulLeg, Math3D.Lerp(GetTarget(ulLeg), UpperLeftLegTarget, 7f * dt));
            SetTarget(llLeg, Math3D.Lerp(GetTarget(llLeg), LowerLeftLegTarget, 18f * dt));
            PushFootDown(rFoot, dt);
            PushFootDown(lFoot, dt);
        }
    }

    void StartStep(bool right)
    {
        if (right) StepRight = true; else StepLeft = true;
        Alert_Leg_Right = true;
        Alert_Leg_Left = true;
    }

    /// Raises the stepping thigh, bends its shin and leans the other thigh back (forward and backward sets add up).
    void RaiseStep(int upper, int lower, int otherUpper, float h)
    {
        if (WalkForward)
        {
            RaiseTarget(upper, 0.09f * h);
            RaiseTarget(lower, -0.09f * h * 2f);
            RaiseTarget(otherUpper, -0.12f * h * 0.5f);
        }
        if (WalkBackward)
        {
            RaiseTarget(lower, -0.07f * h * 2f);
            RaiseTarget(otherUpper, 0.02f * h * 0.5f);
        }
    }

    void PushFootDown(int foot, float dt) =>
        Ragdoll_RB[foot]?.AddForce(-Vector3.UnitY * FeetMountForce * dt, ForceMode.Impulse);

    /// A foot touched the ground after a jump.
    public virtual void PlayerLanded()
    {
        if (!inAir || isJumping || jumping) return;
        inAir = false;
        ResetPose = true;
    }

    /// The facing for items: the last direction moved, or the root's forward.
    public Vector3 GetPlayerDirection()
    {
        if (savedDirection.LengthSquared() < 1e-10f && Root is not null) return Root.Transform.Forward;
        return savedDirection;
    }

    public Vector3 GetGroundNormal() => groundNormal == Vector3.Zero ? Vector3.UnitY : groundNormal;
}
