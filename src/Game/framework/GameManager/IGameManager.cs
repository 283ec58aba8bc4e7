using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using MavrinPackages;

namespace Corvane.Internal;

/// The level controller's base: owns a level scene's life from its start to its replacement
/// (boot guard, cross promotion, fade, colours, start of play, success and game over with their
/// saved counters, the background preparation of the next scene and the reload behind the fade).
/// The game scene is reloaded for every level, so each level has a fresh game manager.
public abstract class IGameManager : CvComponent
{
    /// Real seconds between the reload step and the scene swap: one frame at 60 fps.
    public const float ReloadDelaySeconds = 0.016666668f;
    /// Real seconds the game-started report waits when the analytics SDK is not ready yet.
    public const float GameStartedReportDelay = 3f;

    public GlobalInt? LEVEL_PLAYED_SINCE_WAKE_UP;
    public GlobalBool? isShowingHandUpgradeTuto;
    public CvGameEventBool? DOShowUIBonusBandeauEvent;
    public GameManagerEventHandler? _gameManagerEventHandler;
    public CurrentLevel? _currentLevel;
    public MenuManagerSettings? menuManagerSettings;
    public IColorManager? colorManager;
    public bool HideProperties = true;
    public GlobalBool? IS_LEVEL_BONUS;
    public bool isFirstLevel;
    public int currentLevel;
    public GlobalSavedInt? countTotalLoseCurrentLevel;
    public GlobalFloat? progression;
    public GlobalInt? score;
    public GlobalBool? useWorldMap;
    public CvGameEvent? soUpdateEvent, soFixedUpdateEvent;
    public CvGameEvent? onGameManagerStarted;
    public CvGameEvent? onMainSceneWillBeReload;
    public CvGameEventBool? gameHasStartedEvent;
    public CvGameEventIntBoolInt? levelCompletedEvent;
    public CvGameEventString? gameOverWhyEvent;
    public CvGameEvent? incrementProgression;
    public CvGameEventFloat? incrementProgressionFloat;
    public CvGameEventBool? incrementProgressionBool;
    public CvGameEventFloat? forceProgression;
    public CvGameEventInt? forceProgressionInt;
    public CvGameEventFloat? decrementProgression;
    public CvGameEventInt? decrementProgressionInt;
    public CvGameEventIntInt? initMenuManager;
    public CvGameEvent? addFeverAmount;
    public CvGameEventInt? addPoint;
    public CvGameEvent? onFeverDone;
    public bool showingPopupContinue;
    public GlobalBool gameHasStartedGB = new() { Name = "GAME HAS STARTED (own)" };
    public List<SceneObject?> toDisableAtStart = new();
    public Routine? routineStartButton;
    public SceneLoad? _async;

    /// The game manager of the running level, if any.
    public static IGameManager? instance => FrameworkState.Current.Singletons.TryGetValue(typeof(IGameManager), out var o)
        && o is IGameManager g && Alive(g) ? g : null;

    // ------------------------------------------------------------------ the game-started flag

    /// Listeners of the change still read the old value while they run.
    public bool gameHasStarted
    {
        get => gameHasStartedGB.value;
        set
        {
            if (value == gameHasStartedGB.value) return;
            gameHasStartedEvent?.Raise(value);
            gameHasStartedGB.value = value;
        }
    }

    public void SetGameHasStartedGB(GlobalBool? gb)
    {
        if (gb != null) gameHasStartedGB = gb;
    }

    // ------------------------------------------------------------------ creation

    /// Called by the subclass when it is created.
    public bool DOAwake()
    {
        FrameworkState.Current.Singletons[typeof(IGameManager)] = this;
        if (_currentLevel != null && _currentLevel.currentLevel <= 0) _currentLevel.currentLevel = 1;
        if (_gameManagerEventHandler != null) _gameManagerEventHandler.DOAwake(this);
        else Log.Warning("IGameManager: no GameManagerEventHandler; the game manager keeps its own assets");
        ResetTimeScales();
        gameHasStartedGB.value = false;
        currentLevel = _currentLevel?.currentLevel ?? 1;
        gameHasStarted = false;
        foreach (var o in toDisableAtStart) if (Alive(o)) o!.SetActive(false);
        return true;
    }

    static void ResetTimeScales()
    {
        Time.TimeScale = 1f;
        // The tween library has no global time scale of its own: each tween keeps its own at 1.
    }

    // ------------------------------------------------------------------ virtual operations

    public virtual void _DOUIBonusLevelAnim(bool showBonusBandeau) => DOShowUIBonusBandeauEvent?.Raise(showBonusBandeau);

