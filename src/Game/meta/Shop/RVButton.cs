/*
 * Offers a currency bonus for a watched rewarded video. UpdateValue must run first: it stores the
 * currency and amount that OnComplete later pays, draws them, and subscribes to the SDK's
 * availability changes. ShowRewardedVideo hands OnComplete to the SDK as its callback, which
 * reports to analytics, credits the bonus and starts the coin animation. Availability drives
 * whether the button can be pressed, and OnDestroyed undoes the subscriptions.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages.Tool.MavrinTuneHelper;
using AnalyticsPackEvent = MavrinPackages.Tool.MavrinTuneHelper.PackEvent;

namespace MavrinPackages;

/// The shop's video bonus beside the price: a watched video gives a fixed amount of a currency. The amount is credited
/// and saved in one step when the video's answer comes; the coins that fly to the counter only show it.
public class RVButton : Component, IMetaRVAnalytics, IAnalyticsObservable, IMetaCollectorAnalytics
{
    public const string Placement = "ShopRVButton";
    public const string WatchedEvent = "RV_Watched";

    public Button? buttonPicker;
    public Text? value;
    public Image? icon;
    /// Never raised: the bonus is an item, not a pack.
    public event AnalyticsPackEvent? packCollected { add { } remove { } }
    public event ItemCollectEvent? itemCollected;
    public event RVEvent? onRVCompleted;
    public RewardedVideoType rewardedVideoType = RewardedVideoType.Other;
    public RewardedVideoType RVType { get => rewardedVideoType; set => rewardedVideoType = value; }
    public CurrencyManager? currencyManager;
    public Currency? RVBonusCurrency;
    public double RVBonusValue;

    /// <summary>
    /// True once UpdateValue has subscribed to the static SDK event, so that later calls and
    /// OnDestroyed know there is a handler to remove.
    /// </summary>
    bool _subscribed;

    protected override void OnSceneStart() => MavrinSdk.RewardedButtonShown(rewardedVideoType.ToString());

    public void UpdateValue(Currency? currency, double amount)
    {
        currencyManager ??= CurrencyManager.Instance;
        // A null currency falls back to the manager's main one; if that is missing too, the icon
        // stays as it was and a watched video credits nothing.
        RVBonusCurrency = currency ?? currencyManager?.MainCurrency;
        RVBonusValue = amount;
        if (value is not null) value.Value = "+" + amount.ToShortString();
        if (RVBonusCurrency is { } c && icon is not null)
        {
            icon.Sprite = ItemSprites.Of(c);
            icon.Color = c.color;
        }
        UpdateInteractivity();
        // Detaching before attaching, here and for the SDK event below, keeps one registration
        // however often the value is refreshed; a second one would repeat the reports.
        AnalyticsFacade.DettachObservable(this);
        AnalyticsFacade.AttachObservable(this);
        if (_subscribed) MavrinSdk.OnRewardedVideoAvailabilityChanged -= OnRewardedVideoLoaded;
        MavrinSdk.OnRewardedVideoAvailabilityChanged += OnRewardedVideoLoaded;
        _subscribed = true;
    }

    public void UpdateInteractivity()
    {
        if (buttonPicker is not null) buttonPicker.Interactable = MavrinSdk.IsRewardedVideoAvailable;
    }

    public void OnRewardedVideoLoaded(bool loaded)
    {
        if (IsAlive && buttonPicker is { IsAlive: true }) buttonPicker.Interactable = loaded;
    }

    public void ShowRewardedVideo()
    {
        currencyManager ??= CurrencyManager.Instance;
        MavrinSdk.ShowRewardedVideo(Placement, OnComplete);
    }

    /// <summary>
    /// Runs for watched and unwatched videos alike. The payment does not depend on IsAlive, so an
    /// answer that comes after the button is destroyed still credits the bonus.
    /// </summary>
    public void OnComplete(bool watched)
    {
        onRVCompleted?.Invoke(this, watched);
        if (watched)
        {
            CvAnalytics.TrackCustomEvent(WatchedEvent, new Dictionary<string, object?> { ["source"] = "ShopCurrency" }, "custom");
            // The cast drops the fraction for the event and the coin animation, while the credit
            // below takes the full value: 12.7 is reported as 12 and credited as 12.7.
            int amount = (int)RVBonusValue;
            if (RVBonusCurrency is { } c) itemCollected?.Invoke(c.id, 0, c.Name, amount, nameof(RVButton));
            // Credited and saved now: a level change or a quit before the coins land loses nothing.
            SaveTransaction.Run(() =>
            {
                if (RVBonusCurrency is { } currency) (currencyManager ?? CurrencyManager.Instance)?.AddToCurrency(RVBonusValue, currency);
            });
            RewardManager.instance?.CancelCurrentAnim();
            var view = ShopView.Current;
            RewardManager.SpawnPaidUICoins(view?.CointParent, view?.CoinDest, view?.CointParent, null, amount);
        }
        // Off after either answer, until an availability change or another UpdateValue turns it on
        // again.
        if (IsAlive && buttonPicker is { IsAlive: true }) buttonPicker.Interactable = false;
    }

    protected override void OnDestroyed()
    {
        // The SDK event is static and would otherwise keep this destroyed component referenced.
        if (_subscribed) MavrinSdk.OnRewardedVideoAvailabilityChanged -= OnRewardedVideoLoaded;
        AnalyticsFacade.DettachObservable(this);
    }
}
