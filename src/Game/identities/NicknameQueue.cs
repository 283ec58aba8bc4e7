namespace Corvane.Internal;

/// How the nickname queue is built from the name lists. Korean devices get the Korean names; every other language
/// gets the custom handles twice, in two shuffles, then the common names. The lists hold duplicates, so after the
/// shuffles equal names are moved apart, each entry staying inside its own section, until no name comes back
/// within <see cref="SpreadWindow"/> consecutive positions, the wrap from the tail to the head included.
public static class NicknameQueue
{
    /// No two equal names within this many consecutive draws: more opponents than any level holds.
    public const int SpreadWindow = 12;

    /// A fresh queue drawn from <paramref name="random"/>.
    public static List<string> Build(bool korean, Random random)
    {
        var queue = new List<string>();
        var working = new List<string>();
        var sections = new List<(int Start, int Count)>();
        void Append(List<string> part)
        {
            sections.Add((queue.Count, part.Count));
            queue.AddRange(part);
        }

        if (korean)
        {
            working.AddRange(Nickname.customsKOREAN);
            CvRandom.Shuffle(working, random);
            Append(working);
        }
        else
        {
            working.AddRange(Nickname.customs1);
            CvRandom.Shuffle(working, random);
            Append(working);
            CvRandom.Shuffle(working, random);
            Append(working);
            var common = new List<string>(Nickname.names);
            CvRandom.Shuffle(common, random);
            Append(common);
        }
        if (!Spread(queue, sections, random))
            Corvane.Engine.Log.Warning($"Nickname: some equal names stay closer than {SpreadWindow} draws apart");
        return queue;
    }

    /// Swaps entries inside their sections until no equal names stand within <paramref name="window"/>
    /// consecutive positions (cyclically). False when that could not be reached (too few distinct names).
    public static bool Spread(List<string> queue, IReadOnlyList<(int Start, int Count)> sections, Random random, int window = SpreadWindow)
    {
        int n = queue.Count;
        for (int pass = 0; pass < 50; pass++)
        {
            bool clean = true;
            for (int p = 0; p < n; p++)
            {
                if (IsClear(queue, p, window)) continue;
                clean = false;
                var (start, count) = SectionOf(sections, p, n);
                for (int attempt = 0; attempt < 4 * count; attempt++)
                {
                    int r = start + random.Next(count);
                    if (r == p || queue[r] == queue[p]) continue;
                    (queue[p], queue[r]) = (queue[r], queue[p]);
                    if (IsClear(queue, p, window) && IsClear(queue, r, window)) break;
                    (queue[p], queue[r]) = (queue[r], queue[p]);
                }
            }
            if (clean) return true;
        }
        return FirstCloseRepeat(queue, window) < 0;
    }

    /// The first position whose name comes back within <paramref name="window"/> consecutive positions, wrap
    /// included, or -1 when there is none.
    public static int FirstCloseRepeat(IReadOnlyList<string> queue, int window = SpreadWindow)
    {
        for (int p = 0; p < queue.Count; p++)
            if (!IsClear(queue, p, window)) return p;
        return -1;
    }

    static bool IsClear(IReadOnlyList<string> queue, int p, int window)
    {
        int n = queue.Count;
        for (int d = 1; d < window && d < n; d++)
            if (queue[(p + d) % n] == queue[p] || queue[(p - d + n) % n] == queue[p]) return false;
        return true;
    }

    static (int Start, int Count) SectionOf(IReadOnlyList<(int Start, int Count)> sections, int p, int n)
    {
        foreach (var s in sections)
            if (p >= s.Start && p < s.Start + s.Count) return s;
        return (0, n);
    }
}
