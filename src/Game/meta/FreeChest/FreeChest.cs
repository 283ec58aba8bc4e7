using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages.Tech.Rewards;
using MavrinPackages.Tech.RVModules;

namespace MavrinPackages.Tech.FreeChest;

/// The free chest: an animated chest that opens, hands out its reward and, for coins, offers a video that hands them
/// out again twice over; the player may refuse, and the chest then goes away.
public class FreeChest : RVModule
{
    public const string OpenTrigger = "OpenIt", DeleteTrigger = "Delete";
    public const float HideAfterRewardSeconds = 0.5f, RefusalHideSeconds = 1.5f;

    /// The chest's clips ("OpenIt" ends by calling its callback; "Delete" takes the chest away).
    public Corvane.Engine.Animation.ClipPlayer? animator;
    public ChestCallback? animationCallback;
    Action? _complete;

    /// Times the chest was taken away ("Delete").
    public int Deletes { get; private set; }

    protected override void OnSceneStart()
    {
        if (animationCallback is not null)
        {
            _complete ??= Complete;
            animationCallback.completeCallback -= _complete;
            animationCallback.completeCallback += _complete;
        }
        base.OnSceneStart();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (animationCallback is not null && _complete is not null) animationCallback.completeCallback -= _complete;
    }

    public override void Play()
    {
        base.Play();
        animator?.SetTrigger(OpenTrigger);
    }

    /// The opening ended: the first hand-out (× 1).
    public override void Complete()
    {
        OnRewardCollected -= RewardCollected;
        OnRewardCollected += RewardCollected;
        CollectReward(1);
    }

    public void RewardCollected()
    {
        OnRewardCollected -= RewardCollected;
        if (State == RVModuleState.Complete || !GaveCurrency())
        {
            HideWithDelay(HideAfterRewardSeconds);
            return;
        }
        State = RVModuleState.Complete;
        DisplayRVButton();
    }

    protected override void OnRVCompleted()
    {
        OnRewardCollected -= RewardCollected;
        OnRewardCollected += RewardCollected;
        CollectReward(rewardMultiplier);
        buttonHub?.Hide();
    }

    protected override void OnRVFailed()
    {
        Deletes++;
        animator?.SetTrigger(DeleteTrigger);
    }

    /// The player refuses the video: the chest goes away and the host hides 1.5 s after the hide delay.
    public void TurnDownRV()
    {
        State = RVModuleState.Playing;
        buttonHub?.Hide();
        OnRVFailed();
        StartRoutine(HideAfterRefusal());
    }

    IEnumerator HideAfterRefusal()
    {
        yield return Wait.Seconds(onHideDelay);
        HideWithDelay(RefusalHideSeconds);
    }
}

/// Beside the chest's clips: the calls of their events.
public class ChestCallback : Component
{
    public Action? completeCallback;

    public void AnimationComplete() => completeCallback?.Invoke();
    public void EntryHaptic() => HapticHelper.HeavyImpact();
    public void OpenHaptic() => HapticHelper.Failure();
    public void IdleHaptic() => HapticHelper.LightImpact();
    public void SkinGetHaptic() => HapticHelper.HeavyImpact();
}

/// Raises the events that the free chest's clips call.
public class AnimationEventTrigger : Component
{
    public event Action? animationCompleteEvent, entryHapticEvent, idleHapticEvent, openHapticEvent;

    public void AnimationTriggered() => animationCompleteEvent?.Invoke();
    public void EntryHapticTriggered() => entryHapticEvent?.Invoke();
    public void IdleHapticTriggered() => idleHapticEvent?.Invoke();
    public void OpenHapticTriggered() => openHapticEvent?.Invoke();
}

/// The free chest's button on the home screen: shown at most once every <see cref="HoursToReset"/> hours (local
/// time) while the meta test is on. Only an opening that showed counts as the last one ("FreeChest_Last_Open_Time").
public class FreeChestButton : Component, IMetaMenuButton
{
    public const string LAST_OPEN_TIME = "FreeChest_Last_Open_Time";
    public const string ModuleName = "FreeChest";

