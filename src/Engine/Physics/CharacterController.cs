using System.Numerics;

namespace Corvane.Engine;

/// Which sides touched something during the last <see cref="CharacterController.Move"/>.
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// A kinematic mover for a walking figure: an upright capsule that is not simulated but moved on request, sliding
/// along whatever colliders it runs into. The capsule is only a query shape, swept as spheres along each move: the
/// object should carry no collider of its own on the layers it collides with. Others are not pushed.
public sealed class CharacterController : Component
{
    /// Centre of the capsule from the object's position (turned with the object, not scaled), its radius and its
    /// full height.
    public Vector3 Center = new(0, 1, 0);
    public float Radius = 0.5f;
    public float Height = 2f;
    /// The gap kept between the capsule and what it touches, so the next sweep does not start inside it.
    public float SkinWidth = 0.02f;
    /// Surfaces steeper than this many degrees count as sides, flatter ones as ground (or ceiling).
    public float SlopeLimit = 45f;
    /// Layers the capsule runs into.
    public int CollisionMask = LayerMask.DefaultRaycastLayers;

    /// Sliding gives up after this many bends in one move (a corner folds a move twice).
    const int MaxSlides = 4;
    const float MinMove = 1e-5f;

    public CollisionFlags LastFlags { get; private set; }
    /// Whether the last move ended on ground.
    public bool IsGrounded => (LastFlags & CollisionFlags.Below) != 0;
    /// The distance actually travelled by the last move, per second of the frame it was made in.
    public Vector3 Velocity { get; private set; }

    /// Moves the capsule by <paramref name="motion"/> (world units), stopping at colliders and sliding along them
    /// with what is left. Returns which sides touched something.
    public CollisionFlags Move(Vector3 motion)
    {
        var flags = CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return LastFlags = flags;
        var start = Transform.Position;
        var pos = start;
        var remaining = motion;
        float cosLimit = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = remaining.Length();
            if (dist < MinMove) break;
            var dir = remaining / dist;
            if (!Sweep(pos, dir, dist, out var hit))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - SkinWidth);
            pos += dir * travel;
            var n = hit.Normal;
            flags |= n.Y >= cosLimit ? CollisionFlags.Below : n.Y <= -cosLimit ? CollisionFlags.Above : CollisionFlags.Sides;
            remaining -= dir * travel;
            remaining -= n * Vector3.Dot(remaining, n);
        }
        Transform.Position = pos;
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        return LastFlags = flags;
    }

    /// The nearest hit of the capsule swept from <paramref name="at"/>, as the nearest hit of its end spheres (and
    /// of spheres between them for a tall capsule), facing against the move.
    bool Sweep(Vector3 at, Vector3 dir, float dist, out RaycastHit best)
    {
        best = default;
        bool found = false;
        float r = MathF.Max(1e-3f, Radius);
        float half = MathF.Max(0f, Height * 0.5f - r);
        // The capsule stays upright whatever the object's turn; only its centre turns with it.
        var c = at + Vector3.Transform(Center, Transform.Rotation);
        int spheres = half <= 0 ? 1 : 2 + (int)(2 * half / (2 * r));
        for (int k = 0; k < spheres; k++)
        {
            float y = spheres == 1 ? 0 : -half + 2 * half * k / (spheres - 1);
            if (!SweepSphere(c + new Vector3(0, y, 0), r, dir, dist, out var h)) continue;
            if (!found || h.Distance < best.Distance) { best = h; found = true; }
        }
        return found;
    }

    bool SweepSphere(Vector3 from, float r, Vector3 dir, float dist, out RaycastHit hit)
    {
        float reach = dist + SkinWidth;
        if (!Physics.SphereCast(from, r, dir, out hit, reach, CollisionMask, QueryTriggerInteraction.Ignore)) return false;
        if (hit.Distance <= 1e-5f && hit.Normal == Vector3.Zero)
        {
            // Started touching: sweep a core a little smaller to learn which way the contact faces, and how far in.
            float core = MathF.Max(1e-3f, r - 2 * SkinWidth);
            if (!Physics.SphereCast(from, core, dir, out hit, reach + 2 * SkinWidth, CollisionMask, QueryTriggerInteraction.Ignore)) return false;
            if (hit.Normal == Vector3.Zero) return false;
            hit.Distance -= r - core;
        }
        // A surface the move leaves behind does not stop it.
        return Vector3.Dot(hit.Normal, dir) < -1e-4f;
    }
}
