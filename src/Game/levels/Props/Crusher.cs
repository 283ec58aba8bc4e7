using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// Pulls every fighter toward its core with a spring that grows stronger as the fighter comes closer, and hurts
/// fighters that touch it. One spring per fighter, made when the fighter is set up; its strength is written every
/// physics step. The hits share one accumulator of contact begins, so only a flurry of new touches hurts.
public sealed class Crusher : Component
{
    /// The core: every spring is tied to it and distances are measured from it.
    public Rigidbody? jointRoot;
    /// Strength per unit of distance inside the reach.
    public float jointForce = 100f;
    public float jointMaxDistance = 10f;
    public readonly Dictionary<RagdollController, SpringJoint> springJoints = new();
    public float crusherDamage = 10f;
    /// Contact time (the frame time of each contact begin, summed) between two hits.
    public float damagePeriod = 0.5f;
    public float lastDamage;

    public const int PlayerLayer = 10, OpponentLayer = 11;
    /// The springs pull toward a point, not a length: Jitter2's limit needs a range, this is as good as none.
    public const float SpringRestLength = 0.01f;

    readonly List<RagdollController> _gone = new();

    protected override void OnSceneStart()
    {
        // Fighters set up before this crusher woke (the scene's fighter-created event only tells of later ones).
        foreach (var f in SceneObject.FindObjectsOfType<RagdollController>())
            if (f.Root is not null && f.IsAlive) OnRagdollCreated(f);
    }

    /// Handler of the fighter-created event: a spring from the fighter's root to the core, once per fighter.
    public void OnRagdollCreated(RagdollController fighter)
    {
        if (fighter is null || springJoints.ContainsKey(fighter) || jointRoot is null || fighter.Root is not { } root) return;
        var joint = root.AddComponent<SpringJoint>();
        joint.ConnectedBody = jointRoot;
        joint.ConnectedAnchor = Vector3.Zero;
        joint.Anchor = Vector3.Zero;
        joint.MaxDistance = SpringRestLength;
        joint.Spring = 0f;
        springJoints[fighter] = joint;
    }

    /// The pull's strength at a distance from the core: (reach − distance) × force inside the reach, else none. The
    /// player's cut-off lies at twice the reach, but in the band between the formula would push it away: it gets none.
    public static float SpringStrength(float distance, bool isPlayer, float reach, float force)
    {
        float cutoff = isPlayer ? 2f * reach : reach;
        if (!(distance <= cutoff)) return 0f;
        return MathF.Max(0f, (reach - distance) * force);
    }

    protected override void OnPhysicsStep()
    {
        if (jointRoot is null || !jointRoot.IsAlive) return;
        var core = jointRoot.Transform.Position;
        _gone.Clear();
        foreach (var (fighter, joint) in springJoints)
        {
            // A fighter or its root may be gone (a cut body's parts go a few seconds after the cut): nothing to pull.
            if (!Alive(fighter) || !Alive(joint) || fighter.Root is not { } root || !root.IsAlive) { _gone.Add(fighter); continue; }
            float d = Vector3.Distance(root.Transform.Position, core);
            joint.Spring = SpringStrength(d, fighter.isPlayer, jointMaxDistance, jointForce);
        }
        foreach (var f in _gone) springJoints.Remove(f);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.SceneObject is not { } other || other.Layer is not (PlayerLayer or OpponentLayer)) return;
        if (!CountContact(Time.DeltaTime)) return;
        if (other.GetComponentInParent<RagdollController>(true) is not { } fighter) return;
        var at = contact.ContactCount > 0 ? contact.GetContact(0).Point : other.Transform.Position;
        var from = jointRoot?.Transform.Position ?? Transform.Position;
        var body = fighter.Root?.Transform.Position ?? fighter.Transform.Position;
        fighter.ReceiveDamage(at, body - from, crusherDamage, 0f, null, false, null);
    }

    /// Adds a contact begin's frame time to the shared accumulator; true (and the accumulator emptied) when a hit is due.
    public bool CountContact(float frameTime)
    {
        lastDamage += frameTime;
        if (lastDamage < damagePeriod) return false;
        lastDamage = 0f;
        return true;
    }
}
