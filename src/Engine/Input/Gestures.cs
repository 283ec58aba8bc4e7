using System.Globalization;
using System.Numerics;

namespace Corvane.Engine.Input;

/// One gesture report. Positions are in pixels from the top-left of the window.
/// <see cref="Delta"/> is the change since the previous report of the same kind for this touch
/// (touch down and touch up: since last frame; swipe: since the last swipe report; simple tap: since the press).
public readonly record struct Gesture(Vector2 Position, Vector2 Delta, Vector2 StartPosition, float HeldSeconds)
{
    /// Movement since the touch began.
    public Vector2 TotalDelta => Position - StartPosition;
}

/// Turns the pointer's frame-by-frame state into touch start / down / up, swipe and simple tap.
/// A simple tap is a release within <see cref="TapMaxSeconds"/> (0.3 s) of the press whose pointer
/// never strayed further than <see cref="TapMaxDistanceAt1080p"/> (10 px on a 1080-pixel-high screen,
/// scaled with the screen height) from where it went down. A swipe starts once the pointer has gone
/// beyond that same distance and reports every frame the pointer moves until release, so a jittery
/// tap never swipes, and the swipe deltas of one touch add up to its whole movement.
public sealed class GestureRecognizer
{
    public float TapMaxSeconds { get; set; } = 0.3f;
    public float TapMaxDistanceAt1080p { get; set; } = 10f;

    readonly HandlerList _start = new(), _down = new(), _up = new(), _swipe = new(), _tap = new();
    bool _held, _swiping;
    Vector2 _startPos, _last, _lastSwipe;
    double _startTime;
    float _maxDistance;

    /// The first frame the pointer is held.
    public event Action<Gesture> TouchStart { add => _start.Add(value); remove => _start.Remove(value); }
    /// Every later frame while it stays held.
    public event Action<Gesture> TouchDown { add => _down.Add(value); remove => _down.Remove(value); }
    /// The frame it is released.
    public event Action<Gesture> TouchUp { add => _up.Add(value); remove => _up.Remove(value); }
    public event Action<Gesture> Swipe { add => _swipe.Add(value); remove => _swipe.Remove(value); }
    public event Action<Gesture> SimpleTap { add => _tap.Add(value); remove => _tap.Remove(value); }

    public bool IsTouching => _held;
    public bool IsSwiping => _swiping;

    /// Handlers subscribed to the five gestures, all together (the run's census counts them).
    public int ListenerCount => _start.Count + _down.Count + _up.Count + _swipe.Count + _tap.Count;

    /// The tap and swipe distance in pixels for a screen <paramref name="screenHeight"/> pixels high.
    public float TapMaxDistance(float screenHeight) => TapMaxDistanceAt1080p * MathF.Max(1f, screenHeight) / 1080f;

    /// Feeds one frame's pointer state; <paramref name="time"/> is real seconds.
    public void Process(Vector2 position, bool held, double time, float screenHeight) =>
        Process(position, held, false, false, time, screenHeight);

    /// Feeds one frame's pointer state with the presses and releases seen since the last frame: a press and a
    /// release inside the frame make a whole touch (start, up and, when short and still, a tap); a release and
    /// a new press end one touch and start the next.
    public void Process(Vector2 position, bool held, bool pressed, bool released, double time, float screenHeight)
    {
        var steps = PointerSteps.From(_held, held, pressed, released);
        if (_held)
        {
            var delta = Continue(position, time, screenHeight, !steps.ReleaseFirst);
            if (!steps.ReleaseFirst) return;
            End(position, delta, time, screenHeight);
        }
        if (steps.Press)
        {
            Begin(position, time);
            if (steps.ReleaseAfter) End(position, Vector2.Zero, time, screenHeight);
        }
        if (steps.PressAgain) Begin(position, time);
    }

    void Begin(Vector2 position, double time)
    {
        _held = true;
        _swiping = false;
        _startPos = _last = _lastSwipe = position;
        _startTime = time;
        _maxDistance = 0f;
        if (Log.DebugEnabled) Log.Debug($"Gesture: touch start at {Px(position)}");
        _start.Raise(new Gesture(position, Vector2.Zero, position, 0f));
    }

