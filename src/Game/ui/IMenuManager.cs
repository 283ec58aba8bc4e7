using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

public class OnScoreUpdated : CvAction<int> { }
public class OnBestScoreUpdated : CvAction<int> { }
public class IncrementProgressionVoidEvent : CvAction { }
public class IncrementProgressionBoolEvent : CvAction<bool> { }
public class IncrementProgressionFloatEvent : CvAction<float> { }
public class ForceProgressionEvent : CvAction<float> { }
public class ForceProgressionIntEvent : CvAction<int> { }
public class InitProgressionEvent : CvAction<int, int> { }

/// The one interface manager of the run: it survives every scene load, keeps the running and best
/// score, shows the short and long congratulations and the combo count on one shared text, spawns
/// the floating "+N" texts and forwards the game manager's progression events. Other subsystems
/// reach it through its static operations, which act on the live instance and do nothing without one.
public abstract class IMenuManager : Component
{
    public const string BestScoreKey = "BEST_SCORE";
    public const string DiamondCountKey = "DIAMOND_COUNT";

    public MenuManagerSettings? settings;
    public GlobalBool? isOldDevice;
    public CvAction doOnStart = new();
    public OnScoreUpdated onScoreUpdated = new();
    public OnBestScoreUpdated onBestScoreUpdated = new();
    public IncrementProgressionVoidEvent incrementProgressionVoidEvent = new();
    public IncrementProgressionBoolEvent incrementProgressionBoolEvent = new();
    public IncrementProgressionFloatEvent incrementProgressionFloatEvent = new();
    public ForceProgressionEvent forceProgressionEvent = new();
    public ForceProgressionIntEvent forceProgressionIntEvent = new();
    public GlobalInt score = new() { Name = "SCORE" };
    public GlobalInt bestScore = new() { Name = "BEST SCORE" };
    public GlobalVector3? textScorePosition;
    public GlobalObject? uiCam;
    public Camera? UI_CAM;
    public ContinueScreen? _continueScreen;
    public UIConfettis? uiConfettis;
    public SceneObject? uiPanelInGame;
    public UIPanelSuccess? uiPanelSuccess;
    public UIPanelGameOver? uiPanelGameOver;
    public PanelMunition? panelMunition;
    public Canvas? canvas;
    public ITextScoreInGame? textScoreInGameUITemplate;
    public bool canSpawnTextScoreInGameUITemplate;
    public CanvasGroup? menuManagerCanvasGroup;
    public CanvasGroup? gameModeSelectionCanvasGroup;
    public Text? textDiamond;
    public int diamondCount;
    public bool tweenIndependantTimeScale = true;
    public Text? textComboCount;
    public Text? textNewBestScore;
    public GlobalBool? useSceneCamInsteadOfUICam;
    public Progression? progression;
    public InitProgressionEvent initProgressionEvent = new();
    /// The running score when the current level's play started: the level's own points are what it gained since.
    public int scoreAtPlayStart;

    public static IMenuManager? instance => FrameworkState.Current.Singletons.TryGetValue(typeof(IMenuManager), out var o)
        && o is IMenuManager m && Alive(m) ? m : null;

    public static Canvas? CANVAS => instance?.canvas;
    public static ContinueScreen? continueScreen => instance?._continueScreen;

    bool _subscribed, _initOnLoad;

    // ------------------------------------------------------------------ statics

    public static void DOCongrats(string text) => instance?._DOCongrats(text);
    public static void DOCongratsLONG(string text) => instance?._DOCongratsLONG(text);
    public static void HideCongrats() => instance?._HideCongrats();
    public static void AnimTextComboCount(string text, int comboCount) => instance?._AnimTextComboCount(text, comboCount);
    public static void AnimOutTextComboCount(float duration, float delay) => instance?._AnimOutTextComboCount(duration, delay);
    public static ITextScoreInGame? SpawnTextInGameUI(string text, Vector3 position) => instance?._SpawnTextInGameUI(text, position);
    public static int GetLastScore() => instance?._GetLastScore() ?? 0;
    public static int GetBestScore() => instance?._GetBestScore() ?? 0;
    public static void SaveLastScore(bool isSuccess) => instance?._SaveLastScore(isSuccess);
    public static void ResetLastScore() => instance?._ResetLastScore();
    public static void OnSuccess(int level) => instance?._OnSuccess(level);
    public static void OnGameOver(int level) => instance?._OnGameOver(level);
    public static void ForceOnStart() => instance?._ForceOnStart();
    public static void Add1Diamond() => instance?._Add1Diamond();
    public static void ShowProgression(float meters, Action? callback)
    {
        if (instance is { } m) m._ShowProgression(meters, callback);
        else callback?.Invoke();
    }
    public static void DOFadeOutProgression(float duration, float delay) => instance?._DOFadeOutProgression(duration, delay);
    public static void InitMunitionPanel(int count) { if (instance?.panelMunition is { } p && Alive(p)) p.Init(count); }
    public static void UseOneMunition() { if (instance?.panelMunition is { } p && Alive(p)) p.DOUseOneMunition(); }
    public static bool CanUseMunition() => instance?.panelMunition is { } p && Alive(p) && p.canUseMunition;
    /// The points of the level that ended with this running score.
    public static int LevelScore(int endScore) => instance is { } m ? Math.Max(0, endScore - m.scoreAtPlayStart) : Math.Max(0, endScore);

