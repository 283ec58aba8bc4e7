/*
 * Compares the list of new items with what the level files really contain, and pins the small step
 * functions behind the progress bars. The expected list is worked out afresh: GrabbableKinds finds
 * the templates that carry an Item, then FirstLevelsFromTheLevelFiles plays through the level
 * order and notes where each first turns up. Loading faults are checked through the captured log,
 * since NewItemCatalog.Load reports them there and still returns a list.
 */
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Levels;

/// assets/settings/new-items.json against the level files, and the steps the fight gives the bar types.
public sealed class NewItemCatalogTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// The level templates that put a grabbable item in a level.
    HashSet<string> GrabbableKinds()
    {
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        // Creates one of each known template and looks for an Item on its root object, so a new
        // grabbable template is picked up without touching this test.
        _host.LoadScene(s =>
        {
            var root = s.Create("Level");
            foreach (var name in LevelProps.Names)
                if (LevelProps.Create(name, root.Transform).GetComponent<Item>() is not null) kinds.Add(name);
        });
        return kinds;
    }

    /// The first level number (as played, bonus levels in) each grabbable item kind appears in.
    Dictionary<string, int> FirstLevelsFromTheLevelFiles()
    {
        var grabbable = GrabbableKinds();
        var list = LevelList.Load();
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        int cycle = list.levels.Count + list.bonusLevels.Count;
        // One cycle is all main plus all bonus levels; with 6 and 2 that is 8, so levels 1 to 32
        // are walked.
        for (int level = 1; level <= 4 * cycle; level++)
        {
            var (bonus, index) = list.Pick(level);
            var data = ((Level)(bonus ? list.bonusLevels[index] : list.levels[index])).data!;
            // Levels are visited in rising order and TryAdd ignores a kind already present, so the
            // lowest number stays.
            foreach (var p in data.Props)
                if (grabbable.Contains(p.Template)) first.TryAdd(p.Template, level);
        }
        return first;
    }

    [Fact]
    public void The_shipped_list_names_every_grabbable_kind_at_the_first_level_it_appears_in()
    {
        // The capture must start before Load, or its messages would be missed.
        using var log = Log.Capture();
        // ToDictionary throws on a repeated key, so a kind listed twice fails here.
        var listed = NewItemCatalog.Load().items.ToDictionary(e => e.kind, e => e.firstLevel);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Whole sorted lists are compared, so a missing kind, a surplus one and a wrong level all
        // fail.
        Assert.Equal(FirstLevelsFromTheLevelFiles().OrderBy(p => p.Key), listed.OrderBy(p => p.Key));
        // The bat is the first kind a player meets after level 1.
        Assert.Equal(3, listed["Bat"]);
    }

    /// <summary>
    /// An unknown kind is dropped and its neighbour kept. A firstLevel of 0 is reported by its
    /// path, yet the entry still counts as kept. When items is not an array nothing is left.
    /// </summary>
    [Theory]
    [InlineData("{\"items\": [{\"kind\": \"Spoon\", \"firstLevel\": 3}, {\"kind\": \"Bat\", \"firstLevel\": 2}]}", "unknown item kind \"Spoon\"", 1)]
    [InlineData("{\"items\": [{\"kind\": \"Bat\", \"firstLevel\": 0}]}", "$.items[0].firstLevel", 1)]
    [InlineData("{\"items\": 3}", "$.items", 0)]
    public void A_bad_entry_is_reported_and_left_out(string json, string reported, int kept)
    {
        // The random name keeps cases and parallel runs from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), "kerfuzz-new-items-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            using var log = Log.Capture();
            var list = NewItemCatalog.Load(path);
            Assert.Equal(kept, list.items.Count);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(reported));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// A missing file is only a warning, unlike a malformed one, which logs an error.
    /// </summary>
    [Fact]
    public void A_missing_file_presents_nothing()
    {
        using var log = Log.Capture();
        Assert.Empty(NewItemCatalog.Load(Path.Combine(Path.GetTempPath(), "no-such-new-items.json")).items);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The step is seconds / 1.5 rounded down: 31.5 gives 21, and 1.49 still gives 0. Negative time
    /// counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.49f, 0)]
    [InlineData(1.5f, 1)]
    [InlineData(31.5f, 21)]
    [InlineData(60f, 40)]
    [InlineData(-5f, 0)]
    public void The_icon_bar_steps_once_per_second_and_a_half_of_play(float seconds, int step) =>
        Assert.Equal(step, Corvane.Kerfuzz.GameManager.IconBarStep(seconds));

    /// <summary>
    /// The share times 5 is rounded up, so 0.41 gives 2.05 and lights 3 cells. Below a full share
    /// the result stops at 4: 0.99 would round up to 5 but stays at 4. NaN, as from 0 / 0, lights
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(0.2f, 1)]
    [InlineData(0.41f, 3)]
    [InlineData(0.8f, 4)]
    [InlineData(0.99f, 4)]
    [InlineData(1f, 5)]
    [InlineData(float.NaN, 0)]
    public void The_grid_lights_a_cell_per_fifth_begun_and_the_last_only_when_every_opponent_is_down(float share, int cells) =>
        Assert.Equal(cells, Corvane.Kerfuzz.GameManager.GridStep(share));

    /// <summary>
    /// barIcon wins over grids, and both win over the bonus flag, which matters only when neither
    /// test is running.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, PROGRESSION_BAR_TYPE.BAR_ICON)]
    [InlineData(false, true, true, PROGRESSION_BAR_TYPE.GRIDS)]
    [InlineData(true, true, false, PROGRESSION_BAR_TYPE.BAR_ICON)]
    [InlineData(false, false, true, PROGRESSION_BAR_TYPE.GRID_STEP_BONUS)]
    [InlineData(false, false, false, PROGRESSION_BAR_TYPE.NOTHING)]
    public void The_running_tests_choose_the_bar_type(bool barIcon, bool grids, bool bonus, PROGRESSION_BAR_TYPE type) =>
        Assert.Equal(type, ABTestHandler.BarType(barIcon, grids, bonus));
}
