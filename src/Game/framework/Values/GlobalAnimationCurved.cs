using System.Numerics;

namespace Corvane.Internal;

/// A shared value curve: keys (x, value) joined by straight lines, flat beyond the first and the last key.
public class GlobalAnimationCurved : IGlobalValueSO
{
    /// The keys, in rising x (<see cref="SetKeys"/> sorts them).
    public List<Vector2> keys = new();

    public void SetKeys(IEnumerable<Vector2> points)
    {
        keys = points.ToList();
        keys.Sort(static (a, b) => a.X.CompareTo(b.X));
    }

    /// The curve's value at x; 0 without keys.
    public float Evaluate(float x)
    {
        if (keys.Count == 0) return 0f;
        if (x <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
        {
            var a = keys[i - 1];
            var b = keys[i];
            if (x > b.X) continue;
            float span = b.X - a.X;
            return span <= 0f ? b.Y : a.Y + (b.Y - a.Y) * (x - a.X) / span;
        }
        return keys[^1].Y;
    }
}