    protected override void OnSceneStart()
    {
        ResetTimeScales();
        if (!CvZorbel.isInit)
        {
            Log.Warning("IGameManager: the game scene was opened without the boot service; back to the boot scene");
            CvSceneManager.LoadScene(0);
            return;
        }
        int n = LEVEL_PLAYED_SINCE_WAKE_UP?.value ?? 0;
        if (LEVEL_PLAYED_SINCE_WAKE_UP != null) LEVEL_PLAYED_SINCE_WAKE_UP.value = n + 1;
        if (n >= 3 && n <= 8) MavrinSdk.ShowCrossPromo();

        int level = currentLevel;
        if (ProgressionAnalytics.IsInitialized) CvZorbel.OnGameStarted(level);
        else Tweens.DelayedCall(GameStartedReportDelay, () => CvZorbel.OnGameStarted(level), ignoreTimeScale: true);

        var fade = FadeManager.instance;
        if (fade != null) fade.DOFadeOut(null);
        else Log.Warning("IGameManager: no FadeManager to fade the level in");
        SetColors();
        GameManagerStarted();
    }

    public virtual void GameManagerStarted() => onGameManagerStarted?.Raise();

    public virtual void OnClickedButtonStart() => ONStart();

    public virtual void ONStart()
    {
        if (gameHasStarted) return;
        gameHasStarted = true;
        MavrinSdk.HideCrossPromo();
    }

    public virtual void SetColors() => colorManager?.SetColors(currentLevel);

    public virtual void IncrementProgression() => incrementProgression?.Raise();
    public virtual void IncrementProgression(bool isPerfect) => incrementProgressionBool?.Raise(isPerfect);
    public virtual void IncrementProgression(float pourcentToAdd) => incrementProgressionFloat?.Raise(pourcentToAdd);
    public virtual void ForceProgression(float currentProgression) => forceProgression?.Raise(currentProgression);
    public virtual void ForceProgression(int currentProgressionInt) => forceProgressionInt?.Raise(currentProgressionInt);
    public virtual void DecrementProgression(float amount) => decrementProgression?.Raise(amount);
    public virtual void DecrementProgression(int amount) => decrementProgressionInt?.Raise(amount);
    public virtual void AddFeverAmount() => addFeverAmount?.Raise();
    public virtual void AddPoint(int point) => addPoint?.Raise(point);
    public virtual void OnFeverDone() => onFeverDone?.Raise();

    public virtual void OnSuccess()
    {
        if (!gameHasStarted) return;
        GameEndedLogic();
        HapticHelper.Success();
        if (progression != null) progression.value = 1f;
        levelCompletedEvent?.Raise(currentLevel, true, score?.value ?? 0);
        if (!(IS_LEVEL_BONUS?.value ?? false) && countTotalLoseCurrentLevel != null && KeyValueStore.HasDefault)
            countTotalLoseCurrentLevel.value -= 1;
        currentLevel += 1;
        if (_currentLevel != null) _currentLevel.currentLevel = currentLevel;
    }

    public virtual void OnGameOver(string reasonOfGameOver)
    {
        if (!gameHasStarted || showingPopupContinue) return;
        if (countTotalLoseCurrentLevel != null && KeyValueStore.HasDefault) countTotalLoseCurrentLevel.value += 1;
        gameOverWhyEvent?.Raise(reasonOfGameOver);
        FadeManager.instance?.DOFlash(new Color(1f, 1f, 1f, 1f), null);
        OnGameOver_PopupContinueCallback(false);
        showingPopupContinue = true;
    }

    public virtual void OnGameOver_PopupContinueCallback(bool success)
    {
        if (success) OnGameOver_PopupContinue_SUCCESS_Callback();
        else OnGameOver_PopupContinue_FAIL_Callback();
    }

    public virtual void OnGameOver_PopupContinue_SUCCESS_Callback() => gameHasStarted = true;

    public virtual void OnGameOver_PopupContinue_FAIL_Callback()
    {
        gameHasStarted = false;
        GameEndedLogic();
        HapticHelper.Failure();
        levelCompletedEvent?.Raise(currentLevel, false, score?.value ?? 0);
    }

    /// Prepares the next scene in the background, held until the reload step releases it.
    public virtual void GameEndedLogic()
    {
        if (_async == null)
        {
            _async = StartNextLoad();
            if (_async != null)
            {
                // Held in both branches: the next scene must not replace the level before the
                // success panel, the fade, the interstitial, the reload event and the save.
                _async.AllowActivation = false;
                CvSceneManager.backgroundLoadingPriority = LoadingPriority.Low;
            }
        }
        gameHasStarted = false;
        IMenuManager.AnimOutTextComboCount(0.1f, 0f);
    }

