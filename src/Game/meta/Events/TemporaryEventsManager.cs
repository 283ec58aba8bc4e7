using System.Text.Json;
using Corvane.Engine;
using Corvane.Internal;

namespace MavrinPackages;

/// The announcement of the scene's event decision: (type, first show).
public class CvGameEventTemporaryEventTypeBool : CvGameEventT0T1<TemporaryEventType, bool> { }

/// The last event started: its type and its start, in UTC.
public sealed class TemporaryEventsState
{
    public TemporaryEventType EventType;
    public DateTime Date;

    public TemporaryEventsState(TemporaryEventType type, DateTime utc)
    {
        EventType = type;
        Date = utc;
    }

    public TemporaryEventsSave ToSave() => new() { LastEventEventTypeIndex = (int)EventType, LastEventLaunchDate = DateTime.SpecifyKind(Date, DateTimeKind.Utc).ToBinary() };
}

/// The saved form: the type's number and the start date in the 64-bit date encoding (a UTC moment).
public sealed class TemporaryEventsSave
{
    public int LastEventEventTypeIndex;
    public long LastEventLaunchDate;

    /// The run-time form, or none for a type outside 0–2 or a date that does not decode (a local one from an older
    /// save is turned into UTC).
    public TemporaryEventsState? ToState()
    {
        if (LastEventEventTypeIndex is < 0 or > 2) return null;
        DateTime date;
        try { date = DateTime.FromBinary(LastEventLaunchDate); }
        catch (ArgumentException) { return null; }
        date = date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : DateTime.SpecifyKind(date, DateTimeKind.Utc);
        return new TemporaryEventsState((TemporaryEventType)LastEventEventTypeIndex, date);
    }

    public string ToJson() => $"{{\"LastEventEventTypeIndex\":{LastEventEventTypeIndex},\"LastEventLaunchDate\":{LastEventLaunchDate}}}";

    /// Reads the JSON record; none for anything but an object with the two integer members.
    public static TemporaryEventsSave? FromJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("LastEventEventTypeIndex", out var type) || !type.TryGetInt32(out int t)
                || !root.TryGetProperty("LastEventLaunchDate", out var date) || !date.TryGetInt64(out long d)) return null;
            return new TemporaryEventsSave { LastEventEventTypeIndex = t, LastEventLaunchDate = d };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { return null; }
    }
}

/// Decides once per scene whether the last timed event still runs, whether a new one starts, or none is active, and
/// announces it. It lives across loads (on the META object). Times are UTC, so clock changes do not stretch events.
public sealed class TemporaryEventsManager : Component
{
    public const string TemporaryEventsSave = "MavrinTemporaryEventsSave";

    public static TemporaryEventsManager? Instance
    {
        get => EngineRuntime.Current.GetModule<ComebackInstances>().events is { IsAlive: true } m ? m : null;
        private set => EngineRuntime.Current.GetModule<ComebackInstances>().events = value;
    }
    /// The UTC clock of the events; tests replace it.
    public static Func<DateTime>? UtcClock;
    public static DateTime UtcNow => UtcClock?.Invoke() ?? DateTime.UtcNow;

    public CurrentLevel? CurrentLevel;
    public CvGameEventTemporaryEventTypeBool OnTemporaryEventRefresh = new() { Name = "OnTemporaryEventRefresh" };
    public int DurationInSeconds = 300;
    public int MinDurationBetweenEvents = 600;
    public int MinLevel = 6;
    public float PercentToAppear = 0.2f;
    /// While this answers true (the new-item popup shows), a refresh waits.
    public Func<bool>? waitWhile;
    /// Draws in [0, 1] and type picks; injectable.
    public Random? random;

    TemporaryEventsState _lastEvent = Never;
    bool _hasSkipFirstShow, _refreshDone, _refreshPending;

    static TemporaryEventsState Never => new(TemporaryEventType.GOLD_BONUS, DateTime.MinValue);

    public TemporaryEventsState LastEvent => _lastEvent;
    /// The type of the last announcement of this scene (NONE before any).
    public TemporaryEventType Announced { get; private set; } = TemporaryEventType.NONE;

