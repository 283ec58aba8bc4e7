using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Storage;

namespace MavrinPackages;

public enum RewardType
{
    Gold = 0,
    Skin = 1,
}

/// One day of the gift list: an amount of gold, or the next skin of the skin progression.
public sealed class DailyReward
{
    public RewardType Type;
    [Range(0, 1_000_000)] public int Quantity;
}

/// The gift list, read once per run from assets/Data/daily.json.
public sealed class DailyRewardDatas : EngineModule
{
    public const string FileName = "daily.json";

    /// The file's shape.
    public sealed class File
    {
        public bool m_Loop = true;
        public List<DailyReward> Rewards = new();
        /// Paid instead of a skin day when there is no skin to give.
        [Range(0, 1_000_000)] public int SkinFallbackGold = 250;
    }

    public readonly File content = new();
    public bool m_Loop => content.m_Loop;
    public List<DailyReward> Rewards => content.Rewards;
    public int SkinFallbackGold => content.SkinFallbackGold;

    public DailyRewardDatas() : this(DefaultPath) { }

    public DailyRewardDatas(string path)
    {
        if (System.IO.File.Exists(path)) JsonValues.Populate(content, path);
        else Log.Error($"{path}: the daily gift list is missing; there are no daily gifts.");
        content.Rewards.RemoveAll(r => r is null);
    }

    /// A list given in code (tests, labs).
    public DailyRewardDatas(bool loop, IEnumerable<DailyReward> rewards, int skinFallbackGold = 250)
    {
        content.m_Loop = loop;
        content.Rewards.AddRange(rewards);
        content.SkinFallbackGold = skinFallbackGold;
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "Data", FileName);
    public static DailyRewardDatas Current => EngineRuntime.Current.GetModule<DailyRewardDatas>();
}

/// What one claim handed out, for the window to show: coins, or a skin.
public readonly record struct DailyClaim(int Index, int Gold, Skin? Skin);

/// The daily gift's rules and saved state: one gift per local calendar day from the list, due from the first local
/// midnight after the last claim. The claim is credited with the consumed day in one saved step.
public sealed class DailyRewardManager : Component
{
    public const string LAST_DAILY_REWARD_DATE = "Mavrin_Last_Daily_reward_Date";
    public const string CURRENT_DAILY_INDEX = "Mavrin_CurrentDailyIndex";

    public DailyRewardDatas? RewardsData;
    /// Raised at a home screen when a gift is due (the window's Show).
    public Corvane.Internal.CvGameEvent? OnDailyRewardReadyEvent;

    static ComebackInstances Run => EngineRuntime.Current.GetModule<ComebackInstances>();

    public static DailyRewardManager? Instance =>
        Run.daily is { IsAlive: true } i ? i : Run.daily = SceneObject.FindObjectOfType<DailyRewardManager>();

    DailyRewardDatas Data => RewardsData ?? DailyRewardDatas.Current;
    static KeyValueStore? Store => KeyValueStore.HasDefault ? KeyValueStore.Default : null;

    protected override void OnCreated()
    {
        if (Run.daily is { IsAlive: true } other && other != this) Destroy(other.SceneObject);
        Run.daily = this;
    }

    protected override void OnDestroyed()
    {
        if (Run.daily == this) Run.daily = null;
    }

    /// The last claim, local time. A first check stores now: a new player's first gift comes at the next midnight.
    public DateTime LastCollectDate
    {
        get
        {
            if (Store is not { } s) return MetaClock.Now;
            if (ReadDate(s.GetString(LAST_DAILY_REWARD_DATE, "")) is { } read) return read;
            var now = MetaClock.Now;
            s.SetString(LAST_DAILY_REWARD_DATE, WriteDate(now));
            return now;
        }
        set => Store?.SetString(LAST_DAILY_REWARD_DATE, WriteDate(value));
    }

    public int CurrentDailyIndex
    {
        get => Store?.GetInt(CURRENT_DAILY_INDEX, 0) ?? 0;
        set => Store?.SetInt(CURRENT_DAILY_INDEX, value);
    }