    /// Hands a continue request to the game-over panel's gate; without one the request is refused at once.
    public static void ShowPopupContinue(Action<bool>? callback)
    {
        if (instance?.uiPanelGameOver is { } panel && Alive(panel)) panel.ShowPopupContinue(callback);
        else callback?.Invoke(false);
    }

    // ------------------------------------------------------------------ life

    protected override void OnCreated()
    {
        Log.Debug("IMenuManager Awake");
        var first = instance;
        if (first != null && first != this)
        {
            Destroy(SceneObject);
            return;
        }
        Time.TimeScale = 1f;
        if (menuManagerCanvasGroup != null) menuManagerCanvasGroup.Alpha = 0f;
        if (uiCam != null) uiCam.value = UI_CAM?.SceneObject;
        bestScore.value = KeyValueStore.HasDefault ? KeyValueStore.Default.GetInt(BestScoreKey, 0) : 0;
        score.value = 0;
        canSpawnTextScoreInGameUITemplate = textScoreInGameUITemplate != null;
        textComboCount?.SceneObject.SetActive(false);
        uiPanelInGame?.SetActive(true);
        foreach (var panel in new UIPanelLevelEndInterface?[] { uiPanelSuccess, uiPanelGameOver })
        {
            if (panel is null) continue;
            panel.SceneObject.SetActive(true);
            panel.Enabled = true;
            panel.container?.Hide();
        }
        SceneManager.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
        SceneObject.KeepAcrossLoads();
        FrameworkState.Current.Singletons[typeof(IMenuManager)] = this;
        if (canSpawnTextScoreInGameUITemplate) textScoreInGameUITemplate!.InitPool(canvas != null ? canvas.Transform : Transform);
        INIT();
    }

    protected override void OnSceneStart()
    {
        Log.Debug("IMenuManager Start");
        if (instance != this) return;
        if (menuManagerCanvasGroup != null) menuManagerCanvasGroup.Alpha = 1f;
        if (!_initOnLoad)
        {
            SceneManager.SceneLoaded += InitOnLoad;
            _initOnLoad = true;
        }
        textNewBestScore?.SceneObject.SetActive(false);
        if (progression is not null && Alive(progression)) progression.IsEnabled = false;
    }

    void InitOnLoad(Scene s) => INIT();

    void OnSceneLoaded(Scene s)
    {
        if (menuManagerCanvasGroup != null) menuManagerCanvasGroup.Alpha = 1f;
        if (canSpawnTextScoreInGameUITemplate) textScoreInGameUITemplate!.DespawnAll();
    }

    void Unsubscribe()
    {
        if (_subscribed) SceneManager.SceneLoaded -= OnSceneLoaded;
        if (_initOnLoad) SceneManager.SceneLoaded -= InitOnLoad;
        _subscribed = _initOnLoad = false;
    }

    protected override void OnDeactivated() => Unsubscribe();

    protected override void OnDestroyed()
    {
        Unsubscribe();
        if (FrameworkState.Current.Singletons.TryGetValue(typeof(IMenuManager), out var o) && ReferenceEquals(o, this))
            FrameworkState.Current.Singletons.Remove(typeof(IMenuManager));
    }

    protected override void OnAppQuit() => Log.Debug("IMenuManager OnApplicationQuit");

    public virtual void INIT()
    {
        textNewBestScore?.SceneObject.SetActive(false);
        diamondCount = KeyValueStore.HasDefault ? KeyValueStore.Default.GetInt(DiamondCountKey, 0) : 0;
        if (textDiamond != null) textDiamond.Value = diamondCount.ToString(CultureInfo.InvariantCulture);
        if (textComboCount != null) textComboCount.Transform.LocalScale = Vector3.Zero;
        gameModeSelectionCanvasGroup?.SceneObject.SetActive(false);
    }

