/*
 * Trades a watched rewarded video for a purchase request to the shop. UpdateValue sets the
 * button's state and subscribes to the SDK's availability changes, so it has to run before a later
 * load can enable the button. ShowRewardedVideo passes OnComplete to the SDK, and a watched video
 * ends in Shop.RequestPurchase.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace MavrinPackages;

/// The button of a video page: a watched video buys a random locked skin of the page shown.
public class RVOnlyButton : Component
{
    public const string Placement = "ShopRVOnlyButton";

    public Button? buttonPicker;
    public CurrencyManager? currencyManager;
    bool _subscribed;

    public void UpdateValue()
    {
        currencyManager ??= CurrencyManager.Instance;
        UpdateInteractivity();
        // Removing the handler first keeps a single subscription when UpdateValue runs again.
        if (_subscribed) MavrinSdk.OnRewardedVideoAvailabilityChanged -= ONRewardedVideoLoadComplete;
        MavrinSdk.OnRewardedVideoAvailabilityChanged += ONRewardedVideoLoadComplete;
        _subscribed = true;
    }

    public void UpdateInteractivity()
    {
        if (buttonPicker is not null) buttonPicker.Interactable = MavrinSdk.IsRewardedVideoAvailable;
    }

    /// A failed load changes nothing; a loaded video lets the button be pressed.
    public void ONRewardedVideoLoadComplete(bool loaded)
    {
        if (loaded) OnRewardedVideoLoaded("");
    }

    public void OnRewardedVideoLoaded(string adUnit)
    {
        if (IsAlive && buttonPicker is { IsAlive: true }) buttonPicker.Interactable = true;
    }

    public void ShowRewardedVideo()
    {
        currencyManager ??= CurrencyManager.Instance;
        MavrinSdk.ShowRewardedVideo(Placement, OnComplete);
    }

    public void OnComplete(bool watched)
    {
        if (watched)
        {
            CvAnalytics.TrackCustomEvent(RVButton.WatchedEvent, new Dictionary<string, object?> { ["source"] = "RVSkin" }, "custom");
            // The skin is not chosen here; without a shop instance the video is still tracked but
            // nothing is requested.
            Shop.Instance?.RequestPurchase();
        }
        // Pressing is blocked after either answer, until a load is announced or
        // UpdateInteractivity finds a video available.
        if (IsAlive && buttonPicker is { IsAlive: true }) buttonPicker.Interactable = false;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) MavrinSdk.OnRewardedVideoAvailabilityChanged -= ONRewardedVideoLoadComplete;
    }
}
