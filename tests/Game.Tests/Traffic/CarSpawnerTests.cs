/*
 * Checks when a car spawner sends a car, which car it takes and how the trip ends. Each test
 * builds a spawner from level props, then either forces a departure with Due, which sets the wait
 * as over and calls OnUpdate once, or raises the play-only frame event by hand. A trip is a tween
 * on the car's rigid body, so the tests ask the tween system as well as the car's isRunning flag.
 * Running the host moves the cars.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz.Tests.Traffic;

/// Cars leave a spawner at random intervals, one free car at a time, and come back to it at the end of each trip.
public sealed class CarSpawnerTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both routes bend away from the straight line, to z 6 or -6, so the check for a curve holds
    /// whichever route is drawn.
    /// </summary>
    const string Spawner = """
        { "template": "CarSpawner", "position": [-25, 0, 0], "settings": {
            "routes": [ [ [-10, 0, 0], [0, 0, 6], [10, 0, 0], [25, 0, 0] ], [ [-10, 0, 0], [0, 0, -6], [25, 0, 0] ] ],
            "minTimeBeforeNextCarSpawn": 2, "maxTimeBeforeNextCarSpawn": 5, "minTravelTime": 2, "maxTravelTime": 3, "cars": 3 } }
        """;

    CarSpawner Build(string props = Spawner) => TrafficKit.Find<CarSpawner>(TrafficKit.Build(_host, props));

    /// One due departure: the wait is over by the time the call comes.
    static void Due(CarSpawner s) { s.currentTimeWaited = 10f; s.timeToWait = 1f; s.OnUpdate(); }

    [Fact]
    public void With_every_car_running_nothing_departs_and_the_time_waited_carries_on()
    {
        var spawner = Build();
        // The flag alone makes a car unavailable; no tween is started for it here.
        foreach (var c in spawner.cars) c.isRunning = true;
        Due(spawner);
        Assert.All(spawner.cars, c => Assert.False(Tweens.IsTweening(c.rigidbody!)));
        // The wait is not reset when no car leaves. At 10 or more it is beyond the longest draw of
        // 5, so the spawner stays due.
        Assert.True(spawner.currentTimeWaited >= 10f);
        Assert.InRange(spawner.timeToWait, 2f, 5f);   // drawn again before the cars were tried
    }

    [Fact]
    public void Without_cars_nothing_is_sent()
    {
        // Replace does nothing if the text in the constant is spaced differently; the check for an
        // empty list then fails.
        var spawner = Build(Spawner.Replace("\"cars\": 3", "\"cars\": 0"));
        Assert.Empty(spawner.cars);
        Due(spawner);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.True(spawner.currentTimeWaited >= 10f);
    }

    [Fact]
    public void A_departure_drives_a_free_car_along_a_route_turning_only_about_the_vertical_and_the_finished_trip_parks_it_at_the_spawner()
    {
        var spawner = Build();
        var home = spawner.Transform.Position;
        // Leaves the third car as the only free one, so the test knows which car departs.
        spawner.cars[0].isRunning = spawner.cars[1].isRunning = true;
        Due(spawner);
        var car = spawner.cars[2];
        Assert.True(car.isRunning);
        // The wait starts again from zero because a car did leave, unlike the case with every car
        // running.
        Assert.Equal(0f, spawner.currentTimeWaited);
        Assert.InRange(spawner.travelTime, 2f, 3f);

        _host.RunSeconds(spawner.travelTime * 0.5);
        var body = car.rigidbody!;
        Assert.True(Vector3.Distance(home, body.Position) > 10f, $"car at {body.Position}");
        // A turn about the vertical leaves the up vector at Y = 1, while a pitch or roll lowers
        // it; 0.999 allows about 2.5 degrees.
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Rotation).Y > 0.999f);
        Assert.True(MathF.Abs(body.Position.Z) > 0.5f);   // on the curve, not on a straight line

        // The extra 0.2 s lets the end of the trip be handled before the flag is read.
        _host.RunSeconds(spawner.travelTime * 0.5 + 0.2);
        Assert.False(car.isRunning);
        Assert.False(Tweens.IsTweening(body));
        Assert.True(Vector3.Distance(home, body.Position) < 0.01f, $"parked at {body.Position}");
        // Run on after parking, to catch a leftover speed that would carry the car away.
        _host.RunSeconds(0.5);
        Assert.True(Vector3.Distance(home, body.Position) < 0.01f, "the car stays parked");
    }

    [Fact]
    public void The_end_of_play_stops_every_trip_where_it_is_and_the_car_stays_marked_running()
    {
        var spawner = Build();
        Due(spawner);
        var car = spawner.cars.Single(c => c.isRunning);
        // Shorter than the minimum trip of 2 s, so the car is still on its way when play ends.
        _host.RunSeconds(0.8);
        GameSceneAssets.Current.gameHasStarted.Raise(false);
        var at = car.rigidbody!.Position;
        _host.RunSeconds(1);
        Assert.True(Vector3.Distance(at, car.rigidbody.Position) < 0.5f);
        Assert.True(car.isRunning);
    }

    [Fact]
    public void The_play_only_frame_event_counts_the_wait_and_sends_cars()
    {
        var spawner = Build();
        var soUpdate = GameSceneAssets.Current.soUpdate;
        // Half a second is 30 frames: after 20 frames the wait stands at about 0.33 s and nothing
        // may leave, after 40 it is over.
        spawner.timeToWait = 0.5f;
        for (int i = 0; i < 20; i++) { _host.RunFrame(); soUpdate.Raise(); }
        // The upper bound also shows that a frame counts once: a spawner that stepped itself
        // besides the event would be near 0.67.
        Assert.InRange(spawner.currentTimeWaited, 0.3f, 0.34f);
        Assert.DoesNotContain(spawner.cars, c => c.isRunning);
        for (int i = 0; i < 20; i++) { _host.RunFrame(); soUpdate.Raise(); }
        // Exactly one car, since the wait drawn after a departure is at least 2 s and cannot run
        // out in the frames left.
        Assert.Single(spawner.cars, c => c.isRunning);
    }
}
