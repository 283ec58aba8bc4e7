/*
 * Starts the game with a chosen saved level and a chosen value of the override variable, then
 * checks which level plays and what ends up in the store. Start prepares both before the Boot
 * scene loads, and Saved reads the progress back from disk. The rule under test is that an
 * override leaves the saved level alone until a win goes beyond it. The variable belongs to the
 * whole process, so Dispose puts back the value found at the beginning.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Reliability;

/// KERFUZZ_LEVEL plays a level for one run without rewriting the saved progress, and says why when it refuses.
public sealed class LevelOverrideTests : IDisposable
{
    const string SavedKey = "GlobalPlayerPrefsInt_CurrentLevel";
    readonly string? _savedEnv = Environment.GetEnvironmentVariable(LevelOverride.EnvironmentVariable);
    readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// Created in Start, as the dev flag differs between tests; it stays null in the test that only
    /// loads the list.
    /// </summary>
    GameTestEnv? _env;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(LevelOverride.EnvironmentVariable, _savedEnv);
        _log.Dispose();
        _env?.Dispose();
    }

    /// A run with the saved level and the variable given, into the main scene.
    LevelController Start(int saved, string? value, bool dev = true)
    {
        // The environment comes first, because the progress written next must land in its store.
        _env = new GameTestEnv("override", dev);
        KeyValueStore.Default.SetInt(SavedKey, saved);
        KeyValueStore.Default.Save();
        Environment.SetEnvironmentVariable(LevelOverride.EnvironmentVariable, value);
        GameScenes.RegisterAll();
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_env.Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _env.Host.RunFrames(2);
        return SceneObject.FindObjectOfType<LevelController>()!;
    }

    /// <summary>
    /// Opens a second store on the same file, so it sees what was really written and not values
    /// held in memory.
    /// </summary>
    int Saved() => new KeyValueStore(_env!.StorePath).GetInt(SavedKey);

    /// <summary>
    /// 2147483648 is one more than an int can hold, and +3 is refused although int.Parse would take
    /// it by default.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-5")]
    [InlineData("0")]
    [InlineData("+3")]
    [InlineData("2147483648")]
    [InlineData("99999")]
    [InlineData("27")]   // one past the highest level the shipped list can reach (26)
    public void A_value_that_is_no_reachable_level_is_refused_with_a_line_and_the_saved_level_plays(string value)
    {
        var gm = Start(saved: 5, value);
        Assert.Equal(5, gm.currentLevel);
        Assert.Single(_log.Messages, m => m.StartsWith($"KERFUZZ_LEVEL={value} is ignored: it must be a level number from 1 to 26"));
        Assert.Equal(5, Saved());
    }

    [Fact]
    public void Without_dev_the_override_says_it_needs_dev_and_plays_the_saved_level()
    {
        // 3 is a reachable level, so the missing dev flag is the only ground for refusal.
        var gm = Start(saved: 5, "3", dev: false);
        Assert.Equal(5, gm.currentLevel);
        Assert.Single(_log.Messages, m => m == "KERFUZZ_LEVEL=3 is ignored: it needs --dev");
    }

    [Fact]
    public void An_override_plays_its_level_and_the_run_goes_on_from_it_while_the_saved_progress_stays()
    {
        var gm = Start(saved: 7, "3");
        Assert.Equal(3, gm.currentLevel);
        Assert.Equal("Sky platforms", gm.level!.data!.Name);
        Assert.Equal(7, Saved());
        gm = _env!.WinAndGoOn(gm);
        Assert.Equal(4, gm.currentLevel);
        Assert.Equal(7, Saved());   // level 3 won, but the player had gone further
    }

    [Fact]
    public void A_level_won_past_the_saved_progress_moves_it_forward()
    {
        var gm = Start(saved: 2, "8");
        Assert.Equal(8, gm.currentLevel);
        gm = _env!.WinAndGoOn(gm);
        Assert.Equal(9, gm.currentLevel);
        // Winning level 8 leads to 9, which is beyond the saved 2, so it is stored.
        Assert.Equal(9, Saved());
    }

    [Fact]
    public void The_highest_level_is_where_every_entry_of_the_list_has_been_reached()
    {
        var list = LevelList.Load();
        // Of 26 slots, 26 / 4 = 6 are bonus levels, which leaves exactly 20 for the main ones; 25
        // slots would leave only 19.
        Assert.Equal(26, LevelOverride.HighestLevel(list));   // 20 main levels with a bonus level every 4th slot
        list.noBonusLevel = true;
        Assert.Equal(20, LevelOverride.HighestLevel(list));
    }
}