    /// The game's started flag, read (never written) so the button stays away during play.
    public GlobalBool? gameHasStarted;
    public float HoursToReset = 4f;
    public CanvasGroup? canvasGroup;
    public SceneObject? buttonDock;
    DateTime _lastOpening = DateTime.MinValue;
    bool _shown;

    public DateTime LastOpening => _lastOpening;
    public bool IsShown => _shown;
    public bool DelayPassed => (MetaClock.Now - _lastOpening).TotalHours >= HoursToReset;

    protected override void OnCreated() => _lastOpening = ReadLastOpening();

    static DateTime ReadLastOpening()
    {
        if (!KeyValueStore.HasDefault) return DateTime.MinValue;
        string text = KeyValueStore.Default.GetString(LAST_OPEN_TIME, "");
        if (text.Length == 0) return DateTime.MinValue;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long binary))
        {
            try { return DateTime.FromBinary(binary); }
            catch (ArgumentException) { }
        }
        Log.Warning($"FreeChestButton: the saved last opening '{text}' is not a date; the chest counts as never opened.");
        return DateTime.MinValue;
    }

    protected override void OnActivated()
    {
        if (!ABTestHandler.testingMeta)
        {
            SceneObject.SetActive(false);
            return;
        }
        buttonDock?.SetActive(DelayPassed);
    }

    /// Opens the free chest; the time is stored only when the host showed it.
    public void DisplayChest()
    {
        if (RVWrapper.Instance?.Show(ModuleName, nameof(FreeChestButton)) != true)
        {
            Log.Warning("FreeChestButton: the free chest could not be shown; the button stays.");
            return;
        }
        _lastOpening = MetaClock.Now;
        if (KeyValueStore.HasDefault)
        {
            KeyValueStore.Default.SetString(LAST_OPEN_TIME, _lastOpening.ToBinary().ToString(CultureInfo.InvariantCulture));
            SaveCheckpoint.RequestSoon();
        }
        buttonDock?.SetActive(false);
    }

    public void ShowButton()
    {
        if (gameHasStarted is { value: true }) { HideButton(); return; }
        SetVisible(true);
        buttonDock?.SetActive(DelayPassed);
    }

    public void HideButton() => SetVisible(false);

    void SetVisible(bool on)
    {
        _shown = on;
        if (canvasGroup is null) return;
        canvasGroup.Alpha = on ? 1f : 0f;
        canvasGroup.Interactable = on;
        canvasGroup.BlocksRaycasts = on;
    }
}

/// The free chest's module values beside its picker.
public sealed class FreeChestModuleSettings
{
    [Range(-1000, 1000)] public int rewardMultiplier = 3;
    [Range(0, 60)] public float onHideDelay = 0.3f;
    [Range(0, 1000)] public float animationQuantityRatio = 0.1f;
    [Range(0, 100000)] public float hoursToReset = 4f;
}

/// The free chest's content, read once per run from assets/Data/freechest.json (problems are logged with the file
/// and the path; what could not be read keeps its default).
public sealed class FreeChestContent : EngineModule
{
    public const string FileName = "freechest.json";

    public sealed class File
    {
        public RewardPickerData picker = new() { Name = "Free Chest Picker" };
        public RewardPickerOverrides overrides = new() { Name = "Free Chest Overrides" };
        public ItemAnimationData burst = new() { Name = "Free Chest Burst" };
        public FreeChestModuleSettings module = new();
    }

    public readonly File content = new();

    public FreeChestContent() : this(DefaultPath) { }

    public FreeChestContent(string path) => ModuleContentFile.Read(content, path, "free chest", content.picker);

    public static string DefaultPath => ModuleContentFile.PathOf(FileName);

    public static FreeChestContent Current => EngineRuntime.Current.GetModule<FreeChestContent>();
}