    /// The OLE Automation date as culture-invariant text.
    public static string WriteDate(DateTime local) => local.ToOADate().ToString("R", CultureInfo.InvariantCulture);

    /// Reads a stored date: invariant text first, then the device culture's (older saves); anything else is none.
    public static DateTime? ReadDate(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double oa)
            && !double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out oa))
        {
            Log.Warning($"DailyRewardManager: the last claim date \"{text}\" does not read; it counts as absent.");
            return null;
        }
        // The OLE range: about year 100 to 9999.
        if (double.IsNaN(oa) || oa <= -657435.0 || oa >= 2958466.0)
        {
            Log.Warning($"DailyRewardManager: the last claim date {text} is out of range; it counts as absent.");
            return null;
        }
        return DateTime.FromOADate(oa);
    }

    /// The local midnight that starts the day after the claim.
    public static DateTime NextDue(DateTime last) => last.Date.AddDays(1);

    public TimeSpan ElapsedTimeSinceLastCollect() => MetaClock.Now - LastCollectDate;

    public bool IsRewardAvailable() => MetaClock.Now >= NextDue(LastCollectDate) && CurrentDailyIndex < Data.Rewards.Count && CurrentDailyIndex >= 0;

    /// At a home screen: raises the ready event when the feature is on and a gift is due.
    public void CheckAtHomeScreen()
    {
        if (Corvane.Internal.ABTestHandler.instance is not { DAILY_GIFT: true }) return;
        if (IsRewardAvailable()) OnDailyRewardReadyEvent?.Raise();
    }

    /// The skin a skin day gives now, or none (then the day pays the fallback gold).
    public static Skin? SkinOfTheDay() => SkinProgressionManager.GetNextSkin();

    /// Hands out today's gift and consumes the day in one saved step: gold into the wallet, or the next progression
    /// skin collected and worn through the shop; a skin day without a skin pays the configured gold. None when no
    /// gift is due or nothing could be paid (then the day is kept).
    public DailyClaim? Claim()
    {
        if (!IsRewardAvailable()) return null;
        var data = Data;
        int i = CurrentDailyIndex;
        var gift = data.Rewards[i];
        int gold = 0;
        Skin? skin = null;
        if (gift.Type == RewardType.Skin)
        {
            skin = SkinOfTheDay();
            if (skin is null)
            {
                gold = data.SkinFallbackGold;
                Log.Info($"DailyRewardManager: day {i + 1} gives a skin but none is left to give; {gold} coins instead.");
            }
        }
        else gold = gift.Quantity;
        var wallet = CurrencyManager.Instance?.MainCurrency;
        if (skin is null && (wallet is null || gold <= 0))
        {
            Log.Error($"DailyRewardManager: day {i + 1} has nothing to pay ({(wallet is null ? "no coin wallet" : "no amount")}); the day is kept.");
            return null;
        }
        int next = i + 1;
        if (next >= data.Rewards.Count && data.m_Loop) next = 0;
        var now = MetaClock.Now;
        bool saved = SaveTransaction.Run(() =>
        {
            if (skin is not null) SkinGrant.CollectAndWear(skin);
            else wallet!.Add(gold, true);
            CurrentDailyIndex = next;
            LastCollectDate = now;
        });
        if (!saved) Log.Warning("DailyRewardManager: the claim did not reach the disk yet; the next checkpoint writes it.");
        return new DailyClaim(i, gold, skin);
    }
}

/// Gives the player a skin: collected and put in use through the shop (one skin worn per category), in the
/// caller's saved step.
public static class SkinGrant
{
    public static void CollectAndWear(Skin skin)
    {
        skin.Collect(1);
        if (Shop.Instance is { } shop) shop.UseSkin(skin);
        else
        {
            Log.Warning($"SkinGrant: no shop; the skin {skin.itemName} is collected and worn alone.");
            skin.IsUsed = true;
        }
    }
}

/// The run's instances of the reasons to come back (one set per engine run, so a new run never sees an old one).
internal sealed class ComebackInstances : EngineModule
{
    public DailyRewardManager? daily;
    public TemporaryEventsManager? events;
    public Corvane.Lunder.QuestsManager? quests;
}
