using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace MavrinPackages;

/// The disc around a burst's origin where its icons land.
public class Disc
{
    /// Kept with the data; the animation does not use them.
    public Vector3 center, normal;
    public float range = 360f;
    [Range(0, 1e6)] public float radiusMin = 1f;
    [Range(0, 1e6)] public float radiusMax = 1.2f;
    [Range(0, 1e6)] public float radiusFactor = 100f;
}

/// How one property of a burst's icons moves from its start value to its end value: along an editable curve
/// (<see cref="curveTypeIndex"/> 0) or along the easing of index k − 1 of the easing set (k ≥ 1), or not at all.
public class Curve
{
    public bool useCurve = true;
    /// Runs from the end value back to the start value.
    public bool reversed;
    /// The curve's keys as [time, value, in-tangent, out-tangent] over times 0..1; none evaluates to 0.
    public List<Vector4> curve = new();
    [Range(0, 32)] public int curveTypeIndex;

    EaseCurve? _built;
    int _builtFrom = -1;

    /// The share of the way from start to end at time t (0..1). The curve's share is clamped to 0..1; an easing's is
    /// not, so the back and elastic easings overshoot.
    public float Share(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (curveTypeIndex >= 1)
        {
            var f = CalculationEasing.GetEasingFunction((Ease)(curveTypeIndex - 1));
            return f is null ? t : f(0f, 1f, t);
        }
        var c = Built();
        return c is null ? 0f : Math.Clamp(c.Evaluate(t), 0f, 1f);
    }

    public float Interpolate(float start, float end, float t)
    {
        float a = Share(t);
        return reversed ? end + (start - end) * a : start + (end - start) * a;
    }

    public Vector3 Interpolate(Vector3 start, Vector3 end, float t)
    {
        float a = Share(t);
        return reversed ? end + (start - end) * a : start + (end - start) * a;
    }

    EaseCurve? Built()
    {
        if (curve.Count == 0) return null;
        // Rebuilt when the key list was replaced or grown (loading fills it after construction).
        if (_built is null || _builtFrom != curve.Count)
        {
            try { _built = new EaseCurve(curve.Select(k => new Keyframe(k.X, k.Y, k.Z, k.W)).ToArray()); }
            catch (ArgumentException e)
            {
                Log.Error($"Curve: the keys do not make a curve ({e.Message}); it stays at its start.");
                curve.Clear();
                _built = null;
            }
            _builtFrom = curve.Count;
        }
        return _built;
    }
}

/// The timing, dispersion, scale and motion of a reward-icon burst.
public class ItemAnimationData : Asset
{
    /// Length of the appearing phase; also the wait from its start to the start of the grouping phase.
    [Range(0, 60)] public float delayAppearing = 1f;
    public Disc disc = new();
    [Range(0, 100)] public float dispersion = 1f;
    public Curve scaleAppearing = new(), speedAppearing = new();
    public Vector3 startScaleAppearing, endScaleAppearing;
    [Range(0, 60)] public float delayAfterAppear;
    /// Length of each icon's flight.
    [Range(0, 60)] public float delayGrouping = 1f;
    public bool allTogether;
    [Range(0, 60)] public float delayBetweenRewards;
    public Curve scaleGrouping = new(), speedGrouping = new();
    public Vector3 endScaleGrouping;
    /// Kept with the data; the animation does not use them.
    public bool waveMovement;
    public Vector3 waveAxis;
}

/// One running burst: what it shows, how many icons, where they go, and how many still have to report in the phase.
public sealed class ItemAnimation
{
    public readonly Guid guid = Guid.NewGuid();
    public int itemId;
    public Corvane.Engine.UI.Sprite? sprite;
    public Color color = Color.White;
    public ItemAnimationData animationData = null!;
    public int quantity;
    public Vector3 destination;
    public int compt;
    public readonly List<ItemParticlesAnimation> icons = new();
}
