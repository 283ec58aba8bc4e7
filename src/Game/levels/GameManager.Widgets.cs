using Corvane.Engine;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz;

/// What the play-time widgets hear from the fight: each blow of the player is points and a fever gain; the
/// opponents' lost health moves the race icon and the grid, the time of play runs the icon bar; boss levels give
/// three hearts, and from level 2 the first death of a level may be continued after a video.
public partial class GameManager
{
    /// Lives of a boss level.
    public const int BossLevelHearts = 3;
    /// The icon bar counts one step per second and a half of play: its 40 steps are a minute.
    public const float IconBarSecondsPerStep = 1.5f;
    /// The grid's cells: one per fifth of the opponents' health.
    public const int GridCells = 5;
    public const int FirstLevelWithContinue = 2;

    /// The hearts are in use this level.
    public bool heartsInUse;
    /// The continue offer of this level has been made.
    public bool continueOffered;
    /// Level time when play started (the icon bar's clock).
    public float playStartTime;
    public int playerBlows;

    bool BossLevel => (IS_LEVEL_BONUS?.value ?? false) && FighterSwitches.Current.BOSS_FIGHT;

    void WireWidgets()
    {
        FightState.Current.playerHitOpponent = OnPlayerHitOpponent;
        player?.RememberLiveLayers();
    }

    /// A blow of the player that took health: its damage in points, and a fever gain.
    void OnPlayerHitOpponent(RagdollController opponent, int damage)
    {
        if (!Alive(this) || !gameHasStarted) return;
        playerBlows++;
        AddPoint(damage);
        AddFeverAmount();
    }

    public override void ONStart()
    {
        if (!gameHasStarted)
        {
            playStartTime = Time.Now;
            heartsInUse = false;
            if (BossLevel)
            {
                IMenuManager.InitMunitionPanel(BossLevelHearts);
                heartsInUse = IMenuManager.CanUseMunition();
            }
        }
        base.ONStart();
    }

    /// The icon bar's step for the seconds of play so far.
    public static int IconBarStep(float secondsOfPlay) => (int)MathF.Floor(MathF.Max(0f, secondsOfPlay) / IconBarSecondsPerStep);

    /// The grid's lit cells for the opponents' lost share: one per fifth begun, the last only once all is lost, so the
    /// grid's completion (a win) never comes before the opponents are down.
    public static int GridStep(float removedShare)
    {
        if (!(removedShare > 0f)) return 0;
        if (removedShare >= 1f) return GridCells;
        return Math.Min(GridCells - 1, (int)MathF.Ceiling(GridCells * removedShare - 1e-5f));
    }

    /// Every 30th frame of play, beside the forced progression.
    void WriteWidgetProgress(float removedShare)
    {
        if (progression != null) progression.value = removedShare;
        var mm = menuManagerSettings;
        if (mm is null) return;
        if (mm.IS_BAR_ICON) ForceProgression(IconBarStep(Time.Now - playStartTime));
        else if (mm.IS_GRID) ForceProgression(GridStep(removedShare));
    }

    // ------------------------------------------------------------------ second chances

    /// A death of the player that need not end the level: a heart is left on a boss level, or the continue offer
    /// is made (from level 2, once a level, when a video is ready). True when the death is taken care of.
    bool SecondChance()
    {
        if (player is null || !Alive(player) || !gameHasStarted || levelHasEnded) return false;
        if (heartsInUse)
        {
            IMenuManager.UseOneMunition();
            if (!IMenuManager.CanUseMunition()) return false;
            player.Revive();
            return true;
        }
        if (continueOffered || currentLevel < FirstLevelWithContinue || !MavrinSdk.IsRewardedVideoAvailable) return false;
        continueOffered = true;
        AskToContinue();
        return true;
    }

    /// The fight holds still while the popup asks; its answer revives the player or ends the level.
    void AskToContinue()
    {
        showingPopupContinue = true;
        Time.TimeScale = 0f;
        CvZorbel.ShowPopupContinue(OnContinueAnswer);
    }

    void OnContinueAnswer(bool watched)
    {
        Time.TimeScale = 1f;
        showingPopupContinue = false;
        if (!Alive(this) || levelHasEnded) return;
        if (watched && player is { } p && Alive(p) && p.Revive())
        {
            OnGameOver_PopupContinueCallback(true);
            return;
        }
        // A refusal ends the level as lost, whatever else died while the popup asked.
        if (endGameRoutine is { IsRunning: true }) return;
        endGameRoutine = StartRoutine(WaitForEndAnimation(false));
    }
}
