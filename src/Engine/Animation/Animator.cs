namespace Corvane.Engine.Animation;

public enum AnimatorParameterType { Float, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less }

/// One test of a transition: a bool or trigger that is set (<see cref="AnimatorConditionMode.If"/>) or not, or a float
/// above or below a threshold.
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition IsSet(string parameter) => new(parameter, AnimatorConditionMode.If);
    public static AnimatorCondition IsNotSet(string parameter) => new(parameter, AnimatorConditionMode.IfNot);
    public static AnimatorCondition Above(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);
    public static AnimatorCondition Below(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);
}

/// A state of the base layer: a named clip of some seconds, played once (holding its last pose) or looped.
public sealed class AnimatorState
{
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(string name, float length, bool loop) { Name = name; Length = length; Loop = loop; }
}

/// A move to another state, taken when every condition holds and, with an exit time, once the state's normalised time
/// has reached it. Triggers a transition tests are used up when it is taken.
public sealed class AnimatorTransition
{
    public AnimatorState To { get; }
    /// Normalised time of the source state before which the transition waits; negative: none.
    public float ExitTime { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => ConditionList;
    // Walked every frame: an array, so the walk allocates nothing.
    internal readonly AnimatorCondition[] ConditionList;

    internal AnimatorTransition(AnimatorState to, float exitTime, AnimatorCondition[] conditions)
    {
        To = to; ExitTime = exitTime; ConditionList = conditions;
    }
}

/// A small state machine for a figure's clips: named float, bool and trigger parameters, states on the base layer
/// (layer 0) with transitions between them and from any state, the current state with its normalised time, and a
/// playback speed. Changes happen instantly (no blending); what a state looks like is up to whoever reads it.
/// It steps after the frame's hooks, so parameters set in a frame take effect in that frame.
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    readonly Dictionary<string, (AnimatorParameterType Type, float Value)> _params = new(StringComparer.Ordinal);
    readonly List<AnimatorTransition> _fromAny = new();
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    AnimatorState? _current, _default;
    float _normalizedTime;

    /// Playback speed: 1 plays clips as long as they are, 0 freezes them.
    public float Speed = 1f;

    /// Raised with the new state whenever the current state changes (a transition taken, or <see cref="Play"/>).
    public event Action<AnimatorState>? StateChanged;

    /// The state on layer 0; none before the first state is added.
    public AnimatorState? CurrentState => _current;
    /// Seconds into the current state, as a fraction of its length. It keeps counting past 1: a looping state is
    /// halfway through its third run at 2.5, a state played once has ended at 1 and holds its last pose after.
    public float NormalizedTime => _normalizedTime;

    // ---- building ----
    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _params[name] = (type, type == AnimatorParameterType.Trigger ? 0f : defaultValue);
    }

    /// Adds a state; the first one added is where the animator starts.
    public AnimatorState AddState(string name, float length, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentException("A state needs a positive length.", nameof(length));
        if (_states.ContainsKey(name)) throw new ArgumentException($"The animator already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(name, length, loop);
        _states[name] = s;
        if (_default is null) { _default = s; _current = s; _normalizedTime = 0; }
        return s;
    }

    public void AddTransition(string from, string to, float exitTime = -1f, params AnimatorCondition[] conditions) =>
        State(from).Transitions.Add(new AnimatorTransition(State(to), exitTime, Checked(conditions)));

    /// A transition that may leave any state but its own target.
    public void AddAnyStateTransition(string to, params AnimatorCondition[] conditions) =>
        _fromAny.Add(new AnimatorTransition(State(to), -1f, Checked(conditions)));

    AnimatorState State(string name) =>
        _states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"The animator has no state '{name}'.", nameof(name));

    AnimatorCondition[] Checked(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
            if (!_params.ContainsKey(c.Parameter)) throw new ArgumentException($"The animator has no parameter '{c.Parameter}'.", nameof(conditions));
        return conditions;
    }

    // ---- parameters ----
    public void SetFloat(string name, float value) => Write(name, AnimatorParameterType.Float, value);
    public void SetBool(string name, bool value) => Write(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => Read(name, AnimatorParameterType.Float);
    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool) != 0f;
    /// Whether a trigger is set and not yet used up.
    public bool GetTrigger(string name) => Read(name, AnimatorParameterType.Trigger) != 0f;

    void Write(string name, AnimatorParameterType type, float value)
    {
        if (!_params.TryGetValue(name, out var p) || p.Type != type) { WarnOnce(name, type); return; }
        _params[name] = (type, value);
    }

    float Read(string name, AnimatorParameterType type)
    {
        if (!_params.TryGetValue(name, out var p) || p.Type != type) { WarnOnce(name, type); return 0f; }
        return p.Value;
    }

    // A caller writing an unknown parameter every frame logs it once, not every frame.
    void WarnOnce(string name, AnimatorParameterType type)
    {
        if (_warned.Add(name)) Log.Warning($"Animator on '{SceneObject.Name}': no {type.ToString().ToLowerInvariant()} parameter '{name}'.");
    }

    // ---- states ----
    /// The name of the current state on a layer; this animator has layer 0 only, other layers answer "".
    public string GetCurrentStateName(int layer = 0) => layer == 0 ? _current?.Name ?? "" : "";

    public bool IsInState(string name, int layer = 0) => layer == 0 && _current is not null && _current.Name == name;

    /// Switches to a state from its start, whatever the transitions say.
    public void Play(string state)
    {
        _current = State(state);
        _normalizedTime = 0;
        StateChanged?.Invoke(_current);
    }

    protected internal override void OnLateFrame() => Step(Time.DeltaTime);

    /// Moves the current state on by <paramref name="seconds"/> at the playback speed, then takes at most one
    /// transition (any-state ones first, then the current state's, each in the order they were added).
    public void Step(float seconds)
    {
        if (_current is null) return;
        if (seconds > 0 && Speed != 0) _normalizedTime = MathF.Max(0f, _normalizedTime + seconds * Speed / _current.Length);
        foreach (var t in _fromAny)
            if (t.To != _current && Holds(t)) { Take(t); return; }
        foreach (var t in _current.Transitions)
            if ((t.ExitTime < 0 || _normalizedTime >= t.ExitTime) && Holds(t)) { Take(t); return; }
    }

    bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.ConditionList)
        {
            float v = _params[c.Parameter].Value;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(AnimatorTransition t)
    {
        foreach (var c in t.ConditionList)
            if (_params[c.Parameter].Type == AnimatorParameterType.Trigger) _params[c.Parameter] = (AnimatorParameterType.Trigger, 0f);
        _current = t.To;
        _normalizedTime = 0;
        StateChanged?.Invoke(_current);
    }
}
