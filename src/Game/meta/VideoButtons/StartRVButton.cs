using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace MavrinPackages.Tech.VideoButtons;

/// A video before play, on the home screen from level 2: once per level, not in the levels where an interstitial is
/// due (interstitial count mod 4 = 3). A watched video marks the start video as taken and raises its event; what it
/// grants is the scene's choice.
public class StartRVButton : Component
{
    public const string Placement = "StartRVButton";

    public GlobalBool? GameHasStarted;
    public GlobalBool? StartRVTaken;
    public GlobalInt? FS_INTERSTITIAL_SHOWN_COUNT;
    /// The visible button.
    public SceneObject? Root;
    /// Kept with the button; its availability refresher shows it.
    public SceneObject? RVDock;
    public CvGameEvent? OnStartRVTaken;
    public CurrentLevel? CurrentLevel;
    public int MinlevelToShow = 2;

    static bool SwitchOn => ABTestHandler.isInit && ABTestHandler.instance is { RV_START: true };

    protected override void OnCreated() => CheckSwitch();
    protected override void OnActivated() => CheckSwitch();

    void CheckSwitch()
    {
        if (!SwitchOn) SceneObject.SetActive(false);
    }

    public void OnGameManagerStarted()
    {
        if (StartRVTaken is not null) StartRVTaken.value = false;
        Refresh();
    }

    /// Whether the offer shows for these values (the rule of <see cref="Refresh"/>).
    public static bool ShouldShow(int interstitialCount, bool gameStarted, bool switchOn, bool taken, int level, int minLevel) =>
        interstitialCount % 4 != 3 && !gameStarted && switchOn && !taken && level >= minLevel;

    public void Refresh()
    {
        int level = (CurrentLevel ?? Corvane.Internal.CurrentLevel.instance)?.currentLevel ?? 1;
        bool show = ShouldShow(FS_INTERSTITIAL_SHOWN_COUNT?.value ?? 0, GameHasStarted?.value ?? false, ABTestHandler.instance is { RV_START: true },
            StartRVTaken?.value ?? false, level, MinlevelToShow);
        Root?.SetActive(show);
    }

    public void OnABTesstInitialized()
    {
        if (ABTestHandler.instance is not { RV_START: true }) Hide();
    }

    public void OnRvClicked() => MavrinSdk.ShowRewardedVideo(Placement, OnRewardedVideoCompleted);

    public void OnRewardedVideoCompleted(bool completed)
    {
        if (!completed) return;
        if (StartRVTaken is not null) StartRVTaken.value = true;
        Hide();
        OnStartRVTaken?.Raise();
    }

    public void Hide() => Root?.SetActive(false);

    /// The root is up (the offer is shown).
    public bool IsShown => Root is not null && Root.ActiveInHierarchy;
}

/// A video on the game-over panel that skips the level: invisible (and taking no taps) while no video is available;
/// a watched video takes the level's end and moves to the next level.
public class SkipLevelRVButton : Component
{
    public const string Placement = "SkipLevelRVButton";
    public const float TweenSeconds = 0.3f;

    public CanvasGroup? canvasGroup;

    protected override void OnActivated()
    {
        if (ABTestHandler.instance is not null && MavrinSdk.IsRewardedVideoAvailable) { Show(); return; }
        if (canvasGroup is null) return;
        Stop();
        canvasGroup.Transform.LocalScale = System.Numerics.Vector3.Zero;
        SetTaking(false);
    }

    void Stop()
    {
        if (canvasGroup is null) return;
        Tweens.Kill(canvasGroup);
        Tweens.Kill(canvasGroup.Transform);
    }

    void SetTaking(bool on)
    {
        if (canvasGroup is null) return;
        canvasGroup.Interactable = on;
        canvasGroup.BlocksRaycasts = on;
    }

    public void Show()
    {
        if (canvasGroup is null) return;
        Stop();
        canvasGroup.Transform.LocalScale = System.Numerics.Vector3.Zero;
        canvasGroup.Transform.TweenScale(System.Numerics.Vector3.One, TweenSeconds).SetUpdate(true);
        canvasGroup.TweenFade(1f, TweenSeconds).SetUpdate(true);
        SetTaking(true);
    }

    public void Hide()
    {
        if (canvasGroup is null) return;
        Stop();
        canvasGroup.Transform.TweenScale(System.Numerics.Vector3.Zero, TweenSeconds).SetUpdate(true);
        canvasGroup.TweenFade(0f, TweenSeconds).SetUpdate(true);
        SetTaking(false);
    }

    /// Taps while the button takes none (no video, or another choice took the level's end) are ignored.
    public void DoSkip()
    {
        if (canvasGroup is { Interactable: false } || LevelEndChoice.TakenByOther(this)) return;
        MavrinSdk.ShowRewardedVideo(Placement, OnRewardedVideoCompleted);
    }

    public void OnRewardedVideoCompleted(bool completed)
    {
        if (!completed) return;
        var gm = IGameManager.instance;
        if (gm is null) { Log.Warning("SkipLevelRVButton: no game manager to skip the level."); return; }
        if (!LevelEndChoice.RequestNextLevel(this, null)) return;
        CvAnalytics.TrackCustomEvent(RVModules.RVModule.VideoWatchedEvent, new Dictionary<string, object?> { ["source"] = "SkipLevel" }, "custom");
        gm.SkipLevel();
        Hide();
    }
}
