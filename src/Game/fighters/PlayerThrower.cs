/*
 * Turns joystick events into a walking, fighting ragdoll. The events write moveDirection,
 * savedDirection, isTouchDown and useControls, and DoUpdate and the physics step read them to
 * move, turn and reach. Lifting the finger or a short tap, depending on TAP_RELEASE_ITEM, ends in
 * ThrowItem. When the game is over, DoUpdate takes the controls away and waits for the body to
 * land before playing the win or death animation. The last part shows feedback for growth and
 * bought upgrades.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// The player's fighter, steered by the floating joystick: walks and turns with it, reaches for what is in
/// front, punches automatically, swings held clubs, winds throwing items back and lets go when the finger lifts.
public class PlayerThrower : RagdollController, Corvane.Internal.UI.IIndicatorPlayer
{
    /// The direction arrow on the ground under the player: turned every frame while alive, shrunk away at death.
    public Corvane.Internal.UI.UIArrowPlayer? arrowPlayer;
    /// <summary>
    /// True from OnJoystickStart to OnJoystickEnd. Reaching for items depends on it, while punching
    /// does not.
    /// </summary>
    public bool isTouchDown;
    public bool LeftControl;
    /// The joystick bound to this fighter (set by <see cref="CvJoystick.InitJoystick"/>).
    public CvJoystick? joystick;
    /// Without the scene's relays (labs), the fighter drives its own steps with the game-started flag.
    public bool driveItself;
    /// The walking speed times this: the SPEED upgrade raises it (set at each start of play).
    public float walkSpeedFactor = 1f;

    protected override void OnCreated()
    {
        base.OnCreated();
        Alert_Leg_Right = Alert_Leg_Left = WalkForward = WalkBackward = StepRight = StepLeft = false;
        // Counts as if a punch had just been made, so the time since the last one starts from zero
        // at creation.
        lastPunchTimer = Time.TimeSinceLevelLoad;
    }

    protected override void OnFrame() { if (driveItself) DoUpdate(FightState.Current.GameHasStarted); }
    protected override void OnPhysicsStep() { if (driveItself) DoFixedUpdate(FightState.Current.GameHasStarted); }

    // ---------------------------------------------------------------- joystick

    public void OnJoystickStart()
    {
        // Stays on after the finger lifts, so the arms go on being steered. Respawning without a
        // position or the end of the game switches it off.
        useControls = true;
        isTouchDown = true;
        // The player gets up only on a new touch, once it has lain long enough; DoUpdate merely
        // counts the time.
        if (isRagdoll && !balanced && unconsciousTimer > maxWaitBeforeGettingUp) RestartPlayer();
    }

    public void OnJoystickMove(Vector2 deltaMove)
    {
        // After a respawn has taken the controls, moves are ignored until a new touch starts.
        if (!useControls) return;
        var v = new Vector3(deltaMove.X, 0f, deltaMove.Y);
        // Caps the input at length 1 but keeps shorter ones, so a slight push walks slowly.
        if (v.Length() > 1f) v = Vector3.Normalize(v);
        // Smooths the steering: at 60 frames per second it covers a quarter of the remaining way
        // per frame. The clamp matters for frames longer than 1/15 second, which would otherwise
        // overshoot.
        moveDirection = SlerpVector(moveDirection, v, Math.Clamp(15f * Time.DeltaTime, 0f, 1f));
        // Remembers the heading apart from the movement, since StopMoving clears only
        // moveDirection and PlayerRotation still needs a direction to face. Input too small to
        // have a direction falls back to where the body faces.
        if (moveDirection.LengthSquared() < 1e-10f) savedDirection = Root?.Transform.Forward ?? savedDirection;
        else savedDirection = moveDirection;
    }

    public void OnJoystickEnd()
    {
        isTouchDown = false;
        StopMoving();
        // With TAP_RELEASE_ITEM on, lifting the finger keeps the item and OnShortTap releases it
        // instead.
        if (!FightState.Current.TAP_RELEASE_ITEM) ThrowItem();
    }

    public void OnShortTap() { if (FightState.Current.TAP_RELEASE_ITEM) ThrowItem(); }

    public void StopMoving() => moveDirection = Vector3.Zero;

    /// Interpolates direction and length (spherical for the direction).
    public static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        // A vector of almost no length has no direction to turn from, so plain interpolation is
        // used: from zero to (1, 0, 0) at t = 0.25 gives (0.25, 0, 0).
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la; var db = b / lb;
        // Rounding can push the dot product slightly past 1, and Acos would then give NaN.
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir;
        // Nearly parallel directions have a cross product close to zero, which gives no usable
        // axis.
        if (angle < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(da, db, t));
        else
        {
            var axis = Vector3.Cross(da, db);
            // Opposite directions have no axis of their own either. Turning about the vertical
            // keeps flat joystick vectors flat.
            if (axis.LengthSquared() < 1e-10f) axis = Vector3.UnitY;
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        }
        // Length is blended apart from direction. From (1, 0, 0) to (0, 0, 0.5) at t = 0.5 the
        // direction turns 45 degrees and the length is 0.75, giving about (0.53, 0, 0.53).
        return dir * (la + (lb - la) * t);
    }

    /// Lets go of what the hands hold: throwing items after the throw-forward pose, others at once.
    public void ThrowItem()
    {
        // Running arm tweens and their flags are cleared first; doing it after the poses below
        // have started would kill those too.
        leftArmTween.Kill(); rightArmTween.Kill();
        isRightArmTweenActive = isLeftArmTweenActive = punchingRight = punchingLeft = reachLeftAxisUsed = reachRightAxisUsed = false;
        bool throwAll = FightState.Current.THROW_OBJECTS;
        if (GrabRight is { } r && r.HoldsSomething)
        {
            // A thrown item leaves in the pose's callback. A held fighter has no item to ask for a
            // style, so without THROW_OBJECTS it is simply dropped.
            if (throwAll || r.item?.attackAnimation == ATTACK_ANIMATION.THROW) PlayArmPose("ArmRightThrowForward", ThrowRightItem);
            else r.ThrowItem(Vector3.Zero, false, false);
        }
        if (GrabLeft is { } l && l.HoldsSomething)
        {
            if (throwAll || l.item?.attackAnimation == ATTACK_ANIMATION.THROW) PlayArmPose("ArmLeftThrowForward", ThrowLeftItem);
            else l.ThrowItem(Vector3.Zero, false, false);
        }
        ResetReachPositions(true, true);
        lockRotation = false;
    }

    // ---------------------------------------------------------------- frame and step

    public override void DoUpdate(bool hasStarted)
    {
        if (!IsSetUp) return;
        if ((FighterSwitches.Current.SNOWBALL && playerGrabbed) || isAnimating) return;
        var rootRb = Ragdoll_RB[0]!;
        var root = Root!.Transform;
        // At the end of the game this branch runs for a dead player as well, so that its final
        // animation is still played.
        if (endGame)
        {
            useControls = false; isKeyDown = false;
            float vy = rootRb.Velocity.Y;
            // Landed means ground or wall within balanceHeight below, or a very small upward
            // speed, or the time limit enGameTimer being passed, so a body that finds no ground
            // cannot hold up the ending. Until then the rest of the frame runs on without
            // controls.
            bool landed = Physics.Raycast(root.Position, -root.Up, balanceHeight, (1 << GroundLayerNumber) | (1 << WallsLayerNumber))
                || (vy > 0f && vy < 0.05f) || Time.TimeSinceLevelLoad > enGameTimer;
            if (landed)
            {
                // Death goes before victory: a dead player gets the death animation even in a won
                // game.
                if (!isWinningGame || isDead) PlayDeadAnimation();
                else PlayWinAnimation();
                return;
            }
        }
        else
        {
            if (isDead) return;
            // Placed before the hasStarted check, so the arrow already follows the heading before
            // play begins.
            if (arrowPlayer is not null && Alive(arrowPlayer)) arrowPlayer.UpdateDirection(this, savedDirection);
            if (!hasStarted) return;
        }

        // A hand that holds something keeps its arm raised. The joint check comes first because it
        // may change what the hand holds.
        if (Time.FrameCount % 10 == 0)
        {
            if (GrabLeft is { } gl) { gl.CheckEmptyFixedJoint(); if (gl.HoldsSomething) { reachLeft = true; reachLeftAxisUsed = false; } }
            if (GrabRight is { } gr) { gr.CheckEmptyFixedJoint(); if (gr.HoldsSomething) { reachRight = true; reachRightAxisUsed = false; } }
        }

        DragHeldFighter();

        // Must be unbroken like the opponents' count, but nothing here makes the player get up:
        // OnJoystickStart reads the value.
        if (isRagdoll && !balanced && rootRb.Velocity.LengthSquared() < 10f) unconsciousTimer += Time.DeltaTime;
        else unconsciousTimer = 0f;
        if (balanced) respawned = false;
        UpdateLocalPositions();

        if (!inAir)
        {
            bool handsEmpty = !(GrabLeft?.HoldsSomething ?? false) && !(GrabRight?.HoldsSomething ?? false);
            // Automatic punches need both hands empty and come on every second frame, an opponent
            // before the pinata.
            if (Time.FrameCount % 2 == 0 && handsEmpty)
            {
                if (opponentInFrontOfMe) PunchToward(opponentOnLeftSide);
                else if (pinataInFrontOfMe) PunchToward(pinataOnLeftSide);
            }
            PlayerMovement();
            if (isTouchDown)
            {
                var sw = FighterSwitches.Current;
                // With no item ahead, or with an opponent there, an arm is raised only to grab
                // that opponent: under THROW_OPPONENT at any size, under SNOWBALL only when grown
                // past scale 1.
                if (!itemInFrontOfMe || opponentInFrontOfMe)
                {
                    if ((sw.THROW_OPPONENT || sw.SNOWBALL) && opponentInFrontOfMe && (sw.THROW_OPPONENT || currentBodyScale > 1f))
                    { if (opponentOnLeftSide) reachLeft = true; else reachRight = true; }
                }
                else if (!respawned)
                {
                    // An arm in a tween is left alone, so that a throw or swing under way is not
                    // turned into a reach.
                    if (!isLeftArmTweenActive) reachLeft = true;
                    if (!isRightArmTweenActive) reachRight = true;
                }
            }
        }
        if (canPunch) PlayerPunch();
        if (useControls) PlayerReach();

        if (balanced && useStepPrediction) { StepPrediction(); CenterOfMass(); }
        else if (!useStepPrediction) ResetWalkCycle();
        GroundCheck();
        CenterOfMass();
    }

    public override void DoFixedUpdate(bool hasStarted) => ControlledFixedStep(hasStarted);

    public override void PlayerPunch() => BasePlayerPunch();

    public override void PlayerMovement()
    {
        // Once the finger is off, the walk latch is released so that the legs don't go on
        // stepping.
        if (!isTouchDown && WalkForward && moveAxisUsed) { WalkForward = false; isKeyDown = false; moveAxisUsed = false; }
        var rootRb = Ragdoll_RB[0]!;
        if (balanced)
        {
            float m = moveDirection.Length();
            currentStepDuration = Map(m * StepDuration, 0f, StepDuration, 2f * StepDuration, StepDuration);
            currentStepHeight = Map(m * StepHeight, 0f, StepHeight, 0.2f * StepHeight, StepHeight);
            // Starts at zero and is written to the body even without input, so the player stops at
            // once instead of sliding on.
            var v = Vector3.Zero;
            if (m > 0f)
            {
                var n = groundNormal;
                v = (n.LengthSquared() < float.Epsilon ? moveDirection : moveDirection - Vector3.Dot(moveDirection, Vector3.Normalize(n)) * Vector3.Normalize(n)) * (moveSpeed * walkSpeedFactor);
            }
            var knock = bodyPunchForce;
            // After the end of the game the body may only move vertically. The stripped force is
            // stored back, so its sideways part does not return on the next frame.
            if (endGame) { v.X = v.Z = 0f; knock.X = knock.Z = 0f; bodyPunchForce = knock; }
            rootRb.Velocity = v + knock;
            LatchWalk(m);
        }
        else
        {
            // Off balance, a punch moves the body only if a held item permits it.
            if (bodyPunchForce != Vector3.Zero && (GrabLeft?.item?.canChangePlayerVelocityInAir == true || GrabRight?.item?.canChangePlayerVelocityInAir == true))
                rootRb.Velocity += bodyPunchForce;
            DeactivateRagdoll();
        }
    }

    public override void PlayerRotation()
    {
        // Uses the remembered heading, so the turn is finished even after the finger lifts. With
        // no heading at all nothing turns, not even towards a locked item's aim.
        float s = savedDirection.Length();
        var d = savedDirection;
        if (lockRotation && lockItem is not null && lockItem.IsAlive && lockItem.GetTargetRotation() is { } aim) d = aim;
        if (s == 0f || d.LengthSquared() < 1e-10f) return;
        var look = Math3D.LookRotation(new Vector3(-d.X, d.Y, d.Z), Vector3.UnitY);
        SetTarget(0, Quaternion.Lerp(GetTarget(0), look, Math.Clamp(turnSpeed * 60f * Time.FixedDeltaTime, 0f, 1f)));
    }

    public override void PlayerGetUpJumping()
    {
        jumpAxisUsed = false;
        base.PlayerGetUpJumping();
    }

    // ---------------------------------------------------------------- reach and swing

    public override void PlayerReach() => ReachArms();

    protected override void ArmWithItem(bool left, Quaternion reach)
    {
        var hand = left ? GrabLeft : GrabRight;
        int upper = left ? 5 : 3;
        // Unlike the computer fighter's version, a held fighter counts as something held and goes
        // through the styles below.
        if (hand is null || !hand.HoldsSomething)
        {
            StopSwing(left);
            SetTarget(upper, reach);
            return;
        }
        var style = hand.item?.attackAnimation ?? ATTACK_ANIMATION.KNOCK;
        // With THROW_OBJECTS on and no opponent ahead, any item is wound back for throwing, unless
        // a pinata is there to be hit in the item's own style.
        if (FightState.Current.THROW_OBJECTS && !opponentInFrontOfMe) style = pinataInFrontOfMe ? style : ATTACK_ANIMATION.THROW;
        bool armBusy = left ? isLeftArmTweenActive : isRightArmTweenActive;
        string back = left ? "ArmLeftThrowBack" : "ArmRightThrowBack";
        if (FighterSwitches.Current.THROW_OPPONENT && hand.playerGrabbed is not null) { if (!armBusy) PlayArmPose(back); }
        else if (style == ATTACK_ANIMATION.THROW) { if (!armBusy) PlayArmPose(back); }
        else if (style == ATTACK_ANIMATION.AIM) { if (left) armLeftRotation = Vector3.Zero; else armRightRotation = Vector3.Zero; SetTarget(upper, reach); }
        else if (style == ATTACK_ANIMATION.KNOCK && !armBusy)
        {
            // The swing needs a target ahead. Without one the stored arm rotation is cleared and
            // the arm follows the reach.
            if (opponentInFrontOfMe || pinataInFrontOfMe) StartSwing(left, reach);
            else { if (left) armLeftRotation = Vector3.Zero; else armRightRotation = Vector3.Zero; SetTarget(upper, reach); }
        }
    }

    public override void Respawn(Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null, float upDistance = 0f, float damage = 0f)
    {
        // Without a position the touch is ended as well, so the player has to press the joystick
        // again. With one given, the controls stay and only movement, lock and arm tweens are
        // reset.
        if (position is null)
        {
            useControls = false; isTouchDown = false; moveDirection = Vector3.Zero;
            ResetReachPositions(true, true);
        }
        moveDirection = Vector3.Zero;
        lockRotation = false;
        leftArmTween.Kill(); rightArmTween.Kill();
        isRightArmTweenActive = isLeftArmTweenActive = punchingRight = punchingLeft = reachLeftAxisUsed = reachRightAxisUsed = false;
        base.Respawn(position, rotation, scale, upDistance, damage);
        // Asked after the base respawn, so it goes by the state that call leaves behind.
        if (isDead && arrowPlayer is not null && Alive(arrowPlayer)) arrowPlayer.Transform.TweenScale(0f, 0.25f);
    }

    /// The first joint's object: where the off-screen markers measure directions from.
    public System.Numerics.Vector3? FirstJointPosition => Ragdoll_CJoints[0] is { } j && Alive(j) ? j.Transform.Position : null;

    public override void StopPlayer(bool win) => base.StopPlayer(win);

    /// The player's outline is a third wider than the opponents'.
    public override void PlayerSetup(PlayerColor? playerColor, Quaternion? rotation = null, bool isPlayer = false, float health = 100f, float bodyScale = 1f)
    {
        // Set before the base set-up so that it is in place while that runs.
        outlineScaleFactor = 1.35f;
        if (playerColor is not null) _playerColor = playerColor;
        base.PlayerSetup(playerColor, rotation, isPlayer, health, bodyScale);
    }

    /// A growth step, then the long congratulation "SIZE UP!".
    public override void IncreaseBodyScale(bool increase)
    {
        base.IncreaseBodyScale(increase);
        ShowSizeUp();
    }

    /// "SIZE UP!" in the interface's long congratulation, or, without an interface (labs, dev), popping in the
    /// world above the fighter.
    public void ShowSizeUp()
    {
        var text = Corvane.Internal.CvLocalizationManager.Translate("SIZE UP!");
        // With an interface the message goes there and no world text is made.
        if (Corvane.Internal.IMenuManager.instance is not null) { Corvane.Internal.IMenuManager.DOCongratsLONG(text); return; }
        if (Head is null || SceneObject.Scene is not { } scene) return;
        var o = scene.Create("Size up text");
        // The height grows with the body, so the text clears a larger head: at scale 1.5 it starts
        // 1.8 units above.
        o.Transform.Position = Head.Transform.Position + Vector3.UnitY * (1.2f * currentBodyScale);
        var w = o.AddComponent<Corvane.Engine.Rendering.WorldText>();
        w.Text = text;
        w.Size = 0.9f;
        w.Color = new Corvane.Engine.Color(1f, 0.85f, 0.2f);
        o.Transform.LocalScale = new Vector3(0.2f);
        var pop = Tweens.Sequence();
        pop.Append(o.Transform.TweenScale(1.25f, 0.2f).SetEase(Ease.OutBack));
        // The rise starts together with the growth and lasts 1.5 seconds. The fade begins at 1.2
        // and takes 0.3, so both end together and the object is then destroyed.
        pop.Join(o.Transform.TweenMove(o.Transform.Position + Vector3.UnitY * 1.5f, 1.5f).SetEase(Ease.OutQuad));
        pop.Insert(1.2f, Tweens.To(() => w.Alpha, a => w.Alpha = a, 0f, 0.3f));
        pop.OnComplete(() => SceneObject.Destroy(o));
    }

    /// A bought upgrade: a happy face, particles at the feet (force ones for force and speed, coins for offline
    /// earnings) and the arms raised.
    public void OnUpgradeCompetence(string competenceName)
    {
        if (!IsSetUp || isDead) return;
        if (GetComponentInChildren<FaceExpression>(true) is { } face) face.ONFaceEvent(FACES.HAPPY);
        // Looks for words within the name, ignoring case, so "Offline Earnings" gives coins. A
        // null or unknown name gives no particles, but the face and the raised arms still play.
        string n = (competenceName ?? "").ToLowerInvariant();
        var (template, c) = n.Contains("force") || n.Contains("speed") ? (UpgradeParticles.Force, 3f)
            : n.Contains("offline") ? (UpgradeParticles.Coin, 10f) : (null, 0f);
        if (template is not null && SceneObject.Scene is not null)
        {
            var feet = GetComponentInChildren<FeetContact>(true);
            var at = Transform.Position;
            // Takes the height of the feet where they can be found, else the fighter's own.
            at.Y = feet is not null ? feet.Transform.Position.Y : at.Y;
            var burst = SceneObject.Instantiate(template, null, false);
            // The lift depends on the kind: 0.147 times 3 is about 0.44 units for force and speed,
            // times 10 is 1.47 for coins.
            burst.Transform.Position = at + Vector3.UnitY * (0.147f * c);
            burst.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            burst.Transform.LocalScale = new Vector3(0.8f * 3f);
            // Switched on last, when place, turn and size are already set.
            burst.SetActive(true);
        }
        PlayAnimation("ArmsUp");
    }

    protected override void OnDeactivated() { leftArmTween.Kill(); rightArmTween.Kill(); }
    protected override void OnDestroyed()
    {
        leftArmTween.Kill(); rightArmTween.Kill();
        // Parts the joystick from this fighter, so that it does not go on steering a destroyed
        // object.
        joystick?.Unbind(this);
    }
}
