namespace Corvane.Engine;

/// Ignored collider pairs are forgotten when either collider is destroyed. Before, every level's fighters (hands
/// ignoring their own body, the front trigger ignoring its fighter) left their pairs in the set for good: after a
/// thousand levels it held 300 000 keys, and since the keys of neighbouring colliders hashed into the same few
/// buckets, the pair checks of the broad phase and the trigger overlaps walked ever longer chains.
public sealed partial class PhysicsWorld
{
    void RememberIgnore(Collider a, Collider b, bool ignore)
    {
        if (a == b) return;
        InvalidateFilter(a);
        InvalidateFilter(b);
        if (ignore)
        {
            a.IgnoredWith ??= new List<Collider>(4);
            b.IgnoredWith ??= new List<Collider>(4);
            if (!a.IgnoredWith.Contains(b)) a.IgnoredWith.Add(b);
            if (!b.IgnoredWith.Contains(a)) b.IgnoredWith.Add(a);
        }
        else
        {
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
        }
    }

    /// Drops every ignored pair of a collider that is going away.
    internal void ForgetIgnores(Collider c)
    {
        if (c.IgnoredWith is not { } partners) return;
        foreach (var other in partners)
        {
            InvalidateFilter(other);
            _ignoredColliders.Remove(Key(c.Id, other.Id));
            other.IgnoredWith?.Remove(c);
        }
        partners.Clear();
    }

    /// Ignored collider pairs and ignored body pairs held now (the run's census counts them).
    public int IgnoredPairCount => _ignoredColliders.Count + _ignoredBodyPairs;
}

/// Hashing of the pair keys (two 32-bit ids in one 64-bit number). The default hash of a ulong folds its halves
/// with a XOR, so the keys of colliders made one after another (small, close ids) all land in a handful of buckets.
static class PairKeys
{
    public static readonly IEqualityComparer<ulong> Comparer = new Mixer();

    sealed class Mixer : IEqualityComparer<ulong>
    {
        public bool Equals(ulong x, ulong y) => x == y;

        // The finaliser of MurmurHash3: every input bit reaches every output bit.
        public int GetHashCode(ulong x)
        {
            x ^= x >> 33;
            x *= 0xff51afd7ed558ccdUL;
            x ^= x >> 33;
            x *= 0xc4ceb9fe1a85ec53UL;
            x ^= x >> 33;
            return (int)x;
        }
    }
}
