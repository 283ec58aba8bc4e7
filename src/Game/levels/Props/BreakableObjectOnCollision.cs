using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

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
