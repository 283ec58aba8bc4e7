/*
 * Drives a rag-doll fighter's arms, blows, grabs, health, death and respawn, and converts colours
 * to and from hue, saturation and value. A punch passes through TriggerPunch, BasePlayerPunch,
 * Strike and CheckPunch, whose hits reach ReceiveDamage on the other fighter. From there
 * UpdateHealth changes the health value, whose callback OnDie starts the coin routine and the dead
 * events. The stages share per-arm flags and tween handles, and they pose the body by joint index:
 * 1 is the body, 3 and 4 the right arm, 5 and 6 the left. Set-up has to come first, since reaching
 * resets, strikes and respawns return at once while _setUp is false.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz;

/// Which arm a punch request asks for.
public enum PUNCH_SIDE { NONE = 0, LEFT = 1, RIGHT = 2, BOTH = 3 }

// Reach, punch, grab and throw; health, damage, death and respawn.
public partial class RagdollController
{
    public const int ItemLayer = 15, PinataLayer = 22, WallsLayerNumber = 16;

    // ---- hands, trigger and arms
    public HandContact? GrabRight, GrabLeft;
    public PlayerTrigger? playerTrigger;
    /// <summary>
    /// Pending requests: TriggerPunch sets them and BasePlayerPunch clears them when it starts the
    /// wind-up. A request made while its arm is still busy stays set and starts once the arm is
    /// free.
    /// </summary>
    public bool punchToTheLeft, punchToTheRight;
    public float lastPunchTimer, waitBeforeNextPunch = 0.5f;
    public Vector3 punchPosition;
    public TweenHandle leftArmTween, rightArmTween;
    /// <summary>
    /// True from the start of the wind-up until EndStrike, so it outlasts punchingLeft and
    /// punchingRight, which a hit clears early. It keeps a new punch from starting on an arm whose
    /// tween is still running.
    /// </summary>
    public bool isLeftArmTweenActive, isRightArmTweenActive;
    public Item? lockItem;
    /// <summary>
    /// Has as many places as the query buffer s_front, because CheckObjectsInFrontOfPlayer copies
    /// results over by index. Enlarging the buffer without this array would overrun it.
    /// </summary>
    public Collider?[] objectColliders = new Collider?[5];
    public Vector3 boxSize = Vector3.One;
    public bool itemInFrontOfMe, playerInFrontOfMe, opponentInFrontOfMe, pinataInFrontOfMe;
    public bool itemOnLeftSide, playerOnLeftSide, opponentOnLeftSide, pinataOnLeftSide;

    // ---- health and respawn
    public HealthIO? _health;
    public TweenHandle bodyPunchForceTweener;
    public float forceSpawnCoinsTimer;
    public float sphereCastRadius = 1f;
    /// <summary>
    /// Default, ground and wall layers. FindGround needs the non-ground ones too, so that it can
    /// tell a spot covered by something else from open ground.
    /// </summary>
    public int respawnLayerMask = (1 << 0) | (1 << GroundLayerNumber) | (1 << WallsLayerNumber);
    public RaycastHit hit;
    public Vector3 gizmosRespawn;
    /// Level time of the last respawn: a fighter that never balances again may respawn 2 s later.
    public float respawnTime = float.NegativeInfinity;
    public const float RespawnGuardSeconds = 2f;

    /// Masses a grab replaced, restored when the grabbed fighter is let go.
    float[]? _massesBeforeGrab;

    static float LevelTime => Time.TimeSinceLevelLoad;

    /// Hands and trigger from the skin's reference holder, and the trigger's box for the front check.
    void SetUpFight()
    {
        if (_RagdollRootHelper is { } h)
        {
            // A hand or trigger already assigned is kept; the holder fills just the empty ones.
            GrabRight ??= h.GrabRight;
            GrabLeft ??= h.GrabLeft;
            playerTrigger ??= h.playerTrigger;
        }
        if (playerTrigger?.boxCollider is { } box)
        {
            boxSize = box.Size;
            // What the others' front checks look for: the player's trigger layer or the opponents'.
            box.SceneObject.Layer = isPlayer ? PlayerTrigger.PlayerTriggerLayer : PlayerTrigger.OpponentTriggerLayer;
        }
        foreach (var hand in new[] { GrabRight, GrabLeft }) hand?.Bind();
        // Starts the cooldown at set-up, so the first punch is refused until waitBeforeNextPunch,
        // 0.5 s by default, has passed.
        lastPunchTimer = LevelTime;
        _health ??= null;
    }

    // ---------------------------------------------------------------- reach

    public virtual void ResetReachPositions(bool left, bool right)
    {
        // Puts the chosen arm and the body back to their stored targets with the pose drives on.
        // The reach...AxisUsed flags stay as they are, so the next BaseReach still sees an arm
        // that was reaching and passes it through ReleaseArm.
        if (!_setUp) return;
        if (left)
        {
            reachLeft = false;
            SetTarget(1, BodyTarget); SetTarget(5, UpperLeftArmTarget); SetTarget(6, LowerLeftArmTarget);
            SetDrives(5, 6, PoseOn); SetDrive(1, PoseOn);
        }
        if (right)
        {
            reachRight = false;
            SetTarget(1, BodyTarget); SetTarget(3, UpperRightArmTarget); SetTarget(4, LowerRightArmTarget);
            SetDrives(3, 4, PoseOn); SetDrive(1, PoseOn);
        }
    }

    /// The arms' reach amount: grows by the input and stays within ±1.2.
    protected float ArmAmount(float input)
    {
        // The range is tested before the step is added, so one step can carry the amount past the
        // limit, and the next call then clamps it and drops its own input. With steps of 0.05,
        // 1.19 becomes 1.24 and then 1.2.
        if (MouseYAxisArms is >= -1.2f and <= 1.2f) MouseYAxisArms += input / reachSensitivity;
        else MouseYAxisArms = Math.Clamp(MouseYAxisArms, -1.2f, 1.2f);
        return MouseYAxisArms;
    }

    /// Base reach: stiff arms held forward while `reachLeft` / `reachRight` are set.
    protected void BaseReach()
    {
        // In snowball mode a body larger than 1 leans further on each call, up to the clamp at
        // 0.9: scale 1.5 gives -3, divided by reachSensitivity. At scale 1 or below the step is 0
        // and the lean stays as it was.
        float a = FighterSwitches.Current.SNOWBALL ? MathF.Min(0f, (currentBodyScale - 1f) * -6f) : 0f;
        if (MouseYAxisBody is >= -0.9f and <= 0.9f) MouseYAxisBody += a / reachSensitivity;
        else MouseYAxisBody = Math.Clamp(MouseYAxisBody, -0.9f, 0.9f);
        SetTarget(1, new Quaternion(MouseYAxisBody, 0, 0, 1));
        // A punching arm is left alone here, because Strike has set its targets and this would
        // overwrite them.
        if (reachLeft && !punchingLeft)
        {
            float m = ArmAmount(0f);
            // Drives are stiffened once, on the first call of a reach. The flag also records that
            // a release is owed, which the else branch below settles when reachLeft goes false.
            if (!reachLeftAxisUsed) { SetDrives(5, 6, ReachStiffness); SetDrive(1, CoreStiffness); reachLeftAxisUsed = true; }
            SetTarget(5, new Quaternion(-0.58f - m, -0.88f - m, -0.8f, 1));
        }
        else if (!reachLeft && !punchingLeft && reachLeftAxisUsed) ReleaseArm(true);
        if (reachRight && !punchingRight)
        {
            float m = ArmAmount(0f);
            if (!reachRightAxisUsed) { SetDrives(3, 4, ReachStiffness); SetDrive(1, CoreStiffness); reachRightAxisUsed = true; }
            SetTarget(3, new Quaternion(m + 0.58f, -0.88f - m, 0.8f, 1));
        }
        else if (!reachRight && !punchingRight && reachRightAxisUsed) ReleaseArm(false);
    }

    protected void ReleaseArm(bool left)
    {
        // A balanced fighter gets its pose drives back. One that has lost its balance gets a limp
        // arm instead, and its body drive is left untouched.
        if (balanced) { if (left) SetDrives(5, 6, PoseOn); else SetDrives(3, 4, PoseOn); SetDrive(1, PoseOn); }
        else if (left) SetDrives(5, 6, DriveOff); else SetDrives(3, 4, DriveOff);
        ResetPose = true;
        if (left) reachLeftAxisUsed = false; else reachRightAxisUsed = false;
    }

    // ---------------------------------------------------------------- punch

    /// A punch request; honoured once per 0.4–0.8 s of level time.
    public virtual void TriggerPunch(PUNCH_SIDE side)
    {
        float now = LevelTime;
        // A request that comes too early is dropped rather than queued; the caller has to ask
        // again.
        if (!(now - lastPunchTimer > waitBeforeNextPunch)) return;
        // The cooldown restarts before an arm is chosen, so a request that finds both arms
        // punching sets no flag and still uses up the wait.
        lastPunchTimer = now;
        waitBeforeNextPunch = 0.4f + CvRandom.RandomRange(0f, 0.4f);
        switch (side)
        {
            case PUNCH_SIDE.LEFT:
                // The asked-for arm is preferred and the other stands in while it is striking.
                // RIGHT mirrors this.
                if (!punchingLeft) punchToTheLeft = true; else if (!punchingRight) punchToTheRight = true;
                break;
            case PUNCH_SIDE.RIGHT:
                if (!punchingRight) punchToTheRight = true; else if (!punchingLeft) punchToTheLeft = true;
                break;
            default:
                // NONE and BOTH end up here, and both ask for a single arm. A draw of 0 picks the
                // right arm if it is free; otherwise the left is taken if it is free.
                if (!punchingRight && CvRandom.RandomRange(0, 2) == 0) punchToTheRight = true;
                else if (!punchingLeft) punchToTheLeft = true;
                break;
        }
    }

    /// Starts the wind-up of a requested punch on each free arm; the strike follows 0.25 s later.
    protected void BasePlayerPunch()
    {
        if (!_setUp) return;
        // Both flags are needed: punchingRight covers the strike up to a hit, while
        // isRightArmTweenActive also covers the wind-up and the rest of the strike after a hit.
        if (!punchingRight && punchToTheRight && !isRightArmTweenActive)
        {
            punchToTheRight = false;
            // Must come before the targets below: it writes joints 1, 3 and 4 itself and would
            // undo the wind-up pose. It also ends a reach by this arm, which would otherwise keep
            // setting joint 3.
            ResetReachPositions(false, true);
            SetTarget(1, new Quaternion(-0.15f, -0.15f, 0, 1));
            SetTarget(3, new Quaternion(-0.62f, -0.51f, 0.02f, 1));
            SetTarget(4, new Quaternion(1.31f, 0.5f, -0.5f, 1));
            isRightArmTweenActive = true;
            rightArmTween.Kill();
            rightArmTween = Tweens.DelayedCall(0.25f, _punchRightCall ??= PunchRight, true);
        }
        if (!punchingLeft && punchToTheLeft && !isLeftArmTweenActive)
        {
            punchToTheLeft = false;
            ResetReachPositions(true, false);
            SetTarget(1, new Quaternion(-0.15f, 0.15f, 0, 1));
            SetTarget(5, new Quaternion(0.62f, -0.51f, 0.02f, 1));
            SetTarget(6, new Quaternion(-1.31f, 0.5f, 0.5f, 1));
            isLeftArmTweenActive = true;
            leftArmTween.Kill();
            leftArmTween = Tweens.DelayedCall(0.25f, _punchLeftCall ??= PunchLeft, true);
        }
    }

    // Delegates made once per fighter: a crowd punches many times a second.
    // (A clone starts without them: its delegates would call the original.)
    Action? _punchRightCall, _punchLeftCall;
    /// <summary>
    /// A StrikeTween's callbacks are bound to the fighter it was built for, so it must not be
    /// shared between fighters.
    /// </summary>
    [NonSerialized] StrikeTween? _strikeLeft, _strikeRight;

    /// A strike's 0.3 s progress and its callbacks, kept per arm so a strike starts without allocating.
    sealed class StrikeTween
    {
        public float t;
        public readonly Func<float> Get;
        public readonly Action<float> Set;
        public readonly Action Update, Complete;

        public StrikeTween(RagdollController f, bool left)
        {
            Get = () => t;
            Set = v => t = v;
            // Tests for hits on even frames, which halves the number of physics queries. Once a
            // hit has cleared the arm's punching flag, CheckPunch returns before its query for the
            // rest of the strike.
            Update = () => { if (Time.FrameCount % 2 == 0) f.CheckPunch(left); };
            Complete = () => f.EndStrike(left);
        }
    }

    public virtual void PunchRight() => Strike(false);
    public virtual void PunchLeft() => Strike(true);

    void Strike(bool left)
    {
        // The fighter may have died during the 0.25 s wind-up, in which case the delayed call must
        // not start a strike.
        if (!_setUp || !IsAlive) return;
        if (left)
        {
            punchingLeft = true;
            SetTarget(1, new Quaternion(-0.15f, -0.15f, 0, 1));
            SetTarget(5, new Quaternion(-0.74f, -0.04f, 0, 1));
            SetTarget(6, new Quaternion(-0.2f, 0, 0, 1));
        }
        else
        {
            punchingRight = true;
            SetTarget(1, new Quaternion(-0.15f, 0.15f, 0, 1));
            SetTarget(3, new Quaternion(0.74f, 0.04f, 0, 1));
            SetTarget(4, new Quaternion(0.2f, 0, 0, 1));
        }
        var f = Root!.Transform.Forward;
        var hand = left ? LeftHand : RightHand;
        // Snowball mode is tested first, so a boss gets an impulse there, divided by body scale:
        // scale 2 halves it. Outside that mode a boss strikes without any impulse and relies on
        // the arm pose alone.
        Vector3 impulse = FighterSwitches.Current.SNOWBALL ? f * punchForce / currentBodyScale : isBossFight ? Vector3.Zero : f * punchForce;
        if (impulse != Vector3.Zero)
        {
            hand?.AddForce(impulse, ForceMode.Impulse);
            // The body gets the same impulse as the hand, so the fighter lunges along with its
            // fist.
            Ragdoll_RB[1]?.AddForce(impulse, ForceMode.Impulse);
        }
        var handle = left ? leftArmTween : rightArmTween;
        handle.Kill();
        var strike = left ? _strikeLeft ??= new StrikeTween(this, true) : _strikeRight ??= new StrikeTween(this, false);
        // The object is reused, and the previous strike may have left t at 1. Without the reset
        // the tween would have no distance to cover.
        strike.t = 0f;
        var tween = Tweens.To(strike.Get, strike.Set, 1f, 0.3f).SetUpdate(true).SetEase(Ease.Linear)
            .OnUpdate(strike.Update)
            .OnComplete(strike.Complete);
        if (left) { leftArmTween = tween; isLeftArmTweenActive = true; }
        else { rightArmTween = tween; isRightArmTweenActive = true; }
    }

    /// <summary>
    /// Runs when the 0.3 s tween completes, whether or not the strike hit. Killing the tween skips
    /// it, so code that does so must clear the arm's flags itself, as Respawn does.
    /// </summary>
    void EndStrike(bool left)
    {
        if (left)
        {
            punchingLeft = false;
            SetTarget(5, UpperLeftArmTarget); SetTarget(6, LowerLeftArmTarget);
            isLeftArmTweenActive = false;
        }
        else
        {
            punchingRight = false;
            SetTarget(3, UpperRightArmTarget); SetTarget(4, LowerRightArmTarget);
            isRightArmTweenActive = false;
        }
    }

    /// <summary>
    /// One buffer shared by every fighter. CheckPunch empties it before it deals any damage, so
    /// code reached from ReceiveDamage may run another query without spoiling the results.
    /// Colliders beyond 64 are not seen.
    /// </summary>
    static readonly Collider[] s_punchHits = new Collider[64];
    readonly List<RagdollController> _punched = new();
    /// <summary>
    /// Holds this fighter itself, so a list shared with another fighter would credit the wrong
    /// attacker.
    /// </summary>
    [NonSerialized] List<RagdollController>? _asAttackers;

    /// This fighter as the one attacker of a blow: made once, since the damage entry only reads the list.
    internal List<RagdollController> AsAttackers => _asAttackers ??= new List<RagdollController>(1) { this };

    /// The strike's hit test: fighters in the sphere at the punching hand and in front of this one, each once.
    public virtual void CheckPunch(bool leftPunch)
    {
        if (!_setUp) return;
        bool boss = !isPlayer && isBossFight;
        // A boss that is not the player has twice the hit radius and five times the force. At body
        // scale 1 the radius is 1.5 instead of 0.75 and the force 10 instead of 2.
        float a = boss ? 2f : 1f, b = boss ? 5f : 1f;
        if (leftPunch ? !punchingLeft : !punchingRight) return;
        var hand = leftPunch ? LeftHand : RightHand;
        if (hand is null) return;
        punchPosition = hand.Transform.Position;
        int mask = (1 << PlayerLayer) | (1 << OpponentLayer) | (1 << ItemLayer) | (1 << PinataLayer);
        int n = Physics.OverlapSphereNonAlloc(punchPosition, currentBodyScale * 0.75f * a, s_punchHits, mask);
        _punched.Clear();
        var myRoot = Root!.Transform;
        for (int i = 0; i < n; i++)
        {
            var c = s_punchHits[i];
            // The static buffer must not keep references to colliders after the query.
            s_punchHits[i] = null!;
            if (c?.SceneObject is not { } o || o.Layer is not (PlayerLayer or OpponentLayer)) continue;
            // The collider may belong to a limb, so the fighter is looked up among the parents.
            // Several limbs of one fighter can be in the sphere, and the Contains test keeps it to
            // one blow.
            var x = o.GetComponentInParent<RagdollController>(true);
            if (x is null || x == this || _punched.Contains(x) || x.Root is null) continue;
            var d = x.Root.Transform.Position - myRoot.Position;
            // Two roots at the same point give no direction, and normalising a zero vector would
            // yield NaN.
            if (d.LengthSquared() < 1e-10f) continue;
            // A dot product above 0.1 accepts targets up to about 84° off the forward direction,
            // so one standing exactly at the side, with dot 0, is missed.
            if (Vector3.Dot(Vector3.Normalize(d), myRoot.Forward) > 0.1f) _punched.Add(x);
        }
        // The first check that hits someone ends the hitting part of the strike. Otherwise later
        // frames of the same 0.3 s would damage the same fighters again. The arm's tween runs on
        // and EndStrike restores the pose.
        if (_punched.Count > 0) { if (leftPunch) punchingLeft = false; else punchingRight = false; }
        var attackers = AsAttackers;
        if (FighterSwitches.Current.SNOWBALL)
        {
            // Damage grows with the attacker here: scale 2 deals 20 where the normal path deals
            // 10. This path returns before the punch sound.
            foreach (var x in _punched)
                x.ReceiveDamage(punchPosition, myRoot.Forward, currentBodyScale * 10f, b * currentBodyScale * 2f, attackers, false, null);
            return;
        }
        if (FightState.Current.USE_SOUNDS && isPlayer) SoundManager.PlayFX("SOUND PUNCH");
        foreach (var x in _punched)
            x.ReceiveDamage(punchPosition, myRoot.Forward, 10f, b * currentBodyScale * 2f, attackers, false, null);
    }

    // ---------------------------------------------------------------- grab and throw

    /// This fighter is grabbed: limp, light (a tenth of the grabber's part masses) until it is let go.
    public virtual void GrabPlayer(RagdollController grabber, bool left)
    {
        // The grabbed fighter empties its own hands first, so it does not carry items or another
        // fighter along.
        foreach (var h in new[] { GrabLeft, GrabRight })
            if (h is not null && h.HoldsSomething) h.ThrowItem(Vector3.Zero, false, false);
        playerGrabbed = true;
        ActivateRagdoll();
        _massesBeforeGrab ??= new float[PartCount];
        for (int i = 0; i < PartCount; i++)
        {
            // Parts missing on either fighter are skipped and keep 0 in the array, which
            // ThrowPlayer reads as nothing to restore. A grabber's part of mass 10 makes the
            // matching part here weigh 1.
            if (Ragdoll_RB[i] is not { } rb || grabber.Ragdoll_RB[i] is not { } g) continue;
            _massesBeforeGrab[i] = rb.Mass;
            rb.Mass = 0.1f * g.Mass;
        }
        ItemGrabbed(left, true);
    }

    /// This fighter is let go (thrown or dropped); its own masses come back.
    public virtual void ThrowPlayer(Vector3 direction)
    {
        playerGrabbed = false;
        if (_massesBeforeGrab is { } saved)
        {
            for (int i = 0; i < PartCount; i++) if (Ragdoll_RB[i] is { } rb && saved[i] > 0f) rb.Mass = saved[i];
            _massesBeforeGrab = null;
        }
        if (FighterSwitches.Current.THROW_OPPONENT && Ragdoll_RB[0] is { } root)
        {
            // The sideways direction gets a fixed small lift and is then scaled to an impulse of
            // 10. Direction (1, 0, 0) gives about (9.95, 1, 0), and a zero direction gives a push
            // straight up.
            var v = new Vector3(direction.X, 0.1f, direction.Z);
            root.AddForce(v.Length() > 1e-5f ? Vector3.Normalize(v) * 10f : Vector3.Zero, ForceMode.Impulse);
        }
    }

    /// <summary>
    /// The reach is reset after the throw, even when the hand was empty.
    /// </summary>
    public virtual void ThrowLeftItem() { ThrowHandItem(GrabLeft); ResetReachPositions(true, false); }
    public virtual void ThrowRightItem() { ThrowHandItem(GrabRight); ResetReachPositions(false, true); }

    void ThrowHandItem(HandContact? hand)
    {
        if (hand is null || (hand.item is null && hand.playerGrabbed is null)) return;
        var direction = Vector3.Zero;
        // A fighter that is off balance lets go with a zero direction, so the hand drops what it
        // holds instead of aiming it.
        if (balanced)
        {
            direction = savedDirection;
            if (hand.item is { } it)
            {
                // An item flies toward the first fighter in the returned list. With nobody near,
                // or with a grabbed fighter in the hand instead of an item, savedDirection is
                // used.
                var near = it.GetNearbyPlayers(hand, 20f, 180f);
                if (near.Count > 0 && near[0].Root is { } r)
                {
                    var d = r.Transform.Position - it.Transform.Position;
                    direction = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : savedDirection;
                }
            }
        }
        hand.ThrowItem(direction, false, false);
    }

    /// A hand took or let go of something: aim lock follows the AIM items held.
    public virtual void ItemGrabbed(bool leftHand, bool grabbed)
    {
        // Worked out afresh from both hands, so letting go with one keeps the lock if the other
        // still holds an AIM item. The right hand is read last and wins when both do. An item does
        // not count while its hand also holds a fighter.
        Item? aim = null;
        if (GrabLeft is { item: { } l, playerGrabbed: null } && l.attackAnimation == ATTACK_ANIMATION.AIM) aim = l;
        if (GrabRight is { item: { } r, playerGrabbed: null } && r.attackAnimation == ATTACK_ANIMATION.AIM) aim = r;
        lockRotation = aim is not null;
        lockItem = aim;
    }

    static readonly Collider[] s_front = new Collider[5];

    /// What stands in front: items, fighters' triggers and pinatas in the front trigger's box, and on which side.
    public virtual void CheckObjectsInFrontOfPlayer()
    {
        // The four presence flags are cleared before the early return, so a fighter whose trigger
        // box is off sees nothing. The side flags are not cleared and mean something only while
        // their presence flag is true.
        itemInFrontOfMe = playerInFrontOfMe = opponentInFrontOfMe = pinataInFrontOfMe = false;
        if (playerTrigger?.boxCollider is not { } box || !box.Enabled || Root is null) return;
        var t = box.Transform;
        var obj = box.SceneObject;
        int layer = obj.Layer;
        // The fighter's own trigger leaves its layer during the query so that it does not take one
        // of the five result places. The layer must be put back afterwards, because other
        // fighters' front checks find this one by it.
        obj.Layer = 2;
        float sx = MathF.Abs(t.LossyScale.X);
        // The query takes half extents, and the X scale serves for all three axes. A box of (1, 2,
        // 1) at scale 2 gives half extents of (1, 2, 1).
        var half = new Vector3(MathF.Abs(boxSize.X * sx), MathF.Abs(boxSize.Y * sx), MathF.Abs(boxSize.Z * sx)) * 0.5f;
        var centre = t.TransformPoint(box.Center);
        int mask = (1 << ItemLayer) | (1 << PlayerTrigger.PlayerTriggerLayer) | (1 << PlayerTrigger.OpponentTriggerLayer) | (1 << PinataLayer);
        int n = Physics.OverlapBoxNonAlloc(centre, half, s_front, t.Rotation, mask, QueryTriggerInteraction.Collide);
        obj.Layer = layer;
        var root = Root.Transform;
        Item? lastItem = null;
        for (int i = 0; i < n; i++)
        {
            var c = s_front[i];
            s_front[i] = null!;
            objectColliders[i] = c;
            if (c?.SceneObject is not { } o || o == obj) continue;
            var d = o.Transform.Position - root.Position;
            if (d.LengthSquared() < 1e-10f) continue;
            d = Vector3.Normalize(d);
            // Drops whatever lies beside or behind the root, even if the box reaches it.
            if (Vector3.Dot(d, root.Forward) <= 0f) continue;
            bool leftSide = Vector3.Dot(d, root.Right) < 0f;
            switch (o.Layer)
            {
                case PinataLayer: pinataInFrontOfMe = true; pinataOnLeftSide = leftSide; break;
                case ItemLayer:
                    // An item whose grabTimer lies in the future is ignored until that level time.
                    // With several items in the box, the last one in query order is passed to
                    // GrabAssist.
                    if (o.GetComponentInParent<Item>(true) is { } it && it.grabTimer <= LevelTime)
                    { itemInFrontOfMe = true; itemOnLeftSide = leftSide; lastItem = it; }
                    break;
                case PlayerTrigger.PlayerTriggerLayer: playerInFrontOfMe = true; playerOnLeftSide = leftSide; break;
                case PlayerTrigger.OpponentTriggerLayer: opponentInFrontOfMe = true; opponentOnLeftSide = leftSide; break;
            }
        }
        // Clears places left over from an earlier query that found more.
        for (int i = n; i < objectColliders.Length; i++) objectColliders[i] = null;
        GrabAssist(lastItem);
    }

    /// Whether reaching hands draw a free item in front toward them (the player's always do).
    protected virtual bool UsesGrabAssist => isPlayer;

    /// The player's reaching hands draw a free item in front toward them.
    void GrabAssist(Item? it)
    {
        // An item in someone's hand is left alone, as is one without a rigid body, and nothing
        // happens unless at least one arm is reaching.
        if (!UsesGrabAssist || it is null || !(reachLeft || reachRight) || it.handList.Count > 0 || it.rigidbody is not { } rb) return;
        bool leftFree = GrabLeft is { isGrabbingItem: false }, rightFree = GrabRight is { isGrabbingItem: false };
        if (!leftFree && !rightFree || LeftHand is null || RightHand is null) return;
        var target = LeftHand.Transform.Position;
        var p = rb.Position;
        // The left hand is the default target; the right takes over if the left is occupied or if
        // the right is free and closer.
        if (rightFree && (!leftFree || Vector3.Distance(RightHand.Transform.Position, p) < Vector3.Distance(target, p)))
            target = RightHand.Transform.Position;
        // Covers a tenth of the remaining distance per call: from 1 unit away, 0.9 remains, then
        // 0.81. The impulse below is multiplied by the mass, so heavy and light items gain the
        // same speed.
        rb.MovePosition(Vector3.Lerp(p, target, 0.1f));
        var d = target - p;
        if (d.LengthSquared() > 1e-10f) rb.AddForce(Vector3.Normalize(d) * rb.Mass * 2f, ForceMode.Impulse);
        // The quaternion's vector part points along the axis that turns the item upright, with
        // length sin(θ/2). An item lying at 90° gets about 0.71 of the full torque, and an upright
        // one gets none.
        var q = Math3D.FromToRotation(it.Transform.Up, Vector3.UnitY);
        rb.AddTorque(new Vector3(q.X, q.Y, q.Z) * rb.Mass * 10f, ForceMode.Impulse);
    }

    // ---------------------------------------------------------------- health

    public float energy => _health?.energy ?? 0f;
    public float energyFillAmount => _health?.energyPourcent ?? 0f;

    /// The health bar over the fighter (the first among its children), when it has one.
    public UI3DHealthBar? _healthBar;

    /// Binds the fighter's health: through its health bar when it carries one, else a bare health value.
    public virtual void SetHealth(float h)
    {
        _healthBar ??= GetComponentInChildren<UI3DHealthBar>(true);
        if (_healthBar is not null)
        {
            // Init has to run before the next line reads the bar's health. OnDie is handed over as
            // the callback for health running out.
            _healthBar.Init(OnDie, h, null);
            _health = _healthBar.health;
        }
        else _health = new HealthIO(h, OnDie);
        _energyDefault = h;
    }

    /// Death is refused before play and once the level is won: health must not run out meanwhile.
    public bool DeathWouldBeRefused => !FightState.Current.GameHasStarted || FightState.Current.SuccessStarted;

    /// Adds or removes health (at least 1); nothing changes while death would be refused.
    public virtual float UpdateHealth(float d)
    {
        // Small amounts are raised to 1, so -0.2 removes 1 and 0 adds 1. The return value is the
        // size of the change without its sign, or 0 when refused, which ReceiveDamage uses to tell
        // whether a blow landed.
        float m = MathF.Abs(d) < 1f ? 1f : MathF.Abs(d);
        if (DeathWouldBeRefused || _health is null) return 0f;
        // The bar is used only while it still shows this fighter's health value; if _health has
        // been replaced, the change goes to it directly.
        if (_healthBar is not null && _healthBar.health == _health) { if (d >= 0f) _healthBar.Add(m); else _healthBar.Remove(m); }
        else if (d >= 0f) _health.Add(m); else _health.Remove(m);
        return m;
    }

    /// The one damage entry of punches, items, weapons and hazards.
    public virtual void ReceiveDamage(Vector3 position, Vector3 direction, float damage, float force,
        List<RagdollController>? attackers, bool justRespawned, Item? item)
    {
        if (direction.LengthSquared() < 1e-10f) direction = Transform.Forward;
        bool byPlayer = false;
        // Stops at the first attacker that is a player, so the upgrade factor is applied once even
        // with several attackers. It is not applied when the victim is a player.
        if (attackers is not null) foreach (var x in attackers) if (x is not null && x.isPlayer)
        {
            byPlayer = true;
            // The player's upgrades make its blows hurt more.
            if (!isPlayer) damage *= x.blowDamageFactor;
            break;
        }
        if (byPlayer || isPlayer)
        {
            SoundManager.PlayFX("SOUND IMPACT");
            if (damage < 50f) HapticHelper.LightImpact(); else if (damage < 100f) HapticHelper.MediumImpact(); else HapticHelper.HeavyImpact();
        }
        // Blows in which no player takes part are 35 % stronger: 10 becomes 13.5.
        float a = byPlayer || isPlayer ? damage : damage * 1.35f;
        if (a != 0f)
        {
            a = MotionFactor(a, direction);
            // Tells a death caused by this blow from an earlier one, so that the attackers' growth
            // and the slicing below happen once per death.
            bool wasDead = isDead;
            if (!isDead)
            {
                var fx = FightState.Current.effects;
                if (!justRespawned) fx?.SpawnHitParticle(position, color);
                bool landed = UpdateHealth(-a) > 0f;
                // Casting infinity to int gives no usable number, so a blow of infinite damage is
                // shown as 1. The count comes from damage, before the 1.35 and motion factors. A
                // blow of 0.5 gives 0: no text, while the hit event still reports at least 1.
                int n = float.IsInfinity(damage) ? 1 : (int)MathF.Abs(damage);
                if (landed && byPlayer && !isPlayer) FightState.Current.playerHitOpponent?.Invoke(this, Math.Max(1, n));
                if (!justRespawned)
                {
                    if (n >= 1) fx?.SpawnTextImpact(n, position, color);
                    if (Root is not null) fx?.SpawnParticleBlood(Root.Transform, n + 1, position, direction, color);
                }
            }
            if (isDead && !isRagdoll) ActivateRagdoll();
            if (isDead && !wasDead && FighterSwitches.Current.SNOWBALL && attackers is not null)
                foreach (var x in attackers) if (x is not null && Alive(x)) x.IncreaseBodyScale(true);
            if (isDead && !wasDead && item is { deadAnimation: DEAD_ANIMATION.CUT } && Alive(item)) SliceBody(item);
        }
        // Runs for zero damage too, so a harmless blow can still push the fighter and raise the
        // event below.
        var k = direction * force;
        if (FighterSwitches.Current.SNOWBALL) k /= currentBodyScale;
        TweenBodyPunchForce(k, 1f, Ease.OutSine);
        onRagdollControllerReceivedDamage?.Raise(this);
    }

    /// The blow's share along the fighter's motion (|cos θ| of it) when that is smaller: a moving fighter is
    /// hit less by blows across its path; at rest it takes the whole amount.
    public float motionFactorRestSpeed = 0.5f;

    public float MotionFactor(float a, Vector3 direction)
    {
        var v = Ragdoll_RB[0]?.Velocity ?? Vector3.Zero;
        // Compares squared speeds, which avoids a square root. With the default 0.5, a speed of
        // 0.4 gives 0.16 against 0.25 and counts as rest, so the blow keeps its whole amount.
        float vv = v.LengthSquared();
        // A balancing rag-doll is never exactly still: below a walking pace it counts as at rest.
        if (vv < motionFactorRestSpeed * motionFactorRestSpeed) vv = 0f;
        // Projects the blow onto the velocity. With a unit direction, a blow of 10 at 60° to the
        // motion has a projection of length 5, so 5 is dealt; straight along or against the motion
        // it stays 10.
        var p = vv >= float.Epsilon ? v * (Vector3.Dot(direction * a, v) / vv) : Vector3.Zero;
        float pl = p.Length();
        if (pl > 0f && Vector3.Dot(p / pl, direction) > 0f && pl < a) a = pl;
        return a;
    }

    Func<Vector3>? _bodyPunchGet;
    Action<Vector3>? _bodyPunchSet;

    public virtual void TweenBodyPunchForce(Vector3 force, float duration, Ease ease)
    {
        // The previous fade must stop first, or two tweens would write bodyPunchForce in turn. A
        // new blow therefore replaces the old force instead of adding to it.
        bodyPunchForceTweener.Kill();
        if (!isDead)
        {
            bodyPunchForce = force;
            bodyPunchForceTweener = Tweens.To(_bodyPunchGet ??= () => bodyPunchForce, _bodyPunchSet ??= v => bodyPunchForce = v, Vector3.Zero, duration).SetEase(ease);
        }
        else
        {
            // A dead fighter takes no push, and its root is brought to a stop so that speed from
            // the blow does not carry the body off.
            bodyPunchForce = Vector3.Zero;
            if (Ragdoll_RB[0] is { } rb) rb.Velocity = Vector3.Zero;
        }
    }

    // ---------------------------------------------------------------- death

    public virtual void OnDie()
    {
        // Since a refused death leaves the fighter alive, UpdateHealth must refuse changes under
        // the same condition, or health could reach zero with nobody dying.
        if (DeathWouldBeRefused || isDead) return;
        isDead = true;
        // With the box off, the front check reports nothing for a dead fighter.
        if (playerTrigger?.boxCollider is { } box) box.Enabled = false;
        DropAll(false);
        ResetReachPositions(true, true);
        if (!FightState.Current.hideTextPlayerIsDead) IMenuManager.DOCongratsLONG(DeathText(_playerColor?._name ?? Name));
        HideIndicatorsOnDeath();
        // Must run before the layers are overwritten below, while the living ones can still be
        // read.
        RememberLiveLayers();
        bool asGround = isPlayer || !FightState.Current.DEAD_EQUAL_ITEM || isBossFight;
        if (asGround) foreach (var o in SceneObject.GetComponentsInChildren<Transform>(true)) o.SceneObject.Layer = GroundLayerNumber;
        else BecomeGrabbableItem();
        ResetReachPositions(true, true);
        // Has to follow the reset above, which switches the arm drives on again and would leave a
        // dead body with stiff arms.
        SetDrives(3, 6, DriveOff);
        if (FightState.Current.NO_COIN_WHEN_KILL_OPPONENT) RaiseDeadEvents();
        else
        {
            bool now = true;
            // After a respawn the coins wait up to 2 s for the body to land. A boss does not wait,
            // since its coins fall around its start position.
            if (respawned) { forceSpawnCoinsTimer = LevelTime + 2f; now = isBossFight; }
            StartRoutine(Spawn3DCoinsNow(now));
        }
        ActivateRagdoll();
        HapticHelper.HeavyImpact();
        FadeColor(1f, 0f, -0.5f, -0.5f);
    }

    /// The dead events of the current death went out (a revive starts a new life).
    bool _deadEventsRaised;

    void RaiseDeadEvents()
    {
        // Set before the events go out, so a listener that causes a Respawn of this fighter does
        // not raise them a second time.
        _deadEventsRaised = true;
        playerIsDeadEvent?.Raise();
        onRagdollControllerDied?.Raise(this);
    }

    void DropAll(bool toRespawn)
    {
        foreach (var h in new[] { GrabLeft, GrabRight })
            if (h is not null && (h.isGrabbingItem || h.item is not null || h.playerGrabbed is not null)) h.ThrowItem(Vector3.Zero, toRespawn, false);
    }

    /// The death's coin burst; the dead events follow the scheduling of the coins.
    public IEnumerator Spawn3DCoinsNow(bool now)
    {
        var part = Body ?? Root!;
        var at = part.Transform.Position;
        bool boss = isBossFight;
        if (boss) { at = startPosition; yield return Wait.Frame; }
        else
        {
            if (!now)
            {
                // Waits for the body to settle, taken as a very slow upward speed or ground or
                // wall within balanceHeight below the root. The coins then use the place of
                // landing; if the time runs out first, they use the place where the wait began.
                while (LevelTime < forceSpawnCoinsTimer)
                {
                    var rb = Ragdoll_RB[0]!;
                    float vy = rb.Velocity.Y;
                    if ((vy > 0f && vy < 0.05f) || Physics.Raycast(Root!.Transform.Position, -Root.Transform.Up, balanceHeight, (1 << GroundLayerNumber) | (1 << WallsLayerNumber)))
                    {
                        at = part.Transform.Position;
                        break;
                    }
                    yield return Wait.Frame;
                }
            }
            yield return Wait.Frame;
        }
        // Normally 20 coins start 5.5 units up (0.2 × 20 + 1.5), the last after about 0.34 s. A
        // boss gives 100 larger ones from 11.5 units, spread over a radius of 20, the last after
        // about 0.41 s.
        int count = FightState.Current.LESS_COINS ? 10 : boss ? 100 : 20;
        float scale = boss ? 3f : 1f, upPos = boss ? 0.1f : 0.2f, radius = boss ? 20f : 0.3f, interval = boss ? 0.003125f : 0.0125f;
        // Read before the delayed calls are made, so that they need nothing from the fighter,
        // which may be switched off before the coins appear.
        var scene = SceneObject.Scene;
        for (int i = 0; i < count; i++)
        {
            var centre = at;
            Tweens.DelayedCall(interval * i + 0.1f, () =>
            {
                var p = centre + Vector3.UnitY * (upPos * count + 1.5f) + RandomOnSphere() * radius;
                if (FightState.Current.SpawnCoin(scene, p) is not { } coin) return;
                coin.Transform.LocalScale *= scale;
                coin.Velocity = Vector3.Zero;
                float f = CvRandom.GetRandom100("force");
                coin.AddForce(Vector3.UnitX * CvRandom.RandomRange(-1f, 1f) + Vector3.UnitZ * CvRandom.RandomRange(-1f, 1f) + Vector3.UnitY * 2.5f * f / 10f, ForceMode.VelocityChange);
                coin.AngularVelocity = new Vector3(CvRandom.RandomRange(-5, 5), CvRandom.RandomRange(-5, 5), CvRandom.RandomRange(-5, 5));
            }, true);
        }
        // Goes out once the coins are scheduled, before the first appears 0.1 s later.
        RaiseDeadEvents();
    }

    static Vector3 RandomOnSphere()
    {
        // Drawing the height and the angle evenly spreads points evenly over the sphere, while two
        // even angles would crowd them at the poles. r is the circle's radius at that height: 1 at
        // z = 0, and 0 at z = ±1.
        float z = CvRandom.RandomRange(-1f, 1f), t = CvRandom.RandomRange(0f, MathF.PI * 2f), r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(t), r * MathF.Sin(t), z);
    }

    // ---------------------------------------------------------------- respawn

    /// Back on the ground after a fall: at the given pose, or at the start found on ground by a spiral search.
    public virtual void Respawn(Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null, float upDistance = 0f, float damage = 0f)
    {
        if (!_setUp) return;
        // This path bypasses OnDie, so the fighter reports its death without coins, a message or a
        // rag-doll, and is then switched off below.
        if (!isPlayer && FightState.Current.NO_RESPAWN_OPPONENT_WHEN_FALLING && !isDead)
        {
            // Counted as a death, so the level still sees every opponent go.
            isDead = true;
            RaiseDeadEvents();
        }
        if (isDead)
        {
            // A body that falls out before its coins were scheduled still reports its death: switching it off
            // stops the coin routine, and a level waiting for that death would never end.
            if (!_deadEventsRaised) RaiseDeadEvents();
            SceneObject.SetActive(false);
            return;
        }
        // Repeated calls within the guard time are ignored, including those that give a position.
        if (respawned && LevelTime - respawnTime < RespawnGuardSeconds) return;
        if (isPlayer) HapticHelper.HeavyImpact();
        bool given = position.HasValue;
        var pos = position ?? startPosition;
        var rot = rotation ?? startRotation;
        var scl = scale ?? startScale;

        ResetPose = true;
        // A pending wind-up or strike would set arm targets and flags again after the reset.
        // Killing the tweens also skips EndStrike, which is why the arm flags are cleared by hand
        // here and below.
        leftArmTween.Kill(); rightArmTween.Kill();
        isLeftArmTweenActive = isRightArmTweenActive = false;
        DropAll(true);
        ResetReachPositions(true, true);
        punchToTheLeft = punchToTheRight = punchingLeft = punchingRight = false;
        reachLeftAxisUsed = reachRightAxisUsed = false;
        for (int i = 3; i <= 6; i++) { SetTarget(i, RestTarget(i)); SetDrive(i, PoseOn); }
        SetTarget(1, BodyTarget); SetDrive(1, PoseOn);
        DeactivateRagdoll();
        ResetPose = true;
        ResetPlayerPose();

        var colliders = SceneObject.GetComponentsInChildren<Collider>(true);
        // Colliders stay off while the ground is searched and the parts are moved, so the casts
        // cannot hit this body and the parts do not collide on the way. Afterwards each one found
        // is switched on, including those that were off before.
        foreach (var c in colliders) c.Enabled = false;

        // A position supplied by the caller is used as given, without checking for ground beneath
        // it.
        if (!given) pos = FindGround(pos);

        // Without this the speed of the fall would carry on at the new place.
        foreach (var rb in Ragdoll_RB) if (rb is not null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        bodyPunchForce = Vector3.Zero;
        bodyPunchForceTweener.Kill();

        Transform.LocalScale = scl;
        Transform.Position = pos + Vector3.UnitY * upDistance;
        var root = Root!.Transform;
        // Parts from 1 up return to their stored local pose, while the root is placed in world
        // space after the loop. RecaptureJoints has to follow, so that it reads the restored pose.
        for (int i = 1; i < PartCount; i++)
        {
            var t = Ragdoll_Parts[i]!.Transform;
            t.LocalPosition = Ragdoll_LocalPosition[i];
            t.LocalRotation = Math3D.Euler(Ragdoll_LocalRotation[i]);
        }
        root.SetPositionAndRotation(Transform.Position, rot);
        RecaptureJoints();
        var e = Math3D.ToEuler(rot);
        SetTarget(0, Math3D.Euler(e.X, -e.Y, e.Z));

        foreach (var c in colliders) c.Enabled = true;
        PlayerRotation();
        DeactivateRagdoll();
        ResetPose = true; ResetPlayerPose(); ResetPose = true;
        respawned = true;
        respawnTime = LevelTime;
        // Comes last, so that a death caused by this damage acts on a fully rebuilt fighter. The
        // flag suppresses hit particles, text and blood. An opponent still gets the 1.35 factor,
        // so 10 costs it 13.5.
        if (damage > 0f) ReceiveDamage(Vector3.Zero, -Vector3.UnitY, damage, 0f, null, true, null);
    }

    Vector3 FindGround(Vector3 pos)
    {
        // The cast starts 50 above and reaches 50 below. If it meets nothing, the position is kept
        // as it is.
        if (!Physics.SphereCast(pos + Vector3.UnitY * 50f, sphereCastRadius, -Vector3.UnitY, out hit, 100f, respawnLayerMask)) return pos;
        gizmosRespawn = hit.Point;
        // With ground as the first thing below, the original position is returned, not the hit
        // point. The spiral search runs when something else, such as a wall, covers the spot.
        if (hit.SceneObject?.Layer == GroundLayerNumber) return pos;
        // Radii grow from 1 to 10 units, so the first ground hit is the nearest among the probes.
        foreach (var p in GetSpiralPoints(100, 1f))
        {
            // The probes reach 50 below the position, as the first cast does: ground lower than the position
            // (the usual case, the position being a standing root) must be found.
            var from = new Vector3(pos.X + p.X, pos.Y, pos.Z + p.Y) + Vector3.UnitY * 100f;
            if (Physics.SphereCast(from, sphereCastRadius, -Vector3.UnitY, out var h, 150f, respawnLayerMask) && h.SceneObject?.Layer == GroundLayerNumber)
            {
                hit = h;
                gizmosRespawn = h.Point;
                // Stood on the found ground rather than sunk into it.
                return h.Point + Vector3.UnitY * StandingHeight * currentBodyScale;
            }
        }
        return pos;
    }

    /// Points of a golden-angle spiral: the i-th at angle i × 2.3999631 rad and radius √i × s.
    public static Vector2[] GetSpiralPoints(int n, float s)
    {
        // The square root gives each point an equal share of the disc's area, so the spiral stays
        // evenly dense: with s = 1, point 1 lies at radius 1 and point 100 at radius 10. A count
        // of zero or less gives an empty array.
        var points = new Vector2[Math.Max(0, n)];
        for (int i = 1; i <= n; i++)
        {
            float angle = i * 2.3999631f, radius = MathF.Sqrt(i) * s;
            points[i - 1] = new Vector2(radius * MathF.Cos(angle), radius * MathF.Sin(angle));
        }
        return points;
    }

    /// End of the level for this fighter.
    public virtual void StopPlayer(bool win)
    {
        DropAll(false);
        ResetReachPositions(true, true);
        // The fade has to be stopped before the force is cleared, or its next step would write a
        // force back.
        bodyPunchForceTweener.Kill();
        bodyPunchForce = Vector3.Zero;
        endGame = true;
        isWinningGame = win;
        enGameTimer = LevelTime + 6f;
    }
}

/// Hue, saturation and value of colours (all in 0..1).
public static class ColorHsv
{
    public static void ToHsv(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        v = max;
        // Black has no saturation, and the test avoids dividing by zero. Greys, where d is 0,
        // leave on the next line with hue 0 for the same reason.
        s = max > 0f ? d / max : 0f;
        if (d <= 0f) { h = 0f; return; }
        // Hue is a sixth of the circle per sector, counted from the largest channel. In the red
        // sector it turns negative when blue exceeds green: (1, 0, 0.5) gives -0.083, which the
        // last step wraps to 0.917.
        if (max == c.R) h = ((c.G - c.B) / d) / 6f;
        else if (max == c.G) h = ((c.B - c.R) / d + 2f) / 6f;
        else h = ((c.R - c.G) / d + 4f) / 6f;
        if (h < 0f) h += 1f;
    }

    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // c is the span between the largest and smallest channel, x the middle channel above the
        // smallest, and m lifts them to the wanted value. Hue 1/12 at full saturation and value
        // gives x = 0.5 and the colour (1, 0.5, 0). Hue 1 falls into the default case with x = 0
        // and gives the same red as hue 0.
        float c = v * s, x = c * (1f - MathF.Abs(h * 6f % 2f - 1f)), m = v - c;
        (float r, float g, float b) = (int)(h * 6f) switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, a);
    }
}
