using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.Internal;
using MavrinPackages.Tech.Buttons;
using MavrinPackages.Tech.Rewards;
using MavrinPackages.Tool.MavrinTuneHelper;
using AnalyticsPackEvent = MavrinPackages.Tool.MavrinTuneHelper.PackEvent;

namespace MavrinPackages.Tech.RVModules;

public enum RVModuleState { Idle = 0, Playing = 1, Complete = 2, Hidden = 3 }

public delegate void RewardCollectedEvent();
public delegate void StateChangeEvent(RVModuleState state);

public interface IRVModule
{
    RewardPicker? RewardPicker { get; }
    RVModuleState State { get; }
    void Play();
}

/// A full-screen reward screen shown by the <see cref="RVWrapper"/>: it picks its reward with a weighted picker
/// (with picking exceptions at given show and pick counts), hands the reward out and usually offers a rewarded video
/// for more. A hand-out credits and saves everything in one step at once; the coin flight and the icon bursts only
/// show it, and <see cref="OnRewardCollected"/> follows when they have (a skin: when its claim popup is closed).
public abstract class RVModule : AnalyticsComponent, IRVModule, IMetaCollectorAnalytics, IMetaRVAnalytics
{
    public const string ShowCountKey = "ShowCount", PickCountKey = "PickCount";
    public const string HubVideoState = "ButtonRV";
    public const string TransactionEvent = "Transaction", VideoWatchedEvent = "RV_Watched";

    public ItemManager? itemManager;
    public RewardPickerOverrides? overrides;
    public RewardPickerData? data;
    public RewardPicker? rewardPicker;
    public int[] rewardsId = { int.MinValue };
    public Pack? pack;
    RVModuleState state = RVModuleState.Idle;
    public ItemClaimer? itemClaimer;
    public ItemAnimationData? itemAnimation;
    public ButtonHub? buttonHub;
    /// Reward icons per unit of amount in an icon burst.
    [Range(0, 1000)] public float animationQuantityRatio = 0.1f;
    public Corvane.Engine.UI.RectTransform? animationSource, animationDestination;
    [Range(-1000, 1000)] public int rewardMultiplier = 3;
    [Range(0, 60)] public float onHideDelay = 0.3f;
    public List<PackContent> receivedContents = new();
    /// Hand-out displays (coin flights, icon bursts) still running.
    public int animationCount;

    public event RewardCollectedEvent? OnRewardCollected;
    public event StateChangeEvent? StateChanged;
    public event AnalyticsPackEvent? packCollected;
    public event ItemCollectEvent? itemCollected;
    public event RVEvent? onRVCompleted;

    public RewardedVideoType RVType { get; set; } = RewardedVideoType.GetReward;

    readonly HashSet<Guid> _bursts = new();
    bool _handingOut, _currencyHandedOut, _skinPending, _animatorSubscribed;
    ItemParticlesAnimator? _animator;

    public RewardPicker? RewardPicker => rewardPicker;
    public int[] PickedRewards => rewardsId;
    public Corvane.Engine.UI.RectTransform? AnimationSource => animationSource;
    public Corvane.Engine.UI.RectTransform? AnimationDestination => animationDestination;
    /// The module's name in events and analytics: its class name.
    public string ModuleName => GetType().Name;

    public RVModuleState State
    {
        get => state;
        protected set
        {
            if (state == value) return;
            state = value;
            StateChanged?.Invoke(value);
        }
    }

    // ------------------------------------------------------------------ saved counters

    /// The counters' key prefix: a 32-bit hash of the class's full name that is the same in every run and process.
    public string KeyPrefix => ModuleHash(GetType().FullName ?? GetType().Name).ToString(CultureInfo.InvariantCulture);
    public string ShowCountSaveKey => KeyPrefix + ShowCountKey;
    public string PickCountSaveKey => KeyPrefix + PickCountKey;
    public int ShowCount => BinaryPrefs.Default.GetInt(ShowCountSaveKey, 0);
    public int PickCount => BinaryPrefs.Default.GetInt(PickCountSaveKey, 0);

