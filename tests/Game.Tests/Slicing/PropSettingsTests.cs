/*
 * Checks that the "settings" of a level's prop reach the built components, and that bad settings
 * are refused while the level is parsed. Level wraps one prop's JSON in a small level; Built
 * parses that, builds it into the host's scene and returns the component whose fields a test
 * reads. The refusal test stops at LevelFile.Parse, so it builds no scene. xUnit makes a new
 * instance of the class for each case, so each case has its own EngineHost.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Slicing;

/// The crusher's and the breakables' numbers come from the prop's "settings" in the level file, read strictly.
public sealed class PropSettingsTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With $$ only doubled braces are filled in, so the single ones stay plain JSON. The prop is
    /// the sole entry of "props", which is why the refusal test can expect the index 0.
    /// </summary>
    static string Level(string prop) => $$"""
        { "name": "T", "blocks": [ { "position": [0,-0.5,0], "size": [30,1,30], "layer": 14 } ],
          "spawns": [ { "position": [0,0,-8], "player": true }, { "position": [8,0,0] }, { "position": [-8,0,0] }, { "position": [0,0,8] }, { "position": [8,0,8] } ],
          "props": [ {{prop}} ] }
        """;

    T Built<T>(string prop) where T : class
    {
        var d = LevelFile.Parse(Level(prop), "settings.json");
        // Set inside the callback, so Built relies on LoadScene having run it before it returns.
        Level? built = null;
        _host.LoadScene(s => built = LevelFile.Build(s, d));
        return built!.SceneObject.GetComponentInChildren<T>()!;
    }

    [Fact]
    public void A_crusher_takes_its_reach_force_and_damage_from_its_settings()
    {
        var c = Built<Crusher>("""{ "template": "Crusher", "position": [0,0,0], "settings": { "reach": 7.5, "force": 3, "damage": 12, "damagePeriod": 0.4 } }""");
        Assert.Equal((7.5f, 3f, 12f, 0.4f), (c.jointMaxDistance, c.jointForce, c.crusherDamage, c.damagePeriod));
    }

    [Fact]
    public void A_crusher_without_settings_keeps_the_defaults_of_its_settings_type()
    {
        var c = Built<Crusher>("""{ "template": "Crusher", "position": [0,0,0] }""");
        // The expected values are read from a new CrusherSettings, so changing a default there
        // does not break the test; a crusher that stops following the type does.
        var d = new CrusherSettings();
        Assert.Equal((d.reach, d.force, d.damage), (c.jointMaxDistance, c.jointForce, c.crusherDamage));
    }

    [Fact]
    public void A_breakable_takes_its_threshold_and_its_pieces_timers_from_its_settings()
    {
        var b = Built<BreakableObject>("""{ "template": "Statue", "position": [0,0,0], "settings": { "minimumSpeedToBreak": 3.5, "separation": 0.1, "minDestroyTimer": 2, "maxDestroyTimer": 3, "scaleDuration": 1 } }""");
        Assert.Equal(3.5f, b.minimumSpeedToBreak);
        // The threshold lies on the breakable itself, but the separation and timers must be passed
        // on to its mesh cutter.
        var c = b.meshCutterComp!;
        Assert.Equal((0.1f, 2f, 3f, 1f), (c.separation, c.minDestroyTimer, c.maxDestroyTimer, c.scaleDuration));
    }

    [Fact]
    public void A_burst_prop_takes_its_force_and_its_marker_in_its_own_coordinates()
    {
        // Yaw 90 turns the local marker (0, 1, 3) into (3, 1, 0), and the wall's position (2, 0,
        // 0) moves it to (5, 1, 0). The turn leaves rounding errors, hence the tolerance below.
        var b = Built<BreakableObjectOnCollision>("""{ "template": "Brick wall", "position": [2,0,0], "yaw": 90, "settings": { "force": 12, "marker": [0, 1, 3] } }""");
        Assert.Equal(12f, b.forceAppliedOnBroken);
        // Turned a quarter, the marker 3 ahead lies 3 along +x of the wall.
        Assert.True(Vector3.Distance(new Vector3(5, 1, 0), b.directionOnBroken!.Position) < 1e-3f, $"{b.directionOnBroken!.Position}");
    }

    /// <summary>
    /// Covers a misspelt key, numbers out of range, a wrong type, two values that contradict each
    /// other, an array of the wrong length and a key that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("Crusher", """{ "reech": 3 }""", "reech")]
    [InlineData("Crusher", """{ "reach": -1 }""", "reach -1 is outside")]
    [InlineData("Crusher", """{ "force": "strong" }""", "force")]
    [InlineData("Vase", """{ "minDestroyTimer": 5, "maxDestroyTimer": 2 }""", "maxDestroyTimer is below minDestroyTimer")]
    [InlineData("Barrels", """{ "minimumSpeedToBreak": 1000 }""", "minimumSpeedToBreak 1000 is outside")]
    [InlineData("Glass kiosk", """{ "marker": [1, 2] }""", "marker must have 3 numbers")]
    [InlineData("Brick wall", """{ "push": 3 }""", "push")]
    public void Bad_settings_refuse_the_level_naming_the_prop(string template, string settings, string problem)
    {
        var e = Assert.Throws<LevelFileException>(() =>
            LevelFile.Parse(Level($$"""{ "template": "{{template}}", "position": [0,0,0], "settings": {{settings}} }"""), "settings.json"));
        Assert.Contains("props[0].settings: ", e.Problem);
        Assert.Contains(problem, e.Problem);
    }
}
