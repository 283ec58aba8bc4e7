namespace Corvane.Engine.Tweening;

/// A tween of one value read and written through a getter and a setter.
/// The start value is read when the tween first plays (after its delay), unless <see cref="From(bool)"/>
/// or <see cref="From(T, bool)"/> fixed it; a relative tween's end value is start + the given end.
public sealed class Tweener<T> : Tween
{
    TweenPlugin<T> _plugin = null!;
    Func<T>? _get;
    Action<T>? _set;
    object? _state;
    Func<object, T>? _getWith;
    Action<object, T>? _setWith;
    T _start = default!, _end = default!, _endInput = default!, _change = default!;
    bool _startFixed, _endFixed;

    public T StartValue => _start;
    /// The end value as the tween resolved it (known once it has started).
    public T EndValue => Started || _endFixed ? _end : _endInput;

    internal void Setup(Func<T> getter, Action<T> setter, T endValue, float duration, TweenPlugin<T> plugin)
    {
        _get = getter ?? throw new ArgumentNullException(nameof(getter));
        _set = setter ?? throw new ArgumentNullException(nameof(setter));
        Init(endValue, duration, plugin);
    }

    internal void Setup(object target, Func<object, T> getter, Action<object, T> setter, T endValue, float duration,
        TweenPlugin<T> plugin)
    {
        _state = target ?? throw new ArgumentNullException(nameof(target));
        _getWith = getter ?? throw new ArgumentNullException(nameof(getter));
        _setWith = setter ?? throw new ArgumentNullException(nameof(setter));
        Target = target;
        Init(endValue, duration, plugin);
    }

    void Init(T endValue, float duration, TweenPlugin<T> plugin)
    {
        _plugin = plugin;
        _endInput = endValue;
        DurationSeconds = duration;
    }

    /// Turns this into a tween from <paramref name="value"/> (or current + value when relative) back to the
    /// current value. The target jumps to the from value at once.
    public Tweener<T> From(bool isRelative = false)
    {
        if (Started) return this;
        T current = Read();
        _start = isRelative ? _plugin.Add(current, _endInput) : _endInput;
        _end = current;
        _startFixed = _endFixed = true;
        Write(_start);
        return this;
    }

    /// Starts from <paramref name="fromValue"/> instead of the value read at start; the end stays as given.
    public Tweener<T> From(T fromValue, bool setImmediately = true)
    {
        if (Started) return this;
        _start = fromValue;
        _startFixed = true;
        if (setImmediately) Write(fromValue);
        return this;
    }

    protected override void OnStartup()
    {
        if (!_startFixed) _start = Read();
        if (!_endFixed) _end = Relative ? _plugin.Add(_start, _endInput) : _endInput;
        _change = _plugin.Subtract(_end, _start);
    }

    internal override void Apply(int loop, float eased, bool reversed)
    {
        if (loop > 0 && LoopKind == LoopType.Incremental)
        {
            T offset = _plugin.Repeat(_change, loop);
            Write(_plugin.Lerp(_plugin.Add(_start, offset), _plugin.Add(_end, offset), eased));
        }
        else Write(_plugin.Lerp(_start, _end, eased));
    }

    T Read() => _get != null ? _get() : _getWith!(_state!);

    void Write(T value)
    {
        if (_set != null) _set(value);
        else _setWith!(_state!, value);
    }

    internal override void Reset()
    {
        base.Reset();
        _get = null;
        _set = null;
        _state = null;
        _getWith = null;
        _setWith = null;
        _start = _end = _endInput = _change = default!;
        _startFixed = _endFixed = false;
    }
}
