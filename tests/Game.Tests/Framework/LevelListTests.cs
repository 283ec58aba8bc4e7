/*
 * Checks how a running level number is turned into an entry of a level list, and how the current
 * level is kept in the key-value store. The constructor points the static default store at a
 * temporary file unique to the test, and Dispose deletes it. Persistence is proved by opening a
 * second store on the same file, because reading the first one back could show unsaved memory.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class LevelListTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _file = Path.Combine(Path.GetTempPath(), "kerfuzz-levels-" + Guid.NewGuid().ToString("N") + ".json");

    public LevelListTests() => KeyValueStore.Default = new KeyValueStore(_file);

    public void Dispose()
    {
        _host.Dispose();
        // The wildcard also removes files whose names merely start with the store's name, so
        // companions written beside it do not pile up in the temp folder.
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(_file) + "*")) File.Delete(f);
        if (File.Exists(_file)) File.Delete(_file);
    }

    /// Expected entries are 1-based; "b2" is bonus entry 2.
    [Theory]
    // 20 main levels, no restart, no bonus
    [InlineData(20, 0, 0, -1, 1, "1")]
    [InlineData(20, 0, 0, -1, 21, "1")]
    [InlineData(20, 0, 0, -1, 45, "5")]
    // restart at 5: every pass after the first runs 5..20
    [InlineData(20, 0, 0, 5, 20, "20")]
    [InlineData(20, 0, 0, 5, 21, "5")]
    [InlineData(20, 0, 0, 5, 36, "20")]
    [InlineData(20, 0, 0, 5, 37, "5")]
    [InlineData(20, 0, 0, 5, 52, "20")]
    [InlineData(20, 0, 0, 5, 53, "5")]
    [InlineData(20, 0, 0, 1, 21, "1")]
    [InlineData(20, 0, 0, 99, 21, "20")]
    [InlineData(20, 0, 0, 99, 22, "20")]
    // a bonus every fifth slot, three bonus templates
    [InlineData(20, 3, 5, -1, 1, "1")]
    [InlineData(20, 3, 5, -1, 4, "4")]
    [InlineData(20, 3, 5, -1, 5, "b1")]
    [InlineData(20, 3, 5, -1, 6, "5")]
    [InlineData(20, 3, 5, -1, 10, "b2")]
    [InlineData(20, 3, 5, -1, 15, "b3")]
    [InlineData(20, 3, 5, -1, 20, "b1")]
    [InlineData(20, 3, 5, -1, 21, "17")]
    // no bonus frequency, or a negative one
    [InlineData(20, 3, 0, -1, 5, "5")]
    [InlineData(20, 3, -1, -1, 3, "5")]
    [InlineData(20, 3, -1, -1, 12, "3")]
    [InlineData(20, 0, -1, -1, 3, "3")]
    public void Level_numbers_map_to_entries(int mainCount, int bonusCount, int frequency, int restart, int level, string expected)
    {
        // Without a restart, level 45 of 20 is 45 - 40 = 5. With a restart at 5, later passes hold
        // 16 levels, so 37 is 20 + 16 + 1 and lands on 5 again; a restart of 99 is held to the
        // last entry, 20. With a bonus every fifth slot, four bonus slots precede level 21, which
        // leaves main entry 21 - 4 = 17.
        var list = MakeList(mainCount, bonusCount, frequency, restart);
        var got = list.GetLevel(level, "LEVEL LIST 001")!;
        Assert.Equal(expected, got.SceneObject.Name);
        Assert.Same(got, list.lastLevelPlayed);
    }

    [Fact]
    public void The_no_bonus_switch_ignores_the_frequency()
    {
        var list = MakeList(20, 3, 5, -1);
        // With this same setup but the switch off, level 5 gives b1 and level 10 gives b2.
        list.noBonusLevel = true;
        Assert.Equal("5", list.GetLevel(5, "")!.SceneObject.Name);
        Assert.Equal("10", list.GetLevel(10, "")!.SceneObject.Name);
        Assert.Equal(20, list.GetAllLevels().Count);
        Assert.Equal(23, list.GetAllLevelsAndBonusLevels().Count);
    }

    static LevelManagerInterface MakeList(int mainCount, int bonusCount, int frequency, int restart)
    {
        var list = new LevelManagerInterface { restartListAtLevel = restart };
        list.levelBonusFrequency.value = frequency;
        // Templates are named by their 1-based position, so a test can identify the returned entry
        // by its object name alone.
        for (int i = 1; i <= mainCount; i++) list.levels.Add(SceneObject.CreateTemplate($"{i}").AddComponent<LevelInterface>());
        for (int i = 1; i <= bonusCount; i++) list.bonusLevels.Add(SceneObject.CreateTemplate($"b{i}").AddComponent<LevelInterface>());
        return list;
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(12, 12)]
    public void The_current_level_never_reads_below_one_and_corrections_are_flushed(int? stored, int expected)
    {
        var cl = new CurrentLevel();
        // A null case writes no key, which covers a first launch.
        if (stored is int s) KeyValueStore.Default.SetInt(cl.m_currentLevel.NAME, s);
        KeyValueStore.Default.Save();
        Assert.Equal(expected, cl.currentLevel);
        Assert.Equal(expected, cl.temp);
        if (stored is null or <= 0)
            Assert.Equal(1, new KeyValueStore(_file).GetInt(cl.m_currentLevel.NAME));
    }

    [Fact]
    public void A_write_before_any_read_reaches_the_store()
    {
        var cl = new CurrentLevel();
        KeyValueStore.Default.SetInt(cl.m_currentLevel.NAME, 8);
        KeyValueStore.Default.Save();
        // The store holds 8 while temp holds 1. A setter that skipped writes equal to temp would
        // leave 8 behind.
        cl.currentLevel = 1;                      // temp is still 1 from launch
        Assert.Equal(1, KeyValueStore.Default.GetInt(cl.m_currentLevel.NAME));
        Assert.Equal(1, cl.currentLevel);
    }

    [Fact]
    public void Writing_what_was_just_read_changes_nothing_and_later_writes_land()
    {
        var cl = new CurrentLevel();
        KeyValueStore.Default.SetInt(cl.m_currentLevel.NAME, 4);
        KeyValueStore.Default.Save();
        int read = cl.currentLevel;
        // Writing back the value just read must not mark the store dirty, which would cause a
        // needless save.
        cl.currentLevel = read;
        Assert.False(KeyValueStore.Default.IsDirty);
        cl.currentLevel = 7;
        // Going down from 7 to 3 shows that a lower level is accepted too.
        cl.currentLevel = 3;
        Assert.Equal(3, KeyValueStore.Default.GetInt(cl.m_currentLevel.NAME));
        cl.DOReset();
        Assert.Equal(1, new KeyValueStore(_file).GetInt(cl.m_currentLevel.NAME));
    }

    [Fact]
    public void A_settings_asset_registers_itself_as_its_singleton()
    {
        // The instance is static and outlives a test, so it is cleared before and after.
        CurrentLevel.Clear();
        var a = new CurrentLevel();
        a.INIT();
        Assert.Same(a, CurrentLevel.instance);
        // Assigning null must leave the registered instance in place.
        CurrentLevel.Assign(null);
        Assert.Same(a, CurrentLevel.instance);
        CurrentLevel.Clear();
    }
}
