/*
 * Checks how UpgradeAssets loads its upgrades: once from the shipped content, and once for each
 * kind of bad file, written to a temporary folder. The log is captured for the whole life of a
 * test, because problems in a file are reported there while loading carries on with defaults.
 */
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Upgrades;

public sealed class UpgradeContentTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps tests that run side by side out of each other's
    /// files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-upgrades-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture _log = Log.Capture();

    public UpgradeContentTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_shipped_upgrades_are_force_speed_and_offline_earnings_at_50_plus_20_a_level()
    {
        var u = new UpgradeAssets();
        Assert.Equal(new[] { "FORCE", "SPEED", "OFFLINE" }, u.upgrades.Select(x => x.definition.name));
        Assert.All(u.upgrades, x => Assert.Equal((50, 70, 2030), (x.config.GetPrice(0), x.config.GetPrice(1), x.config.GetPrice(99))));
        Assert.Equal("GlobalPlayerPrefsInt_FORCE", u.Find("FORCE")!.level.NAME);
        // The effects: FORCE counts its level, SPEED climbs 0 → 1 over 100 levels, OFFLINE pays level^1.5 an hour.
        Assert.Equal((10f, 0.5f, 8f), (u.Find("FORCE")!.config.GetValuePourcentForLevel(10), u.Find("SPEED")!.config.GetValuePourcentForLevel(50), u.Find("OFFLINE")!.config.GetValuePourcentForLevel(4)));
        // The inputs are the effects just checked for FORCE at level 10 and SPEED at level 50, so
        // the two lines together follow a level through to its factor in play.
        Assert.Equal((1.2f, 1.15f), (UpgradeRules.BlowDamageFactor(10), UpgradeRules.WalkSpeedFactor(0.5f)));
        // A missing file also yields three upgrades, so the log is checked for warnings too.
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// A file that is missing or cannot be parsed gives the three defaults. A readable file keeps
    /// its usable entries: a bad kind or an unknown prerequisite costs only that field, while two
    /// of the third case's three entries are dropped.
    /// </summary>
    [Theory]
    [InlineData("missing", "is missing", 3)]
    [InlineData("{ \"upgrades\": [ { \"name\": \"FORCE\", \"kind\": \"Strength\" } ] }", "kind", 1)]   // that field keeps its default
    [InlineData("{ \"upgrades\": [ { \"name\": \"A\" }, { \"name\": \"A\" }, { \"name\": \"\" } ] }", "used twice", 1)]
    [InlineData("{ \"upgrades\": [ { \"name\": \"A\", \"prerequisite\": \"B\" } ] }", "which is not an upgrade", 1)]
    [InlineData("{ broken", "malformed JSON", 3)]
    public void A_bad_upgrades_file_is_reported_and_safe_defaults_stand_in(string json, string message, int count)
    {
        string path = Path.Combine(_dir, "upgrades.json");
        // "missing" is a marker, not content: nothing is written, so the path points at no file.
        if (json != "missing") File.WriteAllText(path, json);
        var u = new UpgradeAssets(path);
        Assert.Equal(count, u.upgrades.Count);
        Assert.True(_log.Contains(message), string.Join("\n", _log.Messages));
        Assert.All(u.upgrades, x => Assert.Equal("", x.definition.prerequisite));
    }
}
