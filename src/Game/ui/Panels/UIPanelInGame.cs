/*
 * Runs the home screen and the display during play. On creation, AwakeSetup picks one progression
 * widget from the configured bar type into currentUiProgression and FirstSetup destroys those the
 * type does not need; the forwarding methods then pass progress to the chosen one.
 * OnGameManagerStarted opens the home screen, and without a start button WaitForTouch turns the
 * first press on empty space into a start request. OnGameHasStarted then clears away the logo, the
 * level text and the bonus banner. The pop-in at the end, which the banner uses, also serves the
 * level-end panels.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// The logo of the home screen; it leaves when play starts.
public class UILogo : Component
{
    public CanvasGroup? canvasGroup;
    public Text? text;

    /// <summary>
    /// Without a canvas group there is nothing to fade, so the logo is switched off at once and its
    /// shrinking is not seen. With one, the object is held in a local and checked for life at the
    /// end, as it may be destroyed during the 0.3 seconds.
    /// </summary>
    public void Hide()
    {
        Transform.TweenScale(0f, 0.3f);
        if (canvasGroup is null) { SceneObject.SetActive(false); return; }
        var self = SceneObject;
        canvasGroup.TweenFade(0f, 0.3f).OnComplete(() => { if (self.IsAlive) self.SetActive(false); });
    }
}

/// The banner shared by the bonus-level announcement and the level-end panels.
public class UIBandeauSuccessGameOver : Component
{
    public Image? imagePanel, imagePanelBorder;
    public Text? text;
    public RectTransform? reflectImagesParent;
}

/// The panel of the home screen and of play: logo, hint or start button, level text, the progression
/// widget chosen by the bar type, the wait for the first touch and the bonus-level banner.
public class UIPanelInGame : UIPanelInterface
{
    public CvGameEvent? onClickedStartButton;
    /// <summary>
    /// Null for GRID_STEP_BONUS and for unlisted bar types, hence the null checks wherever it is
    /// used.
    /// </summary>
    public UIProgression? currentUiProgression;
    public GlobalBool? useLogo;
    public GlobalBool? displayTextLevel;
    public UITutoContainer? tutoContainer;
    public UILogo? logo;
    public UIProgression? uiGridManager;
    public FillImage? fillImage;
    public UIProgression? FillImageIcon;
    public bool firstSetupDone;
    public GlobalBool? useButtonToStart;
    /// <summary>
    /// Guards the home screen against a second opening and tells OnSceneStart to leave an already
    /// open container alone. Scene loads and unloads clear it.
    /// </summary>
    public bool _alreadyShown;
    public GlobalBool? showTutoInEditor;
    public UIBandeauSuccessGameOver? uiBandeauStartBonusLevel;
    public Component? starsPanel;

    /// <summary>
    /// The running wait for a touch, or null once it has ended. Setup stops an old one through it,
    /// so two waits cannot both raise the start.
    /// </summary>
    Routine? _waitForTouch;

    public bool alreadyShown { get => _alreadyShown; set => _alreadyShown = value; }

    static MenuManagerSettings Menu => MenuManagerSettings.instance ?? DefaultMenu;
    static readonly MenuManagerSettings DefaultMenu = new();
    static PROGRESSION_BAR_TYPE Type => Menu.PROGRESSION_BAR_TYPE;

    protected override void OnCreated()
    {
        uiBandeauStartBonusLevel?.SceneObject.SetActive(false);
        // The order matters: AwakeSetup still switches the three widgets on or off, which has to
        // happen before FirstSetup destroys the unused ones.
        AwakeSetup();
        FirstSetup();
        SceneManager.SceneLoaded += ClearShown;
        SceneManager.SceneUnloaded += ClearShown;
    }

    protected override void OnDestroyed()
    {
        SceneManager.SceneLoaded -= ClearShown;
        SceneManager.SceneUnloaded -= ClearShown;
    }

    void ClearShown(Scene s) => _alreadyShown = false;

    void AwakeSetup()
    {
        var type = Type;
        if (uiBandeauStartBonusLevel?.imagePanel is { } banner) banner.Color = Menu.bonusLevelBandeauColor;
        // At most one of the three stays on. For NOTHING they are all off at this point, and the
        // case below turns fillImage back on for its level text.
        fillImage?.SceneObject.SetActive(type == PROGRESSION_BAR_TYPE.BAR);
        FillImageIcon?.SceneObject.SetActive(type == PROGRESSION_BAR_TYPE.BAR_ICON);
        uiGridManager?.SceneObject.SetActive(type == PROGRESSION_BAR_TYPE.GRIDS);
        switch (type)
        {
            case PROGRESSION_BAR_TYPE.GRID_STEP_BONUS: currentUiProgression = null; break;
            case PROGRESSION_BAR_TYPE.NOTHING:
                currentUiProgression = fillImage;
                if (fillImage is not null)
                {
                    fillImage.SceneObject.SetActive(true);
                    if (fillImage.textLevel is { } t)
                    {
                        // Moved out beside the widget first, so that switching off containerBar
                        // below cannot take the level text with it.
                        t.Transform.SetParent(fillImage.Transform.Parent, true);
                        if (fillImage.fillImage is not null) t.Transform.Position = fillImage.fillImage.Transform.Position;
                        Cg.SetAlpha(t, 1f);
                        t.SceneObject.SetActive(true);
                        // Read after the text was placed on the fill image, so X comes from there
                        // while Y is replaced by the fixed height.
                        var ap = t.RectTransform.AnchoredPosition;
                        t.RectTransform.AnchoredPosition = new Vector2(ap.X, 640.64f);
                    }
                    fillImage.containerBar?.SceneObject.SetActive(false);
                }
                break;
            case PROGRESSION_BAR_TYPE.BAR: currentUiProgression = fillImage; break;
            case PROGRESSION_BAR_TYPE.BAR_ICON: currentUiProgression = FillImageIcon; break;
            case PROGRESSION_BAR_TYPE.GRIDS: currentUiProgression = uiGridManager; break;
            default: currentUiProgression = null; break;
        }
    }

    void FirstSetup()
    {
        if (firstSetupDone) return;
        switch (Type)
        {
            // NOTHING keeps fillImage as BAR does, because its level text is still in use.
            case PROGRESSION_BAR_TYPE.BAR or PROGRESSION_BAR_TYPE.NOTHING: Kill(FillImageIcon); Kill(uiGridManager); break;
            case PROGRESSION_BAR_TYPE.BAR_ICON: Kill(fillImage); Kill(uiGridManager); break;
            case PROGRESSION_BAR_TYPE.GRIDS: Kill(fillImage); Kill(FillImageIcon); break;
            case PROGRESSION_BAR_TYPE.GRID_STEP_BONUS: Kill(fillImage); Kill(FillImageIcon); Kill(uiGridManager); break;
        }
        // A missing flag leaves the logo object in place, but Setup shows the logo just when the
        // flag exists and is on.
        if (useLogo is not null && !useLogo.value && logo is not null) SUtil.DestroyIfInPlayMode(logo.SceneObject);
    }

    static void Kill(Component? c)
    {
        // A reference can be non-null although its object was already destroyed, so life is
        // checked separately.
        if (c is not null && c.IsAlive) SUtil.DestroyIfInPlayMode(c.SceneObject);
    }

    protected override void OnSceneStart()
    {
        // The home screen may already be up when the level started in the same frame.
        if (!alreadyShown) container?.Hide();
    }

    // ------------------------------------------------------------------ home screen

    public void OnGameManagerStarted()
    {
        // A repeated call is dropped before the resets below, which would otherwise reopen a start
        // request that was already made.
        if (alreadyShown) return;
        // A new level: its start request and its level-end choice are open again.
        StartRequest.Reset();
        LevelEndChoice.Reset();
        // Shown first, so the hint's own routines can start inside it.
        container?.Show();
        Setup();
        firstSetupDone = true;
        alreadyShown = true;
    }

    void Setup()
    {
        if (useLogo?.value == true && logo is not null && logo.IsAlive)
        {
            logo.SceneObject.SetActive(true);
            if (logo.canvasGroup is not null) logo.canvasGroup.Alpha = 1f;
            // A shrink left over from UILogo.Hide would go on overwriting the scale set on the
            // next line.
            Tweens.Kill(logo.Transform);
            logo.Transform.LocalScale = new Vector3(0.65f);
        }
        if (useButtonToStart?.value != true)
        {
            tutoContainer?.SceneObject.SetActive(true);
            ShowTuto();
            if (_waitForTouch is { } old) StopRoutine(old);
            _waitForTouch = StartRoutine(WaitForTouch());
        }
        else tutoContainer?.SceneObject.SetActive(false);
        // The alpha is set along with the active state because On_TouchStart fades the text to 0
        // without switching it off.
        if (Type != PROGRESSION_BAR_TYPE.GRID_STEP_BONUS && currentUiProgression?.textLevel is { } t)
        {
            bool show = displayTextLevel?.value == true;
            t.SceneObject.SetActive(show);
            Cg.SetAlpha(t, show ? 1f : 0f);
        }
    }

    /// Starts play at the first press on empty space; presses on buttons and other blocking interface
    /// are theirs, not a request to start.
    IEnumerator WaitForTouch()
    {
        while (true)
        {
            // A press that is already held counts as well as a new one, so a touch that began
            // before this routine ran is not lost.
            if ((Input.GetPointer() || Input.GetPointerDown()) && !EventSystem.IsPointerOverUI())
            {
                StartRequest.Raise(onClickedStartButton);
                tutoContainer?.Hide();
                _waitForTouch = null;
                yield break;
            }
            // Play was requested in another way, such as a start made elsewhere; the wait ends
            // without raising the event a second time.
            if (StartRequest.AlreadyMade) { _waitForTouch = null; yield break; }
            yield return null;
        }
    }

    /// <summary>
    /// Showing the hint also sends the logo away. Setup gets here when there is no start button,
    /// and DOOnStart does for bar types other than NOTHING.
    /// </summary>
    public void ShowTuto()
    {
        tutoContainer?.Show();
        if (useLogo?.value == true && logo is not null && logo.IsAlive) logo.Hide();
    }

    public void OnGameHasStarted(bool isStarted)
    {
        if (!isStarted) return;
        if (logo is not null && logo.IsAlive) logo.Hide();
        currentUiProgression?.textLevel?.SceneObject.SetActive(false);
        var banner = uiBandeauStartBonusLevel;
        if (banner is not null && banner.SceneObject.ActiveInHierarchy)
        {
            // The pop-in may still be running, and its completion would put the banner's full
            // scale back during the exit.
            Tweens.Kill(banner.Transform);
            if (banner.text is not null) Tweens.Kill(banner.text.Transform);
            banner.GetComponent<CanvasGroup>()?.TweenFade(0f, 0.48f).SetEase(Ease.OutBack);
            // The fade takes 0.48 seconds and this squeeze 0.5, so the banner is already
            // transparent when its object is switched off. Only Y is changed, which leaves X for
            // the next pop-in to read.
            banner.Transform.TweenScaleY(0f, 0.5f).SetEase(Ease.OutBack).OnComplete(() => { if (banner.IsAlive) banner.SceneObject.SetActive(false); });
            currentUiProgression?.DOSetupForBonusLevel();
        }
        // Keeps a late OnGameManagerStarted from putting the home screen over a running game.
        alreadyShown = true;
        // With a start button in use, the widget is not told about the start from here.
        if (useButtonToStart?.value != true) currentUiProgression?.OnGameHasStarted(true);
    }

    public void DOOnStart()
    {
        if (Type == PROGRESSION_BAR_TYPE.NOTHING) return;
        currentUiProgression?.DOOnStart();
        ShowTuto();
    }

    public void OnScoreUpdated()
    {
        if (Type != PROGRESSION_BAR_TYPE.NOTHING) currentUiProgression?.OnScoreUpdated();
    }

    public void On_TouchStart()
    {
        if (displayTextLevel?.value == true && currentUiProgression?.textLevel is { } t) t.TweenFade(0f, 0.3f);
    }

    // ------------------------------------------------------------------ forwarding

    static bool Steps => Type is not (PROGRESSION_BAR_TYPE.NOTHING or PROGRESSION_BAR_TYPE.GRID_STEP_BONUS);

    /// <summary>
    /// Unlike the step methods below, this lets NOTHING through, so the widget that lends its level
    /// text still gets the level and the step count.
    /// </summary>
    public void Init(int currentLevel, int steps)
    {
        if (Type == PROGRESSION_BAR_TYPE.GRID_STEP_BONUS || currentUiProgression is null) return;
        currentUiProgression.SceneObject.SetActive(true);
        currentUiProgression.Init(currentLevel, steps);
    }

    public void Increment() { if (Steps) currentUiProgression?.Increment(); }
    public void Increment(bool isPerfect) { if (Steps) currentUiProgression?.Increment(isPerfect); }
    public void Increment(float pourcentToAdd) { if (Steps) currentUiProgression?.Increment(pourcentToAdd); }
    public void ForceProgression(int currentProgressionInt) { if (Steps) currentUiProgression?.ForceProgression(currentProgressionInt); }
    /// <summary>
    /// The fractional overload reaches the BAR widget alone, while the whole-step one reaches each
    /// type that Steps accepts.
    /// </summary>
    public void ForceProgression(float currentProgression) { if (Type == PROGRESSION_BAR_TYPE.BAR) currentUiProgression?.ForceProgression(currentProgression); }
    public void DecrementProgression(int amount) { if (Steps) currentUiProgression?.DecrementProgression(amount); }
    public void DecrementProgression(float amount) { if (Steps) currentUiProgression?.DecrementProgression(amount); }

    // ------------------------------------------------------------------ bonus banner

    public void DOUIBonusLevelAnimATSTART(bool show)
    {
        var banner = uiBandeauStartBonusLevel;
        if (banner is null) return;
        if (!show) { banner.SceneObject.SetActive(false); return; }
        if (starsPanel is not null && starsPanel.IsAlive) starsPanel.SceneObject.SetActive(false);
        currentUiProgression?.DOSetupForBonusLevel();
        banner.SceneObject.SetActive(true);
        // The exit in OnGameHasStarted fades this group to 0, so it has to be made opaque before
        // the banner can be seen again.
        if (banner.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
        container?.Show();
        LevelEndPanels.PopIn(banner.Transform, banner);
    }
}

/// The pop-in shared by the banner and the level-end panels.
internal static class LevelEndPanels
{
    /// <summary>
    /// Grows the panel from nothing to the scale it has at the call, while its text slides in from
    /// the left and its shine from the right. SetUpdate(true) keeps this going when game time is
    /// stopped.
    /// </summary>
    public static void PopIn(Transform panel, UIBandeauSuccessGameOver? banner)
    {
        // X stands for all axes: a panel at 0.8 ends at 0.8 on each of them. An X of 0 is replaced
        // by 1, as the panel would otherwise grow from 0 to 0 and stay invisible.
        float s = panel.LocalScale.X;
        if (s == 0f) s = 1f;
        panel.LocalScale = Vector3.Zero;
        panel.TweenScale(new Vector3(s), 1f).SetEase(Ease.OutElastic).SetUpdate(true).OnComplete(() => panel.LocalScale = new Vector3(s));
        if (banner?.text is { } text) Slide(text.Transform, -2000f);
        if (banner?.reflectImagesParent is { } shine) Slide(shine, 2000f);
    }

    /// <summary>
    /// Starts the transform off to one side and moves it back by the same distance. With a home X
    /// of 50 and from = -2000 it starts at -1950, and the relative move of +2000 ends at 50. The
    /// completion then sets the home position exactly, without rounding left over from the tween.
    /// </summary>
    static void Slide(Transform t, float from)
    {
        var home = t.LocalPosition;
        t.LocalPosition = home + new Vector3(from, 0, 0);
        Tweens.To(t, static o => ((Transform)o).LocalPosition.X, static (o, v) => { var tr = (Transform)o; var p = tr.LocalPosition; p.X = v; tr.LocalPosition = p; },
                -from, 1f).SetRelative().SetEase(Ease.OutBack).SetDelay(0.15f).SetUpdate(true)
            .OnComplete(() => t.LocalPosition = home);
    }
}