    /// Loads the world map's scene (the next build index) or this scene again.
    SceneLoad? StartNextLoad()
    {
        int here = SceneManager.ActiveScene?.BuildIndex ?? -1;
        if (useWorldMap?.value == true)
        {
            if (SceneCatalog.Contains(here + 1)) return CvSceneManager.LoadNextScene();
            Log.Error($"IGameManager: no scene after {here} for the world map; reloading the level");
        }
        if (here < 0 || !SceneCatalog.Contains(here))
        {
            Log.Error("IGameManager: the active scene is not in the build list; nothing to reload");
            return null;
        }
        return CvSceneManager.ReLoadScene();
    }

    public virtual void ReloadLevel()
    {
        Log.Debug("IGameManager ReloadLevel");
        var fade = FadeManager.instance;
        if (fade != null) fade.DOFadeIn(FadeInGameEndCallBack);
        else
        {
            Log.Warning("IGameManager: no FadeManager; reloading without the fade");
            FadeInGameEndCallBack();
        }
    }

    public virtual void FadeInGameEndCallBack()
    {
        Log.Debug("IGameManager FadeInGameEndCallBack");
        CvZorbel.ShowInterstitial(MyInterstitialCallback, false, "");
        onMainSceneWillBeReload?.Raise();
        // A level transition is a save checkpoint: the meta store first, then the key-value store.
        SaveCheckpoint.Run();
        Tweens.DelayedCall(ReloadDelaySeconds, ReloadStep, ignoreTimeScale: true);
    }

    void ReloadStep()
    {
        if (Alive(this) && !(IS_LEVEL_BONUS?.value ?? false)) EngineRuntime.Current.AutoSimulation = false;
        Log.Debug("IGameManager FadeInGameEndCallBack DelayedCall callback");
        if (Alive(this)) StopAllRoutines();
        if (_async != null) _async.AllowActivation = true;
        else
        {
            _async = StartNextLoad();
            if (_async != null) _async.AllowActivation = true;
        }
        Tweens.KillAll();
    }

    public virtual void OnUiProgessionCompletedEventCallback()
    {
        Log.Info("IGAME MANAGER - OnUiProgessionCompletedEventCallback");
        OnSuccess();
    }

    public virtual void MyInterstitialCallback()
    {
        Log.Debug("IGameManager - MyINterstitialCallback");
        ResetTimeScales();
    }

    public virtual void OnFeverTriggered() { }

    public virtual void ONUpdate(bool gameHasStarted)
    {
        if (gameHasStarted && !showingPopupContinue) soUpdateEvent?.Raise();
    }

    public virtual void ONFixedUpdate(bool gameHasStarted)
    {
        if (gameHasStarted && !showingPopupContinue) soFixedUpdateEvent?.Raise();
    }

    protected override void OnAppQuit() => Log.Debug("IGameManager OnApplicationQuit");

    public virtual void SkipLevel()
    {
        currentLevel += 1;
        if (_currentLevel != null) _currentLevel.currentLevel = currentLevel;
        ReloadLevel();
    }

    // ------------------------------------------------------------------ non-virtual actions

    public void ForceShowButtonStart() { }
    public void OnUpgradeCompetenceLevel(string text) { }
    public void AnimUpgradeCompleted() { }
    public void ForceShowCrossPromo() { }
    public void ForceHideCrossPromo() => MavrinSdk.HideCrossPromo();

    /// True once this level has ended (its next scene is being prepared).
    public bool levelHasEnded => _async != null || showingPopupContinue;

    /// Forces a win while the level is still on. Once it has ended a forced win would run the
    /// success path a second time (the level advanced twice, the counters moved twice): ignored.
    public void ForceGameSuccess()
    {
        if (levelHasEnded) { Log.Warning("IGameManager ForceGameSuccess: the level has already ended"); return; }
        gameHasStarted = true;
        OnSuccess();
    }

    /// Forces a loss: the game-over path, never the success path.
    public void ForceGameSOver()
    {
        if (levelHasEnded) { Log.Warning("IGameManager ForceGameSOver: the level has already ended"); return; }
        gameHasStarted = true;
        OnGameOver("ForceGameSOver");
    }

    protected override void OnDeactivated() => StopAllRoutines();

    protected override void OnDestroyed()
    {
        Log.Debug("IGameManager OnDestroy");
        if (FrameworkState.Current.Singletons.TryGetValue(typeof(IGameManager), out var o) && ReferenceEquals(o, this))
            FrameworkState.Current.Singletons.Remove(typeof(IGameManager));
    }
}
