/*
 * Adjusts the 3-D render scale on old devices to the frame rate measured during play.
 * StartWhenReady waits for the A/B tests, takes the sizes from the per-run state and calls
 * OnGameManagerStarted, which copies the tuning values and schedules a step. ONUpdate counts
 * frames, and refreshResolution compares the resulting rate with two limits and passes a new size
 * to Store. With OnlyOnSceneChange on, that size is applied at the next level start; otherwise at
 * once.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Internal;

/// Per-run state of dynamic resolution: the sizes carry from level to level, so a size chosen during one level can
/// be applied at the start of the next.
public sealed class DynamicResolutionState : EngineModule
{
    public float RenderScale = 1f;
    /// <summary>
    /// Zero means not captured yet; StartWhenReady fills these in once per run.
    /// </summary>
    public int OriginalWidth, OriginalHeight, CurrentWidth, CurrentHeight;
    public int LastSceneAvgFps;
    public bool Resized;
}

/// On old devices, measures the frame rate during play and steps the render resolution down (and back up) every
/// 2 s. The window keeps its size: the chosen size becomes <see cref="RenderScale"/>, which the renderer reads.
public sealed class DynamicResolution : Component
{
    public const float StepSeconds = 2f;

    public GlobalBool? isOldDevice;
    /// The debug display of the measures (removed outside developer runs).
    public SceneObject? canvas;

    public int originalwidth, originalheight, currentwidth, currentheight, minimalwidth, minimalheight;

    /// <summary>
    /// In this and the following pairs, the underscored asset overwrites the plain field at level
    /// start when it is bound; otherwise the field keeps its own value.
    /// </summary>
    public GlobalBool? _DisableResolutionChangesAndEvaluation;
    public bool DisableResolutionChangesAndEvaluation;
    public GlobalFloat? _StartingRatioOverride;
    public float StartingRatioOverride = 1f;
    public GlobalBool? _StaticResolution;
    public bool StaticResolution;
    public GlobalBool? _BasedOnSceneAvg;
    public bool BasedOnSceneAvg = true;
    public GlobalInt? _InvokeRecursively;
    /// <summary>
    /// Number of size changes still allowed: -1 is unlimited and 0 stops the steps.
    /// </summary>
    public int InvokeRecursively = 1;
    public GlobalBool? _OnlyOnSceneChange;
    public bool OnlyOnSceneChange = true;
    public GlobalInt? _InferiorFpsLimit;
    public int InferiorFpsLimit = 29;
    public GlobalInt? _SuperiorFpsLimit;
    /// <summary>
    /// With the default limits, rates from 29 to 48 leave the size alone, which keeps it from
    /// swinging up and down.
    /// </summary>
    public int SuperiorFpsLimit = 49;
    public GlobalInt? _TargetFps;
    public int TargetFps = 60;

    /// <summary>
    /// Set at the first period slower than the one before it; from then on ONUpdate may use the
    /// level's average.
    /// </summary>
    public bool startAvg;
    public static float fpsMeasurePeriod = 0.5f;
    public int fpsAccumulator;
    public float fpsNextPeriod;
    public int currentFps;
    public int avgFpsAccumulator;
    public int currentAvgFps;
    /// Kept across levels.
    public GlobalBool? RESIZED;

    [NonSerialized] Routine? _refresh;

    static DynamicResolutionState S => EngineRuntime.Current.GetModule<DynamicResolutionState>();

    /// Share of the native resolution the 3-D view is drawn at (1 = full); the renderer reads it.
    public static float RenderScale { get => S.RenderScale; set => S.RenderScale = Math.Clamp(value, 0.05f, 1f); }

    public static int lastSceneAvgFps { get => S.LastSceneAvgFps; set => S.LastSceneAvgFps = value; }

    /// <summary>
    /// The bound asset wins on reading, but both copies are written so that they stay in step.
    /// </summary>
    bool Resized
    {
        get => RESIZED?.value ?? S.Resized;
        set { if (RESIZED != null) RESIZED.value = value; S.Resized = value; }
    }

    bool OldDevice => isOldDevice is { value: true };

    protected override void OnSceneStart() => StartRoutine(StartWhenReady());

    IEnumerator StartWhenReady()
    {
        yield return Wait.Frames(5);
        while (!ABTestHandler.isInit) yield return Wait.Frame;
        // Other devices stop here with originalheight still 0, and no size is ever chosen for
        // them.
        if (!OldDevice)
        {
            if (canvas != null) EngineObject.Destroy(canvas);
            yield break;
        }
        if (canvas != null && !Log.DebugEnabled) EngineObject.Destroy(canvas);
        Resized = false;
        if (_DisableResolutionChangesAndEvaluation != null) DisableResolutionChangesAndEvaluation = _DisableResolutionChangesAndEvaluation.value;
        if (DisableResolutionChangesAndEvaluation) { SceneObject.SetActive(false); yield break; }
        fpsMeasurePeriod = 0.5f;
        var s = S;
        // Captured only once, so a later component works from the same native size and from the
        // size last chosen.
        if (s.OriginalWidth <= 0) { s.OriginalWidth = Screen.Width; s.OriginalHeight = Screen.Height; }
        if (s.CurrentWidth <= 0) { s.CurrentWidth = s.OriginalWidth; s.CurrentHeight = s.OriginalHeight; }
        originalwidth = s.OriginalWidth; originalheight = s.OriginalHeight;
        currentwidth = s.CurrentWidth; currentheight = s.CurrentHeight;
        // The floor is 49% of native, rounded down: 1920×1080 gives 940×529.
        minimalwidth = (int)(originalwidth * 0.49f);
        minimalheight = (int)(originalheight * 0.49f);
        OnGameManagerStarted();
    }

    /// Each level start: fresh tuning, the size chosen during the last level, and the 2 s steps.
    public void OnGameManagerStarted()
    {
        // A level start that comes before StartWhenReady has the sizes is ignored; that routine
        // calls this method itself when it is ready.
        if (!OldDevice || originalheight <= 0) return;
        if (_DisableResolutionChangesAndEvaluation != null) DisableResolutionChangesAndEvaluation = _DisableResolutionChangesAndEvaluation.value;
        if (_StartingRatioOverride != null) StartingRatioOverride = _StartingRatioOverride.value;
        if (_StaticResolution != null) StaticResolution = _StaticResolution.value;
        if (_BasedOnSceneAvg != null) BasedOnSceneAvg = _BasedOnSceneAvg.value;
        if (_InvokeRecursively != null) InvokeRecursively = _InvokeRecursively.value;
        if (_OnlyOnSceneChange != null) OnlyOnSceneChange = _OnlyOnSceneChange.value;
        if (_InferiorFpsLimit != null) InferiorFpsLimit = _InferiorFpsLimit.value;
        if (_SuperiorFpsLimit != null) SuperiorFpsLimit = _SuperiorFpsLimit.value;
        if (_TargetFps != null) TargetFps = _TargetFps.value;
        fpsNextPeriod = Time.RealtimeSinceStartup + fpsMeasurePeriod;

        if (!Resized && StartingRatioOverride != 1f)
            resize((int)(StartingRatioOverride * currentwidth), (int)(StartingRatioOverride * currentheight));
        else if (Resized && OnlyOnSceneChange)
        {
            resize(currentwidth, currentheight);
            // The old average was measured at another size. Zero makes refreshResolution fall back
            // on currentAvgFps until a new average exists.
            lastSceneAvgFps = 0;
        }

        // The starting size above is still applied in static mode; only the timed steps are left
        // out.
        if (StaticResolution) return;
        if (InvokeRecursively == -1 || InvokeRecursively > 0) Schedule();
    }

    /// <summary>
    /// Stops a step that is still waiting, so a new level start does not leave two chains running.
    /// </summary>
    void Schedule()
    {
        StopRoutine(_refresh);
        _refresh = StartRoutine(RefreshLater());
    }

    IEnumerator RefreshLater()
    {
        yield return Wait.Seconds(StepSeconds);
        // Cleared before the step, because refreshResolution may call Schedule, which would
        // otherwise stop the very routine it is running in.
        _refresh = null;
        refreshResolution();
    }

    /// Bound to the per-frame relay: measures only while play runs.
    public void ONUpdate(bool gameStarted)
    {
        if (!gameStarted) return;
        fpsAccumulator++;
        avgFpsAccumulator++;
        float now = Time.RealtimeSinceStartup;
        if (now > fpsNextPeriod)
        {
            // Frames counted over half a second, so 15 frames give 30 fps.
            int measured = (int)(fpsAccumulator / fpsMeasurePeriod);
            if (measured < currentFps) startAvg = true;
            currentFps = measured;
            fpsAccumulator = 0;
            fpsNextPeriod += fpsMeasurePeriod;
        }
        if (!BasedOnSceneAvg) return;
        float levelTime = Time.TimeSinceLevelLoad;
        // The true average needs a slowdown and more than 2 s of level time. It is total frames
        // over level time: 300 frames in 10 s give 30.
        if (startAvg && levelTime > 2f)
            currentAvgFps = lastSceneAvgFps = (int)(avgFpsAccumulator / levelTime);
        else
        {
            currentAvgFps = currentFps;
            // Rewrites the count as if the level had run at the current rate throughout: 1.5 s at
            // 60 fps gives 90. Time before play, when no frames are counted, therefore does not
            // pull the later average down.
            avgFpsAccumulator = (int)(levelTime * currentFps);
        }
    }

    /// One step: down below the lower limit (0.82 the first time, 0.92 after), up above the upper one.
    public void refreshResolution()
    {
        // Prefers the level average when one exists, then the running value; without averaging,
        // the latest period alone decides.
        int rate = !BasedOnSceneAvg ? currentFps : lastSceneAvgFps > 0 ? lastSceneAvgFps : currentAvgFps;
        bool stepped = false;
        // A rate of 0 means nothing has been measured, so it must not count as slow.
        if (rate >= 1 && rate < InferiorFpsLimit && currentheight > minimalheight)
        {
            // From 1920×1080 the first step gives 1574×885 and the next 1448×814. Store receives
            // at least the minimal size.
            float f = Resized ? 0.92f : 0.82f;
            Store(Math.Max(minimalwidth, (int)(f * currentwidth)), Math.Max(minimalheight, (int)(f * currentheight)));
            stepped = true;
        }
        else if (Resized && rate >= SuperiorFpsLimit && currentheight < originalheight)
        {
            // Grows by a tenth, capped at native: 1448×814 becomes 1592×895.
            Store(Math.Min(originalwidth, (int)(1.1f * currentwidth)), Math.Min(originalheight, (int)(1.1f * currentheight)));
            stepped = true;
        }
        Resized = true;
        // Only a real size change uses up the allowance. A step that changed nothing is tried
        // again after another 2 s.
        if (stepped && InvokeRecursively > 0) InvokeRecursively--;
        if (InvokeRecursively == -1 || InvokeRecursively > 0) Schedule();
    }

    /// <summary>
    /// Writes the size to both this component and the per-run state, from which the next level's
    /// component starts.
    /// </summary>
    void Store(int w, int h)
    {
        currentwidth = w;
        currentheight = h;
        S.CurrentWidth = w;
        S.CurrentHeight = h;
        Log.Debug($"Dynamic resolution: {rateText()} → {w}×{h}");
        if (!OnlyOnSceneChange) resize(w, h);
    }

    string rateText() => $"{currentFps} fps";

    /// Applies a size: the 3-D view is drawn at that share of the native resolution.
    public void resize(int width, int height)
    {
        // Height alone sets the scale: 885 of 1080 gives about 0.82. The setter clamps it to
        // 0.05..1.
        if (originalheight > 0) RenderScale = height / (float)originalheight;
        Resized = true;
        Log.Debug($"Render scale {RenderScale:0.###} ({width}×{height} of {originalwidth}×{originalheight})");
    }
}