    /// The frame's movement of the touch in progress: touch down while it stays held, and the swipe; returns
    /// the movement since last frame.
    Vector2 Continue(Vector2 position, double time, float screenHeight, bool stillHeld)
    {
        float heldFor = (float)(time - _startTime);
        Vector2 delta = position - _last;
        _last = position;
        _maxDistance = MathF.Max(_maxDistance, Vector2.Distance(position, _startPos));
        float radius = TapMaxDistance(screenHeight);

        if (stillHeld) _down.Raise(new Gesture(position, delta, _startPos, heldFor));

        if (!_swiping && _maxDistance > radius)
        {
            _swiping = true;
            if (Log.DebugEnabled) Log.Debug($"Gesture: swipe from {Px(_startPos)}");
        }
        if (_swiping && position != _lastSwipe)
        {
            var swipeDelta = position - _lastSwipe;
            _lastSwipe = position;
            _swipe.Raise(new Gesture(position, swipeDelta, _startPos, heldFor));
        }
        return delta;
    }

    void End(Vector2 position, Vector2 delta, double time, float screenHeight)
    {
        float heldFor = (float)(time - _startTime);
        _held = false;
        bool tap = heldFor <= TapMaxSeconds && _maxDistance <= TapMaxDistance(screenHeight);
        if (Log.DebugEnabled)
            Log.Debug(string.Create(CultureInfo.InvariantCulture,
                $"Gesture: touch up at {Px(position)} after {heldFor:0.00} s, {(_swiping ? "swiped" : "moved")} {_maxDistance:0} px at most"));
        _up.Raise(new Gesture(position, delta, _startPos, heldFor));
        if (tap)
        {
            if (Log.DebugEnabled) Log.Debug($"Gesture: simple tap at {Px(position)}");
            _tap.Raise(new Gesture(position, position - _startPos, _startPos, heldFor));
        }
        _swiping = false;
    }

    /// Forgets a touch in progress (focus lost, scene change) without reporting its end.
    public void Cancel()
    {
        _held = false;
        _swiping = false;
    }

    static string Px(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0}, {p.Y:0})");

    /// Subscribers in order, each at most once; raising reads a snapshot so handlers may unsubscribe.
    sealed class HandlerList
    {
        readonly List<Action<Gesture>> _list = new();
        Action<Gesture>[] _snapshot = Array.Empty<Action<Gesture>>();

        public int Count => _list.Count;

        public void Add(Action<Gesture>? h)
        {
            if (h is null || _list.Contains(h)) return;
            _list.Add(h);
            _snapshot = _list.ToArray();
        }

        public void Remove(Action<Gesture>? h)
        {
            if (h is null || !_list.Remove(h)) return;
            _snapshot = _list.ToArray();
        }

        public void Raise(in Gesture g)
        {
            var handlers = _snapshot;
            for (int i = 0; i < handlers.Length; i++)
            {
                try { handlers[i](g); }
                catch (Exception e) { Log.Exception(e, "Gesture handler failed"); }
            }
        }
    }
}

/// Feeds the pointer to the current runtime's recogniser right after input is polled.
public sealed class GesturesModule : EngineModule
{
    readonly InputModule _input;
    readonly ScreenModule _screen;

    public GesturesModule()
    {
        // Made here, not on first poll: a module created while the frame walks the modules would upset it.
        var rt = EngineRuntime.Current;
        _input = rt.GetModule<InputModule>();
        _screen = rt.GetModule<ScreenModule>();
    }

    public override int Order => -90;
    public GestureRecognizer Recognizer { get; } = new();

    public override void PollInput() =>
        Recognizer.Process(_input.Now.PointerPosition, _input.Now.PointerHeld, _input.Now.PointerPressed, _input.Now.PointerReleased,
            Time.UnscaledTime, _screen.Height);
}

/// The gesture layer of the current runtime: subscribe to what a screen needs. Subscribing the same
/// handler twice subscribes it once.
public static class Gestures
{
    static GestureRecognizer R => EngineRuntime.Current.GetModule<GesturesModule>().Recognizer;

    public static event Action<Gesture> TouchStart { add => R.TouchStart += value; remove => R.TouchStart -= value; }
    public static event Action<Gesture> TouchDown { add => R.TouchDown += value; remove => R.TouchDown -= value; }
    public static event Action<Gesture> TouchUp { add => R.TouchUp += value; remove => R.TouchUp -= value; }
    public static event Action<Gesture> Swipe { add => R.Swipe += value; remove => R.Swipe -= value; }
    public static event Action<Gesture> SimpleTap { add => R.SimpleTap += value; remove => R.SimpleTap -= value; }

    public static bool IsTouching => R.IsTouching;
    public static bool IsSwiping => R.IsSwiping;
    public static GestureRecognizer Recognizer => R;
}
