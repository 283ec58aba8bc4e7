/*
 * Keeps a level's event assets and settings on a scene component and copies them into the game
 * manager while that manager is being created. IGameManager.DOAwake calls DOAwake here, which
 * stores the manager and then fills its fields. From then on the public relay methods pass calls
 * to the stored manager, and until then they do nothing because iGM is null.
 */
using Corvane.Engine;

namespace Corvane.Internal;

/// Carries the level's event assets and hands them to the game manager at its creation; relays the
/// interface and frame events that the scene binds to it.
public class GameManagerEventHandler : Component
{
    public bool HideProperties = true;
    public IGameManager? iGM;
    public MenuManagerSettings? menuManagerSettings;
    public IColorManager? colorManager;
    /// <summary>
    /// Both sides then hold the same object, so the level number the manager writes after a win
    /// shows here too.
    /// </summary>
    public CurrentLevel? _currentLevel;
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
    public GlobalBool? gameHasStarted;

    /// <summary>
    /// The manager calls this before it clears its started flag and reads its level number, so both
    /// use the objects handed over here.
    /// </summary>
    public void DOAwake(IGameManager gm)
    {
        Log.Debug("GameManagerEventHandler DO AWAKE");
        iGM = gm;
        DOiT();
    }

    void DOiT()
    {
        // The assignments below are unconditional: a field left null here also clears the
        // manager's own value.
        var g = iGM!;
        g.menuManagerSettings = menuManagerSettings;
        g.colorManager = colorManager;
        g._currentLevel = _currentLevel;
        g.soUpdateEvent = soUpdateEvent;
        g.soFixedUpdateEvent = soFixedUpdateEvent;
        g.onGameManagerStarted = onGameManagerStarted;
        g.onMainSceneWillBeReload = onMainSceneWillBeReload;
        g.gameHasStartedEvent = gameHasStartedEvent;
        g.levelCompletedEvent = levelCompletedEvent;
        g.gameOverWhyEvent = gameOverWhyEvent;
        g.incrementProgression = incrementProgression;
        g.incrementProgressionFloat = incrementProgressionFloat;
        g.incrementProgressionBool = incrementProgressionBool;
        g.forceProgression = forceProgression;
        g.forceProgressionInt = forceProgressionInt;
        g.decrementProgression = decrementProgression;
        g.decrementProgressionInt = decrementProgressionInt;
        g.initMenuManager = initMenuManager;
        g.addFeverAmount = addFeverAmount;
        g.addPoint = addPoint;
        g.onFeverDone = onFeverDone;
        // The exception to that: SetGameHasStartedGB ignores null, so the manager keeps its own
        // flag object and its gameHasStarted getter stays usable.
        g.SetGameHasStartedGB(gameHasStarted);
    }

    /// <summary>
    /// Leads to OnSuccess unless overridden, which returns at once if play has not started.
    /// </summary>
    public void ProgressionCompleted() => iGM?.OnUiProgessionCompletedEventCallback();
    public void OnClickedStartButton() => iGM?.OnClickedButtonStart();
    public void OnClickedNextLevelButton() => iGM?.ReloadLevel();
    public void OnFeverStart() => iGM?.OnFeverTriggered();
    /// <summary>
    /// The manager raises soUpdateEvent only when b is true and showingPopupContinue is false;
    /// ONFixedUpdate follows the same rule.
    /// </summary>
    public void ONUpdate(bool b) => iGM?.ONUpdate(b);
    public void ONFixedUpdate(bool b) => iGM?.ONFixedUpdate(b);
    public void GameHasStarted(bool b) { }
}
