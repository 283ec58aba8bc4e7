/*
 * Drives the coin claim at the end of a level, from choosing which buttons to offer to asking for
 * the next level. Show resets the claim flags and offers either the video claim or the plain one,
 * listening for a video in the latter case. Both claim paths must win LevelEndChoice.Choose before
 * they set _claiming, raise the claim event with 1 or 5, and end in FlyCoins, whose callback is
 * LoadNextLevel. The video path first runs a count-up routine. Show must run again before another
 * claim is accepted.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using MavrinPackages;
using Ease = Corvane.Engine.Tweening.Ease;

namespace Corvane.Internal;

/// The coin claim of the success panel: a plain claim, or five times after a rewarded video.
public class UICollectRewardContainer : UIPanelContainer
{
    public const string PlacementClaimX5 = "ClaimX5";

    public GlobalFloat? noThanksFadeDuration, noThanksFadeDelay;
    public CvGameEventInt? onClickedClaimCoin;
    public CvGameEvent? onClickedNextLevelButton;
    public CvGameEvent? onCollectCoin;
    public Image? rewardIcon;
    public Image? imageRadialRayon;
    public CanvasGroup? noThanksBtn;
    public UIButtonClaim? claimBtn, claimRvBtn;
    public Text? textCountCoins;
    public RectTransform? targetUICoin;

    bool _listening;
    bool _claiming;
    /// <summary>
    /// Lets LoadNextLevel act once per Show, however often it is called.
    /// </summary>
    bool _nextRequested;

    /// A claim has started: the buttons stay off until the box is shown again.
    public bool claiming => _claiming;

    static int LevelCoins => RewardManager.instance?.coinsEarned ?? 0;
    /// <summary>
    /// The ads manager's answer wins when there is one; the SDK flag is asked only without it.
    /// </summary>
    static bool VideoReady => CvZorbel.adsManager?.IsReadyRewardedVideo() ?? MavrinSdk.IsRewardedVideoAvailable;

    public override void Show()
    {
        _claiming = false;
        _nextRequested = false;
        if (textCountCoins is not null)
            textCountCoins.Value = "<sprite name=\"CoinUI\">" + LevelCoins.ToString(CultureInfo.InvariantCulture);
        if (imageRadialRayon is not null)
        {
            var rays = imageRadialRayon.Transform;
            // The spin loops without end, so the previous one is killed before a repeated Show
            // starts another on the same transform.
            Tweens.Kill(rays);
            rays.LocalRotation = Quaternion.Identity;
            rays.TweenLocalRotate(new Vector3(0, 0, 360f), 5f, RotateMode.Incremental).SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        }
        if (VideoReady)
        {
            RewardedLayout();
            CvAnalytics.TrackCustomEvent("rewarded_button_shown", new Dictionary<string, object?> { ["text"] = "Claim x5 reward" }, "custom");
        }
        else
        {
            Cg.Enable(claimBtn?.canvasGroup);
            Deactivate(claimRvBtn?.canvasGroup);
            Deactivate(noThanksBtn);
            // With no video ready, the plain claim stays until the SDK reports one; ONRvAvailable
            // then swaps the layout.
            Listen(true);
        }
        base.Show();
        var body = canvasGroup;
        if (body is null) return;
        body.Transform.LocalScale = Vector3.Zero;
        body.Alpha = 0f;
        body.TweenFade(1f, 0.5f).SetDelay(0.2f).SetUpdate(true);
        body.Transform.TweenScale(1f, 0.5f).SetDelay(0.2f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    static void Deactivate(CanvasGroup? g)
    {
        if (g is not null && g.IsAlive) g.SceneObject.SetActive(false);
    }

    void RewardedLayout()
    {
        Deactivate(claimBtn?.canvasGroup);
        Cg.Enable(claimRvBtn?.canvasGroup);
        if (noThanksBtn is null) return;
        float duration = noThanksFadeDuration?.value ?? 0f, delay = noThanksFadeDelay?.value ?? 0f;
        // With neither a fade time nor a delay the button is usable at once; otherwise it stays
        // unclickable until its fade completes.
        if (duration <= 0f && delay <= 0f) { Cg.Enable(noThanksBtn); return; }
        Cg.Enable(noThanksBtn, 0f, false, false);
        var g = noThanksBtn;
        g.TweenFade(1f, duration).SetDelay(delay).SetUpdate(true).OnComplete(() =>
        {
            // A claim may have started during the fade, and its buttons must stay off.
            if (_claiming) return;
            g.Interactable = true;
            g.BlocksRaycasts = true;
        });
    }

    void Listen(bool on)
    {
        // The flag keeps at most one subscription, so repeated calls with the same value are
        // harmless and one removal is enough.
        if (on == _listening) return;
        _listening = on;
        if (on) MavrinSdk.OnRewardedVideoAvailabilityChanged += ONRvAvailable;
        else MavrinSdk.OnRewardedVideoAvailabilityChanged -= ONRvAvailable;
    }

    public void ONRvAvailable(bool available)
    {
        if (!available || _claiming) return;
        Listen(false);
        RewardedLayout();
    }

    void DisableButtons()
    {
        foreach (var g in new[] { claimBtn?.canvasGroup, claimRvBtn?.canvasGroup, noThanksBtn })
        {
            if (g is null || !g.IsAlive) continue;
            // A fade still running would raise the alpha again after it is set to 0 below.
            Tweens.Kill(g);
            g.Alpha = 0f;
            g.Interactable = false;
            g.BlocksRaycasts = false;
        }
    }

    public void OnClickedClaim()
    {
        if (_claiming || !LevelEndChoice.Choose(this)) return;
        _claiming = true;
        Listen(false);
        DisableButtons();
        onClickedClaimCoin?.Raise(1);
        FlyCoins();
    }

    public void OnClickedNoThanks()
    {
        Listen(false);
        OnClickedClaim();
    }

    public void OnClickedClaimX5()
    {
        // The choice is only checked here, not taken: a video that fails leaves the claim open to
        // either button.
        if (_claiming || LevelEndChoice.TakenByOther(this)) return;
        CvZorbel.ShowRewardedVideo(OnRvSuccess, PlacementClaimX5);
    }

    public void OnRvSuccess(bool success)
    {
        // Checked again because the answer arrives after the video, when another claim may have
        // begun.
        if (!success || _claiming || !LevelEndChoice.Choose(this)) return;
        _claiming = true;
        Listen(false);
        CvAnalytics.TrackCustomEvent("RV_Watched", new Dictionary<string, object?> { ["source"] = "Level_End" }, "custom");
        DisableButtons();
        StopAllRoutines();
        onClickedClaimCoin?.Raise(5);
        // The watched video decides the claim: its coins are paid and saved now, the count-up only shows them.
        RewardManager.instance?.CreditClaimAhead(5);
        StartRoutine(COAnimtext());
    }

    /// Counts the level's coins up to five times their number, one coin a frame for 1.5 s, the rest at once.
    IEnumerator COAnimtext()
    {
        yield return Wait.Frames(5);
        // The starting count is read once, to fix the loop's end while the shown number is read
        // afresh each step. With 10 coins, i runs from 10 to 49, which makes 40 collect steps;
        // with 0 the loop is skipped.
        int c = LevelCoins;
        float t0 = Time.RealtimeSinceStartup;
        for (int i = c; i < 5 * c; i++)
        {
            if (onCollectCoin is not null) onCollectCoin.Raise();
            else RewardManager.DOCollectCoin();
            if (textCountCoins is not null) textCountCoins.Value = LevelCoins.ToString(CultureInfo.InvariantCulture);
            // Past 1.5 s the loop stops yielding, so the remaining steps all run within one frame.
            if (Time.RealtimeSinceStartup - t0 <= 1.5f) yield return null;
        }
        yield return null;
        FlyCoins();
    }

    void FlyCoins()
    {
        var from = rewardIcon?.RectTransform;
        RewardManager.SpawnUICoins(from, targetUICoin, targetUICoin, LoadNextLevel, false, true, 50);
    }

    public void LoadNextLevel()
    {
        if (_nextRequested) return;
        _nextRequested = true;
        var keys = ChestRoomKeysManager.instance;
        // An opened chest room takes the place of the next-level request, and _nextRequested stays
        // set.
        if (keys is not null && keys.TryOpenChestRoom()) return;
        var next = onClickedNextLevelButton;
        Tweens.DelayedCall(0.5f, () => LevelEndChoice.RequestNextLevel(this, next), ignoreTimeScale: true);
    }

    public override void Hide()
    {
        Listen(false);
        if (imageRadialRayon is not null) Tweens.Kill(imageRadialRayon.Transform);
        // A panel that is not active in the hierarchy is hidden directly, without the fade.
        if (canvasGroup is null || !canvasGroup.SceneObject.ActiveInHierarchy) { base.Hide(); return; }
        Cg.DisableWithAnim(canvasGroup, 1f, () => base.Hide(), 1f, false);
    }

    /// Hidden at once, for a new level.
    public void HideNow()
    {
        Listen(false);
        if (imageRadialRayon is not null) Tweens.Kill(imageRadialRayon.Transform);
        // Ends a fade in progress on the group, since this hide does not wait for one.
        if (canvasGroup is not null) Tweens.Kill(canvasGroup);
        base.Hide();
    }

    protected override void OnDeactivated()
    {
        // Stops a count-up midway, in which case its FlyCoins call is not reached.
        StopAllRoutines();
        Listen(false);
    }
}
