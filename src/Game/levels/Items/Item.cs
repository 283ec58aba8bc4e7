/*
 * Lets fighters pick up, swing, aim, throw and break a level object. A grab either removes the
 * item's body and hangs it under the hand, or keeps the body; isRigidBody, handContact and
 * addRigidBody record which, and release, contact handling and respawn branch on them. Contacts,
 * its own or relayed by the hand, meet in CheckOnCollisionEnter, which acts only for a held,
 * thrown or self-harming item. Grabs and releases also switch the ItemActivation list on and off.
 * Init must come before the first grab; OnCreated calls it when nobody has.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz;

/// How fighters use an item.
public enum ATTACK_ANIMATION { NONE = 0, KNOCK = 1, THROW = 2, AIM = 3 }
/// How an item's kill looks.
public enum DEAD_ANIMATION { NONE = 0, CUT = 1 }

/// Anything in a level a fighter can pick up: carried in the hand (its body removed, its colliders joined to
/// the hand's body) or joined to the hand by its fixed joint; it hurts the fighters it strikes while held or
/// thrown, may break, and goes back to its start when it falls out of the level.
public class Item : Component
{
    public bool canBeDestroyedByRespawner;
    /// The level's pinata, looked up at each grab on a bonus level without the boss fight.
    public Pinata? _pinata;
    /// <summary>
    /// Contacts are sorted by these layers: the first two lead to fighter damage, the third to the
    /// pinata, and anything else can only end a throw.
    /// </summary>
    public int layerPlayer1 = 10, layerOpponent = 11, layerPinata = 22;
    public bool isSpecialItem;
    public SceneObject? specialItemPaerticleSystem;
    public bool canChangeColor;
    public bool onlyForThePlayer;
    public bool destroyable;
    public HealthIO? health;
    public float energy = 100f;
    public bool isDestroy;
    public Rigidbody? rigidbody;
    public float rigidbodyMass = 1f;
    public bool canDoDamageByItself;
    public float collisionDamage = 20f, collisionForce = 20f, itemVelocityMultiplier = 1.5f;
    public RagdollController? lastDamagedPlayer;
    /// <summary>
    /// Level time up to which blows are refused; each blow moves it activeDamageTimerWait ahead. It
    /// belongs to the item, so it holds for all victims alike.
    /// </summary>
    public float activeDamageTimer, activeDamageTimerWait = 0.5f;
    public GlobalFloat? maxItemVelocityTakenIntoAccount;
    public bool grabItemInHand = true;
    public Ease grabEasing = Ease.OutQuad;
    public float grabDuration = 1f;
    public Transform[] grabPositions = Array.Empty<Transform>();
    public bool canGrabWithOneHandOnly;
    public bool onlyOnePlayerCanGrab = true;
    public ATTACK_ANIMATION attackAnimation = ATTACK_ANIMATION.KNOCK;
    public DEAD_ANIMATION deadAnimation = DEAD_ANIMATION.NONE;
    /// <summary>
    /// The distance is the upper limit of the search in spite of its name. The angle is the whole
    /// cone: 120 allows 60 degrees to either side.
    /// </summary>
    public float minAimDistance = 20f, maxAimAngle = 120f;
    public float throwAddedForce = 50f;
    public Vector3 throwAddedDirection;
    public bool canChangePlayerVelocityInAir;
    public List<HandContact> handList = new();
    public Transform? savedParent;
    /// <summary>
    /// False only while the item is carried without a body of its own. Together with a set
    /// handContact it mutes the item's own contact callbacks.
    /// </summary>
    public bool isRigidBody;
    /// <summary>
    /// Set when a grab removed the body: release or respawn still has to build one from the saved
    /// settings. It stays false for an item that had none.
    /// </summary>
    public bool addRigidBody;
    public ItemActivation[] itemActivationList = Array.Empty<ItemActivation>();
    public Vector3 startPosition, startScale;
    public Quaternion startRotation = Quaternion.Identity;
    /// <summary>
    /// Level time before which every grab is refused.
    /// </summary>
    public float grabTimer;
    public bool initialised;
    public bool isPlayer;
    public bool thrownBySomeone;
    public RagdollController? thrownByThisPlayer;
    public bool isBonusLevel, isBossLevel;
    public List<RagdollController> players = new();
    public TweenHandle tweenOrientation;
    public Transform? grabPosition;
    /// <summary>
    /// Aiming waits for this, so the grab tween and the aim never move the item in the same phase.
    /// </summary>
    public bool grabTweenComplete;
    public HandContact? handContact;
    public Transform? itemParent;
    public float mass = 1f, drag, angularDrag;
    public bool useGravity = true, isKinematic;
    public RigidbodyConstraints constraints;
    public Quaternion itemRotation = Quaternion.Identity;
    /// <summary>
    /// Share of the remaining turn or gap closed per 1/60 s; DoUpdate scales it to the real frame
    /// time.
    /// </summary>
    public float rotationlerp = 0.1f, positionlerp = 0.1f;
    public RagdollController? targetPlayer;
    /// Cuts the item apart when its health runs out (first cutter below it, found at set-up).
    public MeshCutterBase? meshCutterComp;

    public const float DefaultReferenceSpeed = 20f;
    /// What a held or thrown item takes off a pinata part it strikes.
    public const float PinataHitDamage = 50f;

    static float Now => Time.TimeSinceLevelLoad;

    protected override void OnCreated()
    {
        // The marker keeps its own X and Z and takes only the item's height.
        if (isSpecialItem && specialItemPaerticleSystem is { } marker)
        {
            var p = marker.Transform.Position;
            marker.Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        }
        // Whoever creates the item may have called Init with another start pose or parent; running
        // it again here would overwrite that.
        if (!initialised) Init(Transform.Parent, Transform.Position, Transform.Rotation, Transform.LocalScale, false);
        onlyOnePlayerCanGrab = !FightState.Current.MULTI_GRAB_ITEM;
        if (FightState.Current.GRAB_ALL_1_HAND) canGrabWithOneHandOnly = true;
    }

    /// <summary>
    /// Records the place, parent and scale that Respawn returns to, and collects body, cutter and
    /// activations. References already set are kept. Both timers start at the present moment, so
    /// nothing carries over from before.
    /// </summary>
    public virtual void Init(Transform? parent, Vector3 pos, Quaternion rot, Vector3 scale, bool isPlayer)
    {
        this.isPlayer = isPlayer;
        initialised = true;
        savedParent = parent;
        if (Transform.Parent != parent) Transform.SetParent(parent, true);
        startPosition = pos; startRotation = rot; startScale = scale;
        activeDamageTimer = grabTimer = Now;
        handList = new List<HandContact>();
        rigidbody ??= GetComponent<Rigidbody>();
        if (rigidbody is not null) { rigidbodyMass = rigidbody.Mass; isRigidBody = true; }
        meshCutterComp ??= GetComponentInChildren<MeshCutterBase>(true);
        if (itemActivationList.Length == 0) itemActivationList = GetComponentsInChildren<ItemActivation>().ToArray();
    }

    protected override void OnSceneStart()
    {
        if (!FightState.Current.GameHasStarted) return;
        if (destroyable) health = new HealthIO(energy, OnDestroyItem);
        GatherAimCandidates();
    }

    /// Every fighter in the scene, for items that aim or are thrown at someone.
    void GatherAimCandidates()
    {
        if (attackAnimation is ATTACK_ANIMATION.THROW or ATTACK_ANIMATION.AIM || FightState.Current.THROW_OBJECTS)
            players = SceneObject.FindObjectsOfType<RagdollController>();
    }

    /// A fighter's current facing and ground, as the aim uses them.
    static Quaternion FacingOf(RagdollController f) =>
        Math3D.LookRotation(f.savedDirection.LengthSquared() > 1e-10f ? f.savedDirection : f.Root!.Transform.Forward, f.groundNormal);

    // ---------------------------------------------------------------- grab

    public bool Grab(HandContact hand)
    {
        // Tries to take the item with this hand and tells whether it did. The level flags and the
        // pinata are refreshed before most refusals, so a refused grab may change them too;
        // holders and activations change only after the last check.
        var sw = FighterSwitches.Current;
        isBossLevel = sw.IS_LEVEL_BONUS && sw.BOSS_FIGHT;
        var f = hand.Ragdoll_Player;
        if (isBossLevel && f is { isPlayer: false }) return false;
        isBonusLevel = sw.IS_LEVEL_BONUS && !isBossLevel;
        _pinata = isBonusLevel ? SceneObject.FindObjectOfType<Pinata>() : null;
        if (isSpecialItem) specialItemPaerticleSystem?.SetActive(false);
        if (f is null || f.isDead) return false;
        if (onlyForThePlayer && !f.isPlayer) return false;
        if (handList.Contains(hand)) return false;
        if (grabItemInHand && handList.Count > 0) return false;
        // With several hands allowed, the second hand must belong to the fighter already holding
        // the item, unless sharing is switched on.
        if (onlyOnePlayerCanGrab && handList.Count > 0 && handList[0].Ragdoll_Player != f) return false;
        if (grabTimer > Now) return false;
        if (canGrabWithOneHandOnly && handList.Exists(h => h.Ragdoll_Player == f)) return false;

        thrownBySomeone = false;
        thrownByThisPlayer = null;
        // A level's items start before play, when their start gathers nobody: the first grab gathers the fighters.
        if (players.Count == 0) GatherAimCandidates();
        handList.Add(hand);
        if (grabItemInHand)
        {
            // Without grab points there is nothing to align with the palm, so the item changes
            // over to being held with its body, for this grab and all later ones.
            if (grabPositions.Length > 0) GrabItemInHand(hand);
            else { grabItemInHand = false; isRigidBody = true; }
        }
        else isRigidBody = true;
        // Runs after the hand is listed and the item attached, so an activation that looks at the
        // item finds the finished grab. For aimed items itemRotation gets its starting value here,
        // from which DoUpdate then turns towards the target.
        foreach (var a in itemActivationList)
        {
            if (a is null || !a.IsAlive) continue;
            a.Activate();
            if (attackAnimation == ATTACK_ANIMATION.AIM && grabPosition is not null)
                itemRotation = FacingOf(f) * Math3D.Euler(-Math3D.ToEuler(grabPosition.LocalRotation));
        }
        if (f.isPlayer) HapticHelper.LightImpact();
        return true;
    }

    /// <summary>
    /// Attaches the item to the hand: the body's settings are saved, the body is removed, the item
    /// becomes a child of the hand and its colliders join the hand's body. A tween then brings the
    /// nearest grab point to the palm. A dead holder changes none of this.
    /// </summary>
    public void GrabItemInHand(HandContact hand)
    {
        if (isSpecialItem) specialItemPaerticleSystem?.SetActive(false);
        tweenOrientation.Kill();
        if (hand.Ragdoll_Player is { isDead: true }) return;
        handContact = hand;
        IgnoreColliders(hand, true);
        if (rigidbody is not null && rigidbody.IsAlive)
        {
            // The settings must be read before the body goes. It is destroyed immediately because
            // the colliders are registered again below and must no longer find it.
            SaveRigidbodyPrefs(rigidbody);
            DestroyImmediate(rigidbody);
            addRigidBody = true;
        }
        else addRigidBody = false;
        isRigidBody = false;
        rigidbody = null;
        itemParent = hand.handSphere ?? hand.Transform;
        Transform.SetParent(itemParent, true);
        RehomeColliders();
        // Repeated because the colliders have just been switched off and on: the pairs with the
        // hand must be ignored in their new registration as well.
        IgnoreColliders(hand, true);

        // The grab point nearest to the hand wins, the first one on a tie. Squared distances are
        // enough for comparing. If every entry is null, the point stays null and the tween below
        // ends on its first update.
        grabPosition = null;
        float best = float.MaxValue;
        foreach (var g in grabPositions)
        {
            if (g is null) continue;
            float d = Vector3.DistanceSquared(g.Position, itemParent.Position);
            if (d < best) { best = d; grabPosition = g; }
        }
        // Undoing the grab point's local rotation lines up a point directly below the item with
        // the hand's axes, since inverse times rotation gives identity. The right hand gets the
        // mirrored pose.
        var target = Quaternion.Inverse(grabPosition?.LocalRotation ?? Quaternion.Identity);
        if (!hand.Left) target = ReflectRotation(target, Vector3.UnitX);
        grabTweenComplete = false;
        var from = Transform.LocalRotation;
        float k = 0f;
        var holder = itemParent;
        var point = grabPosition;
        // Holder and point are captured as locals, so this tween keeps to the pair it began with
        // even if the fields change.
        tweenOrientation = Tweens.To(() => k, v =>
        {
            k = v;
            // If a partner vanishes in mid-grab, the tween counts as complete; otherwise aiming
            // would wait for it for ever.
            if (holder is null || !holder.IsAlive || point is null || !point.IsAlive || !IsAlive)
            {
                grabTweenComplete = true;
                tweenOrientation.Kill();
                return;
            }
            Transform.LocalRotation = Math3D.Slerp(from, target, v);
            // Rotation follows the eased value, position the plain share of elapsed time, applied
            // to the gap still left. After a quarter of the duration, a gap of 0.8 shrinks by 0.2
            // to 0.6 in that update; at share 1 it closes entirely. A zero duration gives 1 at
            // once.
            float share = grabDuration > 0f ? MathF.Min(1f, (tweenOrientation.Tween?.Elapsed ?? grabDuration) / grabDuration) : 1f;
            Transform.Position += (holder.Position - point.Position) * share;
        }, 1f, grabDuration).SetEase(grabEasing).OnComplete(() => grabTweenComplete = true);
    }

    // ---------------------------------------------------------------- release

    /// Release by one hand. A hand that does not hold the item lets go of nothing: it only stops referring to it.
    public void Throw(HandContact? hand, bool destroyItem, Vector3 direction, bool toRespawn)
    {
        if (hand is not null && !handList.Contains(hand))
        {
            if (hand.item == this) hand.item = null;
            return;
        }
        // A tween still running would go on pulling the item to the hand it is leaving.
        tweenOrientation.Kill();
        // Only an item carried without its body needs detaching and a new body. An item about to
        // be destroyed skips this.
        if (!isRigidBody && handContact is not null && !destroyItem)
        {
            if (hand is not null) IgnoreColliders(hand, false);
            Transform.SetParent(savedParent, true);
            if (addRigidBody)
            {
                // The body comes first and the colliders are registered again after it, so that
                // they join it and not the hand's body. It starts with the hand's velocity, so a
                // swing carries over into the flight.
                rigidbody = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
                ChangeRigidbodyPrefs(rigidbody, hand?.rigidbody);
                isRigidBody = true;
                addRigidBody = false;
            }
            RehomeColliders();
            // The released item starts inside the hand's reach: its fighter is ignored until it has flown clear.
            if (hand?.Ragdoll_Player is { } owner) IgnoreFighter(owner, hand, 0.3f);
            // The new body must exist before the release impulse is given to it.
            Physics.SyncTransforms();
        }
        if (rigidbody is not null && rigidbody.IsAlive)
        {
            var impulse = direction;
            // A throwing item uses the direction only as a heading: (0, 0, 4) with an added (0, 3,
            // 0) has length 5, so at force 50 the impulse is (0, 30, 40). Other items take the
            // direction as the impulse itself, and a respawn release is never a throw.
            if (!toRespawn && (attackAnimation == ATTACK_ANIMATION.THROW || FightState.Current.THROW_OBJECTS))
            {
                if (FightState.Current.THROW_OBJECTS && throwAddedForce == 0f) throwAddedForce = 50f;
                var sum = direction + throwAddedDirection;
                // With no direction from either side this is a plain drop: no impulse, and nobody
                // is credited with a throw.
                if (direction.LengthSquared() < 1e-10f && throwAddedDirection.LengthSquared() < 1e-10f)
                {
                    thrownBySomeone = false; thrownByThisPlayer = null; impulse = Vector3.Zero;
                }
                else
                {
                    impulse = (sum.Length() > 1e-5f ? Vector3.Normalize(sum) : Vector3.Zero) * throwAddedForce;
                    // Keeps the item harmful once no hand holds it, and remembers the thrower, who
                    // gets the credit and is spared.
                    thrownBySomeone = true;
                    thrownByThisPlayer = hand?.Ragdoll_Player;
                }
            }
            // As a velocity change: a body rebuilt later in this step keeps a written velocity.
            if (impulse != Vector3.Zero && !rigidbody.IsKinematic) rigidbody.Velocity += impulse / MathF.Max(rigidbody.Mass, 1e-4f);
        }
        if (hand is not null) handList.Remove(hand);
        handContact = null;
        // A release for destruction leaves this to OnDestroyItem, which deactivates after all
        // hands have let go.
        if (!destroyItem) foreach (var a in itemActivationList) if (a is not null && a.IsAlive) a.Deactivate();
        if (grabItemInHand) handList = new List<HandContact>();
        // Once the last hand is off, nobody can grab for a second: dropped at 12.0, the item can
        // be taken again from 13.0.
        if (handList.Count == 0) { grabTimer = Now + 1f; targetPlayer = null; }
    }

    // ---------------------------------------------------------------- contact damage

    protected override void OnContactEnter(Contact contact)
    {
        // Carried in the hand, the hand relays the contacts of its body.
        if (!isRigidBody && handContact is not null) return;
        if (contact.SceneObject is { } o) CheckOnCollisionEnter(o, contact, contact.Collider);
    }

    /// <summary>
    /// A trigger overlap has no contact points, so the blow lands at the item's own position.
    /// </summary>
    protected override void OnOverlapEnter(Collider other)
    {
        if (!isRigidBody && handContact is not null) return;
        CheckOnCollisionEnter(other.SceneObject, null, other);
    }

    /// The velocity factor of a contact: 1 at rest, <see cref="itemVelocityMultiplier"/> at the reference speed, unclamped above.
    public float VelocityFactor(float speed)
    {
        // With the defaults 1.5 and 20, a speed of 10 gives 1 + 10 * 0.5 / 20 = 1.25, a speed of
        // 20 gives 1.5 and a speed of 40 gives 2.
        float r = maxItemVelocityTakenIntoAccount?.value ?? DefaultReferenceSpeed;
        return 1f + speed * (itemVelocityMultiplier - 1f) / r;
    }

    public bool IsHeld => handList.Count > 0;

    // The fighters holding the item when it strikes, refilled at each blow (the damage entry only reads it).
    [NonSerialized] readonly List<RagdollController> _holders = new(2);

    /// <summary>
    /// Decides what a touch does, for the item's own callbacks and for contacts the hand relays.
    /// Contact and collider may be null: the hit point then falls back to the item's position and
    /// the layer to that of the object.
    /// </summary>
    public void CheckOnCollisionEnter(SceneObject other, Contact? contacts, Collider? collider)
    {
        if (isDestroy || !(IsHeld || thrownBySomeone || canDoDamageByItself)) return;
        // The collider may sit on a child with a layer of its own, so its layer goes before the
        // object's.
        int layer = (collider?.SceneObject ?? other).Layer;
        float now = Now;
        if (layer == layerPlayer1 || layer == layerOpponent)
        {
            var fighter = other.GetComponentInParent<RagdollController>(true);
            if (fighter is null) return;
            // Touching the last victim again during the wait extends it. After a blow at 3.0 the
            // wait ends at 3.5; a touch at 3.3 moves that to 3.8. An item rubbing against a
            // fighter therefore needs a real pause before it hurts again.
            if (fighter == lastDamagedPlayer && activeDamageTimer > now) activeDamageTimer = now + activeDamageTimerWait;
            List<RagdollController>? attackers = null;
            float s = 1f;
            if (IsHeld)
            {
                attackers = _holders;
                attackers.Clear();
                float sum = 0f;
                foreach (var h in handList) if (h.Ragdoll_Player is { } hf) { attackers.Add(hf); sum += hf.currentBodyScale; }
                // Holders are never hurt by the item in their own hands.
                if (attackers.Contains(fighter)) return;
                // In this mode a held item's blow scales with the mean body scale of the hands'
                // fighters: 1 and 2 give 1.5.
                if (FighterSwitches.Current.SNOWBALL && attackers.Count > 0) s = sum / attackers.Count;
            }
            else if (thrownBySomeone)
            {
                // If the thrower is gone, the blow still lands, at scale 1 and without an
                // attacker. Touching the thrower returns early and leaves the throw live for the
                // next fighter.
                if (thrownByThisPlayer is { } t && t.IsAlive)
                {
                    if (t == fighter) return;
                    attackers = t.AsAttackers;
                    s = t.currentBodyScale;
                }
            }
            // Checked for every victim, so one swing cannot hurt two fighters within the same
            // wait.
            if (activeDamageTimer >= now) return;
            var v = Vector3.Zero;
            // Without a body of its own the item moves with the hand, so the hand's velocity
            // stands for the blow's speed.
            if (rigidbody is not null && rigidbody.IsAlive) v = rigidbody.Velocity;
            else foreach (var h in handList) if (h.rigidbody is { } hb) v += hb.Velocity;
            var point = Transform.Position;
            // The hit point is the mean of all contact points; checking the count first avoids a
            // division by zero.
            if (contacts is not null && contacts.ContactCount > 0)
            {
                var sumP = Vector3.Zero;
                for (int i = 0; i < contacts.ContactCount; i++) sumP += contacts.GetContact(i).Point;
                point = sumP / contacts.ContactCount;
            }
            // At speed 20 with the default values the factor is 1.5, so damage and force are both
            // 30 at body scale 1. An item at rest still deals the base 20, but without a
            // direction.
            float f = VelocityFactor(v.Length());
            var dir = v.Length() > 1e-5f ? Vector3.Normalize(v) : Vector3.Zero;
            fighter.ReceiveDamage(point, dir, s * f * collisionDamage, s * f * collisionForce, attackers, false, this);
            lastDamagedPlayer = fighter;
            activeDamageTimer = now + activeDamageTimerWait;
            foreach (var a in itemActivationList) if (a is not null && a.IsAlive) a.OnCollision(fighter, f * collisionDamage);
            // The item wears by what it deals, leaving out body scale. Energy of 100 outlasts
            // three blows of 30 and is used up by the fourth. The absolute value keeps a negative
            // damage setting from restoring health.
            if (destroyable && health is not null) health.Remove(MathF.Abs(f * collisionDamage));
            // A throw is spent on its first victim; afterwards the item is harmless until it is
            // grabbed again, unless it does damage by itself.
            thrownBySomeone = false; thrownByThisPlayer = null;
            return;
        }
        if (layer == layerPinata)
        {
            // Pinata parts lose a fixed amount, regardless of speed, holder and the wait between
            // blows.
            other.GetComponentInParent<PinataPart>(true)?.DODamage(PinataHitDamage);
            return;
        }
        // Landing on anything else ends the throw, so an item lying around hurts nobody. The three
        // listed layers let it fly on.
        if (thrownBySomeone && layer is not (1 or 17 or 18)) { thrownBySomeone = false; thrownByThisPlayer = null; }
    }

    // ---------------------------------------------------------------- aim

    protected override void OnFrame() => DoUpdate(FightState.Current.GameHasStarted);

    /// <summary>
    /// Turns an aimed, hand-carried item towards its target each frame, once the grab tween is
    /// done. The holder's facing is the default, replaced by the pinata part on a bonus level and
    /// otherwise by the nearest fighter in the cone.
    /// </summary>
    public virtual void DoUpdate(bool gameHasStarted)
    {
        if (!gameHasStarted || !grabItemInHand || attackAnimation != ATTACK_ANIMATION.AIM || handList.Count == 0 || !grabTweenComplete) return;
        var h = handList[0];
        if (h.Ragdoll_Player is not { } f) return;
        // A dead holder's weapon is switched off here, even if the hand has not let go yet.
        if (f.isDead) { foreach (var a in itemActivationList) a?.Deactivate(); return; }
        if (players.Count == 0) return;
        var aim = FacingOf(f);
        if (isBonusLevel && Alive(_pinata))
        {
            // The pinata level aims at the part to break next.
            if (_pinata!.GetCurrentPartToDestroy() is { } part)
            {
                var d = part.Transform.Position - h.Transform.Position;
                if (d.LengthSquared() > 1e-10f) aim = Math3D.LookRotation(Vector3.Normalize(d), f.groundNormal);
            }
        }
        else
        {
            // The returned list is shared, so its first entry is used at once. Its Root cannot be
            // null because the search skips fighters without one.
            var near = GetNearbyPlayers(h, minAimDistance, maxAimAngle);
            if (near.Count == 0) targetPlayer = null;
            else
            {
                var d = near[0].Root!.Transform.Position - h.Transform.Position;
                aim = Math3D.LookRotation(d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : f.Root!.Transform.Forward, f.groundNormal);
                targetPlayer = near[0];
            }
        }
        // Scaled by frame time: 0.1 per frame at 60 frames a second becomes 0.2 at 30. The clamp
        // stops a long frame, such as 0.2 s giving 1.2, from turning past the target.
        itemRotation = Quaternion.Normalize(Quaternion.Lerp(itemRotation, aim, Math.Clamp(rotationlerp * 60f * Time.DeltaTime, 0f, 1f)));
        // The world rotation is written from itemRotation, so the hand's own turning does not
        // shake the aim. Turning shifts the grip, which is why the position is corrected only
        // afterwards.
        Transform.Rotation = itemRotation;
        if (grabPosition is not null)
            Transform.Position += (h.Transform.Position - grabPosition.Position) * Math.Clamp(positionlerp * 60f * Time.DeltaTime, 0f, 1f);
    }

    readonly List<(RagdollController F, float D)> _found = new();
    readonly List<RagdollController> _nearby = new();

    /// Fighters in range and in the cone ahead of the holder, nearest first (ties keep their order). The list is
    /// the item's own and is refilled by the next call: read it at once.
    public List<RagdollController> GetNearbyPlayers(HandContact currentHand, float minDistance, float maxAngle) =>
        GetNearbyPlayers(players, currentHand, minDistance, maxAngle);

    /// The same search over another candidate list (a weapon's own), whose dead fighters it drops.
    public List<RagdollController> GetNearbyPlayers(List<RagdollController> candidates, HandContact currentHand, float minDistance, float maxAngle)
    {
        var found = _found;
        found.Clear();
        var holder = currentHand.Ragdoll_Player;
        for (int i = 0; i < candidates.Count; i++)
        {
            var p = candidates[i];
            // Dead or missing fighters leave the caller's list for good, and the index steps back
            // so that the next entry is not skipped. Once the item's own list is empty, the next
            // grab fills it again.
            if (p is null || !p.IsAlive || p.isDead) { candidates.RemoveAt(i); i--; continue; }
            if (p == holder || p.Root is null) continue;
            var to = p.Root.Transform.Position - currentHand.Transform.Position;
            float d = to.Length();
            if (!(d < minDistance)) continue;
            var fwd = holder?.Root?.Transform.Forward ?? Vector3.UnitZ;
            float lens = d * fwd.Length();
            // Rounding can push the cosine just beyond 1, where Acos returns NaN, hence the clamp.
            // A fighter at the very spot of the hand counts as straight ahead.
            float angle = lens < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(to, fwd) / lens, -1f, 1f)) * Math3D.Rad2Deg;
            if (angle <= maxAngle / 2f + 1e-3f) found.Add((p, d));
        }
        // Insertion sort: stable, like the ordering it replaces, and few entries.
        for (int i = 1; i < found.Count; i++)
        {
            var e = found[i];
            int j = i - 1;
            while (j >= 0 && found[j].D > e.D) { found[j + 1] = found[j]; j--; }
            found[j + 1] = e;
        }
        var list = _nearby;
        list.Clear();
        foreach (var e in found) list.Add(e.F);
        return list;
    }

    /// <summary>
    /// Gives a direction and not a rotation: the unit vector from the item to its target fighter,
    /// or else to the pinata part to break next. Null means no target, zero that the target is at
    /// the item's own position.
    /// </summary>
    public Vector3? GetTargetRotation()
    {
        Vector3 at;
        if (targetPlayer?.Root is { } r) at = r.Transform.Position;
        else if (Alive(_pinata) && _pinata!.GetCurrentPartToDestroy() is { } part) at = part.Transform.Position;
        else return null;
        var d = at - Transform.Position;
        return d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    public virtual void UnlockRotation()
    {
        foreach (var h in handList) h.Ragdoll_Player?.UnlockRotation();
    }

    // ---------------------------------------------------------------- respawn and destruction

    public void Respawn()
    {
        // An item that is part of a fighter's body sends back the whole fighter, not itself. A
        // dead fighter is only hidden, and one that has already respawned is left alone.
        if (isPlayer && GetComponentInParent<RagdollController>(true) is { } body)
        {
            if (body.respawned) return;
            if (body.isDead) { body.SceneObject.SetActive(false); return; }
            body.Respawn(null, null, null, 10f, 0f);
            return;
        }
        // Iterates over a copy because releasing a hand takes it out of handList.
        foreach (var h in handList.ToArray()) h.ThrowItem(Vector3.Zero, true, false);
        Transform.SetParent(null, true);
        // Starts ten units above its first place and drops back onto it.
        Transform.Position = startPosition + Vector3.UnitY * 10f;
        Transform.Rotation = startRotation;
        Transform.LocalScale = startScale;
        // Reached when the releases above did not rebuild the body. Body and parent must be in
        // place before the colliders are registered again.
        if ((rigidbody is null || !rigidbody.IsAlive) && addRigidBody)
        {
            rigidbody = SceneObject.AddComponent<Rigidbody>();
            ChangeRigidbodyPrefs(rigidbody, null);
            Transform.SetParent(savedParent, true);
            isRigidBody = true;
            addRigidBody = false;
            RehomeColliders();
        }
        // Otherwise the speed of the fall out of the level would carry on from the new position.
        if (rigidbody is not null && rigidbody.IsAlive) { rigidbody.Velocity = Vector3.Zero; rigidbody.AngularVelocity = Vector3.Zero; }
        foreach (var a in itemActivationList) if (a is not null && a.IsAlive) a.OnRespawn();
        handList = new List<HandContact>();
    }

    /// The health of a destroyable item ran out: it lets go of its hands and breaks apart.
    public void OnDestroyItem()
    {
        if (isDestroy) return;
        // Set before the hands let go, so a contact or second call during the release cannot start
        // the destruction again.
        isDestroy = true;
        if (health is not null) health.isDead.Remove(OnDestroyItem);
        // Read before the release, which clears handContact. The pieces of a carried item take
        // over this speed, since the item has no body to ask.
        var carriedAt = handContact?.rigidbody is { IsAlive: true } carrier ? carrier.Velocity : Vector3.Zero;
        bool byPlayer = false;
        foreach (var h in handList.ToArray())
        {
            if (h.Ragdoll_Player is { isPlayer: true }) byPlayer = true;
            h.ThrowItem(Vector3.Zero, false, true);
        }
        foreach (var a in itemActivationList) if (a is not null && a.IsAlive) a.Deactivate();
        var velocity = rigidbody is not null && rigidbody.IsAlive ? rigidbody.Velocity : Vector3.Zero;
        if (meshCutterComp is { IsAlive: true } cutter)
        {
            // The cutter may sit on an inactive object, so that is switched on first. A null
            // result means nothing was cut, and the loose chunks take over.
            cutter.SceneObject.SetActive(true);
            if (cutter.CutMesh(cutter.separation, true, rigidbodyMass, isRigidBody ? velocity : carriedAt, null, "Ground", "Untagged",
                    cutter.minDestroyTimer, cutter.maxDestroyTimer, cutter.scaleDuration) is null) Shatter(velocity);
        }
        else Shatter(velocity);
        if (byPlayer) HapticHelper.Warning();
        Tweens.DelayedCall(0.05f, () => HapticHelper.Warning(), true);
        Destroy(SceneObject);
    }

    /// Without a mesh cutter the item falls apart into a few loose chunks of its colour that shrink away.
    void Shatter(Vector3 velocity)
    {
        if (SceneObject.Scene is not { } scene) return;
        var renderer = GetComponentInChildren<MeshRenderer>();
        var m = renderer?.SharedMaterial;
        // Without a collider a box of 0.6 around the item's position stands in for its bounds.
        // Each chunk measures 35 percent of the box.
        var (min, max) = GetComponentInChildren<Collider>()?.Bounds ?? (Transform.Position - Vector3.One * 0.3f, Transform.Position + Vector3.One * 0.3f);
        var size = (max - min) * 0.35f;
        for (int i = 0; i < 4; i++)
        {
            var o = scene.Create("Piece", RagdollController.GroundLayerNumber);
            // The low bit of i picks 0.25 or 0.75 along the box, the next bit the lower or upper
            // row: chunk 3 sits at 0.75, one chunk height above the middle.
            o.Transform.Position = Vector3.Lerp(min, max, 0.25f + 0.5f * (i & 1)) with { Y = (min.Y + max.Y) / 2f + (i >> 1) * size.Y };
            o.AddComponent<BoxCollider>().Size = size;
            if (m is not null)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = Primitives.Box(size);
                r.SharedMaterial = m;
            }
            var rb = o.AddComponent<Rigidbody>();
            // The four chunks share the item's mass, but none goes below 0.05: a mass of 1 gives
            // 0.25 each, a mass of 0.1 gives 0.05.
            rb.Mass = MathF.Max(0.05f, rigidbodyMass / 4f);
            rb.Velocity = velocity + new Vector3(CvRandom.RandomRange(-2f, 2f), 2f, CvRandom.RandomRange(-2f, 2f));
            o.Transform.TweenScale(0.01f, 0.6f).SetDelay(1.5f).OnComplete(() => Destroy(o));
        }
    }

    // ---------------------------------------------------------------- helpers

    public bool IsPlayerGrabbingThisItem() => handList.Exists(h => h.Ragdoll_Player is { isPlayer: true });
    /// <summary>
    /// Has one entry per hand, so a fighter holding with both hands appears twice. Nobody holding
    /// gives an empty array, not null.
    /// </summary>
    public RagdollController[] PlayersGrabbingThisItem()
    {
        int n = 0;
        foreach (var h in handList) if (h.Ragdoll_Player is not null) n++;
        if (n == 0) return Array.Empty<RagdollController>();
        var a = new RagdollController[n];
        n = 0;
        foreach (var h in handList) if (h.Ragdoll_Player is { } f) a[n++] = f;
        return a;
    }
    public bool CheckAimAnimation() => attackAnimation == ATTACK_ANIMATION.AIM;
    public bool CheckThrowAnimation() => attackAnimation == ATTACK_ANIMATION.THROW;

    /// The physics joins a collider to a body when the collider is registered: after the item changes parent or
    /// body, its colliders are registered again so they join the body they now belong to.
    void RehomeColliders()
    {
        foreach (var c in GetComponentsInChildren<Collider>())
        {
            // Switching a disabled collider off and on would leave it enabled.
            if (!c.Enabled) continue;
            c.Enabled = false;
            c.Enabled = true;
        }
    }

    /// <summary>
    /// Ignores all pairs between item and fighter, then restores them after the delay. The
    /// colliders are those found at release; pairs with a destroyed one are skipped, and so is the
    /// hand's own collider if that hand carries the item again by then.
    /// </summary>
    void IgnoreFighter(RagdollController owner, HandContact hand, float seconds)
    {
        var mine = GetComponentsInChildren<Collider>();
        var theirs = owner.GetComponentsInChildren<Collider>();
        foreach (var a in mine) foreach (var b in theirs) Physics.IgnoreCollision(a, b, true);
        Tweens.DelayedCall(seconds, () =>
        {
            foreach (var a in mine) foreach (var b in theirs)
                if (a.IsAlive && b.IsAlive && (b != hand.collider || handContact != hand)) Physics.IgnoreCollision(a, b, false);
        }, false);
    }

    public void IgnoreColliders(HandContact? hand, bool ignore)
    {
        if (hand?.collider is not { } hc) return;
        foreach (var c in GetComponentsInChildren<Collider>()) Physics.IgnoreCollision(hc, c, ignore);
    }

    public void SaveRigidbodyPrefs(Rigidbody? rb)
    {
        if (rb is null) return;
        mass = rb.Mass; drag = rb.Drag; angularDrag = rb.AngularDrag;
        useGravity = rb.UseGravity; isKinematic = rb.IsKinematic; constraints = rb.Constraints;
    }

    /// <summary>
    /// Gives a newly built body the saved settings and the hand's motion. Without a hand it starts
    /// at rest.
    /// </summary>
    public void ChangeRigidbodyPrefs(Rigidbody? rb, Rigidbody? handRb)
    {
        if (rb is null) return;
        rb.Mass = mass; rb.Drag = drag; rb.AngularDrag = angularDrag;
        rb.UseGravity = useGravity; rb.IsKinematic = isKinematic; rb.Constraints = constraints;
        rb.Velocity = handRb?.Velocity ?? Vector3.Zero;
        rb.AngularVelocity = handRb?.AngularVelocity ?? Vector3.Zero;
    }

    /// The rotation whose forward and up are those of the source mirrored in the plane with that normal.
    public static Quaternion ReflectRotation(Quaternion source, Vector3 normal)
    {
        // A mirror image is not itself a rotation, so forward and up are mirrored separately and a
        // rotation is built from them. The normal must have unit length. For normal X, a 30 degree
        // yaw has forward (0.5, 0, 0.87), which becomes (-0.5, 0, 0.87): a yaw of -30.
        static Vector3 Reflect(Vector3 v, Vector3 n) => v - 2f * Vector3.Dot(n, v) * n;
        var f = Reflect(Vector3.Transform(Vector3.UnitZ, source), normal);
        var u = Reflect(Vector3.Transform(Vector3.UnitY, source), normal);
        return Math3D.LookRotation(f, u);
    }

    protected override void OnDeactivated() => tweenOrientation.Kill();
    protected override void OnDestroyed() => tweenOrientation.Kill();
}
