/*
 * Covers the time services of the game: the day and session counters, the timers that a
 * TimeManager advances each frame, the countdown texts, and the UICountdown that saves its end
 * date. Two clocks are in play: env.Now is the calendar time that a test sets by hand, while
 * host.RunFrame and RunSeconds move engine time. A further env.Launch in the same environment acts
 * as a restart over the same saved preferences, whereas a further StartManager on the same host is
 * only another scene in the same run. Timers need a manager in the scene, so StartManager comes
 * before they are started.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using MavrinPackages;
using Timer = MavrinPackages.Timer;

namespace Corvane.Kerfuzz.Tests.Meta;

public class TimeManagerTests
{
    static TimeManager StartManager(EngineHost host)
    {
        TimeManager? tm = null;
        host.LoadScene(s => tm = s.Create("Time").AddComponent<TimeManager>());
        // One frame is run so that the manager has started before its counters or timers are
        // looked at.
        host.RunFrame();
        return tm!;
    }

    static (int Day, int Session, int Daily) Counters(TimeManager tm) => (tm.DayCount, tm.SessionCount, tm.DailySessionCount);

    [Fact]
    public void Launches_count_days_sessions_and_daily_sessions_across_restarts()
    {
        using var env = new MetaTestEnv();
        env.Now = new DateTime(2026, 3, 14, 10, 0, 0);
        var tm = StartManager(env.Launch());
        Assert.Equal((1, 1, 1), Counters(tm));
        Assert.Equal(env.Now, tm.LastDay());

        env.Now = new DateTime(2026, 3, 14, 23, 59, 0);
        // Same date, new launch: the session and daily counts rise and the day count does not.
        Assert.Equal((1, 2, 2), Counters(StartManager(env.Launch())));

        env.Now = new DateTime(2026, 3, 15, 0, 1, 0);
        tm = StartManager(env.Launch());
        // Only two minutes have passed since the last launch, but the calendar date has changed.
        // That is enough for a new day, and the daily count begins again at 1.
        Assert.Equal((2, 3, 1), Counters(tm));
        Assert.Equal(env.Now, tm.LastDay());

        env.Now = new DateTime(2026, 3, 15, 8, 0, 0);
        tm = StartManager(env.Launch());
        Assert.Equal((2, 4, 2), Counters(tm));
        // The last day stays the first launch of that day.
        Assert.Equal(new DateTime(2026, 3, 15, 0, 1, 0), tm.LastDay());
    }

    [Fact]
    public void Every_scene_with_a_manager_in_one_run_counts_the_session_once_and_a_run_past_midnight_starts_a_new_day()
    {
        using var env = new MetaTestEnv();
        env.Now = new DateTime(2026, 3, 14, 23, 0, 0);
        var host = env.Launch();
        StartManager(host);
        // Each call loads another scene with a new manager in the same launch, so the counters
        // must stay at (1, 1, 1).
        var tm = StartManager(host);
        tm = StartManager(host);
        Assert.Equal((1, 1, 1), Counters(tm));

        env.Now = new DateTime(2026, 3, 15, 0, 30, 0);
        tm = StartManager(host);
        // The day count goes to 2 although the game was not restarted. The session count stays at
        // 1, as it is still the same run, and the daily count reads 1 for the new date.
        Assert.Equal((2, 1, 1), Counters(tm));

        // The counters reached the disk without an explicit save: a killed process keeps them.
        var reopened = env.Reopen();
        Assert.Equal(2, reopened.GetInt(TimeManager.DayCountKey));
        Assert.Equal(1, reopened.GetInt(TimeManager.SessionCountKey));
    }

    /// <summary>
    /// Each row is a sequence of calls and frames, and the number of times the timer must then be
    /// in the manager's list. Mixing calls with and without a "step" between them covers a timer
    /// that is started or stopped both before and after the manager has had a frame to deal with
    /// it.
    /// </summary>
    public static TheoryData<string, int> Registrations => new()
    {
        { "start", 1 },
        { "start start", 1 },
        { "start forceStop start", 1 },
        { "start step start", 1 },
        { "start step forceStop start", 1 },
        { "start step start start", 1 },
        { "start forceStop", 0 },
        { "start step forceStop", 0 },
        { "start step stop start", 1 },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void A_timer_is_listed_at_most_once_whatever_mix_of_start_and_stop_preceded_the_step(string steps, int listed)
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        var tm = StartManager(host);
        var timer = new Timer { duration = 100f, loop = true };
        foreach (var s in steps.Split(' '))
        {
            switch (s)
            {
                case "start": timer.Start(); break;
                case "forceStop": timer.ForceStop(); break;
                case "stop": timer.Stop(); break;
                case "step": host.RunFrame(); break;
            }
        }
        // Two more frames settle pending changes and give the elapsed time a known value. In
        // "start step start" the second start resets the timer, so Past is 2/60 s and not 3/60 s;
        // a timer listed twice would show 4/60 s.
        host.RunFrames(2);
        Assert.Equal(listed, tm.Timers.Count(t => t == timer));
        Assert.Equal(listed == 1, timer.IsRunning);
        if (listed == 1)
        {
            // Advanced once per step: two frames of 1/60 s since the last start.
            Assert.Equal(2f / 60f, timer.Past, 4);
        }
    }

    [Fact]
    public void A_timer_ticks_every_step_and_stops_once_its_duration_is_reached()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        StartManager(host);
        var timer = new Timer { duration = 2f };
        int ticks = 0, stops = 0;
        timer.Ticked += _ => ticks++;
        timer.Stopped += _ => stops++;
        timer.Start();
        // Running one second beyond the 2 s duration shows that ticking ends and that Stopped is
        // not raised again.
        host.RunSeconds(3);
        Assert.Equal(1, stops);
        // At 60 frames a second, 2 s makes 120 ticks; one either way is allowed for rounding in
        // the summed frame times.
        Assert.InRange(ticks, 119, 121);
        Assert.False(timer.IsRunning);
        Assert.True(timer.IsOver);
    }

    [Fact]
    public void A_looping_timer_loops_once_per_duration_never_stops_and_restarts_its_count_when_restarted()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        StartManager(host);
        var timer = new Timer { duration = 1f, loop = true };
        int loops = 0, stops = 0;
        timer.Looped += _ => loops++;
        timer.Stopped += _ => stops++;
        timer.Start();
        host.RunSeconds(3.5);
        // Periods end at 1, 2 and 3 s, and the half second left over raises nothing.
        Assert.Equal(3, loops);
        Assert.Equal(0, stops);

        // A restarted countdown must tick after one period again, not after the periods it already counted.
        timer.Start();
        host.RunSeconds(1.1);
        // The 1.1 s after the restart hold one full period, which brings the total from 3 to 4.
        Assert.Equal(4, loops);
        Assert.True(timer.IsRunning);
    }

    [Fact]
    public void Pausing_keeps_the_timer_listed_and_setting_the_same_state_raises_nothing()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        var tm = StartManager(host);
        var timer = new Timer { duration = 10f };
        var events = new List<string>();
        timer.Paused += _ => events.Add("paused");
        timer.Resumed += _ => events.Add("resumed");
        timer.Start();
        host.RunFrame();
        // The timer is already running, so this raises nothing. Of the four assignments in this
        // test only the two that change the state are recorded, one as "paused" and one as
        // "resumed".
        timer.IsRunning = true;
        timer.IsRunning = false;
        float at = timer.Past;
        host.RunFrames(10);
        // Ten frames go by without the elapsed time moving, yet the timer must still be in the
        // list so that it can carry on from this value.
        Assert.Equal(at, timer.Past);
        timer.IsRunning = false;
        timer.IsRunning = true;
        host.RunFrames(1);
        Assert.Equal(new[] { "paused", "resumed" }, events);
        Assert.Single(tm.Timers);
        Assert.True(timer.Past > at);
    }

    /// <summary>
    /// A unit is used only when the span is longer than one of it, and the count is rounded up on
    /// whole seconds. Exactly one day therefore reads "24h", one day and a second "2days", but one
    /// day and a millisecond "1days", because the fraction of a second is dropped first. By the
    /// same rule one second or less, or a date already past, gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0, 0, 0, "2days")]
    [InlineData(2, 0, 0, 0, 0, "2days")]
    [InlineData(1, 0, 0, 1, 0, "2days")]
    [InlineData(1, 0, 0, 0, 1, "1days")]
    [InlineData(1, 0, 0, 0, 0, "24h")]
    [InlineData(0, 5, 0, 0, 0, "5h")]
    [InlineData(0, 1, 0, 1, 0, "2h")]
    [InlineData(0, 1, 0, 0, 0, "60m")]
    [InlineData(0, 0, 1, 30, 0, "2m")]
    [InlineData(0, 0, 1, 0, 500, "1m")]
    [InlineData(0, 0, 1, 0, 0, "60s")]
    [InlineData(0, 0, 0, 2, 0, "2s")]
    [InlineData(0, 0, 0, 1, 0, "")]
    [InlineData(0, 0, 0, 0, 800, "")]
    [InlineData(0, 0, 0, -5, 0, "")]
    public void Countdown_texts_round_up_to_the_largest_unit_at_their_boundaries(int d, int h, int m, int s, int ms, string expected)
    {
        var from = new DateTime(2026, 3, 14, 12, 0, 0);
        var to = from + new TimeSpan(d, h, m, s, ms);
        var tm = new TimeManager();
        Assert.Equal(expected, tm.GetCountdownDisplayValue(from, to));
    }

    [Fact]
    public void A_saved_countdown_resumes_after_a_restart_ticks_once_per_period_and_ends_once()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        UICountdown? cd = null;
        Text? box = null;
        host.LoadScene(s =>
        {
            s.Create("Time").AddComponent<TimeManager>();
            cd = s.Create("Countdown").AddComponent<UICountdown>();
            // The button key is also the preferences key under which the end date is saved, so the
            // countdown built after the restart must carry the same one.
            cd.buttonKey = "WheelButton";
            cd.countdownDisplayText = box = new SceneObject("Label", new RectTransform(), s).AddComponent<Text>();
        });
        host.RunFrame();
        cd!.SetEndDate(env.Now.AddSeconds(90));
        cd.StartCountdown();
        cd.StartCountdown(); // a second start must not double the ticking
        // 90 s is more than a minute, so it is shown in minutes and rounded up from 1.5 to 2.
        Assert.Equal("2m", box!.Value);
        Assert.Equal("2026-03-14T10:01:30", env.Prefs.GetString("WheelButton"));

        // Restart 30 s later.
        env.Now = env.Now.AddSeconds(30);
        host = env.Launch();
        int ended = 0, refreshes = 0;
        host.LoadScene(s =>
        {
            s.Create("Time").AddComponent<TimeManager>();
            cd = s.Create("Countdown").AddComponent<UICountdown>();
            cd.buttonKey = "WheelButton";
            cd.countdownDisplayText = box = new SceneObject("Label", new RectTransform(), s).AddComponent<Text>();
            cd.OnCountdownEnded += () => ended++;
        });
        host.RunFrame();
        // Nobody has set a date or started the countdown in this launch, so it can only be running
        // from the date saved before.
        Assert.True(cd!.IsCountdownRunning());
        // 90 s less the 30 s spent away leaves exactly one minute, which is still shown in
        // seconds.
        Assert.Equal("60s", box!.Value);
        cd.StartCountdown(); // started twice in one run: the end must still be announced once
        cd.timer!.Looped += _ => refreshes++;

        // Calendar and engine time are moved together, as the remaining time comes from the first
        // and the ticks from the second. The end falls after 60 rounds; the other ten would expose
        // a second announcement or further ticking.
        for (int i = 0; i < 70; i++)
        {
            env.Now = env.Now.AddSeconds(1);
            host.RunSeconds(1);
        }
        Assert.Equal(1, ended);
        Assert.InRange(refreshes, 60, 62);
        Assert.Equal("", box!.Value);
        Assert.False(cd.IsCountdownRunning());
    }

    [Fact]
    public void A_countdown_reads_an_older_culture_date_and_survives_an_unreadable_one()
    {
        using var env = new MetaTestEnv();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A French date puts the day first, so "14/03/2026" can be read only with the
            // culture's own format, there being no month 14. The culture is put back in the
            // finally block so that the change does not outlive the test.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
            Assert.True(UICountdown.TryParseDate("14/03/2026 10:05:00", out var old));
            Assert.Equal(new DateTime(2026, 3, 14, 10, 5, 0), old);
            Assert.True(UICountdown.TryParseDate("2026-03-14T10:05:00", out var inv));
            Assert.Equal(old, inv);
            Assert.Equal("2026-03-14T10:05:00", UICountdown.FormatDate(inv));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }

        env.Prefs.SetString("Chest", "not a date");
        env.Prefs.SetBool("Chest_waitForDelay", true);
        // Saving before the launch means that the countdown meets the bad date as it would after a
        // restart.
        env.Prefs.ForceSave();
        var host = env.Launch();
        UICountdown? cd = null;
        host.LoadScene(s =>
        {
            s.Create("Time").AddComponent<TimeManager>();
            cd = s.Create("Countdown").AddComponent<UICountdown>();
            cd.buttonKey = "Chest";
        });
        host.RunFrame();
        Assert.True(env.Log.Contains("is not a date"));
        // The bad date ends in a log entry and a countdown that is not running, with no exception
        // out of the scene load or the frame.
        Assert.False(cd!.IsCountdownRunning());
    }
}
