using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages.Tech.Buttons;

namespace MavrinPackages.Tech.VideoButtons;

/// Shows its dock only while a rewarded video is available, looking again every 2 s of game time.
public class RVAvailabilityRefresher : Component
{
    public const float RefreshSeconds = 2f;
    public SceneObject? RVDock;

    protected override void OnActivated() => StartRoutine(Refresh());

    IEnumerator Refresh()
    {
        while (true)
        {
            RVDock?.SetActive(MavrinSdk.IsRewardedVideoAvailable);
            yield return Wait.Seconds(RefreshSeconds);
        }
    }
}

/// Turns a video button's icon into a spinning loading sign until the SDK reports a loaded video; with
/// <see cref="HandleInteractivity"/> the button takes no taps meanwhile.
public class RVLoadingSprite : Component
{
    public Sprite? LoadingSprite;
    public Image? DefaultImage;
    public Button? RVButton;
    public bool HandleInteractivity;
    Tween? _spin;
    Sprite? _defaultSprite;
    Color _defaultColor = Color.White;
    bool _defaultsTaken, _subscribed;
    Action<bool>? _ready;
    Action? _click;

    /// Whether it waits for the SDK's loaded notification.
    public bool IsSubscribed => _subscribed;
    public bool IsSpinning => _spin is { IsActive: true };

    protected override void OnCreated()
    {
        RVButton ??= SceneObject.GetComponent<Button>();
        DefaultImage ??= SceneObject.GetComponent<Image>();
        _click = PrepareCheckRV;
        RVButton?.OnClick.AddListener(_click);
    }

    protected override void OnActivated() => PrepareCheckRV();

    public void PrepareCheckRV()
    {
        _spin?.Kill();
        _spin = null;
        if (DefaultImage is not null)
        {
            if (!_defaultsTaken)
            {
                _defaultSprite = DefaultImage.Sprite;
                _defaultColor = DefaultImage.Color;
                _defaultsTaken = true;
            }
            DefaultImage.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        if (HandleInteractivity && RVButton is not null) RVButton.Interactable = false;
        Tweens.DelayedCall(0.1f, DoCheckRV, ignoreTimeScale: true).SetTarget(this);
    }

    void DoCheckRV()
    {
        if (!IsAlive || !IsActiveAndEnabled) return;
        if (MavrinSdk.IsRewardedVideoAvailable) { OnRVReady(true); return; }
        if (DefaultImage is not null)
        {
            DefaultImage.Sprite = LoadingSprite ?? DefaultImage.Sprite;
            DefaultImage.Color = Color.White;
            _spin?.Kill();
            _spin = DefaultImage.Transform.TweenLocalRotate(new System.Numerics.Vector3(0, 0, 360), 0.5f, RotateMode.Incremental)
                .SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        }
        Subscribe();
    }

    void Subscribe()
    {
        _ready ??= OnRVReady;
        MavrinSdk.OnRewardedVideoAvailabilityChanged -= _ready;
        MavrinSdk.OnRewardedVideoAvailabilityChanged += _ready;
        _subscribed = true;
    }

    /// Leaves the SDK's notification on every path; a second call does nothing.
    void Unsubscribe()
    {
        if (_ready is not null) MavrinSdk.OnRewardedVideoAvailabilityChanged -= _ready;
        _subscribed = false;
    }

    public void OnRVReady(bool loaded)
    {
        if (!loaded) return;
        Unsubscribe();
        if (HandleInteractivity && RVButton is not null) RVButton.Interactable = true;
        _spin?.Kill();
        _spin = null;
        if (DefaultImage is not null)
        {
            DefaultImage.Sprite = _defaultSprite;
            DefaultImage.Color = _defaultColor;
            DefaultImage.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
    }

    protected override void OnDeactivated()
    {
        _spin?.Kill();
        _spin = null;
        Tweens.Kill(this);
        Unsubscribe();
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        if (_click is not null) RVButton?.OnClick.RemoveListener(_click);
    }
}

/// A template failure screen of the feature packages: it offers, at random, a revive or a skip-level button. No game
/// path opens it; its demo does.
public class FailureView : View<FailureView>
{
    public const string ReviveState = "Revive", SkipLevelState = "Skip Level";

    public ButtonHub? buttonHub;
    public Image? icon;
    public Sprite? spriteRevive, spriteNextLevel;
    /// The draw of the offer (the run's generator by default; seeded in tests).
    public Func<double> random = static () => CvRandom.Random.NextDouble();

    public void Show(string source)
    {
        base.Show();
        if (buttonHub is null) return;
        buttonHub.Hide();
        if (icon is not null)
        {
            icon.Sprite = null;
            icon.Color = new Color(0f, 0f, 0f, 0f);
        }
        bool revive = random() >= 0.5;
        buttonHub.Show(revive ? ReviveState : SkipLevelState);
        var sprite = revive ? spriteRevive : spriteNextLevel;
        if (icon is not null && sprite is not null)
        {
            icon.Sprite = sprite;
            icon.Color = Color.White;
        }
    }

    public void OnContinueButton() => Log.Info("Write your code here");
    public void OnRewardedVideoCompleted(bool completed) => Log.Info("Write your code here");
}

/// Shows its failure view at scene start.
public class DemoViewFailure : Component
{
    public FailureView? failureView;

    protected override void OnSceneStart() => failureView?.Show("DemoViewFailure");
}
