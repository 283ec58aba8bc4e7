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

/// Raw device state for one frame, filled by the backend (or by the host's injection).
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public float ScrollDelta;
    public readonly bool[] KeysHeld = new bool[(int)Key.Count];
    /// Text typed this frame (input fields).
    public readonly List<char> Typed = new();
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
    float _scroll;
    readonly bool[] _keys = new bool[(int)Key.Count];
    readonly List<char> _typed = new();

    public void MovePointer(Vector2 position) => _pos = position;
    public void PressPointer(Vector2 position) { _pos = position; _held = true; }
    public void ReleasePointer() => _held = false;
    public void ReleasePointer(Vector2 position) { _pos = position; _held = false; }
    public void Scroll(float amount) => _scroll += amount;
    public void KeyDown(Key k) => _keys[(int)k] = true;
    public void KeyUp(Key k) => _keys[(int)k] = false;
    public void Type(string text) => _typed.AddRange(text);

    public void Poll(InputFrame f)
    {
        f.PointerPosition = _pos;
        f.PointerHeld = _held;
        f.ScrollDelta = _scroll;
        _scroll = 0;
        Array.Copy(_keys, f.KeysHeld, _keys.Length);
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

    public override void PollInput()
    {
        Before.PointerPosition = Now.PointerPosition;
        Before.PointerHeld = Now.PointerHeld;
        Array.Copy(Now.KeysHeld, Before.KeysHeld, Now.KeysHeld.Length);
        if (Backend is null) { Now.ScrollDelta = 0; Now.Typed.Clear(); }
        else Backend.Poll(Now);
        if (!_hadFirstPoll) { Before.PointerPosition = Now.PointerPosition; _hadFirstPoll = true; }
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
    public static bool GetPointerDown() => M.Now.PointerHeld && !M.Before.PointerHeld;
    public static bool GetPointerUp() => !M.Now.PointerHeld && M.Before.PointerHeld;
    public static float ScrollDelta => M.Now.ScrollDelta;
    public static IReadOnlyList<char> TypedThisFrame => M.Now.Typed;

    public static bool GetKey(Key k) => M.Now.KeysHeld[(int)k];
    public static bool GetKeyDown(Key k) => M.Now.KeysHeld[(int)k] && !M.Before.KeysHeld[(int)k];
    public static bool GetKeyUp(Key k) => !M.Now.KeysHeld[(int)k] && M.Before.KeysHeld[(int)k];
    public static bool AnyKeyDown()
    {
        var n = M.Now.KeysHeld; var b = M.Before.KeysHeld;
        for (int i = 1; i < n.Length; i++) if (n[i] && !b[i]) return true;
        return false;
    }
}
