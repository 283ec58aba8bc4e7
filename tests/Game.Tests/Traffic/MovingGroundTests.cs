/*
 * Checks how the train and the road wrap around and how the conveyor pushes what lies on it. Each
 * test builds a level from JSON props through TrafficKit, which runs one frame before it returns,
 * then finds the component, steps the host and compares positions or velocities. Speeds of the
 * train and the road are distances per step, not per second, so one RunFrame moves them by the
 * whole speed. A wrap shows only as a jump between two steps, which is why those loops keep the
 * previous position.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Traffic;

/// The train, the scrolling road and the conveyor, built from level props and run on the physics clock.
public sealed class MovingGroundTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(2f, 50f)]
    [InlineData(5f, 100f)]
    [InlineData(3f, 10f)]
    public void The_train_goes_back_to_its_start_only_once_it_is_beyond_its_reach(float speed, float reach)
    {
        // A yaw of 90 turns the train's forward to world +X, the axis checked in the loop.
        var level = TrafficKit.Build(_host, $$"""{ "template": "Train", "position": [0, 0, -60], "yaw": 90, "settings": { "speed": {{speed}}, "maxDistance": {{reach}} } }""");
        var train = TrafficKit.Find<Metro>(level);
        var start = train.startPos;
        // Measured, not taken as zero, because building the level has already run a frame.
        float last = Vector3.Distance(train.rigidBody!.Position, start);
        int backs = 0;
        // Three times the steps needed to cover the reach, which gives room for at least one
        // return and no more than three.
        for (int step = 0; step < 3 * reach / speed; step++)
        {
            _host.RunFrame();
            float d = Vector3.Distance(train.rigidBody.Position, start);
            var along = train.rigidBody.Position - start;
            Assert.True(along.X >= -1e-3f && MathF.Abs(along.Z) < 1e-3f, $"off its forward axis: {along}");
            // A shorter distance than before means the train went back. With speed 3 and reach 10
            // it passes 3, 6, 9 and 12; 12 is the first beyond 10, so the next step returns.
            if (d < last)
            {
                backs++;
                // Back from the first step beyond the reach, not before it.
                Assert.True(last > reach && last <= reach + speed + 1e-3f, $"went back from {last}");
                // The step that returns the train may also move it on, so up to one step from the
                // start is accepted.
                Assert.True(d <= speed + 1e-3f, $"back to {d}");
            }
            else Assert.Equal(last + speed, d, 2);
            last = d;
        }
        // At least one return must be seen, or the checks inside the branch never ran.
        Assert.InRange(backs, 1, 3);
    }

    static Kerfuzz.Road BuildRoad(EngineHost host, float speed) => TrafficKit.Find<Kerfuzz.Road>(TrafficKit.Build(host,
        $$"""{ "template": "Road", "position": [0, -20, 0], "settings": { "speed": {{speed}}, "minLimiteZ": -270, "maxLimiteZ": 540, "parts": 5 } }"""));

    [Fact]
    public void A_road_at_speed_zero_neither_moves_nor_wraps()
    {
        var road = BuildRoad(_host, 0f);
        var before = road.roadParts.Select(p => p.Transform.LocalPosition).ToArray();
        // Even a part placed beyond both limits stays where it is.
        road.roadParts[0].Transform.LocalPosition = new Vector3(0, 0, -400);
        road.roadParts[4].Transform.LocalPosition = new Vector3(0, 0, 700);
        // The expected positions take in the two moved parts, so the comparison covers them too.
        before[0] = new Vector3(0, 0, -400); before[4] = new Vector3(0, 0, 700);
        _host.RunSeconds(1);
        Assert.Equal(before, road.roadParts.Select(p => p.Transform.LocalPosition).ToArray());
    }

    [Fact]
    public void A_road_moving_backwards_sends_a_part_past_the_near_limit_beside_the_farthest_part()
    {
        var road = BuildRoad(_host, -10f);   // parts at −180, 0, 180, 360, 540 in local z
        float[] Z() => road.roadParts.Select(p => p.Transform.LocalPosition.Z).ToArray();
        // Read after the frame run by the build, so the loop compares with what is there and not
        // with the starting layout.
        var last = Z();
        for (int step = 0; step < 30; step++)
        {
            _host.RunFrame();
            var now = Z();
            if (now[0] > last[0])
            {
                // The step began with the first part past −270: it went 180 beyond the farthest part, then moved on.
                Assert.True(last[0] < -270f, $"wrapped from {last[0]}");
                // If the first part is at -280 when the step begins, the last is at 440, and the
                // first lands at 440 + 180 - 10 = 610.
                Assert.Equal(last[4] + Kerfuzz.Road.SegmentLength - 10f, now[0], 2);
                // The other four just move on by one step; a wrap may not shift them.
                for (int i = 1; i < 5; i++) Assert.Equal(last[i] - 10f, now[i], 2);
                return;
            }
            // Until the wrap, each step takes the first part back by 10.
            Assert.True(last[0] - now[0] > 9.99f && last[0] - now[0] < 10.01f, $"step {step}: {last[0]} to {now[0]}");
            last = now;
        }
        // Thirty steps are plenty: from -180 the first part passes -270 on its tenth step.
        Assert.Fail("the first part never wrapped");
    }

    /// <summary>
    /// Distance is counted from the part at the given index, in either direction along z. From 360
    /// the farthest is the part at 0, and a lone part can only yield itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 180f, 360f }, 0, 2)]
    [InlineData(new[] { 0f, 180f, 360f }, 2, 0)]
    [InlineData(new[] { 0f, -180f, 180f }, 0, 1)]   // equal distances: the first in list order
    [InlineData(new[] { 50f }, 0, 0)]
    public void The_farthest_part_is_the_most_distant_and_the_first_on_ties(float[] zs, int from, int expected)
    {
        var positions = zs.Select(z => new Vector3(0, 0, z)).ToArray();
        Assert.Equal(expected, Kerfuzz.Road.Farthest(positions, from));
    }

    [Fact]
    public void Play_starting_puts_the_spawn_on_start_object_on_the_part_farthest_ahead()
    {
        // Speed 0 keeps the parts in place, so the one with the greatest z stays the one farthest
        // ahead throughout the test.
        var level = TrafficKit.Build(_host, """{ "template": "Road", "position": [0, -20, 0], "settings": { "speed": 0, "parts": 3, "spawnOnStart": "RoadSign" } }""");
        var road = TrafficKit.Find<Kerfuzz.Road>(level);
        GameSceneAssets.Current.gameHasStarted.Raise(true);
        var ahead = road.roadParts.OrderByDescending(p => p.Transform.LocalPosition.Z).First();
        Assert.Single(ahead.Transform.Children, c => c.SceneObject.Name.StartsWith(TrafficProps.RoadSign) && c.SceneObject.ActiveSelf);
        GameSceneAssets.Current.gameHasStarted.Raise(false);
        // The end of play must neither remove the sign nor add a second one; whether it is still
        // active is left open here.
        Assert.Single(ahead.Transform.Children, c => c.SceneObject.Name.StartsWith(TrafficProps.RoadSign));
    }

    [Fact]
    public void The_conveyor_shoves_an_item_500_times_harder_than_a_body_part_and_the_level_brings_the_item_back()
    {
        var level = TrafficKit.Build(_host, """
            { "template": "Conveyor", "position": [0, 0, 0], "settings": { "size": [4, 8], "carryStrength": 600 } },
            { "template": "Box", "position": [12, 0, 0] }
            """);
        var zone = TrafficKit.Find<CarryByBackground>(level);
        // Makes a body without gravity and with mass 3. The crate is given the same mass below, so
        // the ratio of the two speeds is the ratio of the two forces.
        Rigidbody Body(string name, int layer, Vector3 at)
        {
            var o = level.SceneObject.Scene!.Create(name, layer);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 3f;
            rb.UseGravity = false;
            return rb;
        }
        // Set beside the belt, as the crate is, so that only the direct calls to Carry push them.
        var part = Body("Foot", LayersInt.Opponent, new Vector3(-8, 1, 0));
        var crate = TrafficKit.Find<Item>(level);
        var item = crate.rigidbody!;
        item.Mass = 3f; item.UseGravity = false;
        _host.RunFrame();
        zone.Carry(part.GetComponent<Collider>()!);
        zone.Carry(crate.GetComponent<Collider>()!);
        _host.RunFrame();
        // A force of 600 on 3 mass units over a sixtieth of a second gives about 3.3 units a
        // second, well above this bound.
        Assert.True(part.Velocity.Z > 0.1f);
        // Both speeds come from one Carry call and the same step, so they can be divided.
        Assert.InRange(item.Velocity.Z / part.Velocity.Z, 495f, 505f);
        Assert.True(MathF.Abs(part.Velocity.X) < 1e-3f && MathF.Abs(item.Velocity.X) < 1e-3f * item.Velocity.Z);   // along the world's z

        // 600 × 500 over one step on 3 mass units: some 1 700 units a second, out of the level at once. It comes back.
        _host.RunSeconds(0.5);
        Assert.True(level.SceneObject.GetComponent<LevelItemBounds>()!.box.Contains(crate.Transform.Position), $"crate at {crate.Transform.Position}");
        // The crate comes back near a point 10 above its start; the 12 leaves room for movement
        // after the return.
        Assert.True(Vector3.Distance(crate.startPosition + Vector3.UnitY * 10f, crate.Transform.Position) < 12f);
    }

    [Fact]
    public void What_walks_onto_the_conveyor_is_shoved_toward_world_forward()
    {
        // The yaw turns the belt's own forward to world X, so a push along z can only follow the
        // world's axis.
        var level = TrafficKit.Build(_host, """{ "template": "Conveyor", "position": [0, 0, 0], "yaw": 90, "settings": { "size": [4, 8] } }""");
        var o = level.SceneObject.Scene!.Create("Ball", LayersInt.Opponent);
        o.Transform.Position = new Vector3(-4, 0.5f, 0);
        o.AddComponent<SphereCollider>().Radius = 0.4f;
        var ball = o.AddComponent<Rigidbody>();
        ball.Mass = 5f;
        _host.RunFrame();
        // Rolls the ball along x onto the belt with no speed in z; whatever z it gains comes from
        // the belt.
        ball.Velocity = new Vector3(6, 0, 0);
        _host.RunSeconds(1);
        Assert.True(ball.Velocity.Z > 5f || ball.Position.Z > 2f, $"ball at {ball.Position} moving {ball.Velocity}");
    }
}
