using System.Collections;

namespace Corvane.Engine;

/// All engine state of one run. Static facades (Time, SceneManager, …) read <see cref="Current"/>;
/// replacing it (the headless host does between tests) resets every engine static at once.
public sealed class EngineRuntime
{
    static EngineRuntime? _current;
    public static EngineRuntime Current => _current ??= new EngineRuntime(new RealClock(), null);

    /// Runs before a new runtime replaces the old one; modules outside the core clear their statics here.
    public static event Action? Resetting;

    /// Replaces the runtime. randomSeed fixes the run's random source (the test host passes one, so two runs of a
    /// test play alike); without it each run draws a seed of its own.
    public static EngineRuntime Reset(IClock clock, int? randomSeed = null)
    {
        _current?.Shutdown();
        Resetting?.Invoke();
        AssetRegistry.Reset();
        Resources.Reset();
        Storage.KeyValueStore.ResetDefault();
        _current = new EngineRuntime(clock, randomSeed);
        return _current;
    }

    public IClock Clock { get; }

    /// The run's random source. Engine services and game code that need their own stream take one with
    /// <see cref="NewRandom"/>, so a fixed seed fixes every draw of the run.
    public Random Random { get; }

    /// The seed of <see cref="Random"/>: given to <see cref="Reset"/>, or drawn when none was.
    public int RandomSeed { get; }

    /// A generator of its own, seeded from the run's source.
    public Random NewRandom() => new(Random.Next());
    internal readonly TimeState TimeState = new();
    internal readonly SceneState Scenes;
    internal readonly RoutineScheduler Routines = new();
    internal readonly MainThreadContext Sync = new();
    readonly HookList _frame = new(), _physics = new(), _late = new();
    readonly List<Component> _startQueue = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<EngineModule> _moduleList = new();
    // Stages walk a snapshot, so a module created during a stage joins from the next stage on.
    EngineModule[] _modules = Array.Empty<EngineModule>();
    readonly Dictionary<Type, EngineModule> _moduleByType = new();
    readonly List<Component> _appHooks = new();
    bool _inFrame, _shutDown;

    /// When on, an exception thrown by a hook propagates (tests); when off it is logged and the frame goes on (the game).
    public bool RethrowHookExceptions { get; set; }

    bool? _autoSimulation;

    /// When off, physics steps still call the components' physics hooks but the world does not advance.
    /// It reads off until someone sets it; the physics module switches it on when it comes into being unless game
    /// code has already decided (the boot keeps physics off until a level starts).
    public bool AutoSimulation { get => _autoSimulation ?? false; set => _autoSimulation = value; }

    internal bool AutoSimulationDecided => _autoSimulation.HasValue;

    public bool InFrame => _inFrame;

    EngineRuntime(IClock clock, int? randomSeed)
    {
        Clock = clock;
        RandomSeed = randomSeed ?? System.Random.Shared.Next();
        Random = new Random(RandomSeed);
        TimeState.StartNow = TimeState.LastNow = clock.Now;
        Scenes = new SceneState(this);
    }

    // ---- modules ----
    public T GetModule<T>() where T : EngineModule, new()
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : EngineModule =>
        _moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public void AddModule(EngineModule module)
    {
        if (_moduleByType.ContainsKey(module.GetType())) throw new ArgumentException($"Module {module.GetType().Name} is already present.");
        _moduleByType[module.GetType()] = module;
        int i = _moduleList.Count;
        while (i > 0 && _moduleList[i - 1].Order > module.Order) i--;
        _moduleList.Insert(i, module);
        _modules = _moduleList.ToArray();
    }

    // ---- hook bookkeeping ----
    internal void Register(Component c)
    {
        var h = c.Hooks;
        if ((h & HookFlags.Frame) != 0) _frame.Add(c, ref c.SlotFrame);
        if ((h & HookFlags.Physics) != 0) _physics.Add(c, ref c.SlotPhysics);
        if ((h & HookFlags.Late) != 0) _late.Add(c, ref c.SlotLate);
        if ((h & (HookFlags.Pause | HookFlags.Focus | HookFlags.Quit)) != 0) _appHooks.Add(c);
    }

    internal void Unregister(Component c)
    {
        _frame.Remove(ref c.SlotFrame);
        _physics.Remove(ref c.SlotPhysics);
        _late.Remove(ref c.SlotLate);
        if ((c.Hooks & (HookFlags.Pause | HookFlags.Focus | HookFlags.Quit)) != 0) _appHooks.Remove(c);
    }