    /// Two accumulators from 5381 take the UTF-16 units in turn (even positions, odd positions), each step
    /// acc = acc × 33 XOR unit; the hash is h1 + h2 × 1566083941, all wrapping at 32 bits.
    public static int ModuleHash(string text)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < text.Length; i++)
            {
                if ((i & 1) == 0) h1 = (h1 * 33) ^ text[i];
                else h2 = (h2 * 33) ^ text[i];
            }
            return h1 + h2 * 1566083941;
        }
    }

    // ------------------------------------------------------------------ life cycle

    protected override void OnCreated()
    {
        if (data is null)
        {
            Log.Error("Data is null. Make sure all the field of " + SceneObject.Name + " are filled");
            return;
        }
        rewardPicker = new RewardPicker(data);
    }

    protected override void OnSceneStart()
    {
        var prefs = BinaryPrefs.Default;
        if (TimeManager.Instance is { DailySessionCount: <= 1 }) prefs.SetInt(ShowCountSaveKey, 0);
        prefs.SetInt(PickCountSaveKey, 0);
        itemManager = ItemManager.Instance;
    }

    protected override void OnDestroyed()
    {
        StateChanged = null;
        EndHandOut();
    }

    /// Called by the host each time it shows the module.
    protected internal virtual void OnShow()
    {
        BinaryPrefs.Default.SetInt(ShowCountSaveKey, ShowCount + 1);
        EndHandOut();
        State = RVModuleState.Idle;
    }

    /// Called by the host when it hides the module.
    protected internal virtual void OnHide()
    {
        State = RVModuleState.Hidden;
        buttonHub?.Hide();
        EndHandOut();
    }

    public virtual void Play()
    {
        rewardsId = Pick(1, false);
        State = RVModuleState.Playing;
    }

    public virtual void Complete() => State = RVModuleState.Complete;

    public void DisplayRVButton() => buttonHub?.Show(HubVideoState);

    /// Whether the last hand-out gave a currency (a video may then give it again).
    public bool GaveCurrency()
    {
        foreach (var c in receivedContents)
            if (itemManager?.GetItem(c.id) is Currency) return true;
        return false;
    }

    // ------------------------------------------------------------------ picking

    /// Picks count rewards; the picking exceptions of the current show and pick counts force or exclude rewards.
    public virtual int[] Pick(int count, bool removePickedElement)
    {
        var result = new int[Math.Max(0, count)];
        for (int i = 0; i < result.Length; i++)
        {
            BinaryPrefs.Default.SetInt(PickCountSaveKey, PickCount + 1);
            if (rewardPicker is null)
            {
                Log.Error($"{SceneObject.Name}: no reward data; nothing can be picked.");
                result[i] = int.MinValue;
                continue;
            }
            int inclusion = UpdateOverrides(out var exclusions);
            if (inclusion != int.MinValue)
            {
                result[i] = inclusion;
                if (removePickedElement) rewardPicker.AddToAlreadyPicked(inclusion);
                continue;
            }
            rewardPicker.SetupCandidates(exclusions);
            result[i] = rewardPicker.PickOne(removePickedElement);
        }
        return result;
    }

    /// The reward the exceptions force now (the integer minimum: none) and the rewards they exclude.
    public int UpdateOverrides(out List<int> exclusions)
    {
        exclusions = new List<int>();
        if (overrides is null) return int.MinValue;
        int shows = ShowCount, picks = PickCount;
        foreach (var e in overrides.list)
        {
            if (rewardPicker is not null && rewardPicker.IsAlreadyPicked(e.rewardId)) continue;
            if (e.pickCount >= 0 && e.pickCount != picks) continue;
            if (e.showCount >= 0 && e.showCount != shows) continue;
            if (e.isInclusive) return e.rewardId;
            exclusions.Add(e.rewardId);
        }
        return int.MinValue;
    }

    // ------------------------------------------------------------------ hand-out

    protected void DefineReward()
    {
        int id = rewardsId.Length > 0 ? rewardsId[0] : int.MinValue;
        // A module first shown this frame has not had its scene start yet: the catalogue is taken here too.
        itemManager ??= ItemManager.Instance;
        pack = itemManager?.GetPack(id);
        receivedContents = pack is null ? new List<PackContent>() : new List<PackContent>(pack.contents);
    }

    /// Hands the picked pack out with each amount × max(1, multiplier − 1): everything it gives is credited (the
    /// named currency) and saved in one step now. Coins then fly to the counter; a skin is put in use and presented.
    public void CollectReward(int multiplier)
    {
        DefineReward();
        RVType = multiplier <= 1 ? RewardedVideoType.GetReward : RewardedVideoType.MultiplyReward;
        int factor = Math.Max(1, multiplier - 1);
        _handingOut = true;
        _currencyHandedOut = false;
        try
        {
            if (pack is null)
                Log.Warning($"{SceneObject.Name}: the picked reward {(rewardsId.Length > 0 ? rewardsId[0] : int.MinValue)} is no pack of the catalogue; nothing is handed out.");
            else
            {
                var given = pack;
                SaveTransaction.Run(() =>
                {
                    for (int i = 0; i < receivedContents.Count; i++)
                    {
                        var c = receivedContents[i];
                        c.amount *= factor;
                        receivedContents[i] = c;
                        CollectPackContent(c, given.id);
                    }
                });
                packCollected?.Invoke(given.id, given.Name, ModuleName);
            }
        }
        finally { _handingOut = false; }
        // Nothing left to show (nothing handed out, or the displays already ended): the hand-out is over, unless a
        // skin waits for its claim.
        if (animationCount <= 0 && (_currencyHandedOut || !_skinPending)) FinishDisplays();
    }

    void CollectPackContent(PackContent content, int packId)
    {
        var item = itemManager?.GetItem(content.id);
        if (item is null) return;
        if (item is Skin skin) CollectSkin(skin, content.amount);
        else if (item is Currency currency)
        {
            currency.Add(content.amount, true);
            _currencyHandedOut = true;
            animationCount++;
            ShowCurrency(currency, content.amount);
        }
        else item.Collect(content.amount);
        itemCollected?.Invoke(item.id, packId, item.Name, content.amount, ModuleName);
    }

    void CollectSkin(Skin skin, int amount)
    {
        skin.Collect(amount);
        // Worn at once through the shop, which takes the skin worn before off (in this same saved step).
        if (Shop.Instance is { } shop) shop.UseSkin(skin);
        else
        {
            Log.Warning($"{SceneObject.Name}: no shop; the won skin {skin.itemName} is collected but not put in use.");
        }
        if (itemClaimer is null)
        {
            Log.Warning($"{SceneObject.Name}: no claim popup; the won skin {skin.itemName} is not presented.");
            return;
        }
        _skinPending = true;
        itemClaimer.OnClicked -= OnSkinClaim;
        itemClaimer.OnClicked += OnSkinClaim;
        itemClaimer.ShowItem(skin);
        CvAnalytics.TrackCustomEvent(TransactionEvent, new Dictionary<string, object?>
        {
            ["game_count"] = UpgradeButton.GameCount,
            ["type"] = "Skin",
            ["source"] = "RVModule",
            ["balance"] = (Shop.Instance?.SkinCollected() ?? 0).ToString(CultureInfo.InvariantCulture),
        }, "custom");
    }

    /// Coins of the main currency fly with the reward manager; another currency bursts as icons.
    void ShowCurrency(Currency currency, int amount)
    {
        var host = RVWrapper.Instance;
        if (host is null) { OnGroupCompleted(null); return; }
        if (currency == CurrencyManager.Instance?.MainCurrency)
        {
            host.InternalCurrencyAnimation(amount, () => OnGroupCompleted(null));
            return;
        }
        var burst = host.ExternalCurrencyAnimation(currency, amount, this);
        if (burst == Guid.Empty) { OnGroupCompleted(null); return; }
        _bursts.Add(burst);
        SubscribeAnimator();
    }

    void SubscribeAnimator()
    {
        if (_animatorSubscribed) return;
        _animator = ItemParticlesAnimator.Instance;
        if (_animator is null) return;
        _animator.ItemGrouped += OnItemGrouped;
        _animator.OnGroupedCompleted += OnGroupedCompleted;
        _animatorSubscribed = true;
    }

    void UnsubscribeAnimator()
    {
        if (!_animatorSubscribed || _animator is null) return;
        _animator.ItemGrouped -= OnItemGrouped;
        _animator.OnGroupedCompleted -= OnGroupedCompleted;
        _animatorSubscribed = false;
        _animator = null;
    }

    void OnSkinClaim()
    {
        if (itemClaimer is not null) itemClaimer.OnClicked -= OnSkinClaim;
        _skinPending = false;
        OnRewardCollected?.Invoke();
    }

    /// An icon of one of this module's bursts arrived: it only shows what was credited at the hand-out.
    public void OnItemGrouped(ItemParticlesAnimation icon)
    {
        if (icon.itemAnimationData is { } burst && _bursts.Contains(burst.guid)) IconsLanded++;
    }

    /// Icons of this module's bursts that have landed (a display count; nothing is credited by them).
    public int IconsLanded { get; private set; }

    void OnGroupedCompleted(ItemParticlesAnimation icon)
    {
        // The animator is shared: only this module's own bursts end its displays.
        if (icon.itemAnimationData is not { } burst || !_bursts.Remove(burst.guid)) return;
        OnGroupCompleted(icon);
    }

    /// One hand-out display ended; after the last one the hand-out is over.
    public void OnGroupCompleted(ItemParticlesAnimation? icon)
    {
        animationCount--;
        if (animationCount > 0 || _handingOut) return;
        FinishDisplays();
    }

    void FinishDisplays()
    {
        animationCount = 0;
        UnsubscribeAnimator();
        _bursts.Clear();
        OnRewardCollected?.Invoke();
    }

    /// Forgets a hand-out whose displays were cut short (the host hid, the scene changed).
    void EndHandOut()
    {
        animationCount = 0;
        _skinPending = false;
        UnsubscribeAnimator();
        _bursts.Clear();
        if (itemClaimer is not null) itemClaimer.OnClicked -= OnSkinClaim;
    }

    // ------------------------------------------------------------------ video

    /// The module video's result (the video button's result event is bound to it).
    public void RVCompleted(bool completed)
    {
        onRVCompleted?.Invoke(this, completed);
        if (completed)
        {
            CvAnalytics.TrackCustomEvent(VideoWatchedEvent, new Dictionary<string, object?> { ["source"] = SceneObject.Name }, "custom");
            OnRVCompleted();
        }
        else
        {
            OnRVFailed();
            HideWithDelay(onHideDelay);
        }
    }

    protected abstract void OnRVCompleted();
    protected virtual void OnRVFailed() { }

    /// Hides the host after some seconds of game time.
    protected void HideWithDelay(float seconds)
    {
        if (!IsActiveAndEnabled) { RVWrapper.Instance?.Hide(); return; }
        StartRoutine(HideAfter(seconds));
    }

    static IEnumerator HideAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        RVWrapper.Instance?.Hide();
    }
}

/// Shows the roots paired with the module's state and hides the others.
public class RVModuleListener : Component
{
    [Serializable]
    public struct DisplayPair
    {
        public SceneObject? root;
        public RVModuleState state;
        public DisplayPair(SceneObject root, RVModuleState state) { this.root = root; this.state = state; }
    }

    public RVModule? module;
    public DisplayPair[] displayPairs = Array.Empty<DisplayPair>();
    bool _subscribed;

    protected override void OnSceneStart()
    {
        if (module is null) return;
        module.StateChanged += OnStateChange;
        _subscribed = true;
        OnStateChange(module.State);
    }

    public virtual void OnStateChange(RVModuleState state)
    {
        foreach (var p in displayPairs)
            if (EngineObject.Alive(p.root)) p.root!.SetActive(p.state == state);
    }

    protected override void OnDestroyed()
    {
        if (_subscribed && module is not null) module.StateChanged -= OnStateChange;
    }
}
