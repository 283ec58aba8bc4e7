using System.Numerics;

namespace Corvane.Engine.Tweening;

/// Owns every live tween of one engine runtime: creates them from pools, advances them and recycles
/// them. Steady play allocates nothing: tweens, sequences and the active list are all reused.
/// The static <see cref="Tweens"/> facade talks to the current runtime's runner.
public sealed class TweenRunner
{
    /// Tweens the runner makes room for up front (the game asks for this many).
    public const int DefaultTweenCapacity = 1000;
    public const int DefaultSequenceCapacity = 200;

    readonly List<Tween?> _active;
    Stack<Tween>?[] _pools = new Stack<Tween>?[8];
    readonly List<Tween> _children = new();
    int _iterating;
    bool _dirty;
    int _tweenCapacity, _sequenceCapacity;

    public TweenRunner() : this(DefaultTweenCapacity, DefaultSequenceCapacity) { }

    public TweenRunner(int tweenCapacity, int sequenceCapacity)
    {
        _active = new List<Tween?>(tweenCapacity + sequenceCapacity);
        SetCapacity(tweenCapacity, sequenceCapacity);
    }

    /// Source of randomness for shakes; replace it to make them repeatable.
    public Random Random { get; set; } = new();

    /// Finished tweens kept for reuse, all kinds together.
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pools) n += p?.Count ?? 0;
            return n;
        }
    }

    /// Root tweens alive (sequences count once; their nested tweens are not counted).
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active)
                if (t != null && t.Alive && t.Parent == null) n++;
            return n;
        }
    }

    /// Reserves room for this many live tweens and sequences. Pools still grow past it when needed.
    public void SetCapacity(int tweens, int sequences)
    {
        if (tweens < 0 || sequences < 0) throw new ArgumentException("Capacities cannot be negative.");
        _tweenCapacity = tweens;
        _sequenceCapacity = sequences;
        if (_active.Capacity < tweens + sequences) _active.Capacity = tweens + sequences;
        Prewarm<Sequence>(sequences);
    }

    /// Fills the pool of one tween kind (a value type's tweens, say) so the first uses do not allocate.
    public void Prewarm<T>(int count) where T : Tween, new()
    {
        var pool = PoolFor<T>();
        if (pool.Count >= count) return;
        pool.EnsureCapacity(Math.Max(count, _tweenCapacity));
        while (pool.Count < count)
        {
            var t = new T { Runner = this, PoolIndex = PoolSlot<T>.Index };
            t.Reset();
            pool.Push(t);
        }
    }

    /// Pools value tweens of <typeparamref name="T"/> (float, Vector3…).
    public void PrewarmValue<T>(int count) => Prewarm<Tweener<T>>(count);

    // ----- creating

    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var plugin = TweenPlugin<T>.Default;
        var t = Spawn<Tweener<T>>();
        t.Setup(getter, setter, endValue, duration, plugin);
        return t;
    }

    /// Tweens a value of <paramref name="target"/>. With static lambdas for the getter and setter this
    /// allocates nothing, and the tween is found by <see cref="Kill(object, bool)"/> on the target.
    public Tweener<T> To<T>(object target, Func<object, T> getter, Action<object, T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var plugin = TweenPlugin<T>.Default;
        var t = Spawn<Tweener<T>>();
        t.Setup(target, getter, setter, endValue, duration, plugin);
        return t;
    }

    public Sequence Sequence() => Spawn<Sequence>();

    /// Runs <paramref name="action"/> after <paramref name="delay"/> seconds, real time unless told otherwise.
    public Tween DelayedCall(float delay, Action action, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = Spawn<DelayedCallTween>();
        t.Action = action;
        t.DurationSeconds = delay;
        t.EaseKind = Ease.Linear;
        t.UpdateKind = ignoreTimeScale ? UpdateType.Unscaled : UpdateType.Normal;
        return t;
    }

    /// Moves a position along a path from where the target is at start through <paramref name="waypoints"/>.
    /// Pass rotation accessors to let <see cref="PathTween.SetLookAhead"/> orient the target.
    public PathTween Path(object target, Func<object, Vector3> getPosition, Action<object, Vector3> setPosition,
        ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D,
        bool closed = false, Func<object, Quaternion>? getRotation = null, Action<object, Quaternion>? setRotation = null,
        int resolution = 16)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (waypoints.Length == 0) throw new ArgumentException("A path tween needs at least one waypoint.", nameof(waypoints));
        var t = Spawn<PathTween>();
        t.Setup(target, getPosition, setPosition, getRotation, setRotation, waypoints, duration, type, mode, closed, resolution);
        return t;
    }

    /// Knocks the value towards <paramref name="punch"/> and lets it spring back, <paramref name="vibrato"/>
    /// half-swings over the duration; <paramref name="elasticity"/> (0..1) scales the swings past the start.
    public Tween Punch(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 punch,
        float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Spawn<EffectTween>();
        t.SetupPunch(target, getter, setter, punch, duration, vibrato, elasticity);
        return t;
    }

    /// Shakes the value by up to <paramref name="strength"/> per axis, <paramref name="vibrato"/> times over the
    /// duration; each shake turns from the reverse of the last by up to <paramref name="randomness"/> degrees.
    public Tween Shake(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 strength,
        float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Spawn<EffectTween>();
        t.SetupShake(target, getter, setter, strength, duration, vibrato, randomness, fadeOut);
        return t;
    }

    /// Moves the value to <paramref name="endValue"/> in <paramref name="jumps"/> hops, each rising
    /// <paramref name="jumpPower"/> on y above the straight line.
    public Tween Jump(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 endValue,
        float jumpPower, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Spawn<EffectTween>();
        t.SetupJump(target, getter, setter, endValue, jumpPower, jumps, duration);
        return t;
    }

    internal T Spawn<T>() where T : Tween, new()
    {
        var pool = PoolFor<T>();
        T t = pool.Count > 0 ? (T)pool.Pop() : new T();
        t.Runner = this;
        t.PoolIndex = PoolSlot<T>.Index;
        t.Alive = true;
        _active.Add(t);
        return t;
    }

    Stack<Tween> PoolFor<T>() where T : Tween
    {
        int i = PoolSlot<T>.Index;
        if (i >= _pools.Length) Array.Resize(ref _pools, Math.Max(i + 1, _pools.Length * 2));
        return _pools[i] ??= new Stack<Tween>(typeof(T) == typeof(Sequence) ? _sequenceCapacity : 16);
    }

    /// Takes a tween out of the root list because a sequence now drives it.
    internal void Adopt(Tween tween)
    {
        int i = _active.LastIndexOf(tween);
        if (i >= 0) _active[i] = null;
        _dirty = true;
    }

    // ----- advancing

    /// The frame's tween stage: scaled tweens get <paramref name="scaledDelta"/>, unscaled ones
    /// <paramref name="unscaledDelta"/>. Tweens created during the update start on the next one.
    public void Update(float scaledDelta, float unscaledDelta) => Run(UpdateType.Normal, scaledDelta, unscaledDelta);

    /// The physics step: tweens set to <see cref="UpdateType.Physics"/> advance by the fixed step.
    public void UpdatePhysics(float fixedDelta) => Run(UpdateType.Physics, fixedDelta, fixedDelta);

    void Run(UpdateType stage, float scaled, float unscaled)
    {
        _iterating++;
        try
        {
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (t == null || !t.Alive || t.Parent != null) continue;
                if (t.Target is EngineObject { IsAlive: false })
                {
                    // The object it animates was destroyed: writing to it would be a fault, so the tween ends.
                    Kill(t, false);
                    continue;
                }
                float dt;
                if (stage == UpdateType.Physics)
                {
                    if (t.UpdateKind != UpdateType.Physics) continue;
                    dt = scaled;
                }
                else if (t.UpdateKind == UpdateType.Normal) dt = scaled;
                else if (t.UpdateKind == UpdateType.Unscaled) dt = unscaled;
                else continue;

                try
                {
                    t.Advance(dt);
                }
                catch (Exception e)
                {
                    // A faulty callback ends its own tween, not the frame.
                    Log.Exception(e, "Tween callback failed");
                    if (t.Alive) Kill(t, false);
                    continue;
                }
                if (t.Alive && t.Completed) Kill(t, false);
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0 && _dirty) Compact();
    }

    // ----- killing

    internal void Kill(Tween t, bool complete)
    {
        if (!t.Alive || t.Runner != this || t.Parent != null) return;
        if (complete) t.CompleteNow(true);
        if (!t.Alive) return;
        t.Alive = false;
        t.KillCallback?.Invoke();
        // Recycled at the end of the next update, so the killed tween stays readable until then.
        _dirty = true;
    }

    internal void Complete(Tween t, bool withCallbacks)
    {
        if (!t.Alive || t.Runner != this || t.Parent != null) return;
        t.CompleteNow(withCallbacks);
        Kill(t, false);
    }

    /// Kills every root tween whose target is <paramref name="targetOrId"/> (by reference) or whose id
    /// equals it. Tweens nested in sequences are left to their sequence. Returns how many were killed.
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int killed = 0;
        _iterating++;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t == null || !t.Alive || t.Parent != null || !Matches(t, targetOrId)) continue;
                Kill(t, complete);
                killed++;
            }
        }
        finally { _iterating--; }
        return killed;
    }

    /// Completes (and so kills) every root tween matching <paramref name="targetOrId"/>.
    public int Complete(object targetOrId, bool withCallbacks = true)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int done = 0;
        _iterating++;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t == null || !t.Alive || t.Parent != null || !Matches(t, targetOrId)) continue;
                Complete(t, withCallbacks);
                done++;
            }
        }
        finally { _iterating--; }
        return done;
    }

    /// Kills every tween, sequence and pending delayed call. Returns how many were killed.
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        _iterating++;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t == null || !t.Alive || t.Parent != null) continue;
                Kill(t, complete);
                killed++;
            }
        }
        finally { _iterating--; }
        return killed;
    }

    public bool IsTweening(object targetOrId)
    {
        foreach (var t in _active)
            if (t != null && t.Alive && t.Parent == null && Matches(t, targetOrId)) return true;
        return false;
    }

    static bool Matches(Tween t, object key) => ReferenceEquals(t.Target, key) || (t.Id != null && t.Id.Equals(key));

    /// Drops every tween without callbacks (the runtime is being torn down).
    public void Clear()
    {
        foreach (var t in _active)
            if (t != null) t.Alive = false;
        _active.Clear();
        _dirty = false;
    }

    void Compact()
    {
        _dirty = false;
        int w = 0, n = _active.Count;
        for (int r = 0; r < n; r++)
        {
            var t = _active[r];
            if (t == null) continue;
            if (t.Alive && t.Parent == null) { _active[w++] = t; continue; }
            if (!t.Alive && t.Parent == null) Recycle(t);
        }
        if (w < n) _active.RemoveRange(w, n - w);
    }

    void Recycle(Tween t)
    {
        if (t is Sequence seq)
        {
            int first = _children.Count;
            seq.CollectChildren(_children);
            for (int i = first; i < _children.Count; i++)
            {
                var child = _children[i];
                child.Alive = false;
                child.Parent = null;
                Recycle(child);
            }
            _children.RemoveRange(first, _children.Count - first);
        }
        bool keep = t.Recyclable;
        t.Reset();
        if (keep && t.PoolIndex >= 0) _pools[t.PoolIndex]!.Push(t);
    }

}

/// A numbered pool slot per tween class, so pools are found by array index, not by dictionary.
static class PoolSlot<T> where T : Tween
{
    public static readonly int Index = PoolSlots.Next();
}

static class PoolSlots
{
    static int _next = -1;
    public static int Next() => Interlocked.Increment(ref _next);
}
