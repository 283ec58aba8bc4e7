namespace Corvane.Engine.Input;

/// A named axis read from two groups of keys: −1 while a negative key is held, 1 while a positive one is, 0 with
/// neither (or both). The smoothed value walks toward that at <see cref="Sensitivity"/> units a second, falls back
/// to 0 at <see cref="Gravity"/>, and with <see cref="Snap"/> drops to 0 first when the direction reverses.
public sealed class InputAxis
{
    public string Name { get; }
    public Key[] Negative { get; }
    public Key[] Positive { get; }
    public float Sensitivity = 3f, Gravity = 3f;
    public bool Snap = true;
    public float Value { get; internal set; }

    public InputAxis(string name, Key[] negative, Key[] positive)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name; Negative = negative ?? Array.Empty<Key>(); Positive = positive ?? Array.Empty<Key>();
    }

    public float Raw(bool[] held)
    {
        bool neg = Any(Negative, held), pos = Any(Positive, held);
        return neg == pos ? 0f : pos ? 1f : -1f;
    }

    static bool Any(Key[] keys, bool[] held)
    {
        foreach (var k in keys) if (held[(int)k]) return true;
        return false;
    }
}

/// The desktop's named axes ("Horizontal": A/D or ←/→, "Vertical": S/W or ↓/↑) and buttons ("Jump": Space).
/// The smoothing runs on real time, so a held key reaches full tilt after the same third of a second at any frame rate.
public sealed class InputAxes
{
    readonly Dictionary<string, InputAxis> _axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, Key[]> _buttons = new(StringComparer.Ordinal);
    bool[] _held = new bool[(int)Key.Count];

    public InputAxes()
    {
        Add(new InputAxis("Horizontal", new[] { Key.A, Key.Left }, new[] { Key.D, Key.Right }));
        Add(new InputAxis("Vertical", new[] { Key.S, Key.Down }, new[] { Key.W, Key.Up }));
        AddButton("Jump", Key.Space);
    }

    public void Add(InputAxis axis) => _axes[axis.Name] = axis;
    public void AddButton(string name, params Key[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _buttons[name] = keys;
    }

    internal void Update(bool[] held, float dt)
    {
        _held = held;
        foreach (var a in _axes.Values)
        {
            float target = a.Raw(held), v = a.Value;
            if (target != 0)
            {
                if (a.Snap && v * target < 0) v = 0;
                v = MoveTowards(v, target, a.Sensitivity * dt);
            }
            else v = MoveTowards(v, 0, a.Gravity * dt);
            a.Value = v;
        }
    }

    static float MoveTowards(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;

    public float Smoothed(string name) => Axis(name).Value;
    public float Raw(string name) => Axis(name).Raw(_held);

    public Key[] Button(string name) =>
        _buttons.TryGetValue(name, out var k) ? k : throw new ArgumentException($"No input button named '{name}'.", nameof(name));

    InputAxis Axis(string name) =>
        _axes.TryGetValue(name ?? "", out var a) ? a : throw new ArgumentException($"No input axis named '{name}'.", nameof(name));
}

public static partial class Input
{
    static InputAxes A => EngineRuntime.Current.GetModule<InputModule>().Axes;

    /// A named axis, smoothed (see <see cref="InputAxes"/>); an unknown name is a programming error.
    public static float GetAxis(string name) => A.Smoothed(name);
    /// A named axis as the keys stand this frame: −1, 0 or 1.
    public static float GetAxisRaw(string name) => A.Raw(name);

    public static bool GetButton(string name)
    {
        foreach (var k in A.Button(name)) if (GetKey(k)) return true;
        return false;
    }

    /// Whether one of the button's keys went down this frame.
    public static bool GetButtonDown(string name)
    {
        foreach (var k in A.Button(name)) if (GetKeyDown(k)) return true;
        return false;
    }
}
