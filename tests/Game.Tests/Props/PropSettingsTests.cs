/*
 * Feeds one faulty prop at a time to the level parser and checks the refusal. The error must come
 * from LevelFile.Parse itself, so no scene or engine host is needed. Its text must hold both the
 * path to the prop's settings and the problem.
 */
namespace Corvane.Kerfuzz.Tests.Props;

/// Every number a prop reads from its level file is checked: a bad one refuses the level naming the prop and the value.
public sealed class PropSettingsTests
{
    [Theory]
    [InlineData("PlankBridge", """{ "planks": 1 }""", "planks 1 is outside [2, 40]")]
    [InlineData("PlankBridge", """{ "plank": 3 }""", "plank")]
    [InlineData("PlateBridge", """{ "upHeight": 0, "downHeight": 1 }""", "downHeight 1 is outside [-5, 0]")]
    [InlineData("TippingRamp", """{ "tilt": [-20, 180] }""", "tilt must have 3 numbers")]
    [InlineData("ContainerShip", """{ "arrival": [1, 2, 900] }""", "arrival holds 900")]
    [InlineData("RopeBridge", """{ "startBreakForce": 0 }""", "startBreakForce 0 is outside")]
    [InlineData("Escalator", """{ "speed": 0 }""", "speed 0 is outside")]
    [InlineData("Escalator", """{ "stairs": "twelve" }""", "stairs")]
    [InlineData("BallPit", """{ "balls": -1 }""", "balls -1 is outside")]
    [InlineData("Billboard", """{ "letters": "m4ll" }""", "may hold only A-Z")]
    [InlineData("FanZone", """{ "size": [3, -1, 3] }""", "size must be positive")]
    [InlineData("Water", """{ "size": [0, 5] }""", "size must be 2 numbers")]
    [InlineData("Booster", """{ "power": 3 }""", "takes no settings")]
    public void A_bad_prop_setting_refuses_the_level_naming_the_prop_and_what_is_wrong(string template, string settings, string problem)
    {
        // The settings are pasted in as raw JSON, so a case must itself be a well-formed object;
        // broken syntax would not test the setting. With one prop in the level, the path is
        // props[0].
        var json = PropKit.LevelJson($$"""{ "template": "{{template}}", "position": [0, 0, 0], "settings": {{settings}} }""");
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "props"));
        Assert.Contains("props[0].settings: ", e.Problem);
        Assert.Contains(problem, e.Problem);
    }
}
