/*
 * Checks the reading, checking and building of level files. The shipped files are loaded one by
 * one and built into a real scene. Fighters are then walked and thrown at the edges of the first
 * levels to see that they stay in. The remaining tests start from the valid text in Good, swap or
 * append one piece and expect either a clean parse or a LevelFileException naming the fault. Prop
 * tests must call RegisterSpinner before parsing, because an unregistered template or settings
 * type would be refused.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Levels;

/// Every shipped level file loads strictly and can be played; broken files say what is wrong.
public sealed class LevelFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a scene loaded by one case is
    /// not seen by the next.
    /// </summary>
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only the file name goes into the case, and the test joins it to the folder again. GetFiles
    /// promises no order, so Order() keeps the case list stable. list.json is left out because it
    /// is read through LevelList, not as a level.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(LevelFile.ShippedFolder, "*.json").Where(f => Path.GetFileName(f) != "list.json").Order())
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_level_has_a_player_spot_enough_opponent_spots_over_ground_and_known_props(string file)
    {
        var d = LevelFile.Load(Path.Combine(LevelFile.ShippedFolder, file));
        // Validate returns the list of problems, so empty means valid.
        Assert.Empty(LevelFile.Validate(d));
        Assert.Single(d.Spawns, s => s.Player);
        // A bonus level needs just one opponent spot; other levels need the shared minimum.
        Assert.True(d.Spawns.Count(s => !s.Player) >= (d.Bonus ? 1 : LevelFile.MinOpponentSpots));
        Assert.Contains(d.Blocks, b => b.Layer == LayersInt.Ground && b.Collider);
        Assert.All(d.Props, p => Assert.True(LevelProps.IsKnown(p.Template), p.Template));

        // Built for real: every spot finds ground under it with the physics ray the spots use.
        Level? built = null;
        // Build has to run inside the LoadScene callback, which supplies the scene. The frame
        // after it runs before the ray results on the spots are read.
        _host.LoadScene(scene => built = LevelFile.Build(scene, d));
        _host.RunFrame();
        {
            var level = built!;
            // Inactive spots are included so that the count can match the file even when a spot is
            // switched off.
            var spots = level.SceneObject.GetComponentsInChildren<CharacterPositionAtStart>(includeInactive: true);
            Assert.Equal(d.Spawns.Count, spots.Count);
            Assert.All(spots, s => Assert.True(s.raycastGround, s.SceneObject.Name));
            Assert.All(spots, s => Assert.Equal(LayersInt.Ground, s.hitInfo.Collider!.SceneObject.Layer));
            // A spot's id is its index in d.Spawns, which ties the built object back to its entry.
            // Only the measured angle is folded by 360; the file's yaw is compared as written, to
            // one decimal.
            foreach (var s in spots)
                Assert.Equal(d.Spawns[s.id].Yaw, Math3D.ToEuler(s.Transform.Rotation).Y % 360f, 1);
        }
    }

    [Fact]
    public void The_level_list_holds_six_main_levels_two_bonus_levels_and_the_listed_shapes()
    {
        // The counts are lower bounds, so adding levels to the list does not break this test,
        // while dropping below six main or two bonus levels does.
        var list = LevelList.Load();
        Assert.Equal(LevelManager.ListName, list.Name);
        Assert.True(list.levels.Count >= 6);
        Assert.True(list.bonusLevels.Count >= 2);
        Assert.All(list.bonusLevels, l => Assert.True(l.isBonusLevel));
        // The cast to Level is needed to reach data, the parsed file behind a list entry.
        var all = list.GetAllLevelsAndBonusLevels().Select(l => ((Level)l).data!).ToList();
        Assert.Contains(all, d => d.Blocks.Any(b => b.Tag == "Slope" && b.Layer == LayersInt.Ground));
        Assert.Contains(all, d => d.FallZones.Count > 0);
    }

    /// The levels a new player meets first keep a fighter in: a wall or a low rail on every edge.
    public const int EnclosedLevels = 2;

    /// <summary>
    /// Two levels times six directions give 12 cases: the four sides and two of the diagonals,
    /// where a gap at a corner would show.
    /// </summary>
    public static TheoryData<int, float, float> EdgeWalks()
    {
        var data = new TheoryData<int, float, float>();
        for (int level = 1; level <= EnclosedLevels; level++)
            foreach (var (x, z) in new[] { (0f, -1f), (0f, 1f), (-1f, 0f), (1f, 0f), (-0.7f, -0.7f), (0.7f, -0.7f) })
                data.Add(level, x, z);
        return data;
    }

    [Theory]
    [MemberData(nameof(EdgeWalks))]
    public void A_fighter_driven_at_full_speed_at_an_edge_of_the_first_levels_stays_on_the_ground(int levelNumber, float x, float z)
    {
        var list = LevelList.Load();
        var d = ((Level)list.GetLevel(levelNumber, LevelManager.ListName)!).data!;
        // Level numbers run through the list with bonus levels mixed in, so this makes sure the
        // number still lands on a main level.
        Assert.False(d.Bonus);
        PlayerThrower? p = null;
        _host.LoadScene(scene =>
        {
            LevelFile.Build(scene, d);
            var spot = d.Spawns.Single(s => s.Player);
            p = FighterTemplate.Spawn<PlayerThrower>(scene, LevelFile.ToVector(spot.Position), spot.Yaw, new PlayerColor("RED", new Color(0.9f, 0.3f, 0.3f)),
                "Player", true, new RagdollSettings(), visuals: false);
            // Set so the fighter acts on the joystick calls below.
            p.driveItself = true;
        });
        // Lets the fighter settle on the ground before the walk, so the spawn does not count as
        // movement.
        _host.RunSeconds(0.5f);
        p!.OnJoystickStart();
        // The lowest height over the whole walk is kept, because the final position alone would
        // hide a drop along the way.
        float lowest = float.MaxValue;
        // 480 frames, which is 8 seconds at 60 frames a second.
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            p.OnJoystickMove(new Vector2(x, z));
            _host.RunFrame();
            lowest = MathF.Min(lowest, p.Root!.Transform.Position.Y);
        }
        var at = p.Root!.Transform.Position;
        // GroundBelow works from the level data rather than from physics and returns null where no
        // ground lies under the point. It catches a fighter that left the level sideways, and the
        // height check after it catches one that fell.
        Assert.True(LevelFile.GroundBelow(d, at) is not null, $"{d.Name}: walked off to {at}");
        Assert.True(lowest > -0.5f, $"{d.Name}: fell to {lowest} walking toward ({x}, {z})");
    }

    /// <summary>
    /// Two levels times the four sides give 8 cases.
    /// </summary>
    public static TheoryData<int, float, float> Launches()
    {
        var data = new TheoryData<int, float, float>();
        for (int level = 1; level <= EnclosedLevels; level++)
            foreach (var (x, z) in new[] { (0f, -1f), (0f, 1f), (-1f, 0f), (1f, 0f) })
                data.Add(level, x, z);
        return data;
    }

    /// A blow can send a fighter off at 30 m/s, half of it upward: the first levels' invisible walls keep it in.
    [Theory]
    [MemberData(nameof(Launches))]
    public void A_fighter_knocked_high_toward_an_edge_of_the_first_levels_lands_inside(int levelNumber, float x, float z)
    {
        // Same set-up as the walking test, but the fighter is thrown as a ragdoll instead of
        // steered.
        var list = LevelList.Load();
        var d = ((Level)list.GetLevel(levelNumber, LevelManager.ListName)!).data!;
        PlayerThrower? p = null;
        _host.LoadScene(scene =>
        {
            LevelFile.Build(scene, d);
            var spot = d.Spawns.Single(s => s.Player);
            p = FighterTemplate.Spawn<PlayerThrower>(scene, LevelFile.ToVector(spot.Position), spot.Yaw, new PlayerColor("RED", new Color(0.9f, 0.3f, 0.3f)),
                "Player", true, new RagdollSettings(), visuals: false);
            p.driveItself = true;
        });
        _host.RunSeconds(0.5f);
        // 26 m/s outward and 15 m/s upward combine to √(676 + 225) ≈ 30 m/s. Normalizing first
        // keeps the outward part at 26 for whatever direction is passed in.
        var throwAt = Vector3.Normalize(new Vector3(x, 0, z)) * 26f + Vector3.UnitY * 15f;
        // The ragdoll is switched on before its bodies get their speed. They all get the same
        // velocity, so the figure flies off as one instead of being pulled apart at the joints.
        p!.ActivateRagdoll();
        foreach (var rb in p.Ragdoll_RB) rb!.Velocity = throwAt;
        _host.RunSeconds(4f);
        var at = p.Root!.Transform.Position;
        Assert.True(LevelFile.GroundBelow(d, at) is not null, $"{d.Name}: flung out to {at}");
        Assert.True(at.Y > -1f, $"{d.Name}: fell to {at}");
    }

    /// <summary>
    /// The smallest useful valid level. The block is 1 high and centred at y = -0.5, so its top is
    /// at 0, and it reaches from -5 to 5 in x and z. It has four opponent spots, and taking one
    /// away is enough to be refused. Tests below replace exact pieces of this text, so a change in
    /// spacing or numbers here must be carried into their patterns.
    /// </summary>
    const string Good = """
        { "name": "T", "blocks": [ { "position": [0,-0.5,0], "size": [10,1,10], "layer": 14 } ],
          "spawns": [ { "position": [0,0,0], "player": true }, { "position": [1,0,1] }, { "position": [2,0,2] }, { "position": [3,0,3] }, { "position": [-3,0,3] } ] }
        """;

    [Fact]
    public void A_good_file_parses()
    {
        var d = LevelFile.Parse(Good, "good");
        Assert.Equal(5, d.Spawns.Count);
        // The edge lies at 5: 4.9 is still over the block and gives its top, 0, while 5.1 is past
        // it and gives null.
        Assert.Equal(0f, LevelFile.GroundBelow(d, new Vector3(4.9f, 0, -4.9f)));
        Assert.Null(LevelFile.GroundBelow(d, new Vector3(5.1f, 0, 0)));
    }

    /// <summary>
    /// Each row is text to find, its replacement and a part of the expected message. One fault per
    /// row keeps it clear which check answered. "[3,0,3]" does not match the spot at [-3,0,3], so
    /// only one spot moves.
    /// </summary>
    [Theory]
    [InlineData("\"layer\": 14", "\"layer\": 3", "layer 3")]
    [InlineData("\"player\": true", "\"player\": false", "0 player spots")]
    [InlineData("{ \"position\": [3,0,3] }, ", "", "3 opponent spots")]
    [InlineData("[3,0,3]", "[30,0,3]", "no ground below")]
    [InlineData("\"size\": [10,1,10]", "\"size\": [10,1]", "3 numbers")]
    [InlineData("\"size\": [10,1,10]", "\"size\": [10,0,10]", "positive")]
    [InlineData("\"name\": \"T\",", "\"name\": \"T\", \"props\": [ { \"template\": \"Unicorn\", \"position\": [0,0,0] } ],", "Unicorn")]
    [InlineData("\"name\": \"T\",", "\"name\": \"T\", \"colour\": 1,", "colour")]
    [InlineData("\"name\": \"T\",", "", "name")]
    [InlineData("\"layer\": 14 }", "\"layer\": 14, \"shape\": \"cone\" }", "cone")]
    public void A_broken_file_is_refused_with_what_is_wrong(string from, string to, string message)
    {
        // If a pattern no longer occurs in Good, Replace changes nothing, the text parses and
        // Throws fails, so a stale row shows up as a failure.
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(Good.Replace(from, to), "broken.json"));
        Assert.StartsWith("broken.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Settings type for a made-up prop. The field names are the JSON keys, and the initial values
    /// stand when a key or the whole settings block is missing. Problems covers what the types
    /// cannot: a negative speed, or a route of one point. An empty route is accepted.
    /// </summary>
    public sealed class SpinnerSettings : IPropSettings
    {
        public float speed = 10f;
        public List<float[]> route = new();
        public IEnumerable<string> Problems()
        {
            if (speed < 0) yield return "speed must not be negative";
            if (route.Count == 1) yield return "a route needs at least 2 points";
        }
    }

    /// <summary>
    /// Does nothing but hold the settings, so a test can read back what the build handed over.
    /// </summary>
    sealed class Spinner : Component { public SpinnerSettings? settings; }

    /// <summary>
    /// Writes to a static registry that outlives the test. It runs again for each case, so
    /// registering the same name twice must keep working; the index assignment simply overwrites.
    /// </summary>
    static void RegisterSpinner()
    {
        LevelProps.Templates["Test spinner"] = p => p.SceneObject.CreateChild("Spinner");
        LevelProps.RegisterSettings<SpinnerSettings>("Test spinner", (o, st) => o.AddComponent<Spinner>().settings = st);
    }

    /// <summary>
    /// Cuts the closing brace off Good, appends a props array and closes the object again.
    /// TrimEnd('}') removes a whole run of braces, so Good must keep a bracket or space before its
    /// last one.
    /// </summary>
    static string WithProp(string prop) => Good.TrimEnd().TrimEnd('}') + ", \"props\": [ " + prop + " ] }";

    /// <summary>
    /// A null problem marks a valid prop. The bad rows cover a misspelt key, a wrong type, values
    /// the settings type rejects, settings on a template that takes none, and the limits of
    /// Fracture and Structure.
    /// </summary>
    [Theory]
    [InlineData("""{ "template": "Test spinner", "position": [0,0,0], "settings": { "speed": 3 } }""", null)]
    [InlineData("""{ "template": "Test spinner", "position": [0,0,0] }""", null)]
    [InlineData("""{ "template": "Test spinner", "position": [0,0,0], "settings": { "sped": 3 } }""", "sped")]
    [InlineData("""{ "template": "Test spinner", "position": [0,0,0], "settings": { "speed": "fast" } }""", "speed")]
    [InlineData("""{ "template": "Test spinner", "position": [0,0,0], "settings": { "speed": -1 } }""", "speed must not be negative")]
    [InlineData("""{ "template": "Test spinner", "position": [0,0,0], "settings": { "route": [[0,0,0]] } }""", "at least 2 points")]
    [InlineData("""{ "template": "Crate", "position": [0,0,0], "settings": { "speed": 3 } }""", "takes no settings")]
    [InlineData("""{ "template": "Fracture", "position": [0,0,0], "settings": { "size": [3, 2, 0.1], "cells": [6, 4], "color": "#CFEFFF" } }""", null)]
    [InlineData("""{ "template": "Structure", "position": [0,0,0], "settings": { "color": "#C77DFF", "scale": 1.2 } }""", null)]
    [InlineData("""{ "template": "Fracture", "position": [0,0,0], "settings": { "size": [3, 2, 0], "cells": [6, 4] } }""", "size must be 3 numbers")]
    [InlineData("""{ "template": "Fracture", "position": [0,0,0], "settings": { "cells": [60, 4] } }""", "cells must be 2 whole numbers")]
    [InlineData("""{ "template": "Structure", "position": [0,0,0], "settings": { "scale": 9 } }""", "scale must lie from 0.2 to 5")]
    [InlineData("""{ "template": "Structure", "position": [0,0,0], "settings": { "color": "purple" } }""", "is not #RRGGBB")]
    public void A_props_settings_are_read_strictly_into_its_templates_type(string prop, string? problem)
    {
        RegisterSpinner();
        if (problem is null)
        {
            Assert.Empty(LevelFile.Validate(LevelFile.Parse(WithProp(prop), "props")));
            return;
        }
        // A level with a bad prop setting is refused as a whole, naming the prop and what is wrong.
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(WithProp(prop), "props"));
        // The path carries the prop's index, and WithProp adds just one prop, hence props[0].
        Assert.Contains("props[0].settings: ", e.Problem);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Same brace trick as WithProp, for the splines array.
    /// </summary>
    static string WithSpline(string spline) => Good.TrimEnd().TrimEnd('}') + ", \"splines\": [ " + spline + " ] }";

    /// <summary>
    /// A valid curve with two nodes, the fewest allowed, so removing one is an error. The rows
    /// below replace exact pieces of it.
    /// </summary>
    const string Curve = """
        { "name": "C", "nodes": [ { "position": [0,0,0], "direction": [2,0,0] }, { "position": [8,1,0], "direction": [10,1,0] } ],
          "meshes": [ { "templates": ["road"], "mode": "ORDER", "stretch": true, "colliderLayers": [14] } ],
          "sow": [ { "template": "bollard", "spacing": 2 } ] }
        """;

    /// <summary>
    /// The first row leaves the curve as it is and must parse. The others each spoil one field:
    /// node count, template names, mode, collider layer, spacing, up vector and scale.
    /// </summary>
    [Theory]
    [InlineData("", "", null)]
    [InlineData(", { \"position\": [8,1,0], \"direction\": [10,1,0] } ]", " ]", "splines[0].nodes: a curve needs 2")]
    [InlineData("[\"road\"]", "[\"ramp\"]", "\"ramp\" is unknown")]
    [InlineData("\"ORDER\"", "\"ZIGZAG\"", "mode \"ZIGZAG\"")]
    [InlineData("[14]", "[22]", "colliderLayers: 22")]
    [InlineData("\"spacing\": 2", "\"spacing\": 0.1", "spacing")]
    [InlineData("\"template\": \"bollard\"", "\"template\": \"lamp\"", "\"lamp\" is unknown")]
    [InlineData("[2,0,0] }", "[2,0,0], \"up\": [0,0,0] }", "up must not be zero")]
    [InlineData("\"stretch\": true", "\"stretch\": true, \"scale\": [1,0,1]", "scale must be 3 numbers above 0")]
    public void A_level_s_curves_are_checked_at_load_naming_the_field(string from, string to, string? problem)
    {
        // string.Replace throws on an empty search text, so the unchanged case has to skip it.
        var text = WithSpline(from.Length == 0 ? Curve : Curve.Replace(from, to));
        if (problem is null)
        {
            var d = LevelFile.Parse(text, "curves");
            Assert.Equal(2, d.Splines[0].Nodes.Count);
            return;
        }
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(text, "curves.json"));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_built_prop_gets_its_settings_or_the_defaults()
    {
        RegisterSpinner();
        // One prop with settings and one without, in that order, so the speeds read back must be 3
        // and then the default 10.
        var d = LevelFile.Parse(WithProp("""{ "template": "Test spinner", "position": [1,0,1], "settings": { "speed": 3, "route": [[0,0,0],[1,0,0]] } }, { "template": "Test spinner", "position": [2,0,2] }"""), "props");
        Level? built = null;
        // No frame is run, so the settings must already be attached when Build returns.
        _host.LoadScene(scene => built = LevelFile.Build(scene, d));
        var spinners = built!.SceneObject.GetComponentsInChildren<Spinner>();
        Assert.Equal(new[] { 3f, 10f }, spinners.Select(x => x.settings!.speed));
        Assert.Equal(2, spinners[0].settings!.route.Count);
    }
}