    // ------------------------------------------------------------------ shared text

    void EndTextTweens()
    {
        if (textComboCount == null) return;
        Tweens.Kill(textComboCount);
        Tweens.Kill(textComboCount.Transform);
    }

    static void SetAlpha(Graphic g, float a)
    {
        var c = g.Color;
        g.Color = new Color(c.R, c.G, c.B, a);
    }

    void Congrats(string text, float alpha, float scaleTo, float scaleSeconds, float fadeSeconds, float fadeDelay)
    {
        var t = textComboCount;
        if (t == null) return;
        t.SceneObject.SetActive(true);
        t.Value = text;
        EndTextTweens();
        t.Transform.LocalScale = Vector3.One;
        SetAlpha(t, alpha);
        t.Transform.TweenScale(scaleTo, scaleSeconds).SetUpdate(tweenIndependantTimeScale);
        t.TweenFade(0f, fadeSeconds).SetDelay(fadeDelay).SetUpdate(tweenIndependantTimeScale).OnComplete(() =>
        {
            t.SceneObject.SetActive(false);
            EndTextTweens();
        });
    }

    public virtual void _DOCongrats(string text)
    {
        if (isOldDevice?.value == true) return;
        Congrats(text, 0.75f, 1.1f, 0.65f, 0.5f, 0.15f);
    }

    public virtual void _DOCongratsLONG(string text) => Congrats(text, 1f, 1.25f, 2f, 1f, 1f);

    public virtual void _HideCongrats()
    {
        var t = textComboCount;
        if (t == null) return;
        EndTextTweens();
        t.TweenFade(0f, 0.15f).SetUpdate(tweenIndependantTimeScale).OnComplete(() =>
        {
            t.SceneObject.SetActive(false);
            EndTextTweens();
        });
    }

    public virtual void _AnimTextComboCount(string text, int comboCount)
    {
        var t = textComboCount;
        if (t == null) return;
        if (comboCount <= 0)
        {
            t.SceneObject.SetActive(false);
            return;
        }
        t.Value = text + comboCount.ToString(CultureInfo.InvariantCulture);
        Tweens.Kill(t.Transform);
        t.Transform.LocalScale = new Vector3(1.25f);
        t.Transform.TweenScale(1f, 0.15f).SetUpdate(tweenIndependantTimeScale);
    }

    public virtual void _AnimOutTextComboCount(float duration, float delay)
    {
        var t = textComboCount;
        if (t == null) return;
        Tweens.Kill(t.Transform);
        t.Transform.TweenScale(0f, duration).SetDelay(delay).SetUpdate(tweenIndependantTimeScale);
    }

    // ------------------------------------------------------------------ score

    public virtual ITextScoreInGame? _SpawnTextInGameUI(string text, Vector3 position)
    {
        if (!canSpawnTextScoreInGameUITemplate) return null;
        var t = textScoreInGameUITemplate!.GetPooledInstance<ITextScoreInGame>();
        t?.INIT(text, position);
        return t;
    }

    public virtual void OnAddPoint(int pointToAdd)
    {
        if (canSpawnTextScoreInGameUITemplate)
            _SpawnTextInGameUI("+" + pointToAdd.ToString(CultureInfo.InvariantCulture), textScorePosition?.value ?? Vector3.Zero);
        score.value += pointToAdd;
        onScoreUpdated.Invoke(score.value);
    }

    public virtual int _GetLastScore() => score.value;
    public virtual int _GetBestScore() => bestScore.value;

    /// The flag is not used: a better score is a better score.
    public virtual void _SaveLastScore(bool isSuccess)
    {
        if (_GetBestScore() >= score.value) return;
        bestScore.value = score.value;
        if (KeyValueStore.HasDefault) KeyValueStore.Default.SetInt(BestScoreKey, bestScore.value);
        onBestScoreUpdated.Invoke(bestScore.value);
    }

    public virtual void _ResetLastScore() => score.value = 0;

    public virtual void _OnSuccess(int level) => _SaveLastScore(true);

    public virtual void _OnGameOver(int level)
    {
        _SaveLastScore(false);
        _ResetLastScore();
    }

    public virtual void _Add1Diamond()
    {
        diamondCount++;
        if (textDiamond == null) return;
        textDiamond.Value = diamondCount.ToString(CultureInfo.InvariantCulture);
        Tweens.Kill(textDiamond);
        Tweens.Kill(textDiamond.Transform);
        textDiamond.Transform.LocalScale = Vector3.One;
        textDiamond.Transform.TweenScale(1.1f, 0.15f).SetLoops(2, LoopType.Yoyo).SetUpdate(tweenIndependantTimeScale);
    }

