using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Road;

/// The street and the lagoon reached through the boot chain into the game scene, as a player reaches them.
public sealed class TrafficAndWaterOnTheRoadTests : IDisposable
{
    readonly GameTestEnv _env = new("traffic-road", dev: true);
    EngineHost Host => _env.Host;

    public void Dispose() => _env.Dispose();

    Kerfuzz.GameManager PlayLevel(string name)
    {
        // The level list's number of the named level: the saved level is where the run starts.
        var list = LevelList.Load();
        int number = Enumerable.Range(1, LevelOverride.HighestLevel(list)).First(n => (list.GetLevel(n, LevelManager.ListName) as Level)?.data?.Name == name);
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", number);
        KeyValueStore.Default.Save();
        var gm = GameRoad.Boot(Host);
        GameRoad.StartPastNewItem(Host, gm);
        Assert.Equal(name, gm.level!.data!.Name);
        return gm;
    }

    [Fact]
    public void On_the_lagoon_every_fighter_wears_a_ring_the_islands_float_and_the_water_has_the_fog_colour()
    {
        var gm = PlayLevel("Lagoon");
        Assert.NotNull(gm.level!.SceneObject.GetComponent<FloatRingLevel>());
        var fighters = gm.opponents.Prepend(gm.player!).ToList();
        Assert.Equal(5, fighters.Count);
        Assert.All(fighters, f =>
        {
            var ring = Assert.Single(f.GetComponentsInChildren<FloatRingParent>(true));
            Assert.True(ring.collider is { IsAlive: true, Enabled: true });
            Assert.Same(f.Body!.Transform, ring.Transform.Parent);
            Assert.Single(ring.floatRings, m => m.ActiveSelf);
        });
        Assert.Equal(3, gm.level.SceneObject.GetComponentsInChildren<FloatingGround>().Count);

        var water = gm.level.SceneObject.GetComponentInChildren<LowPolyWater>()!;
        var fog = gm.colorManager!.GetColor(gm.currentLevel, "ground_fog");
        Assert.Equal(Kerfuzz.GameManager.WaterColor(fog), water.Material.GetColor("_BaseColor"));
        Assert.Equal(gm.colorManager.GetColor(gm.currentLevel, "background_color"), water.Material.GetColor("_SpecColor"));

        // The shark is under way.
        var shark = gm.level.SceneObject.GetComponentInChildren<Shark>()!;
        var sharkAt = shark.sharkTransform!.Position;
        Host.RunSeconds(2);
        Assert.True(Vector3.Distance(sharkAt, shark.sharkTransform.Position) > 1f);
    }

    [Fact]
    public void On_the_street_cars_leave_their_spawners_once_play_runs_and_the_race_car_laps()
    {
        var gm = PlayLevel("Crossing");
        var spawners = gm.level!.SceneObject.GetComponentsInChildren<CarSpawner>();
        Assert.Equal(2, spawners.Count);
        Assert.All(spawners, s => Assert.Equal(3, s.paths.Length));
        var race = gm.level.SceneObject.GetComponentInChildren<RaceCar>()!;
        Assert.True(Tweens.IsTweening(race.myRigidbody!));
        var raceAt = race.myRigidbody!.Position;

        // The first departures come 2 to 5 s into play.
        Assert.True(Host.RunUntil(() => spawners.Any(s => s.cars.Any(c => c.isRunning)), 60 * 6), "no car left");
        var spawner = spawners.First(s => s.cars.Any(c => c.isRunning));
        var car = spawner.cars.First(c => c.isRunning);
        Host.RunSeconds(1.5);
        Assert.True(Vector3.Distance(spawner.Transform.Position, car.rigidbody!.Position) > 8f, $"car at {car.rigidbody!.Position}");
        Assert.True(Vector3.Distance(raceAt, race.myRigidbody.Position) > 10f);
        Assert.True(Vector3.Transform(Vector3.UnitY, car.rigidbody.Rotation).Y > 0.999f);
    }

