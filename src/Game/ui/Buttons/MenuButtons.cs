/*
 * Runs the start button, the level-end buttons and the back button shown during play. Starting
 * goes through StartRequest, which raises its event once per scene until Reset; leaving a level
 * goes through LevelEndChoice, where the first button to choose becomes the owner and the others'
 * clicks are refused. The buttons take their colours from the settings singletons in OnSceneStart,
 * and those with a canvas group use its Interactable flag to open or close input. Game events show
 * and hide UIButtonStart, sometimes through a delayed call that later events must cancel.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

public class ButtonStartSettings : SOSingleton<ButtonStartSettings>
{
    public bool largeButtonStart = true;
    public Color buttonStartOulineColor = new(1f, 1f, 1f, 1f);
    public Color buttonStartTextColor = new(1f, 1f, 1f, 1f);
    public Color buttonStartMainCOlor = new(1f, 0f, 1f, 1f);
}

public class ButtonRvClaimSettings : SOSingleton<ButtonRvClaimSettings>
{
    public Color buttonRvCLaimOulineColor = new(1f, 1f, 1f, 1f);
    public Color buttonRvCLaimTextColor = new(1f, 1f, 1f, 1f);
    public Color buttonRvCLaimMainColor = new(1f, 0f, 1f, 1f);
}

public class ButtonNextLevelSettings : SOSingleton<ButtonNextLevelSettings>
{
    public Color buttonNextLevelOulineColor = new(1f, 1f, 1f, 1f);
    public Color buttonNextLevelTextColor = new(1f, 1f, 1f, 1f);
    public Color buttonNextLevelMainColor = new(1f, 0f, 1f, 1f);

    /// <summary>
    /// Uses one shared default object when no settings instance exists, so callers need no null
    /// check.
    /// </summary>
    internal static ButtonNextLevelSettings Current => instance ?? Default;
    static readonly ButtonNextLevelSettings Default = new();
}

/// The request to start play, made once per level scene whether it comes from the start button or a touch.
public sealed class StartRequest : EngineModule
{
    /// <summary>
    /// Scene in which the request was made. Together with _made it lets a request from a previous
    /// scene lapse by itself once another scene is active.
    /// </summary>
    Scene? _madeIn;
    bool _made;
    /// <summary>
    /// Runs on across levels: Reset clears the other two fields but leaves this total.
    /// </summary>
    int _count;

    static StartRequest S => EngineRuntime.Current.GetModule<StartRequest>();

    /// Requests made in this run (each level at most one).
    public static int count => S._count;

    public static bool AlreadyMade => S._made && ReferenceEquals(S._madeIn, SceneManager.ActiveScene);

    /// A new level's home screen, also when the level did not reload its scene.
    public static void Reset() { S._made = false; S._madeIn = null; }

    /// <summary>
    /// Returns true only to the call that makes the request. A null event still uses up the request
    /// for this scene.
    /// </summary>
    public static bool Raise(CvGameEvent? request)
    {
        var s = S;
        if (AlreadyMade) return false;
        // The state is set before the event is raised, so a listener that calls Raise again gets
        // false instead of a second start.
        s._made = true;
        s._madeIn = SceneManager.ActiveScene;
        s._count++;
        request?.Raise();
        return true;
    }
}

/// The home screen's start button.
public class UIButtonStart : CvComponent
{
    public const int ReshowAtOnceFromLevel = 10;
    public const float ReshowDelaySeconds = 10f;

    /// <summary>
    /// The registry entry can outlast the component, so a destroyed button is reported as null.
    /// </summary>
    public static UIButtonStart? instance => FrameworkState.Current.Singletons.TryGetValue(typeof(UIButtonStart), out var o)
        && o is UIButtonStart b && Alive(b) ? b : null;

    public GlobalBool? isShowingUpgradeHandTuto;
    public GlobalBool? useButtonToStart;
    public SceneObject? container;
    public SceneObject? buttonStartLarge;
    public CvGameEvent? onClickedStartButton;
    public Image? imageOutline;
    public Text? text;
    public Image? imageMain;
    public TweenHandle tweenActivateAfterUpgradeCompetence;

    /// <summary>
    /// Counts as level 1 while no CurrentLevel exists, which makes OnGameManagerStarted show the
    /// button.
    /// </summary>
    static int Level => CurrentLevel.instance?.currentLevel ?? 1;

    protected override void OnCreated()
    {
        FrameworkState.Current.Singletons[typeof(UIButtonStart)] = this;
        // The large variant is removed only when settings exist and switch it off; missing
        // settings count as on.
        if (!(ButtonStartSettings.instance?.largeButtonStart ?? true) && buttonStartLarge is not null) Destroy(buttonStartLarge);
        container?.SetActive(true);
    }

    protected override void OnSceneStart()
    {
        if (ButtonStartSettings.instance is { } s)
        {
            if (imageOutline is not null) imageOutline.Color = s.buttonStartOulineColor;
            if (text is not null) text.Color = s.buttonStartTextColor;
            if (imageMain is not null) imageMain.Color = s.buttonStartMainCOlor;
        }
        if (useButtonToStart?.value == true) container?.SetActive(true);
    }

    /// <summary>
    /// Picks the button's state for the level. Level 1 shows it whatever useButtonToStart says;
    /// later levels hide it when play does not start by button, hide it for a while when the
    /// upgrade hand tutorial is showing, and show it otherwise.
    /// </summary>
    public void OnGameManagerStarted()
    {
        int level = Level;
        bool byButton = useButtonToStart?.value == true;
        if (level <= 1)
        {
            SceneObject.SetActive(true);
            container?.SetActive(true);
        }
        else if (!byButton) container?.SetActive(false);
        else if (isShowingUpgradeHandTuto?.value == true)
        {
            container?.SetActive(false);
            ReactivateLogic();
        }
        else container?.SetActive(true);
    }

    /// <summary>
    /// Brings a hidden button back. At level 10 or above this happens at once; at level 9 it takes
    /// 10 s in real time. The earlier delay is killed first, so no more than one is pending.
    /// </summary>
    void ReactivateLogic()
    {
        tweenActivateAfterUpgradeCompetence.Kill();
        if (Level >= ReshowAtOnceFromLevel) { container?.SetActive(true); return; }
        var c = container;
        // The container may be destroyed during the wait, so the callback tests its local copy
        // before using it.
        tweenActivateAfterUpgradeCompetence = Tweens.DelayedCall(ReshowDelaySeconds, () => { if (Alive(c)) c!.SetActive(true); }, ignoreTimeScale: true);
    }

    public void OnClicked()
    {
        HapticHelper.LightImpact();
        // If a touch has already made the request, this raises nothing, but the button is still
        // hidden below.
        StartRequest.Raise(onClickedStartButton);
        container?.SetActive(false);
    }

    /// A start requested by a touch or a drag hides the button as a press on it would: it would otherwise stand
    /// over the opponent search until play starts.
    public void OnStartRequested()
    {
        container?.SetActive(false);
        tweenActivateAfterUpgradeCompetence.Kill();
    }

    public void OnGameHasStarted(bool isStarted)
    {
        // Only the start of play matters here; a false value leaves the button and any pending
        // delay as they are.
        if (!isStarted) return;
        container?.SetActive(false);
        tweenActivateAfterUpgradeCompetence.Kill();
    }

    public void OnShowUiHandUpgradeTuto()
    {
        container?.SetActive(false);
        ReactivateLogic();
    }

    public void OnHideUiHandUpgradeTuto() => container?.SetActive(true);

    public void OnUpgradeCompetenceLevel(string competence)
    {
        container?.SetActive(false);
        // Without this, a delay begun by the tutorial could show the button during the upgrade
        // animation; OnAnimUpgradeCompleted brings it back.
        tweenActivateAfterUpgradeCompetence.Kill();
    }

    public void OnAnimUpgradeCompleted()
    {
        container?.SetActive(true);
        tweenActivateAfterUpgradeCompetence.Kill();
    }

    /// <summary>
    /// Drops the pending delay, so an inactive button does not switch its container on later.
    /// </summary>
    protected override void OnDeactivated() => tweenActivateAfterUpgradeCompetence.Kill();
}

/// The level-end panels' next-level button (after a loss it replays the level).
public class UIButtonNextLevel : CvComponent
{
    public CvGameEvent? onClickedNextLevelButton;
    public CanvasGroup? canvasGroup;
    public Image? imageOutline;
    public Text? text;
    public Image? imageMain;

    protected override void OnSceneStart()
    {
        var s = ButtonNextLevelSettings.Current;
        if (imageOutline is not null) imageOutline.Color = s.buttonNextLevelOulineColor;
        if (text is not null) text.Color = s.buttonNextLevelTextColor;
        if (imageMain is not null) imageMain.Color = s.buttonNextLevelMainColor;
    }

    /// <summary>
    /// Fades in from the current alpha, whatever an interrupted fade left. Input opens at once, not
    /// at the end of the 0.5 s.
    /// </summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        if (canvasGroup is null) return;
        Tweens.Kill(canvasGroup);
        canvasGroup.TweenFade(1f, 0.5f).SetUpdate(true);
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    public void Hide()
    {
        if (canvasGroup is null) { SceneObject.SetActive(false); return; }
        Cg.FadeOutAndDeactivate(canvasGroup, 0.3f);
    }

    /// Hidden at once, for a new level.
    public void HideNow()
    {
        // The running fade is killed before alpha is set to 0, or it would go on changing the
        // value.
        if (canvasGroup is not null) { Tweens.Kill(canvasGroup); canvasGroup.Alpha = 0f; canvasGroup.Interactable = false; canvasGroup.BlocksRaycasts = false; }
        SceneObject.SetActive(false);
    }

    public void OnClicked()
    {
        if (canvasGroup is not null && !canvasGroup.Interactable) return;
        // True once per level, and only for the owner of the choice, so a refused click neither
        // raises the event nor starts the fade.
        if (!LevelEndChoice.RequestNextLevel(this, onClickedNextLevelButton)) return;
        DOFadeOut();
    }

    public void DOFadeOut()
    {
        if (canvasGroup is null) { SceneObject.SetActive(false); return; }
        Cg.FadeOutAndDeactivate(canvasGroup, 0.3f);
    }
}

/// The success panel's replay button: the finished level is played again.
public class UIButtonReset : CvComponent
{
    public GlobalBool? useResetButton;
    public CanvasGroup? canvasGroup;
    public Image? imageOutline, imageMain, imageIcon;
    public UIButtonNextLevel? buttonNextLevel;

    protected override void OnCreated()
    {
        // A missing flag counts as off: the replay button exists only where useResetButton is
        // true.
        if (useResetButton?.value != true) Destroy(SceneObject);
    }

    protected override void OnSceneStart()
    {
        if (useResetButton?.value != true) return;
        var s = ButtonNextLevelSettings.Current;
        if (imageOutline is not null) imageOutline.Color = s.buttonNextLevelOulineColor;
        if (imageIcon is not null) imageIcon.Color = s.buttonNextLevelTextColor;
        if (imageMain is not null) imageMain.Color = s.buttonNextLevelMainColor;
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        if (canvasGroup is null) return;
        Tweens.Kill(canvasGroup);
        // Starts from fully transparent on each showing, unlike the next-level button, which
        // continues from its current alpha.
        canvasGroup.Alpha = 0f;
        canvasGroup.TweenFade(1f, 0.5f).SetUpdate(true);
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    public void HideNow()
    {
        if (canvasGroup is not null) { Tweens.Kill(canvasGroup); canvasGroup.Alpha = 0f; canvasGroup.Interactable = false; canvasGroup.BlocksRaycasts = false; }
        SceneObject.SetActive(false);
    }

    public void OnClicked()
    {
        if (canvasGroup is not null && !canvasGroup.Interactable) return;
        // Taken before the level changes: during a claim, or after next level, replay does nothing.
        if (!LevelEndChoice.Choose(this)) return;
        // Replaying skips the claim; the level's coins are still the player's.
        RewardManager.instance?.CreditLevelCoinsNow();
        var level = CurrentLevel.instance;
        // Going back one cancels the advance: a currentLevel of 8 becomes 7. This has to come
        // before the request below, so that its listeners read the lowered number.
        if (level is not null) level.currentLevel = level.currentLevel - 1;
        // Raises the next-level button's own event, so replay and next level share one path.
        // Without that button the request is recorded but no event is raised.
        LevelEndChoice.RequestNextLevel(this, buttonNextLevel?.onClickedNextLevelButton);
        buttonNextLevel?.DOFadeOut();
        OnClickedButtonNextLevel();
    }

    /// Another level-end choice (a claim, next level) took the way out: the replay offer leaves.
    protected override void OnFrame()
    {
        // Polls only while the group takes input. TakenByOther is also true for the owner once a
        // reload has been requested.
        if (canvasGroup is null || !canvasGroup.Interactable || !LevelEndChoice.TakenByOther(this)) return;
        OnClickedButtonNextLevel();
    }

    public void OnClickedButtonNextLevel()
    {
        if (canvasGroup is null) return;
        Cg.FadeOutAndDeactivate(canvasGroup, 0.3f);
    }
}

/// A claim button of the coin-claim box; the box drives its canvas group.
public class UIButtonClaim : CvComponent
{
    public CanvasGroup? canvasGroup;
    public Image? imageOutline;
    public Text? text;
    public Image? imageMain;

    protected override void OnSceneStart()
    {
        // Without a settings asset a fresh object supplies the default colours.
        var s = ButtonRvClaimSettings.instance ?? new ButtonRvClaimSettings();
        if (imageOutline is not null) imageOutline.Color = s.buttonRvCLaimOulineColor;
        if (text is not null) text.Color = s.buttonRvCLaimTextColor;
        if (imageMain is not null) imageMain.Color = s.buttonRvCLaimMainColor;
        if (canvasGroup is null) return;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        if (canvasGroup is null) return;
        Tweens.Kill(canvasGroup);
        // The fade runs on the group and the growth on its transform, so each needs its own kill.
        Tweens.Kill(canvasGroup.Transform);
        // Starts from nothing and grows to a scale of 2 in 0.3 s, in step with the fade.
        canvasGroup.Transform.LocalScale = Vector3.Zero;
        canvasGroup.Transform.TweenScale(2f, 0.3f).SetUpdate(true);
        canvasGroup.TweenFade(1f, 0.3f).SetUpdate(true);
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    public void Hide()
    {
        if (canvasGroup is null) return;
        Tweens.Kill(canvasGroup);
        Tweens.Kill(canvasGroup.Transform);
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        canvasGroup.Transform.TweenScale(0f, 0.3f).SetUpdate(true);
        var self = SceneObject;
        // The object may be destroyed while the fade runs, so it is tested before being switched
        // off.
        canvasGroup.TweenFade(0f, 0.3f).SetUpdate(true).OnComplete(() => { if (self.IsAlive) self.SetActive(false); });
    }
}

/// The back button shown during play: the level starts again through the game manager's own reload
/// (end of play, fade, interstitial, reload event, save), never by loading the scene directly.
public class ButtonBackInGame : CvComponent
{
    public CvGameEvent_OnMainSceneWillBeReloaded? _mainSceneWillBeReloaded;
    public SceneObject? container;
    public CvGameEventInt? OnSpecificLevelSelected;
    public GlobalBool? IN_CHRONO_MODE;
    public GlobalInt? LEVEL_CHRONO_MODE;

    protected override void OnCreated() => container?.SetActive(false);

    public void OnGameManagerStarted() => container?.SetActive(false);

    public void OnGameStarted(bool isStarted) => container?.SetActive(isStarted);

    public void OnClickedButtonBackInGame()
    {
        container?.SetActive(false);
        var gm = IGameManager.instance;
        // Returns before Choose, so a missing game manager leaves the level-end choice open to the
        // other buttons.
        if (gm is null) { Log.Warning("ButtonBackInGame: no game manager to restart the level"); return; }
        if (!LevelEndChoice.Choose(this)) return;
        CvAnalytics.TrackCustomEvent("ButtonBackInGame", null, "custom");
        // Sends the chrono level minus one: 5 is raised as 4, and a missing value counts as 1 and
        // is raised as 0.
        if (IN_CHRONO_MODE?.value == true) OnSpecificLevelSelected?.Raise((LEVEL_CHRONO_MODE?.value ?? 1) - 1);
        // The level number is unchanged, so the reload plays the same level again.
        gm.GameEndedLogic();
        // With a null event this only records the request; ReloadLevel does the work. It returns
        // false if a reload was already requested, for instance during GameEndedLogic, and so
        // prevents a second one.
        if (LevelEndChoice.RequestNextLevel(this, null)) gm.ReloadLevel();
    }
}
