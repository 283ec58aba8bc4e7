/*
 * Shows how a level ended, with a success or a game-over panel that pops in after a configurable
 * delay. OnLevelCompleted stores the points and branches to OnSuccess or OnGameOver, which
 * schedule the opening in _pending. When the delay is over, the callback plays DoAnimPanel and
 * hands levelScore to the menu's progression display; the success path then offers either the coin
 * reward or the next-level button. HideForNewLevel cancels a pending opening before it closes the
 * panel, so a late callback cannot open it over the next level.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

public class PanelSuccessSettings : SOSingleton<PanelSuccessSettings>
{
    public float delay = 1f;
    public float anglePanelSuccess = 9.1f;
    public Color panelSuccessBorderColor = new(1f, 1f, 1f, 1f);
    public Color panelSuccessMainColor = new(0f, 0f, 1f, 1f);
    public Color panelSuccessTextColor = new(1f, 1f, 1f, 1f);
    public Color panelSuccessRaduialRayonColor = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Falls back to a shared object with the field defaults above, so callers can read settings
    /// without a null check.
    /// </summary>
    internal static PanelSuccessSettings Current => instance ?? Default;
    static readonly PanelSuccessSettings Default = new();
}

public class PanelGameOverSettings : SOSingleton<PanelGameOverSettings>
{
    public float delay;
    public float anglePanelGameOVer = 9.1f;
    public Color panelGameOverBorderColor = new(1f, 1f, 1f, 1f);
    public Color panelGameOverMainColor = new(0f, 0f, 1f, 1f);
    public Color panelGameOverTextColor = new(1f, 1f, 1f, 1f);

    internal static PanelGameOverSettings Current => instance ?? Default;
    static readonly PanelGameOverSettings Default = new();
}

/// Base of the success and game-over panels: the same pop-in, the next-level button, and a reset
/// before every new level (the panels live on the persistent menu and would stay open otherwise).
public abstract class UIPanelLevelEndInterface : UIPanelInterface
{
    public UIButtonNextLevel? buttonNextLevel;
    public UIBandeauSuccessGameOver? uiBandeau;
    public Transform? panelParent;
    /// <summary>
    /// The scheduled opening, kept so that a repeated result or a new level can kill it before it
    /// fires.
    /// </summary>
    protected TweenHandle _pending;

    protected override void OnSceneStart() => container?.Hide();

    /// <summary>
    /// The early return leaves this base method alone: the overrides still tint their banner when
    /// the game is not playing.
    /// </summary>
    public virtual void Setup()
    {
        if (!SUtil.isPlaying) return;
        buttonNextLevel?.Hide();
        container?.Hide();
    }

    /// The points of the level that just ended, which the rank bar adds up.
    public int levelScore;

    public void OnLevelCompleted(int level, bool success, int score)
    {
        // Stored before the branch because the delayed callbacks read levelScore when they fire,
        // not when they are scheduled.
        levelScore = IMenuManager.LevelScore(score);
        if (success) OnSuccess();
        else OnGameOver();
    }

    public virtual void OnSuccess() { }
    public virtual void OnGameOver() { }

    public virtual void DoAnimPanel()
    {
        container?.Show();
        // Without a panelParent the panel still opens, just without the pop-in.
        if (panelParent is not null) LevelEndPanels.PopIn(panelParent, uiBandeau);
        buttonNextLevel?.Show();
    }

    /// Closed at once for the next level: at the reload request and again at the next home screen.
    public virtual void HideForNewLevel()
    {
        _pending.Kill();
        buttonNextLevel?.HideNow();
        if (panelParent is not null) Tweens.Kill(panelParent);
        container?.Hide();
    }

    protected static void Tint(UIBandeauSuccessGameOver? b, Color main, Color border, Color text, float angle)
    {
        if (b is null) return;
        if (b.imagePanel is not null) b.imagePanel.Color = main;
        if (b.imagePanelBorder is not null) b.imagePanelBorder.Color = border;
        if (b.text is not null) b.text.Color = text;
        // The angle is in degrees and turns the banner in the screen plane; the default 9.1
        // becomes about 0.159 radians.
        b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }
}

public class UIPanelSuccess : UIPanelLevelEndInterface
{
    public UIButtonReset? uiButtonReset;
    public GlobalBool? useRewardManager;
    public GlobalBool? useResetButton;
    public bool AutoSpawnSuccess = true;
    public UICollectRewardContainer? uiCollectRewardContainer;
    /// <summary>
    /// Latch that lets ShowSuccessPanel run once until the active scene changes. HideForNewLevel
    /// does not clear it.
    /// </summary>
    public bool onSuccessAlreadyCalled;

    /// <summary>
    /// The event belongs to SceneManager and not to this panel, so OnDestroyed has to remove the
    /// same handler, or a destroyed panel would still be called.
    /// </summary>
    protected override void OnCreated() => SceneManager.ActiveSceneChanged += ClearCalled;
    protected override void OnDestroyed() => SceneManager.ActiveSceneChanged -= ClearCalled;
    void ClearCalled(Scene? a, Scene b) => onSuccessAlreadyCalled = false;

    public override void Setup()
    {
        base.Setup();
        var s = PanelSuccessSettings.Current;
        Tint(uiBandeau, s.panelSuccessMainColor, s.panelSuccessBorderColor, s.panelSuccessTextColor, s.anglePanelSuccess);
        if (uiCollectRewardContainer?.imageRadialRayon is { } rays) rays.Color = s.panelSuccessRaduialRayonColor;
    }

    public override void OnSuccess()
    {
        // With AutoSpawnSuccess off nothing is scheduled, and the panel opens when other code
        // calls ShowSuccessPanel.
        if (!AutoSpawnSuccess) return;
        _pending.Kill();
        // Runs regardless of the time scale, so the panel also opens while the game is slowed or
        // paused.
        _pending = Tweens.DelayedCall(PanelSuccessSettings.Current.delay, ShowSuccessPanel, ignoreTimeScale: true);
    }

    public void ShowSuccessPanel()
    {
        if (onSuccessAlreadyCalled) return;
        onSuccessAlreadyCalled = true;
        DoAnimPanel();
        IMenuManager.ShowProgression(levelScore, null);
        var rs = RewardManagerSettings.Current;
        // A missing link in this chain counts as 0 coins, which leads to the plain next-level
        // button below.
        int coins = RewardManager.instance?.coinUiParent?.coinsEarned ?? 0;
        var box = uiCollectRewardContainer;
        // A missing useRewardManager flag counts as on. The reward box needs at least 1 earned
        // coin as well as both settings.
        if (rs.useCoins && (useRewardManager?.value ?? true) && rs.giveCoinsWhenLevelCompleted && coins >= 1 && box is not null)
        {
            box.SceneObject.SetActive(true);
            box.Show();
            // DoAnimPanel has just shown this button; it is switched off again because the reward
            // box takes its place.
            buttonNextLevel?.SceneObject.SetActive(false);
            bool bonus = IGameManager.instance?.IS_LEVEL_BONUS?.value ?? false;
            if (!bonus) box.GetComponent<SkinProgressionView>()?.Refresh();
        }
        else
        {
            box?.SceneObject.SetActive(false);
            // The parent is activated too, since a button under an inactive parent stays invisible
            // even when it is active itself.
            buttonNextLevel?.Transform.Parent?.SceneObject.SetActive(true);
            buttonNextLevel?.SceneObject.SetActive(true);
        }
        if (useResetButton?.value == true && uiButtonReset is not null && uiButtonReset.IsAlive)
        {
            uiButtonReset.Transform.Parent?.SceneObject.SetActive(true);
            uiButtonReset.Show();
        }
    }

    public override void HideForNewLevel()
    {
        base.HideForNewLevel();
        uiCollectRewardContainer?.HideNow();
        uiCollectRewardContainer?.SceneObject.SetActive(false);
        if (uiButtonReset is not null && uiButtonReset.IsAlive) uiButtonReset.HideNow();
    }
}

public class UIPanelGameOver : UIPanelLevelEndInterface
{
    public ContinueScreen? continueScreen;
    public UITutoContainer? tutoGameOver;
    /// <summary>
    /// Whether a continue may still be offered. ShowPopupContinue spends it; an opened game-over
    /// panel or a new level gives it back.
    /// </summary>
    public bool canShowContinue;

    protected override void OnCreated()
    {
        tutoGameOver?.SceneObject.SetActive(false);
        canShowContinue = true;
    }

    public override void Setup()
    {
        base.Setup();
        var s = PanelGameOverSettings.Current;
        Tint(uiBandeau, s.panelGameOverMainColor, s.panelGameOverBorderColor, s.panelGameOverTextColor, s.anglePanelGameOVer);
    }

    public override void OnGameOver()
    {
        _pending.Kill();
        _pending = Tweens.DelayedCall(PanelGameOverSettings.Current.delay, () =>
        {
            DoAnimPanel();
            canShowContinue = true;
            IMenuManager.ShowProgression(levelScore, null);
        }, ignoreTimeScale: true);
    }

    public void GameOverWhy(string? reason)
    {
        if (tutoGameOver is null) return;
        var text = ReasonText(reason);
        // An empty reason or an internal code hides the hint, so the text of an earlier game over
        // does not stay on screen.
        if (text is null) { tutoGameOver.SceneObject.SetActive(false); return; }
        tutoGameOver.SceneObject.SetActive(true);
        tutoGameOver.SetText(text);
    }

    /// What the panel says for a game-over reason: a player-facing text (a term of the translation tables) in
    /// the player's language; nothing for an empty reason or an internal code such as "ForceGameSOver".
    public static string? ReasonText(string? reason) =>
        string.IsNullOrWhiteSpace(reason) || !TermTables.IsTerm(reason) ? null : CvLocalizationManager.Translate(reason);

    public void ShowPopupContinue(Action<bool>? callback)
    {
        if (canShowContinue)
        {
            // Spent before the screen opens, so a second request is answered with false at once.
            // Without a continue screen the callback also gets false, so a caller waiting for an
            // answer is not left hanging.
            canShowContinue = false;
            if (continueScreen is not null) continueScreen.ShowPopupContinue(callback);
            else callback?.Invoke(false);
            return;
        }
        callback?.Invoke(false);
    }

    public override void HideForNewLevel()
    {
        base.HideForNewLevel();
        tutoGameOver?.SceneObject.SetActive(false);
        // Every level offers its own continue, also after a level won with one.
        canShowContinue = true;
    }
}
