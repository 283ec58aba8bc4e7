/*
 * Each frame DoUpdate looks after the hands, recovers a knocked-out body, calls Decide and then
 * moves, punches and reaches with whatever state and goal Decide has left. Decide ends a state by
 * bringing stateTimer forward to the present, and ChangeState hands over to one of the Enter
 * methods, which set the new timer and write pathTargetPosition for Navigate. Timers are moments
 * on the level clock, not remaining seconds. Decide is skipped without a living player or until a
 * respawned fighter has its balance back. The steps are driven from outside through DoUpdate and
 * DoFixedUpdate, or by the fighter itself when driveItself is set.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz;

/// What a computer fighter wants right now.
public enum OPPONENT_STATE { WAIT = 0, ATTACK = 1, ESCAPE = 2, SEARCH_ITEM = 3 }

/// A computer fighter: a small state machine (wait, attack, escape, search an item) whose states last a random
/// time and roll the next one when they run out. It walks to its state's goal along grid paths, punches what stands
/// in front, swings clubs, winds throwing items back and throws them, drops what it holds when it is stuck, and
/// gets up by itself after a knock-out. It fights the player and the other computer fighters alike.
public partial class OpponentThrower : RagdollController
{
    /// <summary>
    /// Trades the body's look for capsules: OnCreated shows or hides the capsules by it, and
    /// OnSceneStart gives the body renderers the opposite setting. Unset counts as off.
    /// </summary>
    public GlobalBool? ENABLE_CAPSULE_GRAVICK;
    public List<SceneObject?> capsulesGravick = new();
    public PlayerThrower? player;
    public List<OpponentThrower> opponents = new();
    public OPPONENT_STATE opponentState = OPPONENT_STATE.WAIT;
    /// <summary>
    /// The level time at which the current state runs out. Setting it to the present ends the state
    /// at the next check in Decide.
    /// </summary>
    public float stateTimer;
    public float minStuckTimer = 2f;
    /// <summary>
    /// Seconds spent in the same rounded position. It grows in Decide, so it stands still while
    /// Decide is skipped.
    /// </summary>
    public float stuckTimer;
    public (int X, int Y, int Z) lastRoundPosition;
    public UIiORadar? uiArrow;
    /// <summary>
    /// The level time after which the hand may throw. ItemGrabbed sets it under THROW_OBJECTS, and
    /// TryThrow waits for it.
    /// </summary>
    public float throwObjectLeftTimer, throwObjectRightTimer;
    public PathResult? playerPath;
    public bool canSearchNewPath = true;
    public float nextScanTimer;
    public float scanEveryNSeconds = 0.5f;
    public int currentWaypoint;
    public float nextWaypointDistance = 3f;
    /// <summary>
    /// Where the current state wants to go. Waiting sets it to the fighter's own place, the other
    /// states to a target, an item or an escape point.
    /// </summary>
    public Vector3 pathTargetPosition;
    public bool scanIsReady;
    public bool usePathfinding;
    public Transform? attackTarget, itemTarget;
    public Vector3 escapeTarget;
    public SimpleSmoothModifier? simplePathModifier = new();
    public FunnelModifier? funnelPathModifier = new();
    public List<Vector3> newEmptyPlacePos = new();
    public Transform? itemToGrab;

    /// Random source of every roll this fighter makes; tests put a seeded or scripted one in.
    public Random random = CvRandom.Random;
    /// Where the level's items are looked for (the level root when unset, else the whole scene).
    public Transform? levelRoot;
    /// Without the scene's relays (labs, tests), the fighter drives its own steps with the game-started flag.
    public bool driveItself;
    /// The pinata level's part to hit next; none when the level has no pinata.
    public static Func<Transform?>? pinataPartToDestroy;


    static float Now => Time.TimeSinceLevelLoad;

    // ---------------------------------------------------------------- random rolls

    /// A float in [a, b], both ends included.
    public float R(float a, float b) => a + (b - a) * (float)(random.Next(0, 16_777_217) / 16_777_216.0);
    /// An integer a ≤ i &lt; b (a for an empty range).
    public int Ri(int a, int b) => b <= a + 1 ? a : random.Next(a, b);

    // ---------------------------------------------------------------- hands

    static bool Holds(HandContact? h) => h is { isGrabbingItem: true };
    /// <summary>
    /// Goes by isGrabbingItem of either hand, and is what counts as armed in the state rolls.
    /// </summary>
    public bool IsHolding => Holds(GrabLeft) || Holds(GrabRight);
    bool FighterInFront => opponentInFrontOfMe || playerInFrontOfMe;

    /// <summary>
    /// Drops at once with no force and no throwing pose, unlike TryThrow, which lets the item go
    /// through a pose's callback.
    /// </summary>
    void ReleaseHeld()
    {
        if (Holds(GrabLeft)) GrabLeft!.ThrowItem(Vector3.Zero, false, false);
        if (Holds(GrabRight)) GrabRight!.ThrowItem(Vector3.Zero, false, false);
    }

    // ---------------------------------------------------------------- creation and set-up

    protected override void OnCreated()
    {
        bool capsules = ENABLE_CAPSULE_GRAVICK?.value == true;
        foreach (var c in capsulesGravick) c?.SetActive(capsules);
        base.OnCreated();
        // Replaces the field's starting value with a different interval for each fighter, between
        // 0.5 and 1.5 seconds.
        scanEveryNSeconds = R(0.5f, 1.5f);
        WalkForward = WalkBackward = StepRight = StepLeft = Alert_Leg_Right = Alert_Leg_Left = false;
        // The first state counts as expired from the start, so the first Decide after play begins
        // rolls a new one instead of waiting.
        stateTimer = Now;
        uiArrow = GetComponentInChildren<UIiORadar>(true);
    }

    protected override void OnSceneStart()
    {
        base.OnSceneStart();
        bool capsules = ENABLE_CAPSULE_GRAVICK?.value == true;
        foreach (var r in _RagdollRootHelper?.bodyRenderer ?? Array.Empty<MeshRenderer>())
            if (r is not null) r.Enabled = !capsules;
    }

    /// <summary>
    /// A null colour keeps the stored _playerColor, yet the null itself is passed on to the base
    /// set-up.
    /// </summary>
    public override void PlayerSetup(PlayerColor? playerColor, Quaternion? rotation = null, bool isPlayer = false, float health = 100f, float bodyScale = 1f)
    {
        if (playerColor is not null) _playerColor = playerColor;
        base.PlayerSetup(playerColor, rotation, isPlayer, health, bodyScale);
    }

    /// <summary>
    /// Leave driveItself off where something else calls DoUpdate, or each frame would be run twice:
    /// timers would grow at double speed and movement would be applied again.
    /// </summary>
    protected override void OnFrame() { if (driveItself) DoUpdate(FightState.Current.GameHasStarted); }
    protected override void OnPhysicsStep() { if (driveItself) DoFixedUpdate(FightState.Current.GameHasStarted); }

    // ---------------------------------------------------------------- the others

    /// The other fighters of the level: the player (found in the scene when none is known yet) and a copy of
    /// <paramref name="opponentsList"/> without this fighter.
    public void UpdateOpponentList(List<OpponentThrower> opponentsList)
    {
        if (player is null) player = SceneObject.FindObjectOfType<PlayerThrower>();
        // A copy, because removing this fighter from the caller's list would take it away from the
        // other fighters too.
        opponents = new List<OpponentThrower>(opponentsList);
        opponents.Remove(this);
    }

    /// Someone died: forget a player whose object went away, and every dead opponent.
    public void NewPlayerIsDead()
    {
        // Being dead is not enough here: a player whose object is still active stays known.
        // Opponents, by contrast, are dropped as soon as isDead is set.
        if (player is not null && (!Alive(player) || !player.SceneObject.ActiveInHierarchy)) player = null;
        opponents.RemoveAll(o => !Alive(o) || o.isDead);
    }

    // ---------------------------------------------------------------- states

    /// The next state when the current one runs out; <paramref name="u"/> is a roll of 0 to 4.
    public static OPPONENT_STATE NextState(OPPONENT_STATE current, bool armed, int u) => current switch
    {
        OPPONENT_STATE.WAIT => u switch
        {
            0 => armed ? OPPONENT_STATE.ESCAPE : OPPONENT_STATE.SEARCH_ITEM,
            1 or 2 => OPPONENT_STATE.ESCAPE,
            _ => OPPONENT_STATE.ATTACK,
        },
        OPPONENT_STATE.ATTACK => u switch
        {
            0 => armed ? OPPONENT_STATE.WAIT : OPPONENT_STATE.SEARCH_ITEM,
            1 => OPPONENT_STATE.WAIT,
            _ => OPPONENT_STATE.ESCAPE,
        },
        OPPONENT_STATE.ESCAPE => u switch
        {
            0 => armed ? OPPONENT_STATE.WAIT : OPPONENT_STATE.SEARCH_ITEM,
            1 => OPPONENT_STATE.WAIT,
            _ => OPPONENT_STATE.ATTACK,
        },
        _ => armed ? OPPONENT_STATE.ATTACK : u switch
        {
            0 or 1 => OPPONENT_STATE.ESCAPE,
            2 => OPPONENT_STATE.SEARCH_ITEM,
            _ => OPPONENT_STATE.ATTACK,
        },
    };

    /// <summary>
    /// The requested state is a wish. ALWAYS_ATTACK_PLAYER turns it into an attack while a player
    /// is known, and a bonus level ignores it: a boss fight attacks, empty hands search for an
    /// item, and full hands attack.
    /// </summary>
    public void ChangeState(OPPONENT_STATE newState)
    {
        var sw = FighterSwitches.Current;
        if (GlobalVariables.ALWAYS_ATTACK_PLAYER && player is not null)
        {
            attackTarget = player.Root?.Transform;
            newState = OPPONENT_STATE.ATTACK;
        }
        if (sw.IS_LEVEL_BONUS)
        {
            if (sw.BOSS_FIGHT)
            {
                // EnterAttack picks no target in a boss fight, so the target has to be set before
                // the call.
                attackTarget = player?.Root?.Transform;
                reachLeft = reachRight = true;
                EnterAttack();
            }
            else if (!IsHolding) { attackTarget = null; EnterSearchItem(); }
            else EnterAttack();
        }
        else
        {
            switch (newState)
            {
                case OPPONENT_STATE.WAIT: EnterWait(); break;
                case OPPONENT_STATE.ATTACK: EnterAttack(); break;
                case OPPONENT_STATE.ESCAPE: EnterEscape(); break;
                default: EnterSearchItem(); break;
            }
        }
        // PlayerRotation follows the locked item's aim while lockRotation is set. With empty hands
        // the lock has to go, so that the fighter faces where it walks again.
        if (lockRotation && !IsHolding) lockRotation = false;
    }

    /// <summary>
    /// A very short pause of at most 0.1 seconds that also empties the hands. The goal becomes the
    /// fighter's own position, so there is nowhere left to walk to.
    /// </summary>
    void EnterWait()
    {
        opponentState = OPPONENT_STATE.WAIT;
        stateTimer = Now + R(0f, 0.1f);
        if (Root is not null) pathTargetPosition = Root.Transform.Position;
        ReleaseHeld();
        ResetReachPositions(true, true);
        lockRotation = false;
    }

    /// <summary>
    /// The hands are emptied before fleeing, so a fighter that escapes with a club loses it. The
    /// place is searched once on entry and kept as the goal for the 1 to 4 seconds of the state.
    /// </summary>
    void EnterEscape()
    {
        opponentState = OPPONENT_STATE.ESCAPE;
        float now = Now;
        nextScanTimer = now;
        stateTimer = now + R(1f, 4f);
        ReleaseHeld();
        ResetReachPositions(true, true);
        lockRotation = false;
        escapeTarget = SearchEmptyPlaceToEscape(30f, 60f);
        pathTargetPosition = escapeTarget;
    }

    /// <summary>
    /// Sets the state and timer first, because the end of this method may replace both by going
    /// over to an item search. An armed fighter attacks for 4 to 7 seconds, an unarmed one for 3 to
    /// 6.
    /// </summary>
    void EnterAttack()
    {
        opponentState = OPPONENT_STATE.ATTACK;
        float now = Now;
        nextScanTimer = now;
        stateTimer = now + (IsHolding ? R(4f, 7f) : R(3f, 6f));
        var sw = FighterSwitches.Current;
        if (!sw.IS_LEVEL_BONUS)
        {
            int n = opponents.Count;
            // Chooses between the player and the strongest opponent. With three opponents c is 0,
            // 1 or 2, so the player is picked one time in three; with one or none c is 0 and it is
            // the player. ALWAYS_ATTACK_PLAYER overrules the roll, and without a player it falls
            // to the strongest opponent.
            int c = n > 0 ? Ri(0, n) : 0;
            RagdollController? target = player is null || (c != 0 && !GlobalVariables.ALWAYS_ATTACK_PLAYER) ? Strongest() : player;
            // Nobody to attack: the state and its timer stay set, and the earlier attackTarget and
            // goal are kept.
            if (target?.Root is not { } root) return;
            // Weighs going for an item first. k is 2 if this fighter has empty hands and the
            // target holds something; then e is 0 or 1, an even chance to search instead. With k
            // at 0 or 1, Ri returns 0 and the attack goes on.
            int k = (IsHolding ? 0 : 1) + (Holds(target.GrabLeft) || Holds(target.GrabRight) ? 1 : 0);
            int e = Ri(0, k);
            attackTarget = root.Transform;
            pathTargetPosition = attackTarget.Position;
            if (e == 1) EnterSearchItem();
        }
        else if (!sw.BOSS_FIGHT)
        {
            // In a bonus level without a boss the target is a pinata part. It becomes null when no
            // hook is set or the hook finds nothing, and the old goal then stays.
            attackTarget = pinataPartToDestroy?.Invoke();
            if (attackTarget is not null) pathTargetPosition = attackTarget.Position;
        }
    }

    /// The other opponent with the most health (ties to the first; the first when nobody has any left).
    public OpponentThrower? Strongest()
    {
        OpponentThrower? best = null;
        foreach (var o in opponents)
        {
            if (!Alive(o)) continue;
            // The strict comparison keeps the first of several equals, and the first one found is
            // taken whatever its energy.
            if (best is null || o.energy > best.energy) best = o;
        }
        return best;
    }

    /// <summary>
    /// Looks for an item for 2 to 5 seconds. Decide cuts this short as soon as a hand holds one,
    /// and with no item in the level the fighter falls back to EnterWait, which replaces the state
    /// and timer set here.
    /// </summary>
    void EnterSearchItem()
    {
        opponentState = OPPONENT_STATE.SEARCH_ITEM;
        float now = Now;
        nextScanTimer = now;
        stateTimer = now + R(2f, 5f);
        // A respawned fighter keeps its arms down until DoUpdate sees it balanced and clears
        // respawned.
        if (!respawned) reachLeft = reachRight = true;
        itemTarget = SearchItemToGrab();
        if (itemTarget is not null) pathTargetPosition = itemTarget.Position;
        else EnterWait();
    }

    /// <summary>
    /// Scratch lists shared by all computer fighters to spare an allocation per search. Their
    /// content is good for one call of SearchItemToGrab only, so don't keep them or run two
    /// searches at once.
    /// </summary>
    static readonly List<Item> s_items = new();
    static readonly List<Item> s_free = new();

    /// A random free item of the level (a random one of all when none is free); none without items.
    public Transform? SearchItemToGrab()
    {
        var root = levelRoot ?? GameManager.instance?.level?.Transform;
        s_items.Clear();
        if (root is not null && root.IsAlive) s_items.AddRange(root.SceneObject.GetComponentsInChildren<Item>());
        else s_items.AddRange(SceneObject.FindObjectsOfType<Item>());
        s_items.RemoveAll(i => !Alive(i) || i.isDestroy);
        if (s_items.Count == 0) { itemToGrab = null; return null; }
        s_free.Clear();
        // An item counts as free when its handList is missing or empty, so that fighters prefer
        // not to go for something already held.
        foreach (var i in s_items) if (i.handList is null || i.handList.Count == 0) s_free.Add(i);
        var pool = s_free.Count > 0 ? s_free : s_items;
        itemToGrab = pool[Ri(0, pool.Count)].Transform;
        // The lists are static and would otherwise keep references to the items after the search,
        // even past the end of the level.
        s_items.Clear(); s_free.Clear();
        return itemToGrab;
    }

    /// Under the flag switch a pooled flag-and-nickname label follows the fighter's root (the fake opponent
    /// search calls this when it reveals the fighter).
    /// The identity label, hung from the fighter's over-head point where it has one.
    public FlagAndNicknameInGame? SpawnFlagAndNickname()
    {
        // Gives null with the FLAG switch off, without an ABTestHandler, or before the fighter has
        // a root.
        if (!Switch(s => s.FLAG) || Root is null) return null;
        var anchor = GetComponentInChildren<ParentUI>(true)?.labelAnchor;
        var label = IdentityLabels.Current.GetFlagAndNickname(anchor ?? Root.Transform);
        if (label is not null && anchor is not null)
        {
            // The anchor already sits over the head, so the label's own height offset would lift
            // it too far. The update call places it now rather than at its next turn.
            label.heightAboveTarget = 0f;
            label.ONUpdate(true);
        }
        flagAndNickname = label;
        return label;
    }

    static bool Switch(Func<ABTestHandler, bool> f) => ABTestHandler.instance is { } h && f(h);

    // ---------------------------------------------------------------- frame

    public override void DoUpdate(bool hasStarted)
    {
        // The code below reads the first rigid body and the root without null checks, so it must
        // not run before set-up.
        if (!IsSetUp) return;
        var sw = FighterSwitches.Current;
        // Everything stops here, but stateTimer is a fixed moment on the level clock, so a state
        // can run out during the pause and be rolled anew right after it.
        if ((sw.SNOWBALL && playerGrabbed) || isAnimating || !hasStarted || isDead) return;
        float now = Now;

        // Every tenth frame is enough for looking after the hands. The joint check comes before
        // isGrabbingItem is read. A holding hand keeps its arm raised, and an empty one is lowered
        // once no fighter or item is in front.
        if (Time.FrameCount % 10 == 0)
        {
            bool anyoneInFront = playerInFrontOfMe || opponentInFrontOfMe || itemInFrontOfMe;
            if (GrabLeft is { } gl)
            {
                gl.CheckEmptyFixedJoint();
                if (gl.isGrabbingItem) { reachLeft = true; reachLeftAxisUsed = false; }
                else if (!anyoneInFront) reachLeft = false;
            }
            if (GrabRight is { } gr)
            {
                gr.CheckEmptyFixedJoint();
                if (gr.isGrabbingItem) { reachRight = true; reachRightAxisUsed = false; }
                else if (!anyoneInFront) reachRight = false;
            }
        }

        DragHeldFighter();

        var rootRb = Ragdoll_RB[0]!;
        // Counts as knocked out while the limp body is slower than about 3.2 units per second (the
        // square root of 10). One faster frame or regained balance sets the count back to zero, so
        // the wait must be unbroken before the fighter gets up.
        if (isRagdoll && !balanced && rootRb.Velocity.LengthSquared() < 10f)
        {
            unconsciousTimer += Time.DeltaTime;
            if (unconsciousTimer > maxWaitBeforeGettingUp) RestartPlayer();
        }
        else unconsciousTimer = 0f;

        if (balanced) respawned = false;
        UpdateLocalPositions();

        // A limp fighter stuck with something in its hands drops it. This takes the place of
        // Decide for the frame, and zeroing the timer keeps it from happening again on the next
        // one.
        if (isRagdoll && IsHolding && stuckTimer > minStuckTimer)
        {
            stuckTimer = 0f;
            ReleaseHeld();
            ResetReachPositions(true, true);
        }
        else if (player is not null && Alive(player) && !respawned) Decide(now);

        if (!inAir)
        {
            // Bare-handed punches come on every second frame and only in the attack state. An
            // opponent goes before the player, and the player before the pinata;
            // ALWAYS_ATTACK_PLAYER leaves only the player.
            if (Time.FrameCount % 2 == 0 && opponentState == OPPONENT_STATE.ATTACK && !Holds(GrabLeft) && !Holds(GrabRight))
            {
                bool always = GlobalVariables.ALWAYS_ATTACK_PLAYER;
                if (opponentInFrontOfMe && !always) PunchToward(opponentOnLeftSide);
                else if (playerInFrontOfMe) PunchToward(playerOnLeftSide);
                else if (pinataInFrontOfMe && !always) PunchToward(pinataOnLeftSide);
            }
            PlayerMovement();
            if (Time.FrameCount % 10 == 0)
            {
                TryThrow(false);
                TryThrow(true);
            }
            // Empty hands reach for an item only when no fighter is in front and the state is not
            // waiting. Otherwise no arm is raised here, except by a fighter grown past scale 1 in
            // SNOWBALL, which reaches for the one before it.
            if (!itemInFrontOfMe || opponentState == OPPONENT_STATE.WAIT || FighterInFront)
            {
                if (sw.SNOWBALL && FighterInFront && currentBodyScale > 1f)
                {
                    if (opponentOnLeftSide) reachLeft = true; else reachRight = true;
                }
            }
            else if (!respawned)
            {
                if (!Holds(GrabLeft)) reachLeft = true;
                if (!Holds(GrabRight)) reachRight = true;
            }
        }

        // From here on the steps also run in the air: punching and reaching if allowed, then the
        // ground check.
        if (canPunch) PlayerPunch();
        if (useControls) PlayerReach();

        if (balanced && useStepPrediction) { StepPrediction(); CenterOfMass(); }
        else if (!useStepPrediction) ResetWalkCycle();
        GroundCheck();
        CenterOfMass();
    }

    /// The decision part: stuck detection, the state's own checks, the expiry roll, then navigation and steering.
    void Decide(float now)
    {
        var p = Root!.Transform.Position;
        // Rounds to whole units, so x of 4.6 and 5.4 both give 5 and moving between them still
        // counts as standing. Crossing into another cell restarts the stuck time.
        var rounded = ((int)MathF.Round(p.X, MidpointRounding.ToEven), (int)MathF.Round(p.Y, MidpointRounding.ToEven), (int)MathF.Round(p.Z, MidpointRounding.ToEven));
        if (rounded == lastRoundPosition) stuckTimer += Time.DeltaTime;
        else stuckTimer = 0f;
        lastRoundPosition = rounded;

        bool stuck = stuckTimer > minStuckTimer;
        // A search ends early in two ways. Stuck, the fighter drops what it holds and rolls as
        // unarmed; holding an item, it only expires the timer, and NextState then gives an attack
        // whatever the roll.
        if (opponentState == OPPONENT_STATE.SEARCH_ITEM)
        {
            if (stuck) ResetStuck(now);
            else if (IsHolding) stateTimer = now;
        }
        else if (opponentState == OPPONENT_STATE.ATTACK && stuck) ResetStuck(now);

        // Has to follow the checks above, which end a state by setting stateTimer to now. The roll
        // is 0 to 4, as NextState expects.
        if (now >= stateTimer) ChangeState(NextState(opponentState, IsHolding, Ri(0, 5)));

        // Comes last so that a goal set by a state change is already used in this frame.
        Navigate(now);
    }

    /// <summary>
    /// Ends the state through its timer rather than calling ChangeState, so the one roll in Decide
    /// stays the place where the next state is picked.
    /// </summary>
    void ResetStuck(float now)
    {
        stuckTimer = 0f;
        ReleaseHeld();
        ResetReachPositions(true, true);
        stateTimer = now;
    }

    /// A held item is thrown with the throw-forward pose once its timer has passed and someone is ahead.
    void TryThrow(bool left)
    {
        // The hand must hold an item and no fighter, and its arm must not be in a tween already,
        // or a new pose would start over a running one.
        var hand = left ? GrabLeft : GrabRight;
        bool busy = left ? isLeftArmTweenActive : isRightArmTweenActive;
        if (busy || hand is not { isGrabbingItem: true, item: { } item, playerGrabbed: null }) return;
        if (Now <= (left ? throwObjectLeftTimer : throwObjectRightTimer)) return;
        // Without THROW_OBJECTS only items with the THROW animation are thrown, so a club stays in
        // the hand for swinging.
        if (!FightState.Current.THROW_OBJECTS && item.attackAnimation != ATTACK_ANIMATION.THROW) return;
        // Must happen before the search for nearby fighters below, which needs the item to know
        // some. As it is done for an empty list only, nobody is entered twice.
        if (item.players.Count == 0) KnowFighters(item);
        if (!FighterInFront && item.GetNearbyPlayers(hand, 10f, 120f).Count == 0) return;
        // The item leaves the hand in the callback handed to the pose, not here.
        if (left) PlayArmPose("ArmLeftThrowForward", ThrowLeftItem);
        else PlayArmPose("ArmRightThrowForward", ThrowRightItem);
    }

    /// Items laid out before play know no fighters yet; a held one learns the level's, so it can find targets.
    void KnowFighters(Item item)
    {
        if (player is not null && Alive(player)) item.players.Add(player);
        item.players.Add(this);
        foreach (var o in opponents) if (Alive(o) && !o.isDead) item.players.Add(o);
    }

    /// Hands that reach for an item, as this fighter's do while it looks for one, draw it in (as the player's do):
    /// the arms reach at chest height and would pass over anything lying on the ground.
    protected override bool UsesGrabAssist => opponentState == OPPONENT_STATE.SEARCH_ITEM;

    public override void DoFixedUpdate(bool hasStarted) => ControlledFixedStep(hasStarted);

    public override void PlayerPunch() => BasePlayerPunch();

    public override void PlayerMovement()
    {
        // Lets go of the walk latch while waiting, which would otherwise carry the last step on.
        if (opponentState == OPPONENT_STATE.WAIT && WalkForward && moveAxisUsed) { WalkForward = false; isKeyDown = false; moveAxisUsed = false; }
        var rootRb = Ragdoll_RB[0]!;
        if (balanced)
        {
            float m = moveDirection.Length(), s = moveSpeed;
            if (opponentState == OPPONENT_STATE.ATTACK && attackTarget is not null && FighterInFront)
            {
                // Close to the fight: slow down, and nearly stop while an arm strikes.
                float k = punchingLeft || punchingRight || isLeftArmTweenActive || isRightArmTweenActive ? 0.05f : 0.25f;
                // The speed is scaled through s alone, since the velocity below is built from the
                // unscaled moveDirection. The scaled m shapes the gait: shorter input means longer
                // and lower steps.
                m *= k; s *= k;
            }
            // Full input, m = 1, gives the normal step duration and height; m = 0 gives twice the
            // duration and a fifth of the height.
            currentStepDuration = Map(m * StepDuration, 0f, StepDuration, 2f * StepDuration, StepDuration);
            currentStepHeight = Map(m * StepHeight, 0f, StepHeight, 0.2f * StepHeight, StepHeight);
            if (m != 0f)
            {
                var n = groundNormal;
                // Takes the part along the normal out of the direction, so the fighter walks along
                // the slope. With normal (0.6, 0.8, 0) and direction (1, 0, 0) the dot product is
                // 0.6 and the result (0.64, -0.48, 0), which leads downhill. A zero normal cannot
                // be normalized, so the direction is then used as it is.
                var v = n.LengthSquared() < float.Epsilon ? moveDirection : moveDirection - Vector3.Dot(moveDirection, Vector3.Normalize(n)) * Vector3.Normalize(n);
                rootRb.Velocity = v * s;
            }
            // Added after the walk velocity, which overwrites the whole vector; the other way
            // round a punch would be lost. Without input the velocity is left as it was.
            rootRb.Velocity += bodyPunchForce;
            LatchWalk(m);
        }
        else
        {
            // Off balance, a punch pushes the body only under THROW_OPPONENT or when a held item
            // permits it. Under THROW_OPPONENT the ragdoll is also kept until the body is slower
            // than 1 unit per second, so a thrown fighter can fly.
            bool throwOpponent = FighterSwitches.Current.THROW_OPPONENT;
            if (bodyPunchForce != Vector3.Zero && (throwOpponent || GrabLeft?.item?.canChangePlayerVelocityInAir == true || GrabRight?.item?.canChangePlayerVelocityInAir == true))
                rootRb.Velocity += bodyPunchForce;
            if (!throwOpponent || rootRb.Velocity.LengthSquared() < 1f) DeactivateRagdoll();
        }
    }

    public override void PlayerRotation()
    {
        float m = moveDirection.Length();
        if (m == 0f) return;
        Vector3 d;
        // The locked item's aim goes before the walking direction, but only while there is some
        // steering input.
        if (lockRotation && lockItem is not null && lockItem.IsAlive && lockItem.GetTargetRotation() is { } aim) d = aim;
        else
        {
            savedDirection = moveDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(moveDirection) : Root!.Transform.Forward;
            d = savedDirection;
        }
        if (d.LengthSquared() < 1e-10f) return;
        // The negated X turns the yaw the other way for the joint target: a heading of (1, 0, 0)
        // is passed as (-1, 0, 0).
        var look = Math3D.LookRotation(new Vector3(-d.X, d.Y, d.Z), Vector3.UnitY);
        // At 60 physics steps per second the blend equals turnSpeed; a step of 0.02 seconds makes
        // it 1.2 times that. The clamp keeps long steps from turning past the goal.
        SetTarget(0, Quaternion.Lerp(GetTarget(0), look, Math.Clamp(turnSpeed * 60f * Time.FixedDeltaTime, 0f, 1f)));
    }

    public override void PlayerGetUpJumping()
    {
        jumpAxisUsed = false;
        base.PlayerGetUpJumping();
    }

    // ---------------------------------------------------------------- reach, swing and throw-back

    public override void PlayerReach() => ReachArms();

    protected override void ArmWithItem(bool left, Quaternion reach)
    {
        var hand = left ? GrabLeft : GrabRight;
        int upper = left ? 5 : 3;
        // A hand that holds a fighter is treated like an empty one: any swing is stopped and the
        // arm follows the reach.
        if (!Holds(hand) || hand!.playerGrabbed is not null)
        {
            StopSwing(left);
            SetTarget(upper, reach);
            return;
        }
        bool someoneInFront = playerInFrontOfMe || opponentInFrontOfMe || pinataInFrontOfMe;
        bool armBusy = left ? isLeftArmTweenActive : isRightArmTweenActive;
        string back = left ? "ArmLeftThrowBack" : "ArmRightThrowBack";
        // With THROW_OBJECTS on and nobody near, any item is wound back, whatever its own
        // animation, ready for TryThrow.
        if (FightState.Current.THROW_OBJECTS && !someoneInFront)
        {
            if (!armBusy) PlayArmPose(back);
            return;
        }
        switch (hand.item?.attackAnimation ?? ATTACK_ANIMATION.KNOCK)
        {
            case ATTACK_ANIMATION.KNOCK:
                if (armBusy) break;
                // A club swings when there is something to hit. Otherwise the stored arm rotation
                // is cleared and the arm just reaches.
                if (someoneInFront) StartSwing(left, reach);
                else { if (left) armLeftRotation = Vector3.Zero; else armRightRotation = Vector3.Zero; SetTarget(upper, reach); }
                break;
            case ATTACK_ANIMATION.THROW:
                if (!armBusy) PlayArmPose(back);
                break;
            case ATTACK_ANIMATION.AIM:
                SetTarget(upper, reach);
                break;
        }
    }

    public override void ItemGrabbed(bool leftHand, bool grabbed)
    {
        base.ItemGrabbed(leftHand, grabbed);
        if (!FightState.Current.THROW_OBJECTS || !grabbed) return;
        // Ri leaves out its upper end, so the delay is exactly 1 or 2 seconds before TryThrow may
        // let the new item go.
        float at = Now + Ri(1, 3);
        if (leftHand) throwObjectLeftTimer = at; else throwObjectRightTimer = at;
    }

    // ---------------------------------------------------------------- respawn

    public override void Respawn(Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null, float upDistance = 0f, float damage = 0f)
    {
        // A call without a position also takes the controls away and makes the fighter wait 1 to 2
        // seconds, far longer than EnterWait would. With a position given, state and timer go on
        // as they were.
        if (position is null)
        {
            useControls = false;
            opponentState = OPPONENT_STATE.WAIT;
            stateTimer = Now + R(1f, 2f);
        }
        moveDirection = Vector3.Zero;
        lockRotation = false;
        leftArmTween.Kill(); rightArmTween.Kill();
        // Cleared by hand together with the tweens: a busy flag left on would keep TryThrow and
        // ArmWithItem from using the arm again.
        isRightArmTweenActive = isLeftArmTweenActive = punchingRight = punchingLeft = reachLeftAxisUsed = reachRightAxisUsed = false;
        base.Respawn(position, rotation, scale, upDistance, damage);
    }

    protected override void OnDeactivated() { leftArmTween.Kill(); rightArmTween.Kill(); }

    protected override void OnDestroyed()
    {
        leftArmTween.Kill(); rightArmTween.Kill();
        // Gives back this fighter's claim on its path. ClaimCount does not tell whose claims they
        // are, so Release may still refuse this fighter, and that refusal is ignored because the
        // object is going away.
        if (playerPath is { } p && !p.IsRecycled && p.ClaimCount > 0) { try { p.Release(this); } catch (ArgumentException) { } }
        playerPath = null;
    }
}
