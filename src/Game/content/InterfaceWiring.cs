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
            score = a.score,
            bestScore = a.bestScore,
            textScorePosition = a.textScorePosition,
            isOldDevice = a.isOldDevice,
        });
        var e = tree.events;
        Bind(host, e.onClickedStartButton, handler.OnClickedStartButton);
        Bind(host, e.onClickedNextLevelButton, handler.OnClickedNextLevelButton);
        Bind(host, e.progressionCompletedEvent, handler.ProgressionCompleted);
        return tree;
    }

    /// The start request for this level, shared by the start button, a touch and the first joystick move.
    public static void RequestStart(InterfaceTree tree) => StartRequest.Raise(tree.events.onClickedStartButton);

}
