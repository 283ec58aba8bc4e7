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
}
