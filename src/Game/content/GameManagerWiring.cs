/*
 * Builds the inactive object that carries a level's event handler and game manager, and hands both
 * of them references to the run-wide assets. Because those assets are shared instances, what is
 * raised through the handler reaches the listeners GameScene binds to the same asset.
 * GameScene.Build calls this while building a level, adds its own fields, components and bindings
 * to the returned object, and then activates it.
 */
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The game-manager object of a level scene: its event handler carrying the run's event and value assets, and the
/// game manager itself, left inactive so the scene can finish wiring it before its creation hooks run.
public static class GameManagerWiring
{
    public static (SceneObject Object, GameManagerEventHandler Handler, T GameManager) Build<T>(Scene scene, IColorManager palettes)
        where T : IGameManager, new()
    {
        var fw = FrameworkAssets.Current;
        var a = GameSceneAssets.Current;
        var gmObject = scene.Create("GAME MANAGER");
        // Must come before the first AddComponent: on an active object the creation hooks would
        // run while the fields below are still unset.
        gmObject.SetActive(false);
        var handler = gmObject.AddComponent<GameManagerEventHandler>();
        handler.menuManagerSettings = fw.menuManagerSettings;
        handler.colorManager = palettes;
        // The handler and the game manager below get the same level asset, so both see one current
        // level.
        handler._currentLevel = fw.currentLevel;
        handler.soUpdateEvent = a.soUpdate;
        handler.soFixedUpdateEvent = a.soFixedUpdate;
        handler.onGameManagerStarted = a.gameManagerStarted;
        handler.onMainSceneWillBeReload = a.willReload;
        handler.gameHasStartedEvent = a.gameHasStarted;
        handler.levelCompletedEvent = a.levelCompleted;
        handler.gameOverWhyEvent = a.gameOverWhy;
        handler.incrementProgression = a.incrementProgression;
        handler.incrementProgressionFloat = a.incrementProgressionFloat;
        handler.incrementProgressionBool = a.incrementProgressionBool;
        handler.forceProgression = a.forceProgression;
        handler.forceProgressionInt = a.forceProgressionInt;
        handler.decrementProgression = a.decrementProgression;
        handler.decrementProgressionInt = a.decrementProgressionInt;
        handler.initMenuManager = fw.initMenuManager;
        handler.addFeverAmount = a.addFeverAmount;
        handler.addPoint = a.addPoint;
        handler.onFeverDone = a.onFeverDone;
        // A framework asset, distinct from gameHasStartedEvent above, which is the scene event
        // from GameSceneAssets.
        handler.gameHasStarted = fw.gameIsStarted;

        var gm = gmObject.AddComponent<T>();
        gm._gameManagerEventHandler = handler;
        gm._currentLevel = fw.currentLevel;
        gm.LEVEL_PLAYED_SINCE_WAKE_UP = fw.levelPlayedSinceWakeUp;
        gm.isShowingHandUpgradeTuto = a.isShowingHandUpgradeTuto;
        gm.DOShowUIBonusBandeauEvent = a.bonusBandeau;
        gm.IS_LEVEL_BONUS = a.isLevelBonus;
        gm.countTotalLoseCurrentLevel = a.loseCount;
        gm.progression = a.progression;
        gm.score = a.score;
        gm.useWorldMap = a.useWorldMap;
        // Every level's result reaches the analytics (progression complete or fail) through the boot service.
        EventBindings.Bind(gmObject, a.levelCompleted, (level, success, score) => CvZorbel.instance?.OnLevelCompleted(level, success, score));
        // The object is returned still inactive, so the caller must call SetActive(true) once its
        // own wiring is complete.
        return (gmObject, handler, gm);
    }
}
