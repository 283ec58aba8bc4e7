using Corvane.Engine;
using Corvane.Internal;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// Connects the persistent interface (home screen, level-end panels, coin claim) to a level scene's game manager:
/// the interface listens to the game manager's events, and its start, next-level and progression requests reach
/// the scene's handler.
public static class InterfaceWiring
{
    /// Builds the interface once per run on the game manager's events, then binds this scene's handler to it.
    public static InterfaceTree Attach(Scene scene, SceneObject host, IGameManager gm, GameManagerEventHandler handler)
    {
        var a = GameSceneAssets.Current;
        var tree = InterfaceLayout.Ensure(scene, new InterfaceEvents
        {
            onGameManagerStarted = handler.onGameManagerStarted!,
            gameHasStartedEvent = handler.gameHasStartedEvent!,
            levelCompletedEvent = handler.levelCompletedEvent!,
            gameOverWhyEvent = handler.gameOverWhyEvent!,
            onMainSceneWillBeReload = handler.onMainSceneWillBeReload!,
            initMenuManager = handler.initMenuManager!,
            DOShowUIBonusBandeauEvent = gm.DOShowUIBonusBandeauEvent!,
            incrementProgression = handler.incrementProgression!,
            incrementProgressionBool = handler.incrementProgressionBool!,
            incrementProgressionFloat = handler.incrementProgressionFloat!,
            forceProgression = handler.forceProgression!,
            forceProgressionInt = handler.forceProgressionInt!,
            addPoint = handler.addPoint!,
            soUpdateEvent = handler.soUpdateEvent!,
            addFeverAmount = handler.addFeverAmount!,
            onFeverDone = handler.onFeverDone!,
            progression = gm.progression ?? a.progression,
            score = a.score,
            bestScore = a.bestScore,
            textScorePosition = a.textScorePosition,
            isOldDevice = a.isOldDevice,
        });
        var e = tree.events;
        Bind(host, e.onClickedStartButton, handler.OnClickedStartButton);
        Bind(host, e.onClickedNextLevelButton, handler.OnClickedNextLevelButton);
        Bind(host, e.progressionCompletedEvent, handler.ProgressionCompleted);
        Bind(host, e.onFeverTriggered, handler.OnFeverStart);
        return tree;
    }

    /// The level's home screen presents the first item kind met so far that was never presented.
    public static void PresentNewItems(SceneObject host, IGameManager gm, InterfaceTree tree) =>
        Bind(host, tree.events.onGameManagerStarted, () => { if (tree.newItems is { } items && items.IsAlive) items.OnHomeScreen(gm.currentLevel); });

    /// The start request for this level, shared by the start button, a touch and the first joystick move; none while
    /// the new-item popup is open (a press on it is the player looking at the item).
    public static void RequestStart(InterfaceTree tree)
    {
        if (tree.newItemController is { } popup && popup.IsAlive && popup.IsVisible) return;
        StartRequest.Raise(tree.events.onClickedStartButton);
    }
}
