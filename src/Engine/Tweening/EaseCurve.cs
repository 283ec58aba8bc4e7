namespace Corvane.Engine.Tweening;

/// One key of an <see cref="EaseCurve"/>: a value at a time with the slopes arriving and leaving.
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// A keyframed curve evaluated with cubic Hermite segments, used as a custom ease.
/// As an ease the tween's progress 0..1 is mapped onto the curve's first..last key time,
/// and the curve's values are the eased progress (so a curve from (0,0) to (1,1) ends where it should).
public sealed class EaseCurve
{
    readonly Keyframe[] _keys;

    public EaseCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
        for (int i = 1; i < _keys.Length; i++)
            if (_keys[i].Time == _keys[i - 1].Time)
                throw new ArgumentException($"Two keys share the time {_keys[i].Time}.", nameof(keys));
    }

    public ReadOnlySpan<Keyframe> Keys => _keys;
    public float StartTime => _keys[0].Time;
    public float EndTime => _keys[^1].Time;

    /// A straight line from (0,0) to (1,1).
    public static EaseCurve Linear() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));

    /// Flat at both ends: the classic smooth-step.
    public static EaseCurve EaseInOut() => new(new Keyframe(0, 0), new Keyframe(1, 1));

    /// A curve through the given points with Catmull-Rom style tangents (end points use their one neighbour).
    public static EaseCurve Smooth(params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            var prev = sorted[Math.Max(0, i - 1)];
            var next = sorted[Math.Min(sorted.Length - 1, i + 1)];
            float span = next.Time - prev.Time;
            float slope = span > 0f ? (next.Value - prev.Value) / span : 0f;
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, slope, slope);
        }
        return new EaseCurve(keys);
    }

    /// The curve's value at <paramref name="time"/>; before the first key and after the last it holds their values.
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;

        int hi = 1;
        if (keys.Length > 8)
        {
            int lo = 0; hi = keys.Length - 1;
            while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (keys[mid].Time <= time) lo = mid; else hi = mid; }
        }
        else while (keys[hi].Time < time) hi++;

        ref readonly var a = ref keys[hi - 1];
        ref readonly var b = ref keys[hi];
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// Evaluates with progress 0..1 spread over the curve's key times.
    public float EvaluateNormalized(float progress) => Evaluate(StartTime + (EndTime - StartTime) * progress);
}
