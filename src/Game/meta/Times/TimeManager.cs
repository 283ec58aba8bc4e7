using System.Globalization;
using Corvane.Engine;

namespace MavrinPackages;

/// Counts play days and sessions in the save store and advances every running <see cref="Timer"/> on the physics step.
public class TimeManager : SingletonMB<TimeManager>
{
    public const string LastDayKey = "TimeManager_LastDay";
    public const string DayCountKey = "TimeManager_DayCount";
    public const string SessionCountKey = "TimeManager_SessionCount";
    public const string DailySessionCountKey = "TimeManager_DailySessionCount";

    public string suffixDays = "days";
    public string suffixHours = "h";
    public string suffixMinutes = "m";
    public string suffixSeconds = "s";

    readonly List<Timer> timers = new();
    readonly List<Timer> timersToAdd = new();
    readonly List<Timer> timersToRemove = new();

    /// The timers the next step advances, in registration order.
    public IReadOnlyList<Timer> Timers => timers;

    static BinaryPrefs Prefs => BinaryPrefs.Default;

    public int DayCount => Prefs.GetInt(DayCountKey, 1);
    public int SessionCount => Prefs.GetInt(SessionCountKey, 0);
    public int DailySessionCount => Prefs.GetInt(DailySessionCountKey, 0);

    protected override void OnCreated()
    {
        SaveCheckpoint.EnsureHooks();
        CountLaunch();
    }

    /// A launch is counted once per run of the game, however many scenes create a manager. A run that goes past
    /// midnight starts a new day at its next manager, without counting another session.
    void CountLaunch()
    {
        var run = EngineRuntime.Current.GetModule<MetaRunState>();
        var now = MetaClock.Now;
        var last = LastDay();
        bool newDay = last is null || last.Value.Date != now.Date;
        if (!run.LaunchCounted)
        {
            run.LaunchCounted = true;
            if (newDay) IncreaseDayCount();
            else
            {
                Prefs.SetInt(DailySessionCountKey, Prefs.GetInt(DailySessionCountKey, 0) + 1);
                Prefs.SetInt(SessionCountKey, StoredSessionCount() + 1);
            }
        }
        else if (newDay)
        {
            Prefs.SetDouble(LastDayKey, now.ToOADate());
            Prefs.SetInt(DayCountKey, Prefs.GetInt(DayCountKey, 0) + 1);
            Prefs.SetInt(DailySessionCountKey, 1);
        }
        else return;
        SaveCheckpoint.RequestSoon();
    }

    /// The local date and time of the last counted day, or none.
    public DateTime? LastDay()
    {
        double oa = Prefs.GetDouble(LastDayKey, 0d);
        if (oa == 0d) return null;
        try { return DateTime.FromOADate(oa); }
        catch (ArgumentException)
        {
            Log.Warning($"TimeManager: the saved last day {oa.ToString(CultureInfo.InvariantCulture)} is not a date; counting a new day.");
            return null;
        }
    }

    public void IncreaseDayCount()
    {
        Prefs.SetDouble(LastDayKey, MetaClock.Now.ToOADate());
        Prefs.SetInt(DayCountKey, Prefs.GetInt(DayCountKey, 0) + 1);
        Prefs.SetInt(DailySessionCountKey, 1);
        Prefs.SetInt(SessionCountKey, StoredSessionCount() + 1);
    }

    /// The saved session count (0 before the first launch). A count whose save was lost (damaged, of the wrong kind)
    /// is no first launch: it goes on from the day count, since every counted day had a session.
    int StoredSessionCount()
    {
        int n = Prefs.GetInt(SessionCountKey, 0);
        if (Prefs.HasKey(SessionCountKey) || !Prefs.EverSaved(SessionCountKey)) return n;
        int from = Math.Max(1, Prefs.GetInt(DayCountKey, 1));
        Log.Error($"TimeManager: the saved session count was lost; counting on from {from} so this launch is not taken for the first.");
        return from;
    }

