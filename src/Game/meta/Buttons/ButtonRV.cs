using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages.Tool.MavrinTuneHelper;

namespace MavrinPackages.Tech.Buttons;

/// A boolean result bound in the scene: a module's RVCompleted, say.
public delegate void ResultEvent(bool result);

/// A button that plays a rewarded video through the sponsor card and reports whether it ran to its end.
public class ButtonRV : ButtonHandler, IMetaRVAnalytics
{
    public const string Placement = "MavrinPackageRewardedButton";
    public const string NoVideoEvent = "no_rv";

    public int playedAdCount;
    public RewardedVideoType rewardedVideoType = RewardedVideoType.MultiplyReward;

    /// The video ended (watched to its end or not); the meta analytics answer "meta_rv_watched".
    public event RVEvent? onRVCompleted;
    /// A video became available (true) or was used up (false).
    public event RVEvent? OnRVLoaded;
    /// The video's result, for the scene (a module's RVCompleted).
    public event ResultEvent? OnRVEnded;

    Action<bool>? _loaded;
    bool _attached;

    public RewardedVideoType RVType { get => rewardedVideoType; set => rewardedVideoType = value; }

    protected override void OnSceneStart()
    {
        AnalyticsFacade.AttachObservable(this);
        _attached = true;
        _loaded ??= OnRewardedVideoLoadComplete;
        MavrinSdk.OnRewardedVideoAvailabilityChanged -= _loaded;
        MavrinSdk.OnRewardedVideoAvailabilityChanged += _loaded;
    }

    public override void OnTouchClick()
    {
        if (button is null || !button.IsInteractable()) return;
        base.OnTouchClick();
        playedAdCount++;
        MavrinSdk.ShowRewardedVideo(Placement, OnRewardedVideoCompleted);
    }

    public virtual void OnRewardedVideoLoadComplete(bool loaded) => OnRVLoaded?.Invoke(this, loaded);

    public virtual void OnRewardedVideoCompleted(bool completed)
    {
        onRVCompleted?.Invoke(this, completed);
        OnRVEnded?.Invoke(completed);
    }

    /// A button put away without a video played while none was available reports it ("no_rv").
    protected override void OnDeactivated()
    {
        if (playedAdCount == 0 && !MavrinSdk.IsRewardedVideoAvailable) CvAnalytics.TrackCustomEvent(NoVideoEvent, null, "custom");
        playedAdCount = 0;
    }

    protected override void OnDestroyed()
    {
        if (_attached) AnalyticsFacade.DettachObservable(this);
        if (_loaded is not null) MavrinSdk.OnRewardedVideoAvailabilityChanged -= _loaded;
    }
}

/// A video offer that expires: its countdown starts once a video is available, and at its end the button stops
/// taking presses.
public class ButtonRVDelayed : ButtonRV
{
    public Delay? delay;
    TimeEvent? _ended;

    protected override void OnActivated()
    {
        if (delay is null) return;
        if (delay.delay > 0)
        {
            if (MavrinSdk.IsRewardedVideoAvailable) StartCountdown();
        }
        else delay.SceneObject.SetActive(false);
    }

    public override void OnRewardedVideoLoadComplete(bool loaded)
    {
        base.OnRewardedVideoLoadComplete(loaded);
        if (loaded && delay is not null) StartCountdown();
    }

    void StartCountdown()
    {
        delay!.StartCountdown();
        _ended ??= OnDelayEnded;
        delay.DelayEnded -= _ended;
        delay.DelayEnded += _ended;
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        if (delay is null) return;
        delay.ResetCountdown();
        if (_ended is not null) delay.DelayEnded -= _ended;
    }

    void OnDelayEnded(Timer t)
    {
        if (button is not null) button.Interactable = false;
    }
}

/// Greys a video button out while no video is loaded: the button's interactivity and its icon follow availability.
public class ButtonRVVisual : Component
{
    public ButtonRV? rvButton;
    public IconRV? rvIcon;
    bool _subscribed;

    protected override void OnSceneStart()
    {
        if (rvButton is null) return;
        rvButton.OnRVLoaded += SetInteractivity;
        rvButton.onRVCompleted += OnRVCompleted;
        _subscribed = true;
        SetInteractivity(null, MavrinSdk.IsRewardedVideoAvailable);
    }

    protected override void OnActivated() => SetInteractivity(null, MavrinSdk.IsRewardedVideoAvailable);

    protected override void OnDestroyed()
    {
        if (!_subscribed || rvButton is null) return;
        rvButton.OnRVLoaded -= SetInteractivity;
        rvButton.onRVCompleted -= OnRVCompleted;
    }

    public void SetInteractivity(IMetaRVAnalytics? source, bool loaded)
    {
        if (rvButton?.button is { } b) b.Interactable = loaded;
        rvIcon?.UpdateDisplay(loaded);
    }

    public void OnRVCompleted(IMetaRVAnalytics? source, bool completed) => SetInteractivity(source, MavrinSdk.IsRewardedVideoAvailable);
}

/// The video icon of a button: the camera in its colour while a video is ready, a turning loading sign otherwise.
public class IconRV : Component
{
    public Image? image;
    public Sprite? rvSprite, loadingSprite;
    public Color rvColor = Color.White, loadingColor = new(1f, 1f, 1f, 0.6f);
    public EasedAnimation? genericAnimation;
    bool _loading;

    public void UpdateDisplay(bool isRVLoaded)
    {
        if (image is not null)
        {
            image.Sprite = isRVLoaded ? rvSprite : loadingSprite;
            image.Color = isRVLoaded ? rvColor : loadingColor;
        }
        if (isRVLoaded)
        {
            genericAnimation?.StopAnimation();
            if (image is not null) image.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        // Started once while loading: a second start would run a second turning routine beside the first.
        else if (!_loading) genericAnimation?.StartAnimation();
        _loading = !isRVLoaded;
    }
}
