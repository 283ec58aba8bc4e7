/*
 * Runs the offer to continue after a loss and reports the player's choice as a bool.
 * ShowPopupContinue registers the caller, wires the buttons and fades the question in; AskShown
 * then starts the timer and the delayed refusal. OnContinue leads through the video to
 * RewardedVideoCallback, while OnNo serves both the refusal button and the timer. Either way the
 * answer goes out through DOCallBackRewardedVideo, followed by Desactivate. Listeners and tweens
 * outlive a single opening unless removed, so each way out has to detach and end them.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using MavrinPackages;
using Ease = Corvane.Engine.Tweening.Ease;

namespace Corvane.Internal;

public class OnContinueScreenSuccess : CvAction<bool> { }

/// The offer to continue a lost level after a rewarded video: a 3 s timer runs down, the refusal shows after 1.5 s,
/// and after a watched video an optional "Tap to continue" with 3, 2, 1. Each opening answers its caller once.
public class ContinueScreen : Component
{
    public const string Placement = "ContinueScreen";
    /// <summary>
    /// AskShown starts both delays only after the fade-in, so counted from the opening the refusal
    /// appears at 0.6 + 1.5 = 2.1 s and the timer runs out at 0.6 + 3 = 3.6 s.
    /// </summary>
    public const float TimerSeconds = 3f, RefusalDelaySeconds = 1.5f, FadeInSeconds = 0.6f;

    public OnContinueScreenSuccess? onContinueScreenSuccess;
    public bool showCountDown;
    public RectTransform? imageFilm;
    public string textStartCountdown = "Tap to continue";
    public Text? textCountdown;
    public Button? buttonCountdown;
    public CanvasGroup? parentCountdown;
    public Button[] buttonYES = Array.Empty<Button>();
    public Button? buttonNO;
    public CanvasGroup? buttonNoCanvasGroup;
    public CanvasGroup? canvasGroupAskForContinue;
    public Image? imageCountDownPopUpContinue;

    /// <summary>
    /// Each handler is wrapped in a delegate once and kept, so RemoveListener is given the very
    /// object that AddListener got.
    /// </summary>
    Action? _onContinue, _onNo, _onCountdown;
    TweenHandle _refusal;

    Action OnContinueCall => _onContinue ??= OnContinue;
    Action OnNoCall => _onNo ??= OnNo;
    Action OnCountdownCall => _onCountdown ??= OnClickedButtonCountDown;

    protected override void OnCreated()
    {
        if (canvasGroupAskForContinue is { } ask)
        {
            SetGroup(ask, 0f, false);
            ask.SceneObject.SetActive(true);
        }
        if (textCountdown is not null) textCountdown.Value = "";
        if (parentCountdown is { } c)
        {
            c.Interactable = false;
            c.BlocksRaycasts = false;
            c.SceneObject.SetActive(false);
        }
        onContinueScreenSuccess = new OnContinueScreenSuccess();
    }

    static void SetGroup(CanvasGroup g, float alpha, bool usable)
    {
        g.Alpha = alpha;
        g.Interactable = usable;
        g.BlocksRaycasts = usable;
    }

    /// Opens the popup for one answer, given to <paramref name="callback"/>.
    public virtual void ShowPopupContinue(Action<bool>? callback)
    {
        SceneObject.SetActive(true);
        onContinueScreenSuccess ??= new OnContinueScreenSuccess();
        // Drops a caller left from an earlier opening that was never answered, so that this answer
        // reaches the new one only.
        onContinueScreenSuccess.RemoveAllListeners();
        if (callback is not null) onContinueScreenSuccess.AddListener(callback);

        // The live analytics count comes first, then the stored one, and 0 when there is no store.
        int gameCount = CvAnalytics.instance?.gameCount ?? (KeyValueStore.HasDefault ? KeyValueStore.Default.GetInt(CvAnalytics.GameCountKey, 0) : 0);
        // Sent for each opening, before the check below, so openings without a video are counted
        // too. rv_loaded comes from the SDK, while the offer itself depends on adsManager.
        CvAnalytics.TrackCustomEvent("rv_trigger", new Dictionary<string, object?>
        {
            ["rv_type"] = Placement,
            ["rv_loaded"] = MavrinSdk.IsRewardedVideoAvailable,
            ["game_count"] = gameCount,
        }, null!);

        // Only a video that can really play is offered; no run counts a missing one as watched.
        if (CvZorbel.adsManager is not { } ads || !ads.IsReadyRewardedVideo())
        {
            DOCallBackRewardedVideo(false);
            return;
        }

        if (imageFilm is { } film)
        {
            // This swing between -10 and 10 degrees loops without end, so it has to be killed
            // before a new one starts; EndOwnTweens stops it when the popup goes.
            Tweens.Kill(film);
            film.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -10f * Math3D.Deg2Rad);
            film.TweenLocalRotate(new Vector3(0f, 0f, 10f), 0.4f).SetEase(Ease.InOutQuad).SetUpdate(true).SetLoops(-1, LoopType.Yoyo);
        }
        canvasGroupAskForContinue?.SceneObject.SetActive(true);
        foreach (var b in buttonYES)
        {
            if (b is null) continue;
            // Removing before adding keeps one listener per button when the popup is opened again
            // while still wired; otherwise one press would run the handler twice.
            b.OnClick.RemoveListener(OnContinueCall);
            b.OnClick.AddListener(OnContinueCall);
        }
        if (buttonNO is not null)
        {
            buttonNO.OnClick.RemoveListener(OnNoCall);
            buttonNO.OnClick.AddListener(OnNoCall);
        }
        // The countdown button stays unwired during the question; RewardedVideoCallback connects
        // it after a watched video.
        buttonCountdown?.OnClick.RemoveListener(OnCountdownCall);
        if (textCountdown is not null) textCountdown.Value = "";
        if (parentCountdown is { } cd)
        {
            cd.Interactable = false;
            cd.BlocksRaycasts = false;
            cd.SceneObject.SetActive(false);
        }
        if (buttonNoCanvasGroup is { } no)
        {
            Tweens.Kill(no);
            SetGroup(no, 0f, false);
            no.SceneObject.SetActive(false);
        }
        _refusal.Kill();
        if (imageCountDownPopUpContinue is { } timer)
        {
            Tweens.Kill(timer);
            timer.FillAmount = 0f;
        }
        if (canvasGroupAskForContinue is not { } ask) return;
        Tweens.Kill(ask);
        Tweens.Kill(ask.Transform);
        // The group takes no input until AskShown, so a press during the fade-in cannot choose an
        // answer.
        SetGroup(ask, 0f, false);
        ask.Transform.LocalScale = Vector3.Zero;
        ask.Transform.TweenScale(1f, FadeInSeconds).SetEase(Ease.InOutBack).SetUpdate(true);
        ask.TweenFade(1f, FadeInSeconds).SetEase(Ease.InOutBack).SetUpdate(true).OnComplete(AskShown);
    }

    void AskShown()
    {
        if (canvasGroupAskForContinue is { } ask)
        {
            ask.Interactable = true;
            ask.BlocksRaycasts = true;
        }
        // The call has no target to be killed by, so its handle is kept: without _refusal.Kill()
        // the refusal could still appear after the popup has closed.
        _refusal = Tweens.DelayedCall(RefusalDelaySeconds, () =>
        {
            // The group may have been destroyed during the delay.
            if (buttonNoCanvasGroup is not { } no || !no.IsAlive) return;
            no.SceneObject.SetActive(true);
            no.Interactable = true;
            no.BlocksRaycasts = true;
            no.TweenFade(1f, 0.3f).SetUpdate(true);
        }, ignoreTimeScale: true);
        // With an image the timer is its fill going from 0 to 1; without one a plain delayed call
        // takes the same time. That call is targeted at this component so that Tweens.Kill(this)
        // finds it.
        if (imageCountDownPopUpContinue is { } timer)
        {
            timer.FillAmount = 0f;
            timer.TweenFillAmount(1f, TimerSeconds).SetEase(Ease.Linear).SetUpdate(true).OnComplete(OnNo);
        }
        else Tweens.DelayedCall(TimerSeconds, OnNo, ignoreTimeScale: true).SetTarget(this);
    }

    void DetachAll()
    {
        foreach (var b in buttonYES) b?.OnClick.RemoveListener(OnContinueCall);
        buttonNO?.OnClick.RemoveListener(OnNoCall);
        buttonCountdown?.OnClick.RemoveListener(OnCountdownCall);
    }

    /// Every tween of this popup, and only those.
    void EndOwnTweens()
    {
        _refusal.Kill();
        Tweens.Kill(this);
        if (imageFilm is not null) Tweens.Kill(imageFilm);
        if (canvasGroupAskForContinue is { } ask) { Tweens.Kill(ask); Tweens.Kill(ask.Transform); }
        if (imageCountDownPopUpContinue is not null) Tweens.Kill(imageCountDownPopUpContinue);
    }

    /// A YES button: the question goes and the video plays.
    public void OnContinue()
    {
        // The buttons and the timer must be off before the video starts, or the timer could run
        // out behind it and answer false.
        DetachAll();
        EndOwnTweens();
        if (canvasGroupAskForContinue is { } ask)
        {
            SetGroup(ask, 0f, false);
            ask.SceneObject.SetActive(false);
        }
        CvZorbel.ShowRewardedVideo(RewardedVideoCallback, Placement);
        // Hiding the object runs OnDeactivated, which leaves the caller's listener in place for
        // the video's result.
        SceneObject.SetActive(false);
    }

    public void RewardedVideoCallback(bool success)
    {
        // The answer is held back here: it is given by CountdownDone, after the tap and the count.
        // A failed video skips the countdown and answers false directly.
        if (success && showCountDown)
        {
            if (canvasGroupAskForContinue is { } ask) ask.Alpha = 1f;
            if (parentCountdown is { } cd)
            {
                // CountdownDone fades this group to 0, so a later countdown needs its alpha set
                // back to 1.
                Tweens.Kill(cd);
                cd.Alpha = 1f;
                cd.Interactable = true;
                cd.BlocksRaycasts = true;
                cd.SceneObject.SetActive(true);
            }
            if (textCountdown is not null) textCountdown.Value = textStartCountdown;
            if (buttonCountdown is not null)
            {
                buttonCountdown.OnClick.RemoveListener(OnCountdownCall);
                buttonCountdown.OnClick.AddListener(OnCountdownCall);
            }
            return;
        }
        DOCallBackRewardedVideo(success);
        Desactivate();
    }

    /// The tap after the video: 3, 2, 1, then the answer true.
    public void OnClickedButtonCountDown()
    {
        // A second tap would otherwise start another count alongside the first and scale the same
        // button.
        DetachAll();
        Punch(3);
    }

    /// <summary>
    /// Counts by calling itself from the end of each pulse. The button grows for 0.3 s, the number
    /// changes at its largest size, and it shrinks for 0.3 s: from 3, the numbers appear at 0.3,
    /// 0.9 and 1.5 s, and CountdownDone follows at 1.8 s. Without a button there is nothing to
    /// pulse and the count is skipped.
    /// </summary>
    void Punch(int n)
    {
        var t = buttonCountdown?.Transform;
        if (t is null) { CountdownDone(); return; }
        t.TweenScale(new Vector3(1.2f, 1.2f, t.LocalScale.Z), 0.3f).SetUpdate(true).OnComplete(() =>
        {
            if (textCountdown is not null) textCountdown.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            t.TweenScale(new Vector3(1f, 1f, t.LocalScale.Z), 0.3f).SetUpdate(true).OnComplete(() =>
            {
                if (n > 1) Punch(n - 1);
                else CountdownDone();
            });
        });
    }

    /// <summary>
    /// With a countdown group the answer waits for its 0.3 s fade; without one it is given at once,
    /// so the caller is not left waiting.
    /// </summary>
    void CountdownDone()
    {
        void Answer()
        {
            DOCallBackRewardedVideo(true);
            Desactivate();
        }
        if (parentCountdown is { } cd) cd.TweenFade(0f, 0.3f).SetEase(Ease.InOutBack).SetUpdate(true).OnComplete(Answer);
        else Answer();
    }

    /// The refusal button, or the timer running out.
    public void OnNo()
    {
        // Both kinds of button are detached before the caller is told, so its code runs with no
        // press able to choose again.
        foreach (var b in buttonYES) b?.OnClick.RemoveListener(OnContinueCall);
        buttonNO?.OnClick.RemoveListener(OnNoCall);
        DOCallBackRewardedVideo(false);
        Desactivate();
    }

    /// Gives the answer to this opening's caller, once.
    public void DOCallBackRewardedVideo(bool sucess)
    {
        Log.Info("ContinueScreen answer: " + (sucess ? "continue" : "no"));
        var list = onContinueScreenSuccess;
        if (list is null) return;
        // Clearing the list after the call is what limits an opening to one answer: a later call
        // finds no listener until ShowPopupContinue adds one.
        list.Invoke(sucess);
        list.RemoveAllListeners();
    }

    public void Desactivate()
    {
        StopAllRoutines();
        DetachAll();
        if (textCountdown is not null) textCountdown.Value = "";
        if (parentCountdown is { } cd)
        {
            cd.Interactable = false;
            cd.BlocksRaycasts = false;
        }
        // Ends the pending refusal and, through the target, the timer made by DelayedCall;
        // otherwise OnNo would run again after the popup has been answered.
        _refusal.Kill();
        Tweens.Kill(this);
        if (canvasGroupAskForContinue is { } ask)
        {
            ask.Alpha = 0f;
            Tweens.Kill(ask);
            Tweens.Kill(ask.Transform);
            ask.Transform.TweenScale(0f, 0.3f).SetEase(Ease.InOutBack).SetUpdate(true);
            ask.TweenFade(0f, 0.3f).SetEase(Ease.InOutBack).SetUpdate(true);
            ask.Interactable = false;
            ask.BlocksRaycasts = false;
        }
        if (imageCountDownPopUpContinue is not null) Tweens.Kill(imageCountDownPopUpContinue);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Cleans up however the object gets hidden, also from outside this class. It gives no answer
    /// and keeps the listener, because OnContinue hides the object while the result of the video is
    /// still to come.
    /// </summary>
    protected override void OnDeactivated()
    {
        StopAllRoutines();
        DetachAll();
        EndOwnTweens();
        if (canvasGroupAskForContinue is { } ask) SetGroup(ask, 0f, false);
    }

    protected override void OnDestroyed()
    {
        StopAllRoutines();
        // A video that ends after this point finds no listener, so the caller is not called for a
        // popup that is gone.
        onContinueScreenSuccess?.RemoveAllListeners();
        // Its own tweens only: the rest of the game keeps its animations.
        EndOwnTweens();
        // EndOwnTweens does not cover the countdown's pulse and fade or the refusal's fade-in, so
        // they are ended here, before their callbacks can reach destroyed objects.
        if (parentCountdown is not null) Tweens.Kill(parentCountdown);
        if (buttonCountdown is not null) Tweens.Kill(buttonCountdown.Transform);
        if (buttonNoCanvasGroup is not null) Tweens.Kill(buttonNoCanvasGroup);
    }
}