    internal int RegisteredFrameHooks => _frame.Count;
    internal int RegisteredPhysicsHooks => _physics.Count;
    internal int RegisteredLateHooks => _late.Count;
    internal int RegisteredAppHooks => _appHooks.Count;
    internal int QueuedStarts => _startQueue.Count;
    internal int QueuedDestroys => _destroyQueue.Count;
    internal int ModuleCount => _moduleList.Count;
    internal int SubscribersOfResetting => Resetting?.GetInvocationList().Length ?? 0;

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    internal void QueueDestroy(EngineObject x)
    {
        if (!_destroyQueue.Contains(x)) _destroyQueue.Add(x);
    }

    internal void Invoke(Component c, Action<Component> hook, string name)
    {
        if (RethrowHookExceptions) { hook(c); return; }
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, $"{name} of {c}"); }
    }

    // ---- the frame ----
    /// Runs one frame in the documented order (docs/engine.md).
    public void RunFrame()
    {
        if (_shutDown) throw new InvalidOperationException("The runtime has been shut down.");
        var prevContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Sync);
        _inFrame = true;
        try
        {
            AdvanceClock();
            var t = TimeState;

            // 1. input
            foreach (var m in _modules) m.PollInput();

            // 2. held scene loads that may activate now
            Scenes.ActivateReadyLoads();

            // 3. start hooks
            RunStarts();

            // 4. physics steps
            t.Accumulator += t.DeltaTime;
            float step = t.FixedDeltaTime;
            if (step > 0)
            {
                int guard = 0;
                while (t.Accumulator >= step * (1 - 1e-4) && guard++ < 1000)
                {
                    t.Accumulator -= step;
                    t.FixedTime += step;
                    t.InPhysicsStep = true;
                    try
                    {
                        _physics.Run(this, static c => c.OnPhysicsStep(), "OnPhysicsStep", 1);
                        if (AutoSimulation) foreach (var m in _modules) m.PhysicsWorldStep(t.FixedDeltaTime);
                        foreach (var m in _modules) m.AfterPhysicsWorldStep();
                        Routines.ResumePhysics(this);
                        foreach (var m in _modules) m.PhysicsStepEnd(t.FixedDeltaTime);
                    }
                    finally { t.InPhysicsStep = false; }
                }
            }
            else t.Accumulator = 0;

            // 5. frame hooks
            _frame.Run(this, static c => c.OnFrame(), "OnFrame", 0);

            // 6. routines, then posted async continuations
            Routines.ResumeFrame(this);
            Sync.Pump();

            // 7. tweens and delayed calls
            foreach (var m in _modules) m.FrameAdvance(t.DeltaTime, t.UnscaledDeltaTime);

            // 8. late frame
            _late.Run(this, static c => c.OnLateFrame(), "OnLateFrame", 2);
            foreach (var m in _modules) m.AfterLateFrame();

            // 9. drawing
            foreach (var m in _modules) m.Render();

            // 10. end of frame
            Routines.ResumeEndOfFrame(this);
            RunDestroys();
            foreach (var m in _modules) m.EndOfFrame();
            Scenes.RunDeferredLoads();
        }
        finally
        {
            _inFrame = false;
            SynchronizationContext.SetSynchronizationContext(prevContext);
        }
    }

    void AdvanceClock()
    {
        var t = TimeState;
        double now = Clock.Now;
        double raw = System.Math.Max(0, now - t.LastNow);
        t.LastNow = now;
        t.FrameCount++;
        t.UnscaledDeltaTime = (float)raw;
        t.DeltaTime = (float)System.Math.Min(raw, t.MaximumDeltaTime) * t.TimeScale;
        t.Time += t.DeltaTime;
        t.UnscaledTime += raw;
    }

    void RunStarts()
    {
        // Starts queued by other starts run in this same pass, so every start precedes its first frame hook.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Destroyed || c.Started || !c.EnabledCalled) continue;
            c.Started = true;
            Invoke(c, static x => x.OnSceneStart(), "OnSceneStart");
        }
        _startQueue.Clear();
    }

    void RunDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) EngineObject.DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    // ---- application events ----
    public void SendAppFocus(bool focused) => SendApp(c => c.OnAppFocus(focused), "OnAppFocus");
    public void SendAppPause(bool paused) => SendApp(c => c.OnAppPause(paused), "OnAppPause");
    public void SendAppQuit() => SendApp(static c => c.OnAppQuit(), "OnAppQuit");

    void SendApp(Action<Component> a, string name)
    {
        foreach (var c in _appHooks.ToArray())
            if (!c.Destroyed) Invoke(c, a, name);
    }

    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        foreach (var m in _modules)
        {
            try { m.Shutdown(); }
            catch (Exception e) { Log.Exception(e, $"Shutdown of {m.GetType().Name}"); }
        }
    }

    /// Starts a routine that belongs to no component (engine services).
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(routine, null);
}
