/*
 * Plays a punch, shake or jump on a Vector3 that it reads and writes through two delegates. One of
 * the three Setup methods must run first to store the target and settings. OnStartup then captures
 * the start value and prepares what the kind needs, and Apply computes each value afresh from that
 * start and the eased progress, so no error builds up between calls. Reset drops the references,
 * after which another Setup is needed before the tween can run.
 */
using System.Numerics;

namespace Corvane.Engine.Tweening;

/// Punch, shake and jump: effects on a vector value computed from the progress rather than
/// interpolated between two values. Their default ease is linear.
sealed class EffectTween : Tween
{
    internal enum Kind { Punch, Shake, Jump }

    Kind _kind;
    object? _state;
    Func<object, Vector3>? _get;
    Action<object, Vector3>? _set;
    Vector3 _amount, _start, _end;
    int _count;
    float _elasticity, _power, _randomness;
    bool _fade;
    Vector3[] _offsets = Array.Empty<Vector3>();

    void Setup(Kind kind, object target, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 amount, float duration)
    {
        // Shared by the three kinds; amount means the punch vector, the shake strength or the
        // jump's end value. Each public setup then fills only the fields its own kind reads.
        _kind = kind;
        _state = target ?? throw new ArgumentNullException(nameof(target));
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        Target = target;
        _amount = amount;
        DurationSeconds = duration;
        EaseKind = Ease.Linear;
    }

    internal void SetupPunch(object target, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 punch,
        float duration, int vibrato, float elasticity)
    {
        Setup(Kind.Punch, target, get, set, punch, duration);
        // At least one swing, because zero would make the sine in Apply flat and the punch
        // invisible.
        _count = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    internal void SetupShake(object target, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 strength,
        float duration, int vibrato, float randomness, bool fadeOut)
    {
        Setup(Kind.Shake, target, get, set, strength, duration);
        _count = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fade = fadeOut;
    }

    internal void SetupJump(object target, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 end,
        float jumpPower, int jumps, float duration)
    {
        Setup(Kind.Jump, target, get, set, end, duration);
        _power = jumpPower;
        _count = Math.Max(1, jumps);
    }

    protected override void OnStartup()
    {
        // Read at startup rather than in setup, so the effect begins from the value the target has
        // by then. Only a jump looks at Relative, since punch and shake are offsets from the start
        // anyway.
        _start = _get!(_state!);
        if (_kind == Kind.Jump) _end = Relative ? _start + _amount : _amount;
        else if (_kind == Kind.Shake) BuildShake();
    }

    /// Shake offsets: zero at both ends, and between them directions that mostly reverse each time,
    /// turned by up to the randomness angle, shrinking towards the end when fading out.
    void BuildShake()
    {
        // One entry per shake plus the two resting ends. The buffer is kept between uses and may
        // be longer than n, so go by _count and not by its length.
        int n = _count + 2;
        if (_offsets.Length < n) _offsets = new Vector3[n];
        var rng = Runner?.Random ?? EngineRuntime.Current.Random;
        _offsets[0] = Vector3.Zero;
        _offsets[n - 1] = Vector3.Zero;
        Vector3 dir = RandomUnit(rng);
        float maxTurn = _randomness * MathF.PI / 180f;
        for (int i = 1; i <= _count; i++)
        {
            if (i > 1)
            {
                // The cross product gives a turning axis at right angles to dir. It is near zero
                // when the two vectors are almost parallel, and normalising that would give NaN,
                // hence the fallbacks to Y and, if dir itself lies along Y, to X.
                Vector3 axis = Vector3.Cross(dir, RandomUnit(rng));
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, Vector3.UnitY);
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.UnitX;
                float angle = (rng.NextSingle() * 2f - 1f) * maxTurn;
                // Reverses first, then turns by the random angle: randomness 0 swings straight
                // back and forth, 90 strays up to 90 degrees either side of the reversal.
                dir = Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
            }
            // With a count of 4 the factors are 1, 0.75, 0.5 and 0.25; the closing zero entry
            // finishes the fade.
            float fade = _fade ? 1f - (i - 1f) / _count : 1f;
            // Multiplies per component, so an axis with zero strength stays still.
            _offsets[i] = dir * _amount * fade;
        }
    }

    static Vector3 RandomUnit(Random rng)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f);
            float l = v.LengthSquared();
            // Points outside the unit ball are rejected so that directions are not biased towards
            // the cube's corners, and tiny vectors because they normalise poorly. After 16 misses
            // the X axis is used.
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitX;
    }

    internal override void Apply(int loop, float e, bool reversed)
    {
        switch (_kind)
        {
            case Kind.Punch:
            {
                // Oscillates about the start and dies out; elasticity scales the swings past the start.
                float wave = MathF.Sin(e * _count * MathF.PI);
                if (wave < 0f) wave *= _elasticity;
                // The factor 1 - e brings the value back to the start at e = 1. With a count of
                // 10, e = 0.05 is the first peak, at 0.95 of the amount.
                _set!(_state!, _start + _amount * (wave * (1f - e)));
                break;
            }
            case Kind.Shake:
            {
                int segments = _count + 1;
                // Clamped because an overshooting ease would index outside the offsets. With a
                // count of 10 there are 11 segments, so e = 0.5 gives s = 5.5, halfway between
                // entries 5 and 6. At e = 1 the Min below keeps i + 1 on the last entry.
                float s = Math.Clamp(e, 0f, 1f) * segments;
                int i = Math.Min((int)s, segments - 1);
                _set!(_state!, _start + Vector3.Lerp(_offsets[i], _offsets[i + 1], s - i));
                break;
            }
            case Kind.Jump:
            {
                // Incremental loops start where the previous one landed, so each adds the whole
                // travel once more.
                Vector3 offset = loop > 0 && LoopKind == LoopType.Incremental ? (_end - _start) * loop : Vector3.Zero;
                Vector3 p = Vector3.Lerp(_start, _end, e) + offset;
                // Each hop is a parabola: up and down again over its share of the time.
                float hop = e * _count;
                float f = hop - MathF.Floor(hop);
                // An ease that overshoots would otherwise begin an extra hop beyond either end.
                if (e >= 1f || e <= 0f) f = 0f;
                // 4f(1 - f) peaks at 1 when f is 0.5, so the power is the hop's height above the
                // straight line from start to end. With two jumps, e = 0.25 is the top of the
                // first.
                p.Y += _power * 4f * f * (1f - f);
                _set!(_state!, p);
                break;
            }
        }
    }

    internal override void Reset()
    {
        base.Reset();
        // Lets go of the target and delegates so that an idle tween does not keep them alive. The
        // offsets buffer stays for reuse.
        _state = null;
        _get = null;
        _set = null;
    }
}
