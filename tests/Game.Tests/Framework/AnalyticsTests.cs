/*
 * Drives a CvAnalytics component inside a small engine scene and checks what it leaves behind:
 * lines in analytics.jsonl, values in the key-value store, static flags and log output. xUnit
 * builds a new instance for each test case, so the constructor and Dispose run round each one with
 * a fresh temporary folder. The constructor points the process-wide LaunchOptions.Current and
 * KeyValueStore.Default at that folder, so a test must read them through those statics. Tests call
 * the component or the static helpers, then read the file back through Reports() and compare
 * fields with Str().
 */
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class AnalyticsTests : IDisposable
{
    readonly EngineHost _host = new();
    /// <summary>
    /// The GUID gives each test case a folder of its own, so reports and stored counts from one
    /// case cannot show up in another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the options as they were
    /// before the constructor replaces them.
    /// </summary>
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;
    CvAnalytics _analytics = null!;

    public AnalyticsTests()
    {
        Directory.CreateDirectory(_dir);
        // DataDir decides where the analytics file is written, so it has to be set before the
        // component exists; Reports() looks in the same folder.
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir };
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
        _host.LoadScene(s => _analytics = new SceneObject("CvZorbel", null, s).AddComponent<CvAnalytics>());
        _host.RunFrames(1);
    }

    /// <summary>
    /// Puts the shared options back first and deletes the folder last, with its contents, once the
    /// host that may still use it has been disposed.
    /// </summary>
    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Reads the whole file anew at each call, one JSON document per line, in the order written.
    /// ToList forces the parsing here, so a torn or mixed line throws in this method and fails the
    /// test. Clone detaches each element from its JsonDocument.
    /// </summary>
    List<JsonElement> Reports()
    {
        string path = Path.Combine(_dir, "analytics.jsonl");
        // The file only appears with the first report, so a missing file counts as no reports
        // rather than an error.
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// ToString gives a string's text without quotes and a number's digits, so both kinds compare
    /// as text. GetProperty throws when the field is absent, which also fails the test.
    /// </summary>
    static string Str(JsonElement e, string p) => e.GetProperty(p).ToString();

    /// <summary>
    /// Each start writes two lines, first mavrin and then progression, so two starts give four:
    /// r[0] and r[1] for level 7, r[2] and r[3] for 12345. Level 7 is padded to "00007", while
    /// 12345 already has five digits and stays as it is.
    /// </summary>
    [Fact]
    public void A_game_start_reports_to_both_sdks_with_a_five_digit_level_and_counts_the_game()
    {
        // Must come before the game starts, otherwise the progression line is replaced by a
        // warning. It also writes an "initialized" line of its own, which the filter below drops.
        ProgressionAnalytics.Initialize();
        Assert.Same(_analytics, CvAnalytics.instance);
        _analytics.OnGameStarted(7);
        _analytics.OnGameStarted(12345);

        var r = Reports().Where(e => Str(e, "event") != "initialized").ToList();
        Assert.Equal(4, r.Count);
        Assert.All(r, e => Assert.True(DateTime.TryParse(Str(e, "time"), out _)));
        Assert.Equal(("mavrin", "gameStarted", "00007"), (Str(r[0], "source"), Str(r[0], "event"), Str(r[0], "level")));
        Assert.Equal(("progression", "Start", "00007"), (Str(r[1], "source"), Str(r[1], "status"), Str(r[1], "progression02")));
        Assert.Equal(CvAnalytics.AppVersion, Str(r[1], "progression01"));
        Assert.Equal("12345", Str(r[2], "level"));
        Assert.Equal(2, KeyValueStore.Default.GetInt("GAME_COUNT"));
        Assert.True(CvAnalytics.HasGameStarted);
    }

    /// <summary>
    /// A null mavrinEvent means no mavrin line is expected, as for a failed level; mavrinScore is
    /// then not looked at. A null progressionScore means the field must be missing. So a completed
    /// game with score -5 gives mavrin a score of 0 but leaves the score out of the progression
    /// line.
    /// </summary>
    [Theory]
    [InlineData(true, 50, "gameFinished", 50f, 50)]
    [InlineData(true, -5, "gameFinished", 0f, null)]
    [InlineData(false, 30, null, 0f, 30)]
    [InlineData(false, -1, null, 0f, null)]
    public void A_finished_game_reports_per_outcome(bool complete, int score, string? mavrinEvent, float mavrinScore, int? progressionScore)
    {
        ProgressionAnalytics.Initialize();
        var played = new List<(int, bool)>();
        // The first value handed over is the number of games started, not the level: after one
        // start in a fresh store it is 1, although level 3 is played.
        CvAnalytics.OnGamePlayed = (c, ok) => played.Add((c, ok));
        _analytics.OnGameStarted(3);
        _analytics.OnGameFinished(3, complete, score);

        var r = Reports().Skip(3).ToList();       // initialised, game started, progression start
        var mavrin = r.Where(e => Str(e, "source") == "mavrin").ToList();
        if (mavrinEvent == null) Assert.Empty(mavrin);
        else
        {
            var m = Assert.Single(mavrin);
            Assert.Equal(mavrinEvent, Str(m, "event"));
            Assert.Equal(mavrinScore, m.GetProperty("score").GetSingle());
            Assert.True(m.GetProperty("completed").GetBoolean());
            Assert.Equal("00003", Str(m, "level"));
        }
        var p = Assert.Single(r, e => Str(e, "source") == "progression");
        Assert.Equal(complete ? "Complete" : "Fail", Str(p, "status"));
        // Checks that the field is present or absent, which a comparison with zero could not tell
        // apart; s is only read when a score is expected.
        Assert.Equal(progressionScore.HasValue, p.TryGetProperty("score", out var s));
        if (progressionScore is int ps) Assert.Equal(ps, s.GetInt32());
        Assert.False(CvAnalytics.HasGameStarted);
        Assert.Equal(new[] { (1, complete) }, played);
    }

    /// <summary>
    /// Initialize is left out on purpose here. The start and the finish each log one warning, and
    /// the failed game sends nothing to mavrin, so "gameStarted" is the only line in the file.
    /// </summary>
    [Fact]
    public void Without_game_analytics_progression_is_replaced_by_a_warning()
    {
        using var log = Log.Capture();
        _analytics.OnGameStarted(1);
        _analytics.OnGameFinished(1, false, 10);
        Assert.Equal(2, log.Count("progression analytics is not init"));
        Assert.Equal(new[] { "gameStarted" }, Reports().Select(e => Str(e, "event")));
    }

    /// <summary>
    /// The scores 40, 90 and 60 leave 90: the failed level raises the record, and the lower score
    /// after it does not overwrite it.
    /// </summary>
    [Fact]
    public void The_high_score_keeps_the_best_also_from_failed_levels()
    {
        _analytics.OnGameFinished(1, true, 40);
        _analytics.OnGameFinished(2, false, 90);
        _analytics.OnGameFinished(3, true, 60);
        Assert.Equal(90f, KeyValueStore.Default.GetFloat("CvZorbel_HighScore"));
    }

    [Fact]
    public void The_unique_id_is_made_once_and_kept_across_launches()
    {
        CvAnalytics.CreateUniqueID();
        string id = CvAnalytics.UNIQUEID;
        Assert.True(Guid.TryParseExact(id, "D", out _));
        // A second store on the same file plays the part of the next launch. Finding the id there
        // shows that CreateUniqueID wrote it to disk at once and not only to memory.
        var reopened = new KeyValueStore(Path.Combine(_dir, "store.json"));
        Assert.Equal(id, reopened.GetString("UNIQUE_ID"));
        KeyValueStore.Default = reopened;
        using var log = Log.Capture();
        // With the reopened store as default, DOStart has to find the saved id and take the branch
        // that logs this message instead of making a new one.
        _analytics.DOStart();
        Assert.Equal(id, CvAnalytics.UNIQUEID);
        Assert.True(log.Contains("NOT FIRST TIME APP LAUNCHED ==> GET UNIQUE IDENTIFIER"));
    }

    /// <summary>
    /// Neither SDK is initialised in this test, so no "initialized" line comes first and r[0] is
    /// the custom event itself. The quotes in the skin name check that text is escaped on writing
    /// and comes back unchanged.
    /// </summary>
    [Fact]
    public void Custom_events_carry_their_properties_and_the_three_providers()
    {
        CvAnalytics.TrackCustomEvent("skin_bought", new Dictionary<string, object?> { ["gameCount"] = 4, ["skin"] = "pirate \"red\"" }, "design");
        CvAnalytics.OnShowCrossPromo("Kerfuzz", "Other");
        var r = Reports();
        Assert.Equal("skin_bought", Str(r[0], "name"));
        Assert.Equal(4, r[0].GetProperty("properties").GetProperty("gameCount").GetInt32());
        Assert.Equal("pirate \"red\"", Str(r[0].GetProperty("properties"), "skin"));
        Assert.Equal(3, r[0].GetProperty("providers").GetArrayLength());
        Assert.Equal("Cross Promo - OnShow", Str(r[1], "event"));
        Assert.Equal("Other", Str(r[1].GetProperty("properties"), "gameShowed"));
    }

    /// <summary>
    /// The shape is a time, then " - CVZORBEL/", the tag, ": " and the message. Plain Log lines
    /// depend on the Dev option, whereas LogW and LogE come through with Dev off.
    /// </summary>
    [Fact]
    public void The_tagged_log_has_its_fixed_shape_and_developer_lines_need_dev()
    {
        string line = CvLog.Format("CvAnalytics", "hello");
        Assert.EndsWith(" - CVZORBEL/CvAnalytics: hello", line);
        // Cuts the line just before the separator, so that only the leading time is parsed.
        Assert.True(DateTime.TryParse(line[..line.IndexOf(" - CVZORBEL", StringComparison.Ordinal)], out _));

        using var log = Log.Capture();
        CvLog.Log("T", "quiet");
        CvLog.LogW("T", "warned");
        CvLog.LogE("T", "failed");
        Assert.False(log.Contains("quiet"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.EndsWith("T: warned", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.EndsWith("T: failed", StringComparison.Ordinal));
        LaunchOptions.Current.Dev = true;
        CvLog.Log("T", "loud");
        Assert.True(log.Contains("CVZORBEL/T: loud"));
    }

    /// <summary>
    /// Each of this game's records holds 40 names of 3000 to 3039 characters, about 120,000 in all,
    /// so an append done in pieces would be likely to have the other writer's short line land
    /// inside it.
    /// </summary>
    [Fact]
    public void Reports_are_whole_lines_even_beside_a_second_game_appending_to_the_same_file()
    {
        string path = Path.Combine(_dir, "analytics.jsonl");
        var names = Enumerable.Range(0, 40).Select(i => new string((char)('a' + i % 26), 3000 + i)).ToList();
        // The other game is another process: it shares no lock with this one, only the file.
        var other = new Thread(() =>
        {
            for (int i = 0; i < 200; i++) SafeFile.AppendWhole(path, System.Text.Encoding.UTF8.GetBytes($"{{\"source\":\"other\",\"n\":{i}}}\n"));
        });
        other.Start();
        for (int i = 0; i < 200; i++)
            AnalyticsFile.Write("test", "long", new[] { new KeyValuePair<string, object?>("skins", names), new KeyValuePair<string, object?>("n", i) });
        // Both writers must have finished before the file is read, or the count of 200 could fall
        // short.
        other.Join();

        var reports = Reports();   // every line parses
        Assert.Equal(200, reports.Count(r => Str(r, "source") == "other"));
        var mine = reports.Where(r => Str(r, "source") == "test").ToList();
        // Comparing with the exact sequence 0 to 199 shows that none of this game's records is
        // lost, doubled or out of order; the other writer's lines are only counted.
        Assert.Equal(Enumerable.Range(0, 200), mine.Select(r => r.GetProperty("n").GetInt32()));
        Assert.All(mine, r => Assert.Equal(names, r.GetProperty("skins").EnumerateArray().Select(x => x.GetString())));
    }
}
