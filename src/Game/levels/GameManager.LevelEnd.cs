using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using MavrinPackages;
using Ease = Corvane.Engine.Tweening.Ease;

namespace Corvane.Kerfuzz;

/// The end of a level: one win/lose decision on the deaths, the success sequence with the coins flying to the
/// player, cheers or boos, then the framework's success or game over.
public partial class GameManager
{
    public const float SuccessPauseSeconds = 1f;
    /// Longest wait for the player's end animation before the success goes ahead without it.
    public const float EndAnimationTimeoutSeconds = 8f;

    /// Raised (without arguments) by every fighter of this level when it dies.
    public readonly CvGameEvent fighterDiedEvent = new();
    public CvGameEvent? onCollectCoinEvent, onWinAnimationDone;
    public Routine? endGameRoutine;
    /// Counts the success routines started (one per level).
    public int successRoutineCount;
    /// The skin progression of the success panel runs first: the success waits one more second.
    public bool PROGRESSION_SKIN_END => Switch(s => s.PROGRESSION_SKIN_END);
    /// The run's pool manager, as the fighters' hit effects (none in scenes without one).
    public IFightEffects? effects;

    void WireLevelEnd()
    {
        EventBindings.Bind(SceneObject, fighterDiedEvent, NewPlayerIsDead);
        // The dead leave the camera's spread, so it frames the living.
        if (cameraParent is { } rig) EventBindings.Bind(SceneObject, fighterDiedEvent, rig.OnSomedyDie);
        effects ??= CvPoolManager.instance;
        FightState.Current.effects = effects;
        if (level is not null)
            foreach (var z in level.SceneObject.GetComponentsInChildren<LevelFallZone>(true))
                if (z.GetComponent<RespawnTrigger>() is null) z.SceneObject.AddComponent<RespawnTrigger>();
        WireAbyss();
        foreach (var f in opponents.Prepend(player))
        {
            if (f is null) continue;
            f.playerIsDeadEvent = fighterDiedEvent;
            // The set-up only records the starting health; the health that can run out (and kill) is bound here.
            if (f._health is null) f.SetHealth(f._energyDefault);
        }
    }

    /// Called on every death: decides the level once, on the first death that settles it.
    public void NewPlayerIsDead()
    {
        // While the continue popup asks, its answer decides the level: a death meanwhile changes nothing.
        if (showingPopupContinue) return;
        bool? win = Outcome(player is null || player.isDead, opponents.Select(o => o.isDead));
        if (win is not { } w || endGameRoutine is not null) return;
        if (!w && SecondChance()) return;
        endGameRoutine = StartRoutine(WaitForEndAnimation(w));
    }

    /// Loss when the player is dead, win when every opponent is, otherwise undecided.
    public static bool? Outcome(bool playerDead, IEnumerable<bool> opponentsDead)
    {
        if (playerDead) return false;
        return opponentsDead.All(d => d) ? true : null;
    }

    IEnumerator WaitForEndAnimation(bool win)
    {
        player?.StopPlayer(win);
        if (!win) { OnGameOver(""); yield break; }
        float until = Time.UnscaledTime + EndAnimationTimeoutSeconds;
        // Only a player that plays an end animation is waited for.
        while (player is PlayerThrower p && Alive(p) && !p.isAnimating && Time.UnscaledTime < until)
            yield return Wait.Frame;
        if (player is { isDead: true }) OnGameOver("");
        else OnSuccess();
        yield return Wait.Frame;
    }

    public override void OnSuccess()
    {
        // Before play there is nothing to win, and a success flag set then would refuse every later death.
        if (_onSuccess || !gameHasStarted) return;
        _onSuccess = true;
        successRoutineCount++;
        StartRoutine(SuccessRoutine());
    }

    IEnumerator SuccessRoutine()
    {
        yield return Wait.RealSeconds(SuccessPauseSeconds);
        foreach (var c in SceneObject.FindObjectsOfType<PhysicalCoin>())
            if (c.SceneObject.ActiveInHierarchy && !c.collected) DOMoveCoinToPlayerOnSuccess(c);
        if (PROGRESSION_SKIN_END) yield return Wait.RealSeconds(SuccessPauseSeconds);
        ContinueOnSuccess();
    }

    /// The end of the success sequence, once: cheers, the framework's success, the win-animation event.
    public void ContinueOnSuccess()
    {
        if (_continueOnSuccess) return;
        SoundManager.PlayFX("SOUND CLAP AND CHEERS");
        _continueOnSuccess = true;
        base.OnSuccess();
        onWinAnimationDone?.Raise();
        if (reloadAfterEnd) StartRoutine(ReloadSoon());
    }

    /// Flies one coin into the player: it spins and, after pulling away, rushes to where the player is now.
    public void DOMoveCoinToPlayerOnSuccess(PhysicalCoin coin)
    {
        coin.collected = true;
        onCollectCoinEvent?.Raise();
        if (coin.rigidbody is { } rb) { rb.DetectCollisions = false; rb.IsKinematic = true; }
        var t = coin.Transform;
        var spin = new Vector3(CvRandom.RandomRange(0f, 360f), CvRandom.RandomRange(0f, 360f), CvRandom.RandomRange(0f, 360f));
        t.TweenRotate(spin, 0.3f, RotateMode.Incremental).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        var to = player?.Root?.Transform.Position ?? t.Position;
        t.TweenMove(to, CvRandom.RandomRange(0.75f, 1.2f)).SetEase(Ease.InBack).SetUpdate(true)
            .OnComplete(() => { if (Alive(coin)) coin.ForceOnPicked(); });
    }

    public override void OnGameOver(string reasonOfGameOver)
    {
        bool acts = gameHasStarted && !showingPopupContinue;
        if (acts) SoundManager.PlayFX("SOUND BHOOS");
        base.OnGameOver(reasonOfGameOver);
        if (acts && reloadAfterEnd) StartRoutine(ReloadSoon());
    }

    IEnumerator ReloadSoon()
    {
        yield return Wait.RealSeconds(ReloadPauseSeconds);
        ReloadLevel();
    }
}
