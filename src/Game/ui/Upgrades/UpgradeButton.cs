/*
 * Every change ends in UpdateButtonDatas, which rebuilds the view from the saved level, the wallet
 * and the player's game level. It works out the price first, then UpdateCanvasGroup picks one
 * state (locked, maxed, video or coins) and leaves the choice in isRewarded for the next click.
 * OnClicked either takes coins and raises the level in one SaveTransaction, or starts a video
 * whose callback raises it. Both paths meet in OnClickedLogic, whose closing tween refreshes the
 * button again. The force and offline-earnings buttons reuse this flow and override only how a
 * level becomes a value or a label.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using MavrinPackages;

namespace Corvane.Internal;

/// One upgrade on the home screen: raises a saved level (at most 100) for coins at a price that grows 20 coins a
/// level, or for a rewarded video when the coins are short, and publishes the upgrade's effect value. At the cap it
/// reads MAX, takes nothing and offers no video.
public class UpgradeButton : CvComponent
{
    public const int MaxLevel = 100;
    public const string MaxText = "MAX";
    public const string PlacementPrefix = "Incremental";

    public bool AVAILABLE_SOON;
    public UpgradeButton? upgradableIfUnlocked;
    public CurrentLevel? _currentLevel;
    public SceneObject? rvText;
    public GlobalString? NAME;
    public CvGameEventString? onUpgradeCompetence;
    public ButtonUpgradeTuto? buttonUpgradeTuto;
    public CvGameEvent? onShowHandTutoUpgrade, onHideHandTutoUpgrade;
    public bool isShowingHandTuto;
    /// <summary>
    /// Cost of the next level as of the last UpdatePrice. The texts, the state choice, the hand and
    /// the purchase read this copy, so it must be refreshed whenever the level changes.
    /// </summary>
    public int price;
    public SceneObject? AVAILABLE_SOON_GO;
    /// <summary>
    /// Serves two uses: AvailableSoonLogic turns these images grey, and Paint colours them by index
    /// from colors or RVColors, so their order must match those lists.
    /// </summary>
    public List<Image> imagesToGreyScaleIfSoon = new();
    public CvGameEvent? OnUpdateCoinEvent;
    public GlobalAnimationCurved? animCurved;
    public GlobalSavedInt? level;
    public GlobalFloat? VALUE_TO_USE;
    public Text? textPrice, textLevel;
    public int price0 = 20, priceBase = 20;
    public float priceMult = 1.5f;
    public string stringLevel = "LVL {0}";
    public CanvasGroup? canvasGroup;
    public GlobalListColor? colors, RVColors;
    public bool isRewarded;

    /// <summary>
    /// The wallet that holds our handler, kept so the handler can be taken off that same object
    /// even if coin later returns another one.
    /// </summary>
    Currency? _subscribed;
    bool _videoSubscribed;

    // ------------------------------------------------------------------ saved state

    string UpgradeName => NAME?.value ?? "";

    /// The saved level; a stored value above the cap is lowered to it (and written back).
    public int _level
    {
        get
        {
            if (level is null || !KeyValueStore.HasDefault) return 0;
            int v = level.value;
            if (v <= MaxLevel) return v;
            level.value = MaxLevel;
            return MaxLevel;
        }
        set
        {
            if (level is null) return;
            // Compared before the cap is applied and before the new value is stored. Any raise
            // marks the upgrade as used once, which keeps the tutorial hand away from then on.
            if (value > level.value) alreadyUpdatedOneTime = true;
            level.value = Math.Min(value, MaxLevel);
        }
    }

    public bool alreadyUpdatedOneTime
    {
        // The flag is stored under the upgrade's name, so each NAME has its own, and renaming an
        // upgrade makes it read as not yet raised.
        get => KeyValueStore.HasDefault && KeyValueStore.Default.GetInt(UpgradeName + "_alreadyUpdatedOneTime", 0) == 1;
        set => KeyValueStore.Default.SetInt(UpgradeName + "_alreadyUpdatedOneTime", value ? 1 : 0);
    }

    public static Currency? coin => CurrencyManager.Instance?.MainCurrency;
    static double Coins => coin?.currentAmount ?? 0;

    /// Whether the level has reached the cap.
    public bool IsMaxed => _level >= MaxLevel;

    /// <summary>
    /// With no level object this falls back to 1, which turns off both the video offer and the
    /// tutorial hand, since they need a level above 1.
    /// </summary>
    int CurrentGameLevel => (_currentLevel ?? CurrentLevel.instance)?.currentLevel ?? 1;

    /// <summary>
    /// The SDK is asked only when there is no ads manager; a manager that answers false is final.
    /// </summary>
    static bool VideoReady => CvZorbel.adsManager?.IsReadyRewardedVideo() ?? MavrinSdk.IsRewardedVideoAvailable;

    /// <summary>
    /// Locked until the other button's saved level reaches 1; without such a button it is never
    /// locked.
    /// </summary>
    bool Locked => upgradableIfUnlocked is not null && upgradableIfUnlocked._level <= 0;

    // ------------------------------------------------------------------ life

    protected override void OnCreated()
    {
        UpdateButtonDatas();
        if (AVAILABLE_SOON) AvailableSoonLogic();
    }

    protected override void OnSceneStart()
    {
        SubscribeWallet();
        SubscribeVideo();
        UpdateButtonDatas();
    }

    protected override void OnActivated()
    {
        if (CvZorbel.isInit) UpdateButtonDatas();
    }

    // The subscriptions end with the button, so no notification reaches a button that is gone.
    protected override void OnDestroyed()
    {
        if (_subscribed is not null) _subscribed.OnCurrencyRemovedSuccess -= OnCurrencyRemovedSuccess;
        _subscribed = null;
        if (_videoSubscribed) MavrinSdk.OnRewardedVideoAvailabilityChanged -= ONRvAvailable;
        _videoSubscribed = false;
    }

    /// <summary>
    /// Can be called on every refresh: it does nothing for a missing or already known wallet, and
    /// for a new one moves the handler over, so one purchase does not trigger two refreshes.
    /// </summary>
    void SubscribeWallet()
    {
        var w = coin;
        if (w is null || ReferenceEquals(w, _subscribed)) return;
        if (_subscribed is not null) _subscribed.OnCurrencyRemovedSuccess -= OnCurrencyRemovedSuccess;
        w.OnCurrencyRemovedSuccess += OnCurrencyRemovedSuccess;
        _subscribed = w;
    }

    void SubscribeVideo()
    {
        // Removing a handler that is not there does nothing, so remove-then-add leaves a single
        // subscription however often this runs.
        MavrinSdk.OnRewardedVideoAvailabilityChanged -= ONRvAvailable;
        MavrinSdk.OnRewardedVideoAvailabilityChanged += ONRvAvailable;
        _videoSubscribed = true;
    }

    // ------------------------------------------------------------------ refresh entry points

    public void OnAnimUpgradeCompleted() => UpdateButtonDatas();
    public void OnUpdateCoinsEvent() => UpdateButtonDatas();
    public void OnCurrencyRemovedSuccess(Currency currency) => UpdateButtonDatas();

    public void ONRvAvailable(bool available)
    {
        UpdateButtonDatas();
        CvAnalytics.TrackCustomEvent("rewarded_button_shown", new Dictionary<string, object?> { ["text"] = "UpgradeButton" }, "custom");
    }

    /// The refresh: price, scale, look, texts, value and tutorial hand.
    public virtual void UpdateButtonDatas()
    {
        if (!IsAlive) return;
        // The wallet may have come after this button (the catalogue announces it later).
        SubscribeWallet();
        // Comes before the steps below because UpdateTexts, UpdateCanvasGroup and
        // TryToShowTutorialHand all compare or print price.
        if (!AVAILABLE_SOON) UpdatePrice();
        SUtil.SetScale(Transform, AVAILABLE_SOON ? 0.65f * 0.75f : 0.75f);
        AVAILABLE_SOON_GO?.SetActive(AVAILABLE_SOON);
        if (AVAILABLE_SOON)
        {
            AvailableSoonLogic();
            HideHand();
            rvText?.SetActive(false);
            textPrice?.SceneObject.SetActive(false);
            return;
        }
        OnTotalCoinsUpdated();
        UpdateTexts();
        UpdateCanvasGroup();
        UpdateDatas();
        TryToShowTutorialHand();
        // Must follow UpdateCanvasGroup, which has just set isRewarded; the video label and the
        // coin price take turns in the same refresh.
        rvText?.SetActive(isRewarded);
        textPrice?.SceneObject.SetActive(!isRewarded);
    }

    public virtual void OnTotalCoinsUpdated() { }

    // ------------------------------------------------------------------ rules

    public virtual int GetPrice(int level) => UpgradeRules.Price(price0, priceBase, priceMult, level);

    /// <summary>
    /// Keeps the curve's result within 0 to 1, so a curve value of 1.3 is published as 1; without a
    /// curve the value is 0. Overrides are not clamped.
    /// </summary>
    public virtual float GetValuePourcentForLevel(int level) => Math.Clamp(animCurved?.Evaluate(level) ?? 0f, 0f, 1f);

    public virtual void UpdatePrice() => price = GetPrice(_level);

    public virtual void UpdateDatas()
    {
        if (VALUE_TO_USE is not null) VALUE_TO_USE.value = GetValuePourcentForLevel(_level);
    }

    public virtual void UpdateTexts()
    {
        if (textPrice is not null)
            textPrice.Value = IsMaxed ? MaxText : "<sprite name=\"CoinUI\">" + price.ToString(CultureInfo.InvariantCulture);
        // Shows the saved level plus one, so a fresh save at level 0 reads "LVL 1".
        if (textLevel is not null)
            textLevel.Value = string.Format(CultureInfo.InvariantCulture, stringLevel, _level + 1);
    }

    // ------------------------------------------------------------------ looks

    public virtual void AvailableSoonLogic()
    {
        SUtil.SetScale(Transform, 0.65f * 0.75f);
        foreach (var img in imagesToGreyScaleIfSoon)
        {
            if (img is null) continue;
            var c = img.Color;
            // Weighted brightness, with weights that add up to 1: white stays 1 and pure red
            // becomes 0.299. A grey pixel keeps its value, so running this on each refresh does
            // not darken the image further.
            float l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
            img.Color = new Color(l, l, l, 1f);
        }
        SetGroup(1f, false);
        textPrice?.SceneObject.SetActive(false);
        textLevel?.SceneObject.SetActive(false);
        isRewarded = false;
    }

    public virtual void UpdateCanvasGroup()
    {
        double wallet = Coins;
        // The order of the cases matters: locked and maxed come before the video case, so neither
        // can offer a video. With 30 coins, a price of 40, game level 2 and a video ready, the
        // button turns to video; at game level 1 it is dimmed to 0.35 and cannot be pressed.
        if (Locked) { Paint(colors); SetGroup(0.35f, false); isRewarded = false; return; }
        if (IsMaxed) { Paint(colors); SetGroup(1f, false); isRewarded = false; return; }
        if (wallet < price && VideoReady && CurrentGameLevel > 1)
        {
            Paint(RVColors);
            SetGroup(1f, true);
            // Reports only on the change into the video state, not on each refresh that stays in
            // it.
            if (!isRewarded)
                CvAnalytics.TrackCustomEvent("rv_trigger", new Dictionary<string, object?>
                {
                    ["rv_type"] = PlacementPrefix + UpgradeName,
                    ["rv_loaded"] = VideoReady,
                    ["game_count"] = GameCount,
                }, "");
            isRewarded = true;
            return;
        }
        Paint(colors);
        SetGroup(wallet < price ? 0.35f : 1f, wallet >= price);
        isRewarded = false;
    }

    /// The locked look.
    public void DoGrayScale()
    {
        Paint(colors);
        SetGroup(0.35f, false);
        isRewarded = false;
    }

    void Paint(GlobalListColor? list)
    {
        if (list is null) return;
        // Stops at the shorter list: with three images and two colours the third keeps its colour.
        // A null image still uses up its index, so the later pairs do not shift.
        for (int i = 0; i < imagesToGreyScaleIfSoon.Count && i < list.value.Count; i++)
            if (imagesToGreyScaleIfSoon[i] is { } img) img.Color = list.value[i];
    }

    void SetGroup(float alpha, bool interactable)
    {
        if (canvasGroup is null) return;
        canvasGroup.Alpha = alpha;
        // Stays on even when the button is not interactable, so a tap on a dimmed button stops
        // here instead of reaching what lies behind it.
        canvasGroup.BlocksRaycasts = true;
        canvasGroup.Interactable = interactable;
    }

    /// <summary>
    /// Prefers the running analytics count, then the saved one, then 0 when there is no store.
    /// </summary>
    public static int GameCount => CvAnalytics.instance?.gameCount ?? (KeyValueStore.HasDefault ? KeyValueStore.Default.GetInt("GAME_COUNT", 0) : 0);

    // ------------------------------------------------------------------ tutorial hand

    public virtual void TryToShowTutorialHand()
    {
        bool show = CurrentGameLevel > 1 && !IsMaxed && Coins >= price && !alreadyUpdatedOneTime
                    && SceneObject.ActiveInHierarchy && !Locked;
        if (!show) { HideHand(); return; }
        isShowingHandTuto = true;
        buttonUpgradeTuto?.SHOW();
        onShowHandTutoUpgrade?.Raise();
    }

    void HideHand()
    {
        isShowingHandTuto = false;
        buttonUpgradeTuto?.SceneObject.SetActive(false);
    }

    // ------------------------------------------------------------------ buying

    public virtual void OnClicked()
    {
        if (AVAILABLE_SOON) { AvailableSoonLogic(); return; }
        // At the cap there is nothing to buy: no coins are taken and no video is offered.
        if (IsMaxed) { isRewarded = false; UpdateButtonDatas(); return; }
        if (isRewarded)
        {
            isShowingHandTuto = false;
            // Cleared before the video starts, so another click does not take this branch until a
            // refresh offers the video again.
            isRewarded = false;
            CvZorbel.ShowRewardedVideo(ShowRewardedVideoCallback, PlacementPrefix + UpgradeName);
            return;
        }
        if (Coins < price) { UpdateButtonDatas(); return; }
        if (isShowingHandTuto) onHideHandTutoUpgrade?.Raise();
        isShowingHandTuto = false;
        // Fixed before the transaction because any refresh rewrites price; paid carries the
        // outcome out of the lambda, and the level rises only when the payment went through.
        int cost = price;
        bool paid = false;
        // Coins out (meta store) and level up (key-value store) reach the disk as one step.
        SaveTransaction.Run(() =>
        {
            paid = PayCurrency(cost);
            if (paid) _level += 1;
        });
        if (!paid) { UpdateButtonDatas(); return; }
        OnUpdateCoinEvent?.Raise();
        TrackTransaction("Coins");
        OnClickedLogic();
    }

    public virtual bool PayCurrency(int amount) => coin?.Remove(amount, true) ?? false;

    public virtual void ShowRewardedVideoCallback(bool success)
    {
        // Without a full watch no level is given; the refresh then works out the state again,
        // because OnClicked has cleared isRewarded.
        if (!success || !IsAlive) { if (IsAlive) UpdateButtonDatas(); return; }
        CvAnalytics.TrackCustomEvent("RV_Watched", new Dictionary<string, object?> { ["source"] = PlacementPrefix }, "custom");
        CvAnalytics.TrackCustomEvent("RV_Watched", new Dictionary<string, object?> { ["source"] = PlacementPrefix + UpgradeName }, "custom");
        SaveTransaction.Run(() => _level += 1);
        // Runs after the level was raised, so the reported balance is the new level.
        TrackTransaction("RV");
        OnClickedLogic();
    }

    void TrackTransaction(string source) =>
        CvAnalytics.TrackCustomEvent("Transaction", new Dictionary<string, object?>
        {
            ["game_count"] = GameCount,
            ["type"] = "Upgrade" + UpgradeName,
            ["source"] = source,
            ["balance"] = _level.ToString(CultureInfo.InvariantCulture),
        }, "custom");

    /// What follows a bought level (already saved): the event 0.1 s later, the cheer, the praise word and a squeeze.
    public virtual void OnClickedLogic()
    {
        UpdatePrice();
        // The event and the name are read now, so the delayed call does not depend on the button's
        // fields 0.1 s later.
        var e = onUpgradeCompetence;
        string name = UpgradeName;
        Tweens.DelayedCall(0.1f, () => e?.Raise(name), ignoreTimeScale: true);
        HapticHelper.Success();
        SoundManager.PlayFX("SOUND UPGRADE");
        IMenuManager.DOCongratsLONG(PerfectMessages.GetPerfectMessage());
        // Ends a squeeze still running from a quick earlier purchase, so two tweens do not pull at
        // the scale together. The new one goes to 0.7 and back, 0.15 s each way, and the refresh
        // then sets the scale to 0.75 again.
        Tweens.Kill(Transform);
        Transform.TweenScale(0.7f, 0.15f).SetLoops(2, LoopType.Yoyo).SetUpdate(true).OnComplete(() => { if (IsAlive) UpdateButtonDatas(); });
    }
}

/// The FORCE upgrade: its value is the level itself (the pool manager's force level, the player's blow damage).
public class ForceUpgradeButton : UpgradeButton
{
    /// <summary>
    /// Bypasses the curve and its 0 to 1 clamp: level 7 publishes 7.
    /// </summary>
    public override float GetValuePourcentForLevel(int level) => level;
}

/// The offline-earnings upgrade: its value is the coins earned per hour away, level^1.5; its label shows what the
/// next level pays per hour, as the popup will pay it.
public class OfflineEarningsUpgradeButton : UpgradeButton
{
    public int coinByHourJustForDisplay;
    public int coinByHour;

    /// <summary>
    /// Level 4 gives 8 and level 0 gives 0; the curve and its clamp are not used.
    /// </summary>
    public override float GetValuePourcentForLevel(int level) => MathF.Pow(level, 1.5f);

    public override void UpdateDatas()
    {
        base.UpdateDatas();
        int l = _level;
        coinByHour = OfflineEarnings.HourlyCoins(l);
        coinByHourJustForDisplay = OfflineEarnings.HourlyCoins(l + 1);
    }

    public override void UpdateTexts()
    {
        base.UpdateTexts();
        // Worked out afresh because the refresh calls UpdateTexts before UpdateDatas, so
        // coinByHourJustForDisplay still holds the figure from the previous refresh.
        int next = OfflineEarnings.HourlyCoins(_level + 1);
        if (textLevel is not null)
            textLevel.Value = next.ToString(CultureInfo.InvariantCulture) + "/" + CvLocalizationManager.Translate("hour");
    }
}

/// The arms upgrade: the plain rule.
public class ArmsButton : UpgradeButton { }
