using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Engine.Tweening;
using MavrinPackages;

namespace Corvane.Internal;

/// The home screen's upgrade offer (the row of buttons, or the tabbed panel): shown from level 2 before play,
/// hidden while play runs and while the camera plays the upgrade zoom.
public class UpgradeManager : UIPanelContainer
{
    /// Real seconds after which a hidden offer comes back when the camera never reports the end of its zoom.
    public const float ZoomFallbackSeconds = 2.5f;

    public GlobalBool? useUpgradeManager;
    public GlobalBool? gameHasStarted;
    public List<UpgradeButton> buttons = new();
    public IncrementalPanelView? IncrementalPanelView;
    public CurrentLevel? _currentLevel;
    /// The object holding the row of buttons; under the running test `ABT_125_INCREMENTAL` the tabbed panel shows
    /// in its place.
    public SceneObject? buttonsRoot;
    /// A home-screen element that stands where the offer shows (the hint): it moves here while the offer is shown.
    public RectTransform? hintToLift;
    public Vector2 hintLiftedPosition;
    Vector2? _hintHome;
    /// A popup over the home screen (the offline earnings): the offer steps aside while it shows.
    public UIPanelContainer? yieldTo;
    bool _yielding;

    /// Whether the tabbed panel is the offer of this level.
    public bool UsesTabbedPanel => IncrementalPanelView is not null && (ABTestHandler.instance?.INCREMENTAL ?? false);

    bool _videoSubscribed;
    bool _waitingForZoom;

    int CurrentGameLevel => (_currentLevel ?? CurrentLevel.instance)?.currentLevel ?? 1;
    bool Playing => gameHasStarted?.value ?? false;

    /// Whether the offer is on screen now.
    public bool IsOffered => canvasGroup is { IsAlive: true } g && g.SceneObject.ActiveInHierarchy && g.Alpha > 0f;

    protected override void OnCreated()
    {
        if (useUpgradeManager is { value: false })
        {
            Destroy(SceneObject);
            return;
        }
        foreach (var b in buttons) b?.SceneObject.SetActive(true);
        IncrementalPanelView?.SceneObject.SetActive(true);
        Cg.Disable(canvasGroup);
    }

    protected override void OnDeactivated() => SubscribeVideo(false);

    protected override void OnLateFrame()
    {
        if (yieldTo is null || canvas is null) return;
        bool over = yieldTo.IsAlive && yieldTo.IsShown;
        if (over) canvas.Enabled = false;
        else if (_yielding) canvas.Enabled = true;
        _yielding = over;
    }
    protected override void OnDestroyed() => SubscribeVideo(false);

    void SubscribeVideo(bool on)
    {
        if (on == _videoSubscribed) return;
        _videoSubscribed = on;
        if (on) MavrinSdk.OnRewardedVideoAvailabilityChanged += ONRvAvailable;
        else MavrinSdk.OnRewardedVideoAvailabilityChanged -= ONRvAvailable;
    }

    public void OnGameManagerStarted() => Show();

    public override void Show()
    {
        SubscribeVideo(true);
        _waitingForZoom = false;
        base.Show();
        if (CurrentGameLevel <= 1) { Cg.Disable(canvasGroup); LiftHint(false); return; }
        LiftHint(true);
        bool tabbed = UsesTabbedPanel;
        buttonsRoot?.SetActive(!tabbed);
        IncrementalPanelView?.SceneObject.SetActive(tabbed);
        Cg.Enable(canvasGroup);
        RefreshAll();
        if (tabbed && IncrementalPanelView is { } panel)
        {
            panel.OnNewLevel();
            panel.CheckTutorial(true);
            panel.Refresh();
        }
    }

    public void ONRvAvailable(bool available)
    {
        if (!available) return;
        SubscribeVideo(false);
        if (Playing || _waitingForZoom) return;
        if (CurrentGameLevel <= 1) { Cg.Disable(canvasGroup); return; }
        Cg.Enable(canvasGroup);
        RefreshAll();
        if (UsesTabbedPanel) IncrementalPanelView?.Refresh();
    }

    public void OnGameStarted(bool isStarted)
    {
        if (!isStarted) return;
        Hide();
        Cg.Disable(canvasGroup);
        SubscribeVideo(false);
        _waitingForZoom = false;
    }

    public void CHRONO_OnSpecificLevelClicked(int level) => OnGameStarted(true);

    /// A purchase: the offer steps aside while the camera zooms out and back.
    public void OnUpgrade(string name)
    {
        Cg.Disable(canvasGroup);
        _waitingForZoom = true;
        // Without a camera rig to report the zoom's end the offer would never come back.
        Tweens.DelayedCall(ZoomFallbackSeconds, () => { if (IsAlive && _waitingForZoom) OnAnimCamUpgradeCompleted(); }, ignoreTimeScale: true);
    }

    public void OnAnimCamUpgradeCompleted()
    {
        _waitingForZoom = false;
        if (Playing) { OnGameStarted(true); return; }
        if (CurrentGameLevel <= 1) return;
        Cg.Enable(canvasGroup);
        RefreshAll();
        if (UsesTabbedPanel) IncrementalPanelView?.Refresh();
    }

    void LiftHint(bool lifted)
    {
        if (hintToLift is not { IsAlive: true } h) return;
        _hintHome ??= h.AnchoredPosition;
        h.AnchoredPosition = lifted ? hintLiftedPosition : _hintHome.Value;
    }

    void RefreshAll()
    {
        foreach (var b in buttons) if (b is { IsAlive: true } && b.SceneObject.ActiveInHierarchy) b.UpdateButtonDatas();
    }
}
