using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// The big sword: a living fighter it strikes (not its holder) is skewered on the anchor of the blade nearest to it
/// and dies at once. A follow body under the sword rides on that anchor and the fighter's body hangs from it by a
/// hinge, so the corpse is carried along while the sword is held; a release drops every body it carries.
public class BigSword : ItemActivation
{
    /// Parent of the anchor points along the blade.
    public Transform? impaleAnchors;
    /// Template of the body an impaled fighter hangs from: a rigid body with a <see cref="SmoothFollow"/>.
    public SceneObject? bladeFollow;
    /// Free anchors; refilled from <see cref="impaleAnchors"/> at every grab (so an anchor may be listed twice).
    public List<Transform> anchors = new();
    /// The sword's colliders, which the bodies on it no longer touch.
    public List<Collider> colliders = new();
    public List<HingeJoint> _joints = new();

    [NonSerialized] readonly List<Collider> _fighterColliders = new(), _untouched = new();

    protected override void OnSceneStart() => colliders = (item is { IsAlive: true } it ? it.SceneObject : SceneObject).GetComponentsInChildren<Collider>(true);

    public override void Activate()
    {
        base.Activate();
        if (impaleAnchors is null || !impaleAnchors.IsAlive) return;
        foreach (var a in impaleAnchors.Children) anchors.Add(a);
    }

    public override void Deactivate()
    {
        base.Deactivate();
        DropBodies();
    }

    public override void OnCollision(RagdollController player, float damage)
    {
        var holder = FirstHolder;
        if (!isActive || anchors.Count == 0 || player is null || !player.IsAlive || player.isDead || player == holder) return;
        // The body on the blade never touches the one holding it either: it would shove its carrier about.
        _untouched.Clear();
        _untouched.AddRange(colliders);
        holder?.SceneObject.GetComponentsInChildren(_untouched, true);
        if (Impale.Hang(player, bladeFollow, Transform, NearestAnchor, _fighterColliders, _untouched) is not { } joint) return;
        _joints.Add(joint);
        player.OnDie();
    }

    /// The free anchor nearest to the point (the first listed on a tie), taken off the list.
    Transform? NearestAnchor(Vector3 at)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < anchors.Count; i++)
        {
            if (anchors[i] is not { IsAlive: true } a) continue;
            float d = Vector3.DistanceSquared(a.Position, at);
            if (d < bestD) { bestD = d; best = i; }
        }
        if (best < 0) return null;
        var anchor = anchors[best];
        anchors.RemoveAt(best);
        return anchor;
    }

    void DropBodies()
    {
        foreach (var j in _joints) if (Alive(j)) Destroy(j);
        _joints.Clear();
    }

    // A joint left on a body after its follow body went would tie that body to the world.
    protected override void OnDestroyed()
    {
        DropBodies();
        base.OnDestroyed();
    }
}

/// Skewering, shared by the sword and the harpoon: the fighter's colliders stop touching the weapon's, a follow
/// body is made under the weapon where the fighter's body is and set to follow an anchor, and the fighter's body is
/// hinged to it.
public static class Impale
{
    /// The hinge made, or none when the fighter has no body, there is no template or no anchor is free.
    public static HingeJoint? Hang(RagdollController fighter, SceneObject? followTemplate, Transform under, Func<Vector3, Transform?> anchorFor,
        List<Collider> scratch, IReadOnlyList<Collider> weapon)
    {
        var body = fighter._RagdollRootHelper?.Body ?? fighter.Body;
        if (followTemplate is null || body is null || !body.IsAlive || body.GetComponent<Rigidbody>() is null) return null;
        var at = body.Transform.Position;
        if (anchorFor(at) is not { } anchor) return null;
        scratch.Clear();
        fighter.SceneObject.GetComponentsInChildren(scratch, true);
        foreach (var a in scratch) foreach (var b in weapon) if (a is not null && b is not null && a.IsAlive && b.IsAlive) Physics.IgnoreCollision(a, b, true);
        var copy = SceneObject.Instantiate(followTemplate, at, Quaternion.Identity, under);
        copy.Name = followTemplate.Name;
        var follow = copy.GetComponent<SmoothFollow>() ?? copy.AddComponent<SmoothFollow>();
        follow.Target = anchor;
        var rb = copy.GetComponent<Rigidbody>() ?? copy.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var hinge = body.AddComponent<HingeJoint>();
        hinge.ConnectedBody = rb;
        return hinge;
    }
}
