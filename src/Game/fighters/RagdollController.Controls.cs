using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

// The steps the player's and the computer fighters' controllers share: the physics step, the punch toward a side,
// the drag of a held fighter, the reach and the club swing. What a reaching arm does with what its hand holds is
// each controller's own.
public partial class RagdollController
{
    public Vector3 armLeftRotation, armRightRotation;
    Quaternion _leftSwingBase, _rightSwingBase;

    /// The controllers' physics step: the drive ramp, then (in play, alive, not animating, not held in the growth
    /// mode) the front check, the walk cycle and, with controls, turning and getting up.
    protected void ControlledFixedStep(bool hasStarted)
    {
        if (!IsSetUp) return;
        AdvanceDriveRamp();
        if ((FighterSwitches.Current.SNOWBALL && playerGrabbed) || isAnimating || !hasStarted || isDead) return;
        CheckObjectsInFrontOfPlayer();
        Walking();
        if (!useControls) return;
        PlayerRotation();
        if (!balanced || isRagdoll)
        {
            ResetPose = true;
            ResetPlayerPose();
            PlayerGetUpJumping();
        }
    }

    /// The walk latches follow the wanted speed m: walking starts when it rises above 0 and stops when it falls to
    /// 0, with the legs' drives switched along while the body is limp.
    protected void LatchWalk(float m)
    {
        if (m == 0f && (WalkForward || (WalkBackward && moveAxisUsed)))
        {
            WalkForward = WalkBackward = isKeyDown = moveAxisUsed = false;
            if (isRagdoll) SetDrives(7, 12, DriveOff);
        }
        else if (m > 0f && !WalkForward && !moveAxisUsed)
        {
            WalkForward = isKeyDown = moveAxisUsed = true;
            WalkBackward = false;
            if (isRagdoll) SetDrives(7, 12, PoseOn);
        }
    }

    /// A punch on the side where the fighter in front stands, unless that arm is already busy.
    protected void PunchToward(bool leftSide)
    {
        if (leftSide) { if (!isLeftArmTweenActive) TriggerPunch(PUNCH_SIDE.LEFT); }
        else if (!isRightArmTweenActive) TriggerPunch(PUNCH_SIDE.RIGHT);
    }

    /// A fighter held in a hand is pulled along with it.
    protected void DragHeldFighter()
    {
        var drag = GrabLeft is { playerGrabbed: not null, bodyPart: not null } ? GrabLeft
            : GrabRight is { playerGrabbed: not null, bodyPart: not null } ? GrabRight : null;
        if (drag is null || drag.playerGrabbed!.Ragdoll_RB[0] is not { } heldRoot) return;
        var d = drag.Transform.Position - drag.bodyPart!.Position;
        d = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        heldRoot.MovePosition(heldRoot.Position + d * drag.distanceBodyPart);
    }

    /// The controllers' reach step: the torso leans by the reach axis, and each reaching arm takes its reach
    /// drives on the first frame and then the pose of what its hand holds.
    protected void ReachArms()
    {
        float a = FighterSwitches.Current.SNOWBALL ? MathF.Min(0f, -6f * (currentBodyScale - 1f)) : 0f;
        if (MouseYAxisBody is >= -0.9f and <= 0.9f) MouseYAxisBody = a / reachSensitivity;
        else MouseYAxisBody = Math.Clamp(MouseYAxisBody, -0.9f, 0.9f);
        SetTarget(1, new Quaternion(MouseYAxisBody, 0, 0, 1));

        if (reachLeft && !punchingLeft)
        {
            if (!reachLeftAxisUsed)
            {
                SetTarget(5, UpperLeftArmTarget); SetTarget(6, LowerLeftArmTarget);
                SetDrives(5, 6, ReachStiffness); SetDrive(1, CoreStiffness);
                reachLeftAxisUsed = true;
            }
            if (MouseYAxisArms is >= -1.2f and <= 1.2f) MouseYAxisArms = a / reachSensitivity;
            else MouseYAxisArms = Math.Clamp(MouseYAxisArms, -1.2f, 1.2f);
            float m = MouseYAxisArms;
            ArmWithItem(true, new Quaternion(-0.58f - m, -0.88f - m, -0.8f, 1));
        }
        else if (!reachLeft && !punchingLeft && reachLeftAxisUsed) ReleaseArm(true);

        if (reachRight && !punchingRight)
        {
            if (!reachRightAxisUsed)
            {
                SetTarget(3, UpperRightArmTarget); SetTarget(4, LowerRightArmTarget);
                SetDrives(3, 4, ReachStiffness); SetDrive(1, CoreStiffness);
                reachRightAxisUsed = true;
            }
            if (MouseYAxisArms is >= -1.2f and <= 1.2f) MouseYAxisArms += a / reachSensitivity;
            else MouseYAxisArms = Math.Clamp(MouseYAxisArms, -1.2f, 1.2f);
            float m = MouseYAxisArms;
            ArmWithItem(false, new Quaternion(0.58f - m, -0.88f - m, 0.8f, 1));
        }
        else if (!reachRight && !punchingRight && reachRightAxisUsed) ReleaseArm(false);
    }

    /// The pose of a reaching arm for what its hand holds (nothing here: the plain reach is the controllers').
    protected virtual void ArmWithItem(bool left, Quaternion reach) { }

    protected void StopSwing(bool left)
    {
        if (left) { isLeftArmTweenActive = false; armLeftRotation = Vector3.Zero; leftArmTween.Kill(); }
        else { isRightArmTweenActive = false; armRightRotation = Vector3.Zero; rightArmTween.Kill(); }
    }

    /// One swing forth and back (0.5 s each way) composed on the reach pose captured now.
    protected void StartSwing(bool left, Quaternion reach)
    {
        int upper = left ? 5 : 3;
        var from = left ? new Vector3(-90, 22, 0) : new Vector3(90, 22, 0);
        var to = left ? new Vector3(90, -45, 0) : new Vector3(-90, -45, 0);
        if (left) { _leftSwingBase = reach; armLeftRotation = from; isLeftArmTweenActive = true; }
        else { _rightSwingBase = reach; armRightRotation = from; isRightArmTweenActive = true; }
        SetTarget(upper, reach * Math3D.Euler(from));
        Tween tween = Tweens.To(() => left ? armLeftRotation : armRightRotation, v =>
            {
                if (left) armLeftRotation = v; else armRightRotation = v;
                SetTarget(upper, (left ? _leftSwingBase : _rightSwingBase) * Math3D.Euler(v));
            }, to, 0.5f).SetEase(Ease.InOutQuad).SetLoops(2, LoopType.Yoyo);
        tween.OnComplete(() =>
        {
            if (left) { armLeftRotation = Vector3.Zero; isLeftArmTweenActive = false; }
            else { armRightRotation = Vector3.Zero; isRightArmTweenActive = false; }
            SetTarget(upper, left ? _leftSwingBase : _rightSwingBase);
        });
        if (left) leftArmTween = tween; else rightArmTween = tween;
    }

    // ---------------------------------------------------------------- respawn and end
}
