using Corvane.Engine;
using Corvane.Engine.Input;

namespace Corvane.Kerfuzz.App;

/// Holds keys on a timeline on top of the real keyboard, for screenshots of a lab in use: the lab's own key handling
/// sees them exactly as presses.
public sealed class LabDemoKeys : IInputBackend
{
    /// A key held from one second of scene time to another.
    public readonly record struct Hold(Key Key, float From, float To);

    readonly IInputBackend? _inner;
    readonly Hold[] _script;
    readonly float _start;

    LabDemoKeys(IInputBackend? inner, Hold[] script)
    {
        _inner = inner; _script = script; _start = Time.Now;
    }

    /// Puts the script in front of the current input backend, once: a lab that reloads keeps the script it started.
    public static void Install(Hold[] script)
    {
        var input = EngineRuntime.Current.GetModule<InputModule>();
        if (input.Backend is LabDemoKeys) return;
        input.Backend = new LabDemoKeys(input.Backend, script);
    }

    public void Poll(InputFrame frame)
    {
        _inner?.Poll(frame);
        float t = Time.Now - _start;
        foreach (var h in _script)
            if (t >= h.From && t < h.To) frame.KeysHeld[(int)h.Key] = true;
    }

    /// The lab's keys one by one, a jump on the spot, a walk to the right, a turn, and a run back caught mid-stride at
    /// ten seconds, as the arm breaks behind.
    public static readonly Hold[] LeftoversScript =
    {
        new(Key.Alpha3, 0.5f, 0.6f), new(Key.Alpha2, 0.8f, 0.9f), new(Key.V, 1.0f, 1.1f), new(Key.RightBracket, 1.2f, 2.6f),
        new(Key.T, 1.5f, 1.6f), new(Key.Space, 2.0f, 2.1f), new(Key.Alpha4, 4.0f, 4.1f),
        new(Key.D, 3.9f, 4.275f), new(Key.W, 4.5f, 7.2f), new(Key.D, 7.2f, 7.95f),
        new(Key.W, 8.0f, 10.5f), new(Key.LeftControl, 8.8f, 10.5f), new(Key.Alpha1, 9.5f, 9.6f),
    };

    /// A reload, then the failing, the succeeding and the never-ready stub, the last still waiting at ten seconds.
    public static readonly Hold[] TestLabScript =
    {
        new(Key.L, 1.0f, 1.1f), new(Key.Alpha2, 2.0f, 2.1f), new(Key.Alpha3, 2.5f, 2.6f), new(Key.Alpha1, 5.5f, 5.6f),
    };

    /// Two coin packs, two purchases on the STARTER page (250, then 375), the holiday box and the chest-room skin.
    public static readonly Hold[] MetaLabScript =
    {
        new(Key.P, 0.5f, 0.6f), new(Key.P, 0.8f, 0.9f), new(Key.B, 1.1f, 1.2f), new(Key.B, 1.4f, 1.5f),
        new(Key.Alpha4, 1.7f, 1.8f), new(Key.Alpha5, 2.0f, 2.1f),
    };
}
