using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A prop that its cutter cuts apart when a fighter's body strikes it faster than <see cref="minimumSpeedToBreak"/>.
public sealed class BreakableObject : Component
{
    public MeshCutterComponent? meshCutterComp;
    /// The prop's body: held in place until the cut lifts its constraints.
    public Rigidbody? myRigidBody;
    public float minimumSpeedToBreak = 5f;
    public bool hasBeenCuted;

    public const int PlayerLayer = 10, OpponentLayer = 11;

    protected override void OnSceneStart() => meshCutterComp ??= GetComponentInChildren<MeshCutterComponent>();

    /// Whether a strike at this speed breaks the prop: only a faster one than the threshold.
    public static bool Breaks(float speed, float minimum) => speed > minimum;

    protected override void OnContactEnter(Contact contact)
    {
        if (hasBeenCuted || contact.SceneObject is not { } other || other.Layer is not (PlayerLayer or OpponentLayer)) return;
        if (contact.Rigidbody is not { } hitter) return;
        // The speed of the strike itself: the body's velocity after the step has already been slowed by the prop.
        var velocity = hitter.Velocity;
        float speed = MathF.Max(velocity.Length(), contact.RelativeVelocity.Length());
        Log.Debug($"{Name}: struck by {other.Name} at {speed:0.00} m/s (breaks above {minimumSpeedToBreak:0.00})");
        if (!Breaks(speed, minimumSpeedToBreak)) return;
        Break(hitter.Mass, velocity);
    }

    /// Cuts the prop now: its pieces take the striking body's mass and velocity and land on the ground layer.
    public List<Corvane.Engine.Rendering.MeshRenderer>? Break(float mass, Vector3 velocity)
    {
        if (hasBeenCuted) return null;
        hasBeenCuted = true;
        if (myRigidBody is { IsAlive: true } rb) rb.Constraints = RigidbodyConstraints.None;
        if (meshCutterComp is not { IsAlive: true } cutter) return null;
        var pieces = cutter.CutMesh(cutter.separation, true, mass, velocity, null, "Ground", "Untagged",
            cutter.minDestroyTimer, cutter.maxDestroyTimer, cutter.scaleDuration);
        // A holder body left with nothing to collide with would fall for ever.
        if (myRigidBody is { IsAlive: true } left && left.GetComponent<MeshCutterPart>() is null && !HoldsColliders(left.SceneObject))
            DestroyImmediate(left);
        return pieces;
    }

    static bool HoldsColliders(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Collider>()) if (c.Enabled && !c.IsTrigger) return true;
        return false;
    }
}

/// A prop of preset pieces (a brick wall, a glass kiosk) held still until a fighter runs into it after play has
/// started: then the pieces fly toward the marker, and the prop goes once every piece is far away or gone.
public sealed class BreakableObjectOnCollision : Component
{
    public Rigidbody[] rigidBodies = Array.Empty<Rigidbody>();
    /// The object whose colliders feel the first hit.
    public SceneObject? detectionColliderObj;
    /// The pieces fly toward it.
    public Transform? directionOnBroken;
    public float forceAppliedOnBroken = 10f;
    public bool isDestroyed;

    public const int PlayerLayer = 10, OpponentLayer = 11;
    /// A prop goes once no piece is this close to where it stood.
    public const float GoneDistance = 30f;
    /// Frames between two looks at the pieces.
    public const int CheckFrames = 9;

    protected override void OnCreated()
    {
        foreach (var rb in rigidBodies) if (rb is not null) rb.IsKinematic = true;
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (!FightState.Current.GameHasStarted || isDestroyed) return;
        if (contact.SceneObject is not { } other || other.Layer is not (PlayerLayer or OpponentLayer)) return;
        Burst();
    }

    /// Sets the pieces loose toward the marker, each with a share of the force drawn from a quarter to all of it.
    public void Burst()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        if (detectionColliderObj is { IsAlive: true } d) foreach (var c in d.GetComponents<Collider>()) c.Enabled = false;
        var to = (directionOnBroken?.Position ?? Transform.Position) - Transform.Position;
        var direction = to.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(to);
        foreach (var rb in rigidBodies)
        {
            if (rb is null || !rb.IsAlive) continue;
            rb.IsKinematic = false;
            rb.AddForce(direction * forceAppliedOnBroken * CvRandom.RandomRange(0.25f, 1f), ForceMode.Impulse);
        }
        StartRoutine(RemoveWhenScattered());
    }

    /// True when no piece is closer than <see cref="GoneDistance"/> to the point; a destroyed piece (caught by a fall
    /// zone, say) counts as far away.
    public static bool AllFar(Rigidbody[] pieces, Vector3 at)
    {
        foreach (var rb in pieces)
            if (rb is not null && rb.IsAlive && Vector3.Distance(rb.Transform.Position, at) < GoneDistance) return false;
        return true;
    }

    IEnumerator RemoveWhenScattered()
    {
        var at = Transform.Position;
        while (true)
        {
            bool far = AllFar(rigidBodies, at);
            yield return Wait.Frames(CheckFrames);
            if (far)
            {
                Destroy(SceneObject);
                yield break;
            }
        }
    }
}

/// What a destructible wall is made of; nothing reads it yet.
public sealed class DestructibleWall : Component
{
    public bool canBeDestroy;
    public MeshCutterComponent? meshCutterComp;
    public List<Collider> myCollider = new();
    public Corvane.Engine.Rendering.MeshRenderer? myRenderer;
    public HingeJoint? myJoint;
    public Collider? childCollider;
    public float minimumSpeedToBreak = 5f;
    public float life = 50f;
    public bool hasBeenCuted;
    public float damageMultiplier = 1f;
}
