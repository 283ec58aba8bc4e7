/*
 * Runs the quest system from a JSON catalogue to the coin payout. QuestsManager links the saved
 * quests back to catalogue entries when created and draws new ones until the configured number is
 * active. Game events then add progress to active quests of the matching type, in memory only, and
 * the end of a game writes it out. Claim and Skip pay the reward, put the next drawn quest in the
 * same slot and add a global step inside one save transaction. Events count only once the A/B
 * tests are initialised with quests switched on, and OnGameStart must run before a game's other
 * events because it resets the per-game counters and the clock.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Lunder;

public enum QuestType
{
    DrawXTime = 0,
    DrawXSmall = 1,
    DrawXLong = 2,
    WinXTime = 3,
    EndXTime = 4,
    GrabXCoins = 5,
    BreakXArms = 6,
    DrawOnlyOnceXTime = 7,
    StayFirstXTime = 8,
    ComeBackXTime = 9,
    PlayXMinutes = 10,
}

/// One quest kind of the catalogue.
public sealed class QuestData
{
    public QuestType Type;
    /// <summary>
    /// The Progress at which the quest completes; at 0 a quest is complete as soon as it is drawn.
    /// </summary>
    [Range(0, 1e9)] public float ObjectiveParameter = 1f;
    /// <summary>
    /// An exclusive lower bound, read only by TriggerEventWithSecondaryParameter: with 3 here, an
    /// event carrying 3 is ignored and one carrying 4 counts.
    /// </summary>
    public float SecondaryParameter;
    /// The base coin reward.
    [Range(0, 1_000_000)] public int Reward;
    public string QuickText = "";
    /// The description, "{0}" standing for the objective.
    public string LongText = "";
}

/// The quest catalogue and the global quest, read once per run from assets/Data/quests.json.
public sealed class QuestsConfig : EngineModule
{
    public const string FileName = "quests.json";

    /// <summary>
    /// The number of claims or skips that fill the global quest.
    /// </summary>
    [Range(1, 1000)] public int GlobalQuestQuantity = 5;
    [Range(0, 1_000_000)] public int GlobalQuestReward = 200;
    public string GlobalQuestText = "Complete {0} quests";
    /// <summary>
    /// Saves refer to entries by position in this list, so reordering or inserting entries makes a
    /// stored quest point at another kind, while appending keeps the stored ones valid.
    /// </summary>
    public List<QuestData> Quests = new();
    /// <summary>
    /// How many quests are active at a time; LoadQuests trims or fills the saved list to this
    /// number.
    /// </summary>
    [Range(1, 20)] public int QuestQuantity = 3;

    /// <summary>
    /// Populate overwrites the field defaults with what the file holds. Without the file the
    /// defaults stay and the list is empty, so no quest is ever drawn.
    /// </summary>
    public QuestsConfig()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "Data", FileName);
        if (File.Exists(path)) JsonValues.Populate(this, path);
        else Log.Error($"{path}: the quest catalogue is missing; there are no quests.");
        // Null entries go before anything indexes the list, since the rest of the code reads
        // entries without a null test; DataIndex therefore counts positions after this removal.
        Quests.RemoveAll(q => q is null);
    }

    /// A catalogue given in code (tests).
    public QuestsConfig(IEnumerable<QuestData> quests, int questQuantity = 3, int globalQuantity = 5, int globalReward = 200)
    {
        Quests.AddRange(quests);
        (QuestQuantity, GlobalQuestQuantity, GlobalQuestReward) = (questQuantity, globalQuantity, globalReward);
    }

    public static QuestsConfig Current => EngineRuntime.Current.GetModule<QuestsConfig>();
}

/// One active quest.
public sealed class QuestState
{
    /// <summary>
    /// Not written to the save: only DataIndex is, and LoadQuests looks the entry up again from it.
    /// </summary>
    public QuestData? Data;
    public int DataIndex;
    /// <summary>
    /// Not capped at the objective, so it may run past it; it is a float because played minutes
    /// arrive as fractions.
    /// </summary>
    public float Progress;

    /// <summary>
    /// A state not linked to the catalogue never counts as completed.
    /// </summary>
    public bool IsCompleted => Data is not null && Progress >= Data.ObjectiveParameter;
}

/// The saved quests: the active ones, the global quest's steps and how many quests were drawn.
public sealed class QuestsSave
{
    public List<QuestState> CurrentQuests = new();
    /// <summary>
    /// Goes on growing past the global quantity while the reward waits to be claimed.
    /// </summary>
    public int GlobalQuestProgress;
    /// <summary>
    /// Below the catalogue's size it is the position of the next quest to draw; from there on it
    /// only tells GetNextQuest to draw at random.
    /// </summary>
    public int CurrentQuestIndex;

    public string ToJson()
    {
        var sb = new StringBuilder("{\"CurrentQuests\":[");
        for (int i = 0; i < CurrentQuests.Count; i++)
        {
            if (i > 0) sb.Append(',');
            // The invariant culture keeps a decimal point on every system, as JSON requires, and
            // "R" writes a float that reads back to the same value.
            sb.Append("{\"DataIndex\":").Append(CurrentQuests[i].DataIndex.ToString(CultureInfo.InvariantCulture))
              .Append(",\"Progress\":").Append(CurrentQuests[i].Progress.ToString("R", CultureInfo.InvariantCulture)).Append('}');
        }
        sb.Append("],\"GlobalQuestProgress\":").Append(GlobalQuestProgress.ToString(CultureInfo.InvariantCulture))
          .Append(",\"CurrentQuestIndex\":").Append(CurrentQuestIndex.ToString(CultureInfo.InvariantCulture)).Append('}');
        return sb.ToString();
    }

    /// Reads the record; none for text that is not the record's shape.
    public static QuestsSave? FromJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var save = new QuestsSave();
            // The quest list is required, while the two counters below fall back to 0 when absent
            // and are raised to 0 when negative.
            if (!root.TryGetProperty("CurrentQuests", out var list) || list.ValueKind != JsonValueKind.Array) return null;
            foreach (var q in list.EnumerateArray())
            {
                if (q.ValueKind != JsonValueKind.Object || !q.TryGetProperty("DataIndex", out var di) || !q.TryGetProperty("Progress", out var pr)) return null;
                // A number too large for a float can come back as infinity, which would complete
                // the quest at once, so it restarts from 0. DataIndex is not range-checked here;
                // LoadQuests does that against the catalogue.
                float progress = pr.GetSingle();
                save.CurrentQuests.Add(new QuestState { DataIndex = di.GetInt32(), Progress = float.IsFinite(progress) ? progress : 0f });
            }
            save.GlobalQuestProgress = root.TryGetProperty("GlobalQuestProgress", out var g) ? Math.Max(0, g.GetInt32()) : 0;
            save.CurrentQuestIndex = root.TryGetProperty("CurrentQuestIndex", out var c) ? Math.Max(0, c.GetInt32()) : 0;
            return save;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException) { return null; }
    }
}

/// The quests: a few small goals at a time, fed by the game's events, claimed for coins (or skipped after a video)
/// and replaced by the next; every claim fills a step of the global quest. Each reward is credited with the claim
/// that consumes it in one saved step; the coin flight only shows it.
public sealed class QuestsManager : Component
{
    public const string SaveKey = "MavrinQuestSave", OldSaveKey = "Mavvrin:Quest_save";
    /// <summary>
    /// Counts the first draw too: one before the loop in GetNextQuest and up to six redraws inside
    /// it.
    /// </summary>
    public const int MaxRandomDraws = 7;

    public static QuestsManager? Instance
    {
        // A destroyed manager reads as null, so callers need only a null test. The reference lives
        // in an engine module and so belongs to the current runtime.
        get => EngineRuntime.Current.GetModule<ComebackInstances>().quests is { IsAlive: true } m ? m : null;
        private set => EngineRuntime.Current.GetModule<ComebackInstances>().quests = value;
    }

    /// <summary>
    /// May be set beforehand; otherwise the first use through Cfg takes the runtime's catalogue and
    /// keeps it.
    /// </summary>
    public QuestsConfig? Config;
    /// The offline-earnings upgrade's level, which raises the rewards.
    public Func<int>? OfflineEarningsLevel;
    /// <summary>
    /// The source of the random draws; when null, the shared CvRandom is used.
    /// </summary>
    public Random? random;
    /// Shows coins already credited flying to the counter.
    public Action<int>? ShowReward;

    QuestsSave? _currentSave;
    /// <summary>
    /// Per-game state reset by OnGameStart and never saved; _twicePositionTime counts the reports
    /// of rank 2.
    /// </summary>
    int _drawCount, _twicePositionTime;
    float _initialTime;

    public QuestsSave? CurrentSave => _currentSave;
    QuestsConfig Cfg => Config ??= QuestsConfig.Current;
    static bool On => Corvane.Internal.ABTestHandler.QUESTS;

    protected override void OnCreated()
    {
        // Quests switched off: the object goes before it registers as Instance or touches the
        // save. While the tests are not yet initialised the manager still loads, and Ready holds
        // the events back.
        if (Corvane.Internal.ABTestHandler.isInit && !On) { Destroy(SceneObject); return; }
        Instance = this;
        // Moves a save from the old key to the current one, replacing what is there. It must come
        // before LoadQuests, which reads only the current key; deleting the old key makes the move
        // happen once.
        if (BinaryPrefs.HasDefault && BinaryPrefs.Default.GetString(OldSaveKey, "") is { Length: > 0 } old)
        {
            BinaryPrefs.Default.SetString(SaveKey, old);
            BinaryPrefs.Default.DeleteKey(OldSaveKey);
        }
        LoadQuests();
    }

    protected override void OnDestroyed()
    {
        // Only the registered manager clears the slot, so destroying another one leaves the
        // registration alone.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Restores the save, drops entries whose index is outside the catalogue, trims any excess from
    /// the front of the list, then fills the free slots with new quests. The result stays in memory
    /// until the next Save.
    /// </summary>
    public void LoadQuests()
    {
        string text = BinaryPrefs.HasDefault ? BinaryPrefs.Default.GetString(SaveKey, "") : "";
        QuestsSave? save = null;
        if (text.Length > 0)
        {
            save = QuestsSave.FromJson(text);
            if (save is null)
            {
                // Kept aside for a look, never thrown away; the quests start fresh.
                Log.Error($"QuestsManager: the saved quests do not read; kept under \"{SaveKey}.corrupt\" and started fresh.");
                BinaryPrefs.Default.SetString(SaveKey + ".corrupt", text);
            }
        }
        var cfg = Cfg;
        if (save is not null)
        {
            // The index advances only when an entry is kept, because RemoveAt moves the next entry
            // into the current position.
            for (int i = 0; i < save.CurrentQuests.Count;)
            {
                var q = save.CurrentQuests[i];
                if (q.DataIndex >= 0 && q.DataIndex < cfg.Quests.Count) { q.Data = cfg.Quests[q.DataIndex]; i++; }
                else save.CurrentQuests.RemoveAt(i);
            }
            while (save.CurrentQuests.Count > cfg.QuestQuantity) save.CurrentQuests.RemoveAt(0);
        }
        // The catalogue test prevents drawing from an empty list, on which GetNextQuest would
        // throw.
        _currentSave = save ?? new QuestsSave();
        while (_currentSave.CurrentQuests.Count < cfg.QuestQuantity && cfg.Quests.Count > 0) _currentSave.CurrentQuests.Add(GetNextQuest());
    }

    /// The catalogue in order first, then random kinds that no active quest has (the seventh draw is taken as it is).
    public QuestState GetNextQuest()
    {
        // Needs at least one catalogue entry. Each call uses up a draw by raising
        // CurrentQuestIndex, so call it only when the quest will really be placed.
        var cfg = Cfg;
        var save = _currentSave ??= new QuestsSave();
        int i = save.CurrentQuestIndex;
        int k;
        if (i < cfg.Quests.Count) k = i;
        else
        {
            var rng = random ?? CvRandomSource;
            k = rng.Next(0, cfg.Quests.Count);
            // Redraws while an active quest has the same type. The limit ends the loop when the
            // active quests already cover every type, as with a catalogue of two types and both
            // active.
            for (int draw = 1; draw < MaxRandomDraws && save.CurrentQuests.Any(q => q.Data?.Type == cfg.Quests[k].Type); draw++)
                k = rng.Next(0, cfg.Quests.Count);
        }
        save.CurrentQuestIndex = i + 1;
        return new QuestState { Data = cfg.Quests[k], DataIndex = k };
    }

    static Random CvRandomSource => Corvane.Internal.CvRandom.Random;

    /// <summary>
    /// Adds the parameter to every active quest of this type, including completed ones. Nothing is
    /// written here; the progress is lost if the game stops before the next Save.
    /// </summary>
    public void TriggerEvent(QuestType type, float parameter)
    {
        if (_currentSave is null) return;
        foreach (var q in _currentSave.CurrentQuests) if (q.Data?.Type == type) q.Progress += parameter;
    }

    public void TriggerEventWithSecondaryParameter(QuestType type, float parameter, float secondaryParameter)
    {
        if (_currentSave is null) return;
        foreach (var q in _currentSave.CurrentQuests)
            if (q.Data?.Type == type && q.Data.SecondaryParameter < secondaryParameter) q.Progress += parameter;
    }

    public bool HasQuestToClaim() => _currentSave?.CurrentQuests.Any(q => q.IsCompleted) ?? false;

    /// The reward grows 10 % of the base per offline-earnings level, cut down to a multiple of 5.
    public static int RealPrice(int baseAmount, int offlineLevel, int multipleOf)
    {
        // Example: a base of 25 at level 5 gives 1.5 × 25 = 37.5; the remainder by 5 is 2.5, which
        // leaves 35. The rounding afterwards only clears float residue before the cast.
        float b = (offlineLevel / 10f + 1f) * baseAmount;
        return (int)MathF.Round(b - b % multipleOf, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Without a level source the level is 0, which pays the base amount cut to the multiple.
    /// </summary>
    int Level => OfflineEarningsLevel?.Invoke() ?? 0;
    public int QuestRealPrice(QuestData data) => RealPrice(data.Reward, Level, 5);
    /// <summary>
    /// Cut to a multiple of 10, where single quests use 5.
    /// </summary>
    public int GlobalQuestRealPrice() => RealPrice(Cfg.GlobalQuestReward, Level, 10);

    bool Valid(int index) => _currentSave is not null && index >= 0 && index < _currentSave.CurrentQuests.Count;

    /// A completed quest's coins, its replacement and the global step, saved in one step. False when not claimable.
    public bool Claim(int index) => Valid(index) && _currentSave!.CurrentQuests[index].IsCompleted && Pay(index);

    /// The same without the completion test (after a watched video).
    public bool Skip(int index) => Valid(index) && Pay(index);

    /// <summary>
    /// Shared by Claim and Skip, which have already checked the index. It returns false with
    /// nothing changed when the quest has no catalogue entry or there is no wallet.
    /// </summary>
    bool Pay(int index)
    {
        var save = _currentSave!;
        var quest = save.CurrentQuests[index];
        if (quest.Data is null) return false;
        // Worked out before the transaction, which replaces the quest that the price depends on.
        int amount = QuestRealPrice(quest.Data);
        if (CurrencyManager.Instance?.MainCurrency is not { } wallet)
        {
            Log.Error("QuestsManager: there is no coin wallet; the quest stays to claim.");
            return false;
        }
        // Coins, replacement and global step belong together: if they were saved apart, a stop in
        // between could leave the coins paid and the quest still claimable.
        SaveTransaction.Run(() =>
        {
            wallet.Add(amount, true);
            // The claimed quest is still in the list while the next one is drawn, so a random draw
            // tries to avoid its type too. The replacement takes the same index, which keeps the
            // screen's rows matched to their quests.
            save.CurrentQuests[index] = GetNextQuest();
            save.GlobalQuestProgress += 1;
            Save();
        });
        // Runs after the transaction, since it only displays coins that are already credited.
        ShowReward?.Invoke(amount);
        return true;
    }

    /// The global quest's coins, once its steps are full; its steps restart, in the same saved step.
    public bool ClaimGlobalQuest()
    {
        if (_currentSave is not { } save || save.GlobalQuestProgress < Cfg.GlobalQuestQuantity) return false;
        if (CurrencyManager.Instance?.MainCurrency is not { } wallet) { Log.Error("QuestsManager: there is no coin wallet; the global quest stays to claim."); return false; }
        int amount = GlobalQuestRealPrice();
        SaveTransaction.Run(() =>
        {
            wallet.Add(amount, true);
            // Steps beyond the quantity are not carried over: 7 steps with a quantity of 5 pay
            // once and restart at 0.
            save.GlobalQuestProgress = 0;
            Save();
        });
        ShowReward?.Invoke(amount);
        return true;
    }

    public void Save()
    {
        // Writes the whole record under SaveKey. An exception is logged and not passed on to the
        // caller.
        if (_currentSave is null) return;
        try { BinaryPrefs.Default.SetString(SaveKey, _currentSave.ToJson()); }
        catch (Exception ex) { Log.Error("Something went wrong in Quest saving " + ex.Message); }
    }

    // ------------------------------------------------------------------ game events

    static bool Ready => Corvane.Internal.ABTestHandler.isInit && On;

    public void OnGameStart()
    {
        if (!Ready) return;
        _drawCount = 0;
        _twicePositionTime = 0;
        _initialTime = Time.Now;
        Corvane.Internal.CvAnalytics.TrackCustomEvent("StartWithQuestsToClaim", null, "custom");
    }

    public void OnGameEnded(int level, bool win, int score)
    {
        if (!Ready) return;
        TriggerEvent(QuestType.EndXTime, 1);
        if (win)
        {
            TriggerEvent(QuestType.WinXTime, 1);
            // A win still counts when rank 2 was reported once during the game; a second report
            // rules it out.
            if (_twicePositionTime <= 1) TriggerEvent(QuestType.StayFirstXTime, 1);
        }
        if (_drawCount == 1) TriggerEvent(QuestType.DrawOnlyOnceXTime, 1);
        // Elapsed time in fractions of a minute, so a game of 90 seconds adds 1.5.
        TriggerEvent(QuestType.PlayXMinutes, (Time.Now - _initialTime) / 60f);
        // Comes after all the triggers, so that one write holds the whole game's progress.
        SaveTransaction.Run(Save);
    }

    /// <summary>
    /// Feeds only the quests that do not depend on winning or rank; success is not read.
    /// </summary>
    public void OnChronoGameEnded(bool success)
    {
        if (!Ready) return;
        TriggerEvent(QuestType.EndXTime, 1);
        if (_drawCount == 1) TriggerEvent(QuestType.DrawOnlyOnceXTime, 1);
        TriggerEvent(QuestType.PlayXMinutes, (Time.Now - _initialTime) / 60f);
        SaveTransaction.Run(Save);
    }

    public void OnCollectCoin() { if (Ready) TriggerEvent(QuestType.GrabXCoins, 1); }
    public void OnArmBroken() { if (Ready) TriggerEvent(QuestType.BreakXArms, 1); }

    public void OnRankChanged(int rank)
    {
        if (!Ready) return;
        // Rank 1 counts as a comeback only after rank 2 was reported in this game. The counter is
        // not reset by it, so the ranks 2, 1, 2, 1 count two comebacks.
        if (rank == 2) _twicePositionTime++;
        else if (rank == 1 && _twicePositionTime > 0) TriggerEvent(QuestType.ComeBackXTime, 1);
    }

    public void OnDrawEnded() { }
}