    // ------------------------------------------------------------------ rank bar

    /// Adds a level's points (and one) to the cumulated score and runs the rank bar over them.
    public virtual void _ShowProgression(float meters, Action? callback)
    {
        SUtil.cumulatedScore_previous = SUtil.cumulatedScore;
        SUtil.cumulatedScore += (int)(meters + 1f);
        if (progression is not { } bar || !Alive(bar)) { callback?.Invoke(); return; }
        bar.IsEnabled = true;
        if (bar.canvasGroupParent is { } g)
        {
            // A fade-out of the last level's bar must not keep this one hidden.
            Tweens.Kill(g);
            g.Alpha = 1f;
        }
        bar.DOFill(callback);
    }

    public virtual void _DOFadeOutProgression(float duration, float delay)
    {
        if (progression?.canvasGroupParent is not { } g || !Alive(g)) return;
        Tweens.Kill(g);
        g.TweenFade(0f, duration).SetDelay(delay).SetUpdate(tweenIndependantTimeScale);
    }

    // ------------------------------------------------------------------ scene-bound handlers

    public void OnGameManagerStarted()
    {
        _HideCongrats();
        uiConfettis?.Hide();
    }

    public virtual void OnGameStarted(bool isStarted)
    {
        if (!isStarted) return;
        scoreAtPlayStart = score.value;
        DO_ON_START();
    }

    public void OnLevelCompleted(int currentLevel, bool levelCompleted, int score)
    {
        OnLevelCompleted(currentLevel, levelCompleted);
        if (levelCompleted) uiConfettis?.Show();
    }

    public virtual void OnLevelCompleted(int level, bool success)
    {
        if (success) _OnSuccess(level);
        else _OnGameOver(level);
    }

    public virtual void _ForceOnStart() => DO_ON_START();

    public virtual void DO_ON_START() => doOnStart.Invoke();

    public virtual void IncrementProgression() => incrementProgressionVoidEvent.Invoke();
    public virtual void IncrementProgression(bool isPerfect) => incrementProgressionBoolEvent.Invoke(isPerfect);
    public virtual void IncrementProgression(float pourcentToAdd) => incrementProgressionFloatEvent.Invoke(pourcentToAdd);
    public virtual void ForceProgression(float currentProgression) => forceProgressionEvent.Invoke(currentProgression);
    public virtual void ForceProgression(int currentProgressionInt) => forceProgressionIntEvent.Invoke(currentProgressionInt);
    public virtual void Init(int currentLevel, int steps) => initProgressionEvent.Invoke(currentLevel, steps);
}

/// The menu manager placed in the scene; it adds nothing.
public class MenuManager : IMenuManager
{
}

/// A pooled floating text: shows a "+N" or a praise word at a point, rises, fades and goes back.
public class ITextScoreInGame : PooledObject
{
    /// Canvas units per world unit of the original layout numbers.
    public const float Unit = 100f;

    public Text? text;
    public bool isUI = true;
    public Color colorScore = new(1f, 1f, 1f, 1f);
    public Color colorPerfectText = new(1f, 0.85f, 0.2f, 1f);

    public void SetColorScore() { if (text != null) text.Color = colorScore; }
    public void SetColorPerfectText() { if (text != null) text.Color = colorPerfectText; }

    public virtual void INIT(string value, Vector3 position)
    {
        if (text == null) return;
        text.Value = value;
        int r = CvRandom.GetRandom100("TextScoreInGameUI");
        Transform.Position = new Vector3(position.X + (r - 50) * 0.003f * Unit, position.Y - 1.2f * Unit, position.Z);
        Transform.LocalScale = Vector3.One;
        SetAlpha(0.7f);
        var y = Transform.Position.Y;
        if (isUI)
        {
            Transform.TweenMoveY(y + 1f * Unit, 0.4f);
            text.TweenFade(0f, 0.15f).SetDelay(0.25f).OnComplete(ReturnToPool);
        }
        else
        {
            Transform.LocalScale = Vector3.Zero;
            Transform.TweenScale(0.5f, 0.15f);
            Transform.TweenMoveY(y + 1.1f * Unit, 0.3f);
            text.TweenFade(0f, 0.15f).SetDelay(1.35f).OnComplete(ReturnToPool);
        }
    }

    void SetAlpha(float a)
    {
        if (text == null) return;
        var c = text.Color;
        text.Color = new Color(c.R, c.G, c.B, a);
    }

    protected override void OnDeactivated()
    {
        Tweens.Kill(Transform);
        if (text != null) Tweens.Kill(text);
        SetAlpha(1f);
    }
}
