/*
 * Puts one extreme value into all numeric fields of the fighter settings at once, then checks how
 * the reader answers and whether the game still runs. Json builds the text from the reflected
 * fields, JsonValues.Populate applies it to the player's and the opponent's settings, and the
 * captured log shows which fields were refused. The settings are filled before the Boot scene
 * loads, so the level starts with them and not with the defaults.
 */
using System.Globalization;
using System.Reflection;
using Corvane.Engine;
using Corvane.Internal;
using RangeAttribute = Corvane.Engine.RangeAttribute;

namespace Corvane.Kerfuzz.Tests.Reliability;

/// Fighter settings files with extreme numbers: the game reads each with its range, says what it kept, and plays on.
public sealed class ExtremeSettingsTests : IDisposable
{
    readonly GameTestEnv _env = new("extreme", dev: true);
    readonly LogCapture _log = Log.Capture();

    public ExtremeSettingsTests() => GameScenes.RegisterAll();

    public void Dispose()
    {
        _log.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Only public float and int fields count. Each needs a RangeAttribute, because Json reads its
    /// limits without a null check; the test asserts that before it calls Json.
    /// </summary>
    static readonly FieldInfo[] Numbers = typeof(RagdollSettings).GetFields()
        .Where(f => f.FieldType == typeof(float) || f.FieldType == typeof(int)).ToArray();

    static string Json(string value) => "{ " + string.Join(", ", Numbers.Select(f =>
    {
        var r = f.GetCustomAttribute<RangeAttribute>()!;
        // "R" with the invariant culture writes a limit so that it parses back to the same number;
        // a rounded one could land just outside the range. Other values go in as they stand, so
        // the quoted NaN arrives as a JSON string.
        string v = value switch
        {
            "max" => r.Max.ToString("R", CultureInfo.InvariantCulture),
            "min" => r.Min.ToString("R", CultureInfo.InvariantCulture),
            _ => value,
        };
        return $"\"{f.Name}\": {v}";
    })) + " }";

    [Theory]
    [InlineData("1e30", true)]
    [InlineData("-1e30", true)]
    [InlineData("1e400", true)]
    [InlineData("\"NaN\"", true)]
    [InlineData("-5", true)]
    [InlineData("0", false)]   // in range for most, refused where zero breaks a step or a division
    [InlineData("max", false)]
    [InlineData("min", false)]
    public void Extreme_fighter_settings_are_refused_by_name_and_the_level_plays_on(string value, bool allRefused)
    {
        Assert.All(Numbers, f => Assert.NotNull(f.GetCustomAttribute<RangeAttribute>()));
        var fighters = FighterAssets.Current;
        var defaults = new RagdollSettings();
        JsonValues.Populate(fighters.Player, Json(value), RagdollSettings.PlayerFile + ".json");
        JsonValues.Populate(fighters.Opponent, Json(value), RagdollSettings.OpponentFile + ".json");

        var refused = _log.Messages.Where(m => m.StartsWith(RagdollSettings.PlayerFile + ".json: $.", StringComparison.Ordinal)).ToList();
        if (allRefused) Assert.Equal(Numbers.Length, refused.Count);
        foreach (var line in refused)
        {
            // File, key and the value kept, which is the default.
            int at = RagdollSettings.PlayerFile.Length + ".json: $.".Length;
            // The key lies between the "$." prefix and the next colon.
            var key = line[at..line.IndexOf(':', at)];
            var f = Numbers.Single(n => n.Name == key);
            Assert.EndsWith("; keeps " + Convert.ToString(f.GetValue(defaults), CultureInfo.InvariantCulture), line);
            Assert.Equal(f.GetValue(defaults), f.GetValue(fighters.Player));
        }
        // Accepted values are checked here too, since min, max and 0 may leave few or no refusals.
        foreach (var f in Numbers)
        {
            var r = f.GetCustomAttribute<RangeAttribute>()!;
            Assert.InRange(Convert.ToDouble(f.GetValue(fighters.Player), CultureInfo.InvariantCulture), r.Min, r.Max);
        }

        // The level plays: the fighters chase and fight for a few seconds without a broken body.
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_env.Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _env.Host.RunFrames(2);
        var gm = SceneObject.FindObjectOfType<Corvane.Kerfuzz.GameManager>()!;
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        Assert.True(_env.Host.RunUntil(() => gm.gameHasStarted, 600));
        _env.Host.RunSeconds(4);
        foreach (var rb in SceneObject.FindObjectsOfType<Rigidbody>())
        {
            var p = rb.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), rb.SceneObject.Name);
        }
        // A finite position alone does not prove a sound run, so the recovery count must be zero
        // as well.
        Assert.Equal(0, PhysicsWorld.Current.BodiesRecovered);
    }
}