    protected override void OnCreated()
    {
        Instance = this;
        Load();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void ApplySettings(TemporaryEventsSettings s)
    {
        (DurationInSeconds, MinDurationBetweenEvents, MinLevel, PercentToAppear) = (s.DurationInSeconds, s.MinDurationBetweenEvents, s.MinLevel, s.PercentToAppear);
    }

    public void Load()
    {
        _lastEvent = Never;
        if (!BinaryPrefs.HasDefault) return;
        string text = BinaryPrefs.Default.GetString(TemporaryEventsSave, "");
        if (text.Length == 0) return;
        if (MavrinPackages.TemporaryEventsSave.FromJson(text)?.ToState() is { } state) _lastEvent = state;
        else Log.Warning($"TemporaryEvents: the saved event \"{text}\" does not read; it counts as no saved event.");
    }

    public void Save()
    {
        try { BinaryPrefs.Default.SetString(TemporaryEventsSave, _lastEvent.ToSave().ToJson()); }
        catch (Exception ex) { Log.Error("Something went wrong in TemporaryEvents saving " + ex.Message); }
    }

    /// Seconds since the last event's start; a negative span (the clock set back) counts as long past.
    public double Elapsed()
    {
        if (_lastEvent.Date == DateTime.MinValue) return double.PositiveInfinity;
        double s = (UtcNow - _lastEvent.Date).TotalSeconds;
        return s < 0 ? double.PositiveInfinity : s;
    }

    /// The level start's call: decides now, or as soon as nothing is in the way.
    public void RequestRefresh()
    {
        _refreshPending = true;
        DoRefreshEvents();
    }

    protected override void OnFrame()
    {
        if (_refreshPending) DoRefreshEvents();
    }

    public void DoRefreshEvents()
    {
        if (ABTestHandler.instance is null || waitWhile?.Invoke() == true) return;
        _refreshPending = false;
        if (_refreshDone) return;
        _refreshDone = true;
        double elapsed = Elapsed();
        if (elapsed < DurationInSeconds)
        {
            Announce(_lastEvent.EventType, false);
            _hasSkipFirstShow = true;
            return;
        }
        if (elapsed <= DurationInSeconds + MinDurationBetweenEvents)
        {
            Announce(TemporaryEventType.NONE, false);
            return;
        }
        int level = CurrentLevel?.currentLevel ?? Corvane.Internal.CurrentLevel.instance?.currentLevel ?? 1;
        if (!_hasSkipFirstShow || level < MinLevel)
        {
            _hasSkipFirstShow = true;
            return;
        }
        var rng = random ?? CvRandom.Random;
        double r = rng.Next(0, 1_000_001) / 1_000_000.0;
        if (level == MinLevel || r <= PercentToAppear) StartEvent((TemporaryEventType)rng.Next(0, 3));
        else Announce(TemporaryEventType.NONE, false);
    }

    /// Starts an event of that type now, saves it and announces its first show.
    public void StartEvent(TemporaryEventType type)
    {
        _lastEvent = new TemporaryEventsState(type, UtcNow);
        Save();
        Announce(type, true);
    }

    void Announce(TemporaryEventType type, bool firstShow)
    {
        Announced = type;
        OnTemporaryEventRefresh.Raise(type, firstShow);
    }

    public void OnSceneReloaded()
    {
        _refreshDone = false;
        Announced = TemporaryEventType.NONE;
    }

    public bool IsEventActif(TemporaryEventType type)
    {
        if (ABTestHandler.instance is null) return false;
        return Elapsed() < DurationInSeconds && _lastEvent.EventType == type;
    }

    /// When the running event ends, UTC.
    public DateTime EndDate => _lastEvent.Date == DateTime.MinValue ? DateTime.MinValue : _lastEvent.Date.AddSeconds(DurationInSeconds);

    /// The player's walk factor under the speed event: doubled, but never past what keeps the rag-doll on its feet.
    public const float MaxWalkSpeedFactor = 2.2f;

    public static float WalkSpeedFactor(float upgraded) =>
        Instance is { } m && m.IsAlive && m.IsEventActif(TemporaryEventType.SPEED_BONUS) ? MathF.Min(upgraded * 2f, MaxWalkSpeedFactor) : upgraded;
}

/// The event settings, read once per run from assets/Data/temporary-events.json.
public sealed class TemporaryEventsSettings : EngineModule
{
    public const string FileName = "temporary-events.json";

    [Range(1, 86400)] public int DurationInSeconds = 300;
    [Range(0, 864000)] public int MinDurationBetweenEvents = 600;
    [Range(1, 100000)] public int MinLevel = 6;
    [Range(0, 1)] public float PercentToAppear = 0.2f;

    public TemporaryEventsSettings()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "Data", FileName);
        if (File.Exists(path)) JsonValues.Populate(this, path);
        else Log.Error($"{path}: the timed events' settings are missing; the defaults hold.");
    }

    public static TemporaryEventsSettings Current => EngineRuntime.Current.GetModule<TemporaryEventsSettings>();
}
