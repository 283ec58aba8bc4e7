/*
 * Checks the reading of prop settings from both sides: faulty settings must stop the level from
 * loading, and the shipped levels must have no faults. Each faulty prop is put alone into the
 * otherwise valid level from TrafficKit and only parsed, so these tests need no engine host. The
 * shipped levels are loaded from their folder and each prop is asked for its problems.
 */
namespace Corvane.Kerfuzz.Tests.Traffic;

/// Routes, waits, speeds and reaches come from each prop's settings and are checked when the level is read:
/// a level with a car spawner that has no route to draw from, or a route too short for a curve, is refused.
public sealed class TrafficSettingsTests
{
    /// <summary>
    /// Each case pairs one prop with a part of the message it must cause. Limits are compared after
    /// defaults are filled in: a minimum wait of 6 fails against the default maximum of 5, and a
    /// near limit of 600 against the default 540. Indices count from zero, so routes[0][1] is the
    /// second point of the first route. An unknown key, such as wait, is refused and named.
    /// </summary>
    [Theory]
    [InlineData("""{ "template": "CarSpawner", "position": [0, 0, 0] }""", "a car spawner needs at least one route")]
    [InlineData("""{ "template": "CarSpawner", "position": [0, 0, 0], "settings": { "routes": [] } }""", "a car spawner needs at least one route")]
    [InlineData("""{ "template": "CarSpawner", "position": [0, 0, 0], "settings": { "routes": [ [ [1, 0, 1] ] ] } }""", "routes[0] has 1 points; a route needs at least 2")]
    [InlineData("""{ "template": "CarSpawner", "position": [0, 0, 0], "settings": { "routes": [ [ [1, 0, 1], [2, 0] ] ] } }""", "routes[0][1] must be 3 numbers")]
    [InlineData("""{ "template": "CarSpawner", "position": [0, 0, 0], "settings": { "routes": [ [ [1, 0, 1], [9, 0, 9] ] ], "minTimeBeforeNextCarSpawn": 6 } }""", "minTimeBeforeNextCarSpawn 6 is above maxTimeBeforeNextCarSpawn 5")]
    [InlineData("""{ "template": "CarSpawner", "position": [0, 0, 0], "settings": { "routes": [ [ [1, 0, 1], [9, 0, 9] ] ], "wait": 3 } }""", "wait")]
    [InlineData("""{ "template": "RaceCar", "position": [0, 0, 0], "settings": { "lap": [ [5, 0, 5] ] } }""", "lap has 1 points")]
    [InlineData("""{ "template": "Shark", "position": [0, 0, 0], "settings": { "route": [] } }""", "route has 0 points")]
    [InlineData("""{ "template": "Train", "position": [0, 0, 0], "settings": { "maxDistance": -5 } }""", "maxDistance -5 must be above 0")]
    [InlineData("""{ "template": "Road", "position": [0, 0, 0], "settings": { "speed": 40 } }""", "speed 40 must be within ±20")]
    [InlineData("""{ "template": "Road", "position": [0, 0, 0], "settings": { "minLimiteZ": 600 } }""", "minLimiteZ 600 is above maxLimiteZ 540")]
    [InlineData("""{ "template": "Road", "position": [0, 0, 0], "settings": { "spawnOnStart": "Spaceship" } }""", "spawnOnStart \"Spaceship\" is not a prop template")]
    [InlineData("""{ "template": "SwimmingWater", "position": [0, 0, 0], "settings": { "size": [10] } }""", "size must be two positive numbers")]
    [InlineData("""{ "template": "Truck", "position": [0, 0, 0], "settings": { "speed": 1 } }""", "the template \"Truck\" takes no settings")]
    public void A_prop_with_bad_settings_makes_the_level_unplayable_naming_the_file_and_the_prop(string prop, string problem)
    {
        // Parsing alone must throw, before anything is built in a scene.
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(TrafficKit.Level(prop), "street.json"));
        // The name passed to Parse leads the message, so a reader knows which file to open.
        Assert.StartsWith("street.json: ", e.Message);
        // The prop is the only one in the level, hence index 0.
        Assert.Contains("props[0].settings: ", e.Problem);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Every_shipped_traffic_and_water_prop_reads_its_settings()
    {
        foreach (var file in new[] { "street.json", "station.json", "highway.json", "lagoon.json" })
        {
            var d = LevelFile.Load(Path.Combine(LevelFile.ShippedFolder, file));
            // Each file must hold at least one prop with settings, or the next check could pass
            // without having read any.
            Assert.Contains(d.Props, p => LevelProps.TakesSettings(p.Template) && p.Settings is not null);
            // Gathers the problems of all props in the file, so a failure lists them together.
            Assert.Empty(d.Props.SelectMany(LevelProps.SettingsProblems));
        }
    }
}
