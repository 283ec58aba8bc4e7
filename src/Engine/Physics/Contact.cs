using System.Numerics;

namespace Corvane.Engine;

/// One point of a contact, seen from the collider receiving the hook: the normal points from the other collider toward it.
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Impulse);

/// A touch between two colliders, as reported to contact hooks after the physics step. The engine reuses the
/// instance for the pair's later reports, so copy what you need to keep beyond the hook.
public sealed class Contact
{
    internal ContactPair? Pair;
    internal bool IsSideB;

    /// The collider of the object receiving the hook.
    public Collider? ThisCollider => Pair is null ? null : IsSideB ? Pair.B : Pair.A;
    /// The collider touched.
    public Collider? Collider => Pair is null ? null : IsSideB ? Pair.A : Pair.B;
    public SceneObject? SceneObject => Collider?.OwnerOrNull;
    public Transform? Transform => SceneObject?.Transform;
    /// The other collider's body (null when it is static).
    public Rigidbody? Rigidbody => Collider?.Home;

    public int ContactCount => Pair?.Count ?? 0;

    public ContactPoint GetContact(int index)
    {
        if (Pair is null || (uint)index >= (uint)Pair.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var p = Pair.Points[index];
        return IsSideB ? p with { Normal = -p.Normal } : p;
    }

    /// Copies the points into a buffer; returns how many were written.
    public int GetContacts(Span<ContactPoint> into)
    {
        int n = Math.Min(into.Length, ContactCount);
        for (int i = 0; i < n; i++) into[i] = GetContact(i);
        return n;
    }

    /// Average normal of the points (from the other collider toward this one).
    public Vector3 Normal
    {
        get
        {
            if (Pair is null || Pair.Count == 0) return Vector3.Zero;
            var s = Vector3.Zero;
            for (int i = 0; i < Pair.Count; i++) s += Pair.Points[i].Normal;
            s = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Pair.Points[0].Normal;
            return IsSideB ? -s : s;
        }
    }

    /// Velocity of this body relative to the other just before the step (the closing speed of a hit).
    public Vector3 RelativeVelocity => Pair is null ? Vector3.Zero : IsSideB ? -Pair.RelativeVelocityA : Pair.RelativeVelocityA;

    /// Total impulse the step applied to this collider's body through the contact.
    public Vector3 Impulse
    {
        get
        {
            if (Pair is null) return Vector3.Zero;
            var s = Vector3.Zero;
            for (int i = 0; i < Pair.Count; i++) s += Pair.Points[i].Normal * Pair.Points[i].Impulse;
            return IsSideB ? -s : s;
        }
    }
}

/// Tracking state of one touching collider pair (A has the smaller id).
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;
    public int Step;
    public bool Entered;
    public readonly ContactPoint[] Points = new ContactPoint[16];
    public int Count;
    public Vector3 RelativeVelocityA;
    public readonly Contact ForA = new(), ForB = new() { IsSideB = true };

    public ContactPair() { ForA.Pair = this; ForB.Pair = this; }

    public void Add(in ContactPoint p)
    {
        if (Count < Points.Length) Points[Count++] = p;
    }
}

internal sealed class OverlapPair
{
    public Collider Trigger = null!, Other = null!;
    public int Step;
    public bool Entered;
}
