/*
 * Turns what a fighter's hand touches into a hold, and ends that hold. Physics contacts and
 * overlaps both run into ONCollisionEnterLogic, which passes the touch to an item already carried
 * or, while the arm reaches, tries GrabPlayer and then GrabItem. A hold is either a FixedJoint to
 * the touched body or an item carried without one; item, playerGrabbed, isGrabbingItem and
 * hasJoint together describe it and must change together. ThrowItem ends either kind, and
 * CheckEmptyFixedJoint clears holds that have gone stale. Bind has to find the fighter first,
 * since touches are ignored without one.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// A fighter's hand: grabs items and fighters it touches while its arm reaches, and throws or drops them.
public sealed class HandContact : Component
{
    public const string GrabTag = "CanBeGrabbed";

    public RagdollController? Ragdoll_Player;
    public Rigidbody? rigidbody;
    public FixedJoint? fixedJoint;
    public Collider? collider;
    /// Holding point of items carried in the hand.
    public Transform? handSphere;
    public bool Left;
    /// <summary>
    /// True from a joint grab until ReleaseJoint; it blocks further grabs meanwhile.
    /// </summary>
    public bool hasJoint;
    public bool isRagdoll_Player;
    public float punchDirection;
    public Item? item;
    /// <summary>
    /// Also true while a fighter is held, not just an item.
    /// </summary>
    public bool isGrabbingItem;
    public RagdollController? playerGrabbed;
    /// <summary>
    /// Measured once at the moment of the grab, not updated during the hold.
    /// </summary>
    public float distanceBodyPart;
    public Transform? bodyPart;
    public Vector3 centerOfMass;

    protected override void OnSceneStart() => Bind();

    /// Finds the fighter, body and collider, and keeps the hand from touching its own fighter.
    public void Bind()
    {
        Ragdoll_Player ??= GetComponentInParent<RagdollController>(true);
        rigidbody ??= GetComponent<Rigidbody>();
        collider ??= GetComponent<Collider>();
        isRagdoll_Player = Ragdoll_Player is not null;
        if (Ragdoll_Player is null || collider is null) return;
        // Colliders under an Item are left out, so an item among the fighter's children can still
        // collide with the hand.
        foreach (var c in Ragdoll_Player.GetComponentsInChildren<Collider>(true))
            if (c != collider && c.SceneObject.GetComponentInParent<Item>() is null) Physics.IgnoreCollision(collider, c);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.SceneObject is { } o) ONCollisionEnterLogic(o, contact, contact.Collider);
    }

    /// <summary>
    /// Overlaps carry no contact data, so the logic and the item's own check receive null for it.
    /// </summary>
    protected override void OnOverlapEnter(Collider other) => ONCollisionEnterLogic(other.SceneObject, null, other);

    /// A touch of the hand (or of the item it carries, whose colliders belong to the hand's body).
    public void ONCollisionEnterLogic(SceneObject other, Contact? contacts, Collider? otherCollider)
    {
        if (Ragdoll_Player is not { } owner) return;
        if (item is not null && item.IsAlive && !item.isRigidBody && item.handContact == this)
        {
            item.CheckOnCollisionEnter(other, contacts, otherCollider);
            return;
        }
        if (!owner.useControls || item is not null) return;
        // A punching arm does not count as reaching, so a punch never starts a grab.
        bool reaching = Left ? owner.reachLeft && !owner.punchingLeft : owner.reachRight && !owner.punchingRight;
        var sw = FighterSwitches.Current;
        if (((sw.THROW_OPPONENT && owner.isPlayer) || (sw.SNOWBALL && owner.currentBodyScale > 1f))
            && other.Tag == GrabTag && other.Layer is RagdollController.PlayerLayer or RagdollController.OpponentLayer && !hasJoint)
        {
            var x = other.GetComponentInParent<RagdollController>(true);
            // Without THROW_OPPONENT on a player, size decides, strictly: at scale 1.5 the owner
            // may grab a fighter of 1.2, but not one of 1.5.
            bool may = (sw.THROW_OPPONENT && owner.isPlayer) || (x is not null && x != owner && owner.currentBodyScale > x.currentBodyScale);
            if (may && x is not null && x != owner && reaching)
            {
                GrabPlayer(x, other, Left);
                return;
            }
        }
        // Both fighter layers are excluded because a refused fighter grab falls through to here.
        if (other.Tag == GrabTag && other.Layer != RagdollController.OpponentLayer && other.Layer != owner.playerLayer && !hasJoint && reaching)
            GrabItem(other, Left);
    }

    public void GrabPlayer(RagdollController x, SceneObject part, bool left)
    {
        // A fighter already held or dead is refused before any state of this hand changes.
        if (x.playerGrabbed || x.isDead || Ragdoll_Player is not { } owner) return;
        x.GrabPlayer(owner, left);
        bodyPart = part.Transform;
        distanceBodyPart = Vector3.Distance(Transform.Position, bodyPart.Position);
        playerGrabbed = x;
        isGrabbingItem = true;
        item = null;
        hasJoint = true;
        Join(part.GetComponentInParent<Rigidbody>(true));
    }

    public void GrabItem(SceneObject obj, bool leftHand)
    {
        item = obj.GetComponentInParent<Item>(true);
        if (item is null || !item.IsAlive || item.isDestroy) { item = null; return; }
        if (!item.Grab(this))
        {
            // Refused: the hand holds nothing, so it keeps no reference either.
            item = null;
            return;
        }
        isGrabbingItem = true;
        if (!item.grabItemInHand)
        {
            hasJoint = true;
            // Joins the body of the touched object, which need not be the item's topmost one.
            Join(obj.GetComponentInParent<Rigidbody>(true));
        }
        else if (hasJoint || fixedJoint is not null) ReleaseJoint();
        Ragdoll_Player?.ItemGrabbed(leftHand, true);
    }

    void Join(Rigidbody? body)
    {
        // Reuses a live joint; a destroyed one can leave a non-null reference, hence the IsAlive
        // test.
        if (fixedJoint is null || !fixedJoint.IsAlive) fixedJoint = SceneObject.AddComponent<FixedJoint>();
        fixedJoint.EnableCollision = false;
        fixedJoint.BreakForce = float.PositiveInfinity;
        fixedJoint.ConnectedBody = body;
    }

    void ReleaseJoint()
    {
        if (fixedJoint is not null && fixedJoint.IsAlive)
        {
            fixedJoint.BreakForce = 0f;
            fixedJoint.ConnectedBody = null;
            DestroyImmediate(fixedJoint);
        }
        // Cleared even when the joint was already dead, otherwise hasJoint would keep blocking
        // grabs.
        fixedJoint = null;
        hasJoint = false;
    }

    /// Every 10th frame: frees a hand whose item reference outlived its hold or whose joint lost its body.
    public void CheckEmptyFixedJoint()
    {
        // A zero direction with both flags off simply lets the item go; ThrowItem nulls item, so
        // this does not repeat on the next check.
        if (item is not null && !isGrabbingItem) { ThrowItem(Vector3.Zero, false, false); return; }
        if (fixedJoint is not null && (!fixedJoint.IsAlive || fixedJoint.ConnectedBody is null || !fixedJoint.ConnectedBody.IsAlive))
        {
            ReleaseJoint();
            if (item is null)
            {
                isGrabbingItem = false;
                playerGrabbed = null;
                Ragdoll_Player?.ItemGrabbed(Left, false);
            }
        }
    }

    public bool HoldsSomething => isGrabbingItem && (item is not null || playerGrabbed is not null);

    /// <summary>
    /// Safe to call with empty hands: the fighter is still told that this hand is free. A held
    /// fighter takes only the direction; both flags matter to items alone.
    /// </summary>
    public void ThrowItem(Vector3 direction, bool toRespawn, bool destroyItem)
    {
        isGrabbingItem = false;
        if (playerGrabbed is { } x)
        {
            x.ThrowPlayer(direction);
            playerGrabbed = null;
            bodyPart = null;
        }
        else
        {
            // Falls back to an item parented under the hand when the reference is missing.
            var it = item ?? GetComponentInChildren<Item>(true);
            // Throw takes the two flags in the opposite order to this method.
            if (it is not null && it.IsAlive) it.Throw(this, destroyItem, direction, toRespawn);
        }
        if (hasJoint || fixedJoint is not null) ReleaseJoint();
        Ragdoll_Player?.ItemGrabbed(Left, false);
        item = null;
    }
}
