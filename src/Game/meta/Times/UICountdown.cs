/*
 * Counts down by wall clock to an end date kept as text in the save store, so the wait goes on
 * while the game is closed. Callers set the date first and then start the countdown, which saves
 * it. A looping timer only paces the label refresh and the check for the end; the time left always
 * comes from comparing dates. At scene start a saved date still ahead resumes the countdown, and
 * one that passed while awaited is closed and announced.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace MavrinPackages;

public delegate void CountdownEnded();

/// An on-screen countdown to a saved end date, refreshed every <see cref="tickPeriod"/> seconds.
public class UICountdown : Component
{
    public event CountdownEnded? OnCountdownEnded;

    /// The save key of the end date; "<key>_waitForDelay" keeps whether the end is still awaited.
    public string buttonKey = "";
    public Text? countdownDisplayText;
    public bool saveThisCountdown = true;
    public float tickPeriod = 1.0f;
    public string countdownDisplayValue = "";
    public DateTime endDate = MetaClock.Now;
    public bool waitForDelayExpired;
    public Timer? timer;

    // Written culture-invariant, local time, whole seconds.
    const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss";

    string WaitKey => buttonKey + "_waitForDelay";
    static BinaryPrefs Prefs => BinaryPrefs.Default;

    protected override void OnSceneStart()
    {
        EnsureTimer();
        if (string.IsNullOrEmpty(buttonKey))
        {
            Log.Error("You need to specify a buttonName for the save");
            return;
        }
        string text = "";
        if (saveThisCountdown)
        {
            text = Prefs.GetString(buttonKey, "");
            waitForDelayExpired = Prefs.GetBool(WaitKey, false);
        }
        // Also the way out when saving is off, since the text was then never read.
        if (text.Length == 0) return;
        if (!TryParseDate(text, out endDate))
        {
            Log.Warning($"UICountdown '{buttonKey}': the saved end date '{text}' is not a date; the countdown starts over.");
            // A failed parse leaves the date at its minimum value, so it is put back to now.
            endDate = MetaClock.Now;
            return;
        }
        if (MetaClock.Now < endDate) StartCountdown();
        else if (waitForDelayExpired) ResetCountdown();
    }

    /// Reads an end date: the invariant form first, then the device culture of older saves.
    public static bool TryParseDate(string text, out DateTime date)
    {
        // The order matters: "25/12/2024" fails both invariant attempts, having no month 25, and
        // only then is read by the device culture.
        if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)) return true;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)) return true;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date);
    }

    public static string FormatDate(DateTime date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    void EnsureTimer()
    {
        if (timer is not null) return;
        // The period is copied here, so changing tickPeriod once the timer exists has no effect.
        timer = new Timer { duration = tickPeriod, loop = true };
        timer.Looped += OnTimerLooped;
    }

    public void StartCountdown()
    {
        EnsureTimer();
        SaveEndDate();
        countdownDisplayValue = DisplayValue();
        waitForDelayExpired = true;
        if (saveThisCountdown) Prefs.SetBool(WaitKey, true);
        // The loop handler is subscribed once, when the timer is made: a countdown started twice still ticks once per period.
        timer!.Start(0f);
        ShowText();
    }

    public void ResetCountdown()
    {
        EnsureTimer();
        endDate = MetaClock.Now;
        SaveEndDate();
        timer!.Stop();
        // Cleared before the event, so a handler that starts a new countdown keeps its own flag
        // set.
        waitForDelayExpired = false;
        if (saveThisCountdown) Prefs.SetBool(WaitKey, false);
        OnCountdownEnded?.Invoke();
    }

    /// <summary>
    /// Leaves the end date and the saved flag alone and raises no end event, so the next scene
    /// start can resume the countdown.
    /// </summary>
    public void StopCountdown() => timer?.Stop();

    /// <summary>
    /// Judged by the dates, not the timer: still true after StopCountdown while the end lies ahead.
    /// </summary>
    public bool IsCountdownRunning() => TimeManager.GetIntervalSeconds(MetaClock.Now, endDate) > 0;

    public DateTime GetEndDate() => endDate;
    /// <summary>
    /// Like the other date changes below, this stays in memory until a start, a reset or the end
    /// saves it.
    /// </summary>
    public void SetEndDate(DateTime date) => endDate = date;
    public void AddTimeSpan(TimeSpan span) => endDate += span;
    public void ResetEndDate() => endDate = MetaClock.Now;
    public void SetEndDateForTomorrow() => endDate = MetaClock.Now.Date.AddDays(1);
    public void AddDays(int n) => endDate = endDate.AddDays(n);
    public void AddHours(int n) => endDate = endDate.AddHours(n);
    public void AddMinutes(int n) => endDate = endDate.AddMinutes(n);
    public void AddSeconds(int n) => endDate = endDate.AddSeconds(n);

    void OnTimerLooped(Timer t)
    {
        countdownDisplayValue = DisplayValue();
        ShowText();
        // Checked once per loop, so the end can be noticed about a period late.
        if (MetaClock.Now > endDate)
        {
            timer!.Stop();
            OnCountdownEnded?.Invoke();
            SaveEndDate();
        }
    }

    string DisplayValue()
    {
        var now = MetaClock.Now;
        var tm = TimeManager.Instance;
        // Units round up: 90 seconds left shows "2m" with the default suffixes, while exactly 60
        // shows "60s".
        return tm is not null ? tm.GetCountdownDisplayValue(now, endDate) : TimeManager.FormatCountdown(endDate - now);
    }

    void SaveEndDate()
    {
        if (saveThisCountdown && !string.IsNullOrEmpty(buttonKey)) Prefs.SetString(buttonKey, FormatDate(endDate));
    }

    void ShowText()
    {
        if (EngineObject.Alive(countdownDisplayText)) countdownDisplayText!.Value = countdownDisplayValue;
    }

    protected override void OnDestroyed() => timer?.Dispose();
}