    public void ResetValues()
    {
        Prefs.SetDouble(LastDayKey, MetaClock.Now.ToOADate());
        Prefs.SetInt(DayCountKey, 1);
        Prefs.SetInt(DailySessionCountKey, 1);
        Prefs.SetInt(SessionCountKey, 1);
    }

    public void IncreaseDayCountExternal()
    {
        Prefs.SetDouble(LastDayKey, MetaClock.Now.ToOADate());
        Prefs.SetInt(DayCountKey, Prefs.GetInt(DayCountKey, 0) + 1);
        // The next launch on this day makes it 1.
        Prefs.SetInt(DailySessionCountKey, 0);
    }

    // ------------------------------------------------------------------ timers

    /// Lists the timer from the next step on. Idempotent: a timer is never listed twice, and a pending removal is cancelled.
    public void AddTimer(Timer timer)
    {
        if (timer is null) return;
        timersToRemove.Remove(timer);
        if (!timers.Contains(timer) && !timersToAdd.Contains(timer)) timersToAdd.Add(timer);
    }

    /// Unlists the timer at the next step (or cancels its pending addition).
    public void RemoveTimer(Timer timer)
    {
        if (timer is null) return;
        if (timersToAdd.Remove(timer)) return;
        if (timers.Contains(timer) && !timersToRemove.Contains(timer)) timersToRemove.Add(timer);
    }

    protected override void OnPhysicsStep() => ONFixedUpdate();

    public void ONFixedUpdate()
    {
        if (timersToAdd.Count > 0)
        {
            timers.AddRange(timersToAdd);
            timersToAdd.Clear();
        }
        if (timersToRemove.Count > 0)
        {
            foreach (var t in timersToRemove) timers.Remove(t);
            timersToRemove.Clear();
        }
        float step = Time.FixedDeltaTime;
        // Handlers may start and stop timers: those changes are queued, so the list does not change under us.
        for (int i = 0; i < timers.Count; i++) timers[i].Update(step);
    }

    // ------------------------------------------------------------------ calendar helpers

    public static TimeSpan GetInterval(DateTime from, DateTime to)
    {
        var span = to - from;
        return span < TimeSpan.Zero ? TimeSpan.Zero : span;
    }

    public static double GetIntervalSeconds(DateTime from, DateTime to) => GetInterval(from, to).TotalSeconds;

    public static bool IsDelayExpired(DateTime a, DateTime b) => a >= b;

    /// The time left as a short text: "3days", "5h", "2m", "40s", or empty under two seconds.
    public string GetCountdownDisplayValue(DateTime from, DateTime to) =>
        FormatCountdown(to - from, suffixDays, suffixHours, suffixMinutes, suffixSeconds);

    public static string FormatCountdown(TimeSpan span, string days = "days", string hours = "h", string minutes = "m", string seconds = "s")
    {
        var inv = CultureInfo.InvariantCulture;
        if (span.TotalDays > 1)
        {
            int n = span.Days + (span.Hours != 0 || span.Minutes != 0 || span.Seconds != 0 ? 1 : 0);
            return n.ToString(inv) + days;
        }
        if (span.TotalHours > 1)
        {
            int n = (int)span.TotalHours + (span.Minutes != 0 || span.Seconds != 0 ? 1 : 0);
            return n.ToString(inv) + hours;
        }
        if (span.TotalMinutes > 1)
        {
            int n = (int)span.TotalMinutes + (span.Seconds != 0 ? 1 : 0);
            return n.ToString(inv) + minutes;
        }
        if (span.TotalSeconds > 1) return ((int)span.TotalSeconds).ToString(inv) + seconds;
        return "";
    }
}

/// What the meta features remember for one run of the game (cleared with the engine runtime).
internal sealed class MetaRunState : EngineModule
{
    public bool LaunchCounted;
}
