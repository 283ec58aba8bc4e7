using System.Numerics;

namespace Corvane.Engine.Input;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Escape, Enter, Tab, Backspace, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
    LeftBracket, RightBracket,
    Count,
}

/// Raw device state for one frame, filled by the backend (or by the host's injection). The held states are
/// those at the poll; the edges say what happened since the last poll, so a press and a release that both fall
/// between two polls (a touchpad tap) are not lost.
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// The pointer went down / came up since the last poll (either or both; the backend reports what it saw).
    public bool PointerPressed, PointerReleased;
    public float ScrollDelta;
    public readonly bool[] KeysHeld = new bool[(int)Key.Count];
    public readonly bool[] KeysPressed = new bool[(int)Key.Count], KeysReleased = new bool[(int)Key.Count];
    /// Text typed this frame (input fields).
    public readonly List<char> Typed = new();
}

/// What the pointer's button did this frame, in order: a release of the press held before, a press, a release
/// of that press, and a further press. A tap inside one frame is a press and a release after it; a quick second
/// press after a release is a first release and a press.
public readonly record struct PointerSteps(bool ReleaseFirst, bool Press, bool ReleaseAfter, bool PressAgain)
{
    public bool AnyPress => Press || PressAgain;
    public bool AnyRelease => ReleaseFirst || ReleaseAfter;

    /// The steps from the held state before and after the frame and the edges seen in it. Without edges a change
    /// of the held state is the one step it implies.
    public static PointerSteps From(bool wasHeld, bool held, bool pressed, bool released)
    {
        if (wasHeld)
        {
            bool end = released || !held;
            bool press = end && (held || pressed);
            return new PointerSteps(end, press, press && !held, false);
        }
        bool down = pressed || held;
        bool up = down && (released || !held);
        return new PointerSteps(false, down, up, up && held);
    }
}

public interface IInputBackend
{
    void Poll(InputFrame frame);
}

/// Input injected by code: what the headless host and tests use.
public sealed class ScriptedInput : IInputBackend
{
    Vector2 _pos;
    bool _held;
    bool _pressed, _released;
    float _scroll;
    readonly bool[] _keys = new bool[(int)Key.Count], _keysPressed = new bool[(int)Key.Count], _keysReleased = new bool[(int)Key.Count];
    readonly List<char> _typed = new();

    // Presses and releases are remembered until the next poll, so both within one frame reach it, as a device's do.
    public void MovePointer(Vector2 position) => _pos = position;
    public void PressPointer(Vector2 position) { _pos = position; if (!_held) _pressed = true; _held = true; }
    public void ReleasePointer() { if (_held) _released = true; _held = false; }
    public void ReleasePointer(Vector2 position) { _pos = position; ReleasePointer(); }
    public void Scroll(float amount) => _scroll += amount;
    public void KeyDown(Key k) { if (!_keys[(int)k]) _keysPressed[(int)k] = true; _keys[(int)k] = true; }
    public void KeyUp(Key k) { if (_keys[(int)k]) _keysReleased[(int)k] = true; _keys[(int)k] = false; }
    public void Type(string text) => _typed.AddRange(text);

    public void Poll(InputFrame f)
    {
        f.PointerPosition = _pos;
        f.PointerHeld = _held;
        f.PointerPressed = _pressed;
        f.PointerReleased = _released;
        _pressed = _released = false;
        f.ScrollDelta = _scroll;
        _scroll = 0;
        Array.Copy(_keys, f.KeysHeld, _keys.Length);
        Array.Copy(_keysPressed, f.KeysPressed, _keys.Length);
        Array.Copy(_keysReleased, f.KeysReleased, _keys.Length);
        Array.Clear(_keysPressed);
        Array.Clear(_keysReleased);
        f.Typed.Clear();
        f.Typed.AddRange(_typed);
        _typed.Clear();
    }
}

/// Polls the backend at the start of each frame and keeps this frame's and the previous frame's state.
public sealed class InputModule : EngineModule
{
    public override int Order => -100;
    public IInputBackend? Backend { get; set; }
    internal readonly InputFrame Now = new(), Before = new();
    /// The named axes and buttons, smoothed once per poll.
    public InputAxes Axes { get; } = new();
    bool _hadFirstPoll;

    /// Raised after each poll (gesture layers listen).
    public event Action<InputModule>? Polled;

    /// The pointer's steps this frame (see <see cref="PointerSteps"/>).
    public PointerSteps Pointer { get; private set; }

    public override void PollInput()
    {
        Before.PointerPosition = Now.PointerPosition;
        Before.PointerHeld = Now.PointerHeld;
        Array.Copy(Now.KeysHeld, Before.KeysHeld, Now.KeysHeld.Length);
        Now.PointerPressed = Now.PointerReleased = false;
        Array.Clear(Now.KeysPressed);
        Array.Clear(Now.KeysReleased);
        if (Backend is null) { Now.ScrollDelta = 0; Now.Typed.Clear(); }
        else Backend.Poll(Now);
        if (!_hadFirstPoll) { Before.PointerPosition = Now.PointerPosition; _hadFirstPoll = true; }
        Pointer = PointerSteps.From(Before.PointerHeld, Now.PointerHeld, Now.PointerPressed, Now.PointerReleased);
        var keys = Now.KeysHeld;
        for (int i = 0; i < keys.Length; i++)
        {
            // A change of the held state is an edge even when the backend reported none; a press no longer held
            // was released too, and a release held again was pressed after it.
            bool was = Before.KeysHeld[i];
            if (keys[i] && !was) Now.KeysPressed[i] = true;
            if (!keys[i] && was) Now.KeysReleased[i] = true;
            if (Now.KeysPressed[i] && !keys[i]) Now.KeysReleased[i] = true;
            if (Now.KeysReleased[i] && keys[i]) Now.KeysPressed[i] = true;
        }
        Axes.Update(Now.KeysHeld, Time.UnscaledDeltaTime);
        Polled?.Invoke(this);
    }
}

/// What game code reads: the pointer (left mouse or a touch), the keyboard, and named axes and buttons.
public static partial class Input
{
    static InputModule M => EngineRuntime.Current.GetModule<InputModule>();

    public static Vector2 PointerPosition => M.Now.PointerPosition;
    public static Vector2 PointerDelta => M.Now.PointerPosition - M.Before.PointerPosition;
    public static bool GetPointer() => M.Now.PointerHeld;
    /// Pressed this frame: also true, together with <see cref="GetPointerUp"/>, for a tap inside one frame.
    public static bool GetPointerDown() => M.Pointer.AnyPress;
    public static bool GetPointerUp() => M.Pointer.AnyRelease;
    /// This frame's presses and releases in the order they happened.
    public static PointerSteps PointerSteps => M.Pointer;
    public static float ScrollDelta => M.Now.ScrollDelta;
    public static IReadOnlyList<char> TypedThisFrame => M.Now.Typed;

    public static bool GetKey(Key k) => M.Now.KeysHeld[(int)k];
    /// Pressed this frame, also when it was released again before the frame's poll.
    public static bool GetKeyDown(Key k) => M.Now.KeysPressed[(int)k];
    public static bool GetKeyUp(Key k) => M.Now.KeysReleased[(int)k];
    public static bool AnyKeyDown()
    {
        var n = M.Now.KeysPressed;
        for (int i = 1; i < n.Length; i++) if (n[i]) return true;
        return false;
    }
}
