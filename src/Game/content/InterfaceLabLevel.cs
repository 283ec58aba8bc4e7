/*
 * Runs the interface through a level without a fight. OnSceneStart hooks the start and next-level
 * buttons, announces the level and, when a script is chosen, launches Play as a coroutine. Keys
 * and script share Win and Lose, which take effect once, after a start, because they test the
 * flags started and ended. The reloads counter likewise lets only the first next-level request
 * through, and OnDestroyed takes both button listeners off their events.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz;

/// A stand-in level for the interface lab: it raises the level's events as the game manager does
/// (home screen, start of play, win or loss, reload) without a fight. W wins, L loses, C collects a coin.
public sealed class InterfaceLabLevel : Component
{
    public enum Script { None, Win, Lose, WinAndClaim }

    public InterfaceEvents? events;
    /// <summary>
    /// Scene to load for the next level. With a negative index, or one the SceneCatalog lacks, the
    /// reload event and the checkpoint still run but no scene is loaded.
    /// </summary>
    public int reloadIndex = -1;
    public Script script;
    public int scriptedCoins = 23;
    public bool started, ended;
    public int level;
    public int reloads;

    CvGameEventListener? _start, _next;

    static CurrentLevel? Level => CurrentLevel.instance;

    protected override void OnSceneStart()
    {
        var e = events;
        if (e is null) return;
        _start = Listen(e.onClickedStartButton, OnStartRequested);
        _next = Listen(e.onClickedNextLevelButton, OnNextLevelRequested);
        level = Level?.currentLevel ?? 1;
        // With totalSteps at 5, level 10 gives 10 % 5 == 0 and counts as a bonus level, level 11
        // does not. The > 0 test comes first so a zero never reaches the remainder, which would
        // throw.
        bool bonus = e.totalSteps.value > 0 && level % e.totalSteps.value == 0;
        e.DOShowUIBonusBandeauEvent.Raise(bonus);
        e.onGameManagerStarted.Raise();
        if (script != Script.None) StartRoutine(Play());
    }

    CvGameEventListener Listen(CvGameEvent ev, Action a)
    {
        var l = SceneObject.AddComponent<CvGameEventListener>();
        l.soGameEvent = ev;
        l.response.AddListener(a);
        // Returned to the caller because OnDestroyed needs the same listener to unregister it.
        ev.RegisterListener(l);
        return l;
    }

    IEnumerator Play()
    {
        yield return Wait.RealSeconds(0.4f);
        StartRequest.Raise(events!.onClickedStartButton);
        yield return Wait.RealSeconds(0.3f);
        for (int i = 0; i < scriptedCoins; i++) RewardManager.DOCollectCoin();
        yield return Wait.RealSeconds(0.3f);
        if (script == Script.Lose) { Lose(); yield break; }
        Win();
        if (script != Script.WinAndClaim) yield break;
        yield return Wait.RealSeconds(2.6f);
        InterfaceTree.Current?.claim.OnClickedClaim();
    }

    void OnStartRequested()
    {
        if (started || ended || events is null) return;
        started = true;
        events.gameHasStartedEvent.Raise(true);
    }

    protected override void OnFrame()
    {
        if (!started || ended) return;
        if (Input.GetKeyDown(Key.W)) Win();
        else if (Input.GetKeyDown(Key.L)) Lose();
        else if (Input.GetKeyDown(Key.C)) RewardManager.DOCollectCoin();
    }

    public void Win()
    {
        if (!started || ended || events is null) return;
        ended = true;
        events.gameHasStartedEvent.Raise(false);
        HapticHelper.Success();
        events.levelCompletedEvent.Raise(level, true, 0);
        // Moved on only after the event has reported the level just played; the field level keeps
        // that number.
        if (Level is { } l) l.currentLevel = level + 1;
    }

    public void Lose()
    {
        if (!started || ended || events is null) return;
        ended = true;
        events.gameOverWhyEvent.Raise("");
        events.gameHasStartedEvent.Raise(false);
        HapticHelper.Failure();
        events.levelCompletedEvent.Raise(level, false, 0);
    }

    void OnNextLevelRequested()
    {
        if (events is null || reloads > 0) return;
        reloads++;
        events.onMainSceneWillBeReload.Raise();
        SaveCheckpoint.Run();
        // Copied so the delayed callback holds its own value. The 0.2 s runs on unscaled time, so
        // a paused game still reloads.
        int index = reloadIndex;
        Tweens.DelayedCall(0.2f, () =>
        {
            if (index >= 0 && SceneCatalog.Contains(index)) SceneManager.Load(index);
        }, ignoreTimeScale: true);
    }

    protected override void OnDestroyed()
    {
        if (_start is not null) events?.onClickedStartButton.UnregisterListener(_start);
        if (_next is not null) events?.onClickedNextLevelButton.UnregisterListener(_next);
    }
}
