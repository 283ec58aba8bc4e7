/*
 * Damages a private copy of the shipped level folder and checks what the list loader keeps, what
 * it logs and when it gives up. The first class mostly calls LevelList.Load on that folder
 * directly, and once runs the whole program to see the exit code. The second class boots the game
 * on a copy with one broken bonus level and wins its way through the first levels. Both reach the
 * game through the static LevelList.Folder, which has to be set before the game loads its list and
 * cleared afterwards.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz.App;
using Corvane.Tests.Shared;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Reliability;

/// A level list with broken entries plays on with the levels that load; one that leaves nothing to play ends the
/// run with the reason and a non-zero exit code.
public sealed class LevelListTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so damage done by one test cannot
    /// reach another or the shipped files.
    /// </summary>
    readonly string _levels = Path.Combine(Path.GetTempPath(), "kerfuzz-levels-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture _log = Log.Capture();

    public LevelListTests()
    {
        Directory.CreateDirectory(_levels);
        foreach (var f in Directory.GetFiles(LevelFile.ShippedFolder)) File.Copy(f, Path.Combine(_levels, Path.GetFileName(f)));
    }

    public void Dispose()
    {
        // Folder is static and outlives this instance: left set, it would send later tests to a
        // folder that is deleted two lines below.
        LevelList.Folder = null;
        _log.Dispose();
        Directory.Delete(_levels, recursive: true);
    }

    string At(string name) => Path.Combine(_levels, name);

    /// The shipped list's main level files, in order.
    static List<string?> ShippedMain => LevelList.Read(LevelFile.ShippedFolder).Levels;

    /// <summary>
    /// Plain text replacement: if the edit finds nothing to replace, the file is written back
    /// unchanged without an error, so the search text must match the shipped file's spacing
    /// exactly.
    /// </summary>
    void Rewrite(string name, Func<string, string> edit) => File.WriteAllText(At(name), edit(File.ReadAllText(At(name))));

    /// <summary>
    /// Edits the parsed document, so the result is still well-formed JSON and only the changed
    /// value can be the reason for a refusal.
    /// </summary>
    void Edit(string name, Action<JsonNode> edit)
    {
        var d = JsonNode.Parse(File.ReadAllText(At(name)))!;
        edit(d);
        File.WriteAllText(At(name), d.ToJsonString());
    }

    List<string> LeftOut() => _log.Messages.Where(m => m.Contains("is left out")).ToList();

    // Read ahead: the files are read and checked on a worker thread first, as the executable does at launch.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Broken_missing_and_unreadable_levels_are_left_out_with_one_line_each_and_the_rest_plays(bool readAhead)
    {
        File.WriteAllText(At("garden.json"), "{ \"name\": \"Garden\", \"blocks\": [");          // cut short: a bonus level
        Edit("steps.json", d => d["blocks"]![0]!["layer"] = 3);                                    // a main level that breaks a rule
        HostileFiles.Obstruct(At("ring.json"), "fifo");                                          // a pipe where a level was
        Rewrite("list.json", t => t.Replace("\"ring.json\"", "\"ring.json\", \"gone.json\""));   // and one that does not exist

        if (readAhead) LevelList.Prepare(_levels);
        // Opening a pipe that has no writer can block forever, so the load runs under a time
        // bound.
        var list = HostileFiles.Bounded(() => LevelList.Load(_levels));

        // Of the 20 shipped main levels, steps.json and ring.json drop out and 18 remain in their
        // old order; gone.json adds an entry and loses it again.
        Assert.Equal(new[] { "Walled arena", "Sky platforms", "Island", "Narrow bridge", "Fort", "Canyon", "Harbour", "Mall", "Building site",
                "Crusher", "Gallery", "Crossing", "Station", "Highway", "Lagoon", "Sky track", "Dojo", "Yard" },
            list.levels.Select(l => ((Level)l).data!.Name));
        // garden.json was a bonus entry, so its loss shortens this list and not the main one.
        Assert.Single(list.bonusLevels);
        var lines = LeftOut();
        Assert.Equal(4, lines.Count);
        Assert.Contains(lines, l => l.StartsWith("Level garden.json (") && l.Contains("garden.json)"));
        Assert.Contains(lines, l => l.StartsWith("Level steps.json (") && l.Contains("layer 3"));
        Assert.Contains(lines, l => l.StartsWith("Level ring.json (") && l.Contains("named pipe"));
        Assert.Contains(lines, l => l.StartsWith("Level gone.json (") && l.EndsWith("the file is missing"));
    }

    [Theory]
    [InlineData("missing", "the file is missing")]
    [InlineData("directory", "a directory")]
    [InlineData("fifo", "named pipe")]
    [InlineData("garbage", "not valid")]
    [InlineData("no levels", "names no main level")]
    [InlineData("every main level broken", "none of its 20 main levels can be played")]
    public void A_list_that_leaves_nothing_to_play_fails_with_the_reason(string damage, string reason)
    {
        string list = At(LevelList.FileName);
        switch (damage)
        {
            case "missing": File.Delete(list); break;
            case "directory" or "fifo": HostileFiles.Obstruct(list, damage); break;
            case "garbage": File.WriteAllText(list, "levels: arena.json"); break;
            // A playable bonus level is still listed here, which shows that bonus levels alone are
            // not enough.
            case "no levels": File.WriteAllText(list, "{ \"name\": \"L\", \"levels\": [], \"bonusLevels\": [\"boss.json\"] }"); break;
            // The list stays intact while each main file becomes valid JSON without any level
            // content, so the reason has to count all 20.
            default: foreach (var f in ShippedMain) File.WriteAllText(At(f!), "{}"); break;
        }
        // The exception is recorded inside the bounded call and handed back as a plain result, so
        // the asserts see the loader's own exception.
        var e = HostileFiles.Bounded(() => Record.Exception(() => LevelList.Load(_levels)));
        var failure = Assert.IsType<LevelListException>(e);
        Assert.StartsWith(list + ": ", failure.Message);
        Assert.Contains(reason, failure.Message);
    }

    [Theory]
    [InlineData("levelBonusFrequency", "4", "99999", "keeps 0")]
    [InlineData("restartListAtLevel", "2", "-7", "keeps -1")]
    public void List_numbers_out_of_their_range_are_named_with_the_value_kept(string key, string from, string to, string kept)
    {
        // If the shipped value were no longer the one given in from, nothing would be replaced and
        // the missing log line would fail the test.
        Rewrite("list.json", t => t.Replace($"\"{key}\": {from}", $"\"{key}\": {to}"));
        var list = LevelList.Load(_levels);
        Assert.Contains(_log.Messages, m => m.Contains($"list.json: $.{key}: {to} is outside the allowed range") && m.EndsWith(kept));
        // A bad number costs only that setting: the list still loads with all its main levels.
        Assert.Equal(20, list.levels.Count);
    }

    [Theory]
    [InlineData("position", "blocks[0].position holds 1E+30, outside ±1000")]
    [InlineData("fogStart", "fogStart -1E+09 is outside ±1000")]
    [InlineData("yaw", "spawns[0].yaw 100000 is outside ±720")]
    public void Level_numbers_beyond_the_world_make_the_level_unplayable_by_name(string key, string problem)
    {
        Edit("arena.json", d =>
        {
            // Index 2 is the third component of the position; 1e30 comes back in the message as
            // 1E+30.
            if (key == "position") d["blocks"]![0]!["position"]![2] = 1e30;
            else if (key == "fogStart") d["fogStart"] = -1e9;
            else d["spawns"]![0]!["yaw"] = 100000;
        });
        var list = LevelList.Load(_levels);
        // One bad number drops the whole level, unlike a bad number in the list: 20 less
        // arena.json is 19.
        Assert.Equal(19, list.levels.Count);
        Assert.Contains(LeftOut(), l => l.StartsWith("Level arena.json (") && l.Contains(problem));
    }

    [Fact]
    public void A_run_whose_list_leaves_nothing_to_play_ends_with_the_reason_and_exit_code_3()
    {
        // The run's data lies inside the level folder, so Dispose removes both.
        string data = Path.Combine(_levels, "data");
        File.WriteAllText(At(LevelList.FileName), "{ \"name\": \"L\", \"levels\": [\"nothing.json\"] }");
        LevelList.Folder = _levels;
        try
        {
            // The frame limit ends the run even if the game should start after all, in which case
            // the exit code check fails instead of the test hanging.
            int code = Program.Main(new[] { "--headless", "--frames", "1500", "--data-dir", data });
            Assert.Equal(LevelList.NoLevelExitCode, code);
            Assert.Contains(_log.Messages, m => m.StartsWith("No level can be played: ") && m.Contains("none of its 1 main levels"));
            // Main runs inside the test process, so the engine state it leaves must be reset even
            // when an assert fails.
            Assert.Contains(_log.Messages, m => m.StartsWith("Level nothing.json (") && m.EndsWith("the file is missing"));
        }
        finally { EngineRuntime.Reset(new RealClock()); }
    }
}

/// The game itself on a copy of the levels with one broken bonus level: it starts, names it once, and plays on.
public sealed class BrokenBonusLevelGameTests : IDisposable
{
    readonly GameTestEnv _env = new("broken-bonus", dev: true);
    readonly string _levels = Path.Combine(Path.GetTempPath(), "kerfuzz-levels-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture _log = Log.Capture();

    public BrokenBonusLevelGameTests()
    {
        Directory.CreateDirectory(_levels);
        foreach (var f in Directory.GetFiles(LevelFile.ShippedFolder)) File.Copy(f, Path.Combine(_levels, Path.GetFileName(f)));
        // The closing brace is missing, so the file cannot be parsed.
        File.WriteAllText(Path.Combine(_levels, "boss.json"), "{ \"name\": \"Boss\" ");
        LevelList.Folder = _levels;
        GameScenes.RegisterAll();
    }

    public void Dispose()
    {
        LevelList.Folder = null;
        _log.Dispose();
        _env.Dispose();
        // Comes last, after the game environment that played from this folder is gone.
        Directory.Delete(_levels, recursive: true);
    }

    [Fact]
    public void The_game_starts_names_the_broken_bonus_level_once_and_plays_levels_1_to_3()
    {
        var host = _env.Host;
        SceneManager.Load(GameScenes.Boot);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        host.RunFrames(2);
        var names = new List<string>();
        for (int level = 1; level <= 3; level++)
        {
            // The controller is looked up again for each level, because winning moves on to a
            // newly loaded one.
            var gm = SceneObject.FindObjectOfType<LevelController>()!;
            Assert.Equal(level, gm.currentLevel);
            names.Add(gm.level!.data!.Name);
            _env.WinAndGoOn(gm);
        }
        Assert.Equal(new[] { "Walled arena", "Stepped arena", "Sky platforms" }, names);
        Assert.Equal(4, SceneObject.FindObjectOfType<LevelController>()!.currentLevel);
        var lines = _log.Messages.Where(m => m.Contains("boss.json")).ToList();
        // The list has served four levels by now, yet the broken file may be named only once.
        Assert.Single(lines);
        Assert.StartsWith("Level boss.json (", lines[0]);
    }
}