    [Fact]
    public void At_the_station_the_train_rushes_past_and_starts_again_and_the_conveyor_shoves_a_fighter_toward_the_tracks()
    {
        var gm = PlayLevel("Station");
        var train = gm.level!.SceneObject.GetComponentInChildren<Metro>()!;
        var body = train.rigidBody!;
        // Each physics step the same distance along its forward axis, then back at its start once beyond its reach.
        var at = body.Position;
        Host.RunFrames(30);
        float moved = Vector3.Dot(body.Position - at, train.Transform.Forward);
        Assert.InRange(moved, 30 * train.speed * 0.9f, 30 * train.speed * 1.1f);
        float farthest = 0f;
        bool back = false;
        for (int i = 0; i < 60 * 12 && !back; i++)
        {
            Host.RunFrame();
            float d = Vector3.Distance(body.Position, train.startPos);
            if (d < farthest - train.maxDistance / 2) back = true;
            farthest = MathF.Max(farthest, d);
        }
        Assert.True(back, $"the train never went back (farthest {farthest:0})");
        Assert.True(farthest > train.maxDistance * 0.95f, $"farthest {farthest:0}");

        // An opponent put on the belt is shoved along the world's z, the way the tracks lie.
        var zone = gm.level.SceneObject.GetComponentInChildren<CarryByBackground>()!;
        var belt = zone.GetComponent<Collider>()!.Bounds;
        var o = gm.opponents.First(f => !f.isDead);
        var shift = new Vector3((belt.Min.X + belt.Max.X) / 2, belt.Min.Y + 0.2f, belt.Min.Z + 1.5f) - o.Root!.Transform.Position + Vector3.UnitY * 1f;
        foreach (var rb in o.Ragdoll_RB) if (rb is not null) { rb.Position += shift; rb.Velocity = Vector3.Zero; }
        float z0 = o.Root.Transform.Position.Z;
        Host.RunSeconds(0.5);
        Assert.True(o.Root.Transform.Position.Z > z0 + 1.5f, $"from z {z0:0.0} to {o.Root.Transform.Position}");
    }

    [Fact]
    public void On_the_highway_the_road_streams_under_the_truck_and_wraps_round_with_the_sign_riding_on_it()
    {
        var gm = PlayLevel("Highway");
        var road = gm.level!.SceneObject.GetComponentInChildren<Kerfuzz.Road>()!;
        // The sign made when play started rides on the part farthest ahead.
        var carrier = Assert.Single(road.roadParts, p => p.Transform.Children.Any(c => c.SceneObject.Name.StartsWith(TrafficProps.RoadSign) && c.SceneObject.ActiveSelf));
        Assert.Equal(road.roadParts.Max(p => p.Transform.LocalPosition.Z), carrier.Transform.LocalPosition.Z);
        float[] Zs() => road.roadParts.Select(p => p.Transform.LocalPosition.Z).ToArray();
        var start = Zs();
        Host.RunFrames(60);
        // A second of physics steps: every part moved the same way by the road's speed a step (but one that went
        // round meanwhile: the road runs from the level's start).
        var now = Zs();
        Assert.True(now.Where((z, i) => z - start[i] >= 60 * road.speed * 1.1f && z - start[i] <= 60 * road.speed * 0.9f).Count() >= now.Length - 1,
            string.Join(", ", now.Select((z, i) => $"{z - start[i]:0.0}")));
        // In the time a segment takes to pass, the rearmost part goes round beyond the one farthest ahead.
        bool wrapped = false;
        float ahead = now.Max();
        for (int i = 0; i < (int)(Kerfuzz.Road.SegmentLength / -road.speed) + 60 && !wrapped; i++)
        {
            Host.RunFrame();
            float m = Zs().Max();
            wrapped = m > ahead + 1f;
            ahead = m;
        }
        Assert.True(wrapped, "no part went round to the far end");
        var zs = Zs().OrderBy(z => z).ToArray();
        Assert.All(zs, z => Assert.True(z >= road.minLimiteZ - 1f, $"part at {z}"));
        for (int i = 1; i < zs.Length; i++) Assert.Equal(Kerfuzz.Road.SegmentLength, zs[i] - zs[i - 1], 1);
    }
}
