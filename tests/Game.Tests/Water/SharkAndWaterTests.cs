/*
 * Checks a swimming shark and the water around it against one engine host per test case: xUnit
 * makes a new instance of the class for each case and disposes it, and the host with it,
 * afterwards. The shark tests build a Shark from JSON, run game time and compare its transform
 * with the route's points and with its own movement. The water tests need no time to pass: one
 * builds a level and reads the layer collision table, the other calls the colour function
 * directly.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz.Tests.Traffic;

namespace Corvane.Kerfuzz.Tests.Water;

/// The shark swims its closed route nose first; the water touches only water and takes its colour from the fog.
public sealed class SharkAndWaterTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The $$ raw string takes only doubled braces as holes, so the JSON keeps its own single
    /// braces. The route goes in as JSON text.
    /// </summary>
    Shark BuildShark(string route, float lapSeconds) =>
        TrafficKit.Find<Shark>(TrafficKit.Build(_host, $$"""{ "template": "Shark", "position": [0, 0, 0], "settings": { "route": {{route}}, "lapSeconds": {{lapSeconds}} } }"""));

    /// The direction the model's nose (its local x) points, flat.
    static Vector3 Nose(Shark s) => Vector3.Transform(Vector3.UnitX, s.sharkTransform!.Rotation);

    [Fact]
    public void A_two_point_route_is_swum_there_and_back_as_a_closed_curve()
    {
        // With a 4 s lap over two points, each leg takes 2 s: the far point is due at 2 s and the
        // start again at 4 s.
        var shark = BuildShark("[[20, 0, 10], [20, 0, 30]]", 4f);
        var model = shark.sharkTransform!;
        Assert.True(Vector3.Distance(new Vector3(20, 0, 10), model.Position) < 0.5f);
        _host.RunSeconds(2f);
        Assert.True(Vector3.Distance(new Vector3(20, 0, 30), model.Position) < 0.8f, $"half a lap at {model.Position}");
        _host.RunSeconds(2f);
        Assert.True(Vector3.Distance(new Vector3(20, 0, 10), model.Position) < 0.8f, $"a lap at {model.Position}");
        // Five seconds in, a quarter of the second lap is done, so a shark that stopped at z = 10
        // after one lap fails here.
        _host.RunSeconds(1f);
        Assert.True(model.Position.Z > 12f, "and round again");
    }

    [Fact]
    public void From_its_first_update_the_shark_swims_nose_first_and_never_looks_at_the_origin()
    {
        var shark = BuildShark("[[30, 0, 30], [40, 0, 30], [40, 0, 40], [30, 0, 40]]", 8f);
        _host.RunFrame();
        var toOrigin = Vector3.Normalize(-shark.sharkTransform!.Position with { Y = 0 });
        // A dot below 0.5 keeps the nose more than 60 degrees off the line to the origin.
        Assert.True(Vector3.Dot(Nose(shark), toOrigin) < 0.5f, $"nose {Nose(shark)} toward the origin");
        // Seven samples about 1.1 s apart cover most of the 8 s lap, corners included. Each
        // compares the nose with one frame's step, and 0.95 allows about 18 degrees between them.
        for (int i = 0; i < 7; i++)
        {
            if (i > 0) _host.RunSeconds(1.1f);
            var a = shark.sharkTransform.Position;
            _host.RunFrame();
            var step = shark.sharkTransform.Position - a;
            Assert.True(Vector3.Dot(Nose(shark), Vector3.Normalize(step)) > 0.95f, $"nose {Nose(shark)} moving {step}");
        }
    }

    [Fact]
    public void Without_movement_the_shark_keeps_its_rotation()
    {
        var shark = BuildShark("[[5, 0, 5], [15, 0, 5]]", 6f);
        _host.RunFrames(10);
        var q = shark.sharkTransform!.Rotation;
        // No frame runs between these calls, so the position stays put and there is no direction
        // to turn to. The rotation must survive that, without NaN from normalizing a zero step.
        shark.Turn();
        shark.Turn();
        Assert.Equal(q, shark.sharkTransform.Rotation);
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
    }

    [Theory]
    [InlineData(LayersInt.Water, false)]
    [InlineData(LayersInt.Default, true)]
    [InlineData(LayersInt.Player_1, true)]
    [InlineData(LayersInt.Opponent, true)]
    [InlineData(LayersInt.Ground, true)]
    [InlineData(LayersInt.Item, true)]
    [InlineData(LayersInt.Background, true)]
    public void The_water_layer_touches_only_water(int other, bool ignored)
    {
        _host.LoadScene(s => LevelFile.Build(s, LevelFile.Parse(TrafficKit.Level(""), "any.json")));
        Assert.Equal(ignored, Physics.GetIgnoreLayerCollision(LayersInt.Water, other));
        // Control pair: a table that ignored everything would satisfy the rows marked true, but
        // not this.
        Assert.False(Physics.GetIgnoreLayerCollision(LayersInt.Ground, LayersInt.Player_1));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0.25f, 0.5f)]          // white fog: a quarter saturated, half value
    [InlineData(0.2f, 0.4f, 1f, 0.625f, 1f, 0.5f)]      // saturation capped at 1
    [InlineData(0.3f, 0.3f, 0.35f, 0f, 0f, 0f)]         // a dark fog: value never below 0 (black)
    public void The_water_takes_the_fog_hue_a_quarter_more_saturation_and_half_less_value(float r, float g, float b, float h, float s, float v)
    {
        // Second row: the fog has saturation 0.8 and value 1, so 0.8 + 0.25 is capped at 1 and 1 -
        // 0.5 gives 0.5. Third row: 0.35 - 0.5 stops at 0.
        var c = Kerfuzz.GameManager.WaterColor(new Color(r, g, b));
        Color.ToHsv(c, out float ch, out float cs, out float cv);
        // Black and grey have no hue, so it is compared only where both saturation and value are
        // above zero.
        if (cv > 0f && cs > 0f) Assert.Equal(h, ch, 2);
        Assert.Equal(s, cs, 2);
        Assert.Equal(v, cv, 2);
        Assert.Equal(1f, c.A);
    }
}
