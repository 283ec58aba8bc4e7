using Corvane.Engine.Tweening;

namespace Corvane.Engine.Animation;

/// A named clip of a <see cref="ClipPlayer"/>: the tweens it plays (built afresh each time its state is entered, so
/// relative tweens start from where the object is), its length, whether it loops, the calls it makes at given
/// seconds, and what puts the object back when the state is left.
public sealed class Clip
{
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    internal readonly Action<Sequence>? Build;
    internal readonly List<(float Time, Action Call)> Events = new();
    internal Action? Exit;

    internal Clip(string name, float length, bool loop, Action<Sequence>? build)
    {
        Name = name; Length = length; Loop = loop; Build = build;
    }

    /// Calls <paramref name="call"/> when the clip reaches <paramref name="seconds"/> (every loop of a looping clip).
    public Clip At(float seconds, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new ArgumentException("An event needs a time of 0 or more.", nameof(seconds));
        Events.Add((seconds, call));
        return this;
    }

    /// Runs when the clip's state is left (or the player stops), after its tweens are stopped.
    public Clip OnExit(Action reset)
    {
        Exit = reset;
        return this;
    }
}

/// Plays named clips made of tweens on the states of an <see cref="Animator"/> on the same object: triggers, bools
/// and floats move the animator between states, and entering a state starts that state's clip (the previous clip's
/// tweens are stopped where they are). <see cref="Speed"/> scales both the animator's clock and the clip's tweens.
/// Clips run on the scaled clock unless <see cref="IgnoreTimeScale"/> is set.
public sealed class ClipPlayer : Component
{
    readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    Animator? _animator;
    TweenHandle _playing;
    Clip? _current;
    float _speed = 1f;
    bool _listening;

    /// Clips played on the unscaled clock (an interface over a paused game).
    public bool IgnoreTimeScale;

    /// The state machine the clips are played on (made on this object when it has none).
    public Animator Animator => _animator ??= GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();

    /// The clip of the current state (a clip played once holds its last pose until the state is left), or none.
    public Clip? CurrentClip => _current;
    public string CurrentClipName => _current?.Name ?? "";
    /// Whether the current clip's tweens are still running.
    public bool IsPlaying => _playing.IsActive;
    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// Playback speed of the animator and of the clip playing: 1 as built, 2 twice as fast, 0 frozen.
    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            Animator.Speed = value;
            if (_playing.Tween is { } t) t.TimeScale = value;
        }
    }

    // ---- building ----

    /// Adds a clip and its state; the first clip added is where the player starts. The build appends the clip's
    /// tweens to a fresh sequence; a clip shorter than its length holds its last pose until the length is over.
    public Clip AddClip(string name, float length, bool loop = false, Action<Sequence>? build = null)
    {
        Animator.AddState(name, length, loop);
        var clip = new Clip(name, length, loop, build);
        _clips[name] = clip;
        return clip;
    }

    public Clip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public void AddTrigger(string name) => Animator.AddParameter(name, AnimatorParameterType.Trigger);
    public void AddBool(string name, bool value = false) => Animator.AddParameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void AddFloat(string name, float value = 0f) => Animator.AddParameter(name, AnimatorParameterType.Float, value);

    public void AddTransition(string from, string to, float exitTime = -1f, params AnimatorCondition[] conditions) =>
        Animator.AddTransition(from, to, exitTime, conditions);

    public void AddAnyStateTransition(string to, params AnimatorCondition[] conditions) => Animator.AddAnyStateTransition(to, conditions);

    /// A trigger of that name that plays the clip from any other state.
    public void PlayOnTrigger(string trigger, string clip)
    {
        AddTrigger(trigger);
        AddAnyStateTransition(clip, AnimatorCondition.IsSet(trigger));
    }

    /// Once the clip <paramref name="from"/> has played through, the player goes on to <paramref name="to"/> (when the
    /// conditions hold).
    public void Then(string from, string to, params AnimatorCondition[] conditions) => AddTransition(from, to, 1f, conditions);

    // ---- parameters and states ----

    public void SetTrigger(string name) => Animator.SetTrigger(name);
    public void ResetTrigger(string name) => Animator.ResetTrigger(name);
    public void SetBool(string name, bool value) => Animator.SetBool(name, value);
    public bool GetBool(string name) => Animator.GetBool(name);
    public void SetFloat(string name, float value) => Animator.SetFloat(name, value);

    /// Switches to a clip from its start, whatever the transitions say.
    public void Play(string clip) => Animator.Play(clip);

    public bool IsInState(string name) => Animator.IsInState(name);

    // ---- life cycle ----

    protected internal override void OnActivated()
    {
        if (!_listening)
        {
            Animator.StateChanged += StartClip;
            _listening = true;
        }
        StartClip(Animator.CurrentState);
    }

    protected internal override void OnDeactivated()
    {
        if (_listening && _animator is not null) _animator.StateChanged -= StartClip;
        _listening = false;
        StopClip();
    }

    protected internal override void OnDestroyed()
    {
        _playing.Kill();
        _current = null;
    }

    void StartClip(AnimatorState? state)
    {
        StopClip();
        if (state is null || !_clips.TryGetValue(state.Name, out var clip)) return;
        _current = clip;
        var seq = Tweens.Sequence();
        clip.Build?.Invoke(seq);
        if (seq.Duration < clip.Length) seq.AppendInterval(clip.Length - seq.Duration);
        foreach (var (time, call) in clip.Events) seq.InsertCallback(time, call);
        seq.SetLoops(clip.Loop ? -1 : 1).SetTimeScale(_speed).SetTarget(this);
        if (IgnoreTimeScale) seq.SetUpdate(true);
        _playing = seq;
    }

    void StopClip()
    {
        var was = _current;
        _playing.Kill();
        _playing = default;
        _current = null;
        was?.Exit?.Invoke();
    }
}
