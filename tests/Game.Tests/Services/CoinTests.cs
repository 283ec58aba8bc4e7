/*
 * Tests how 3D coins are laid out, pooled and collected, using a bare EngineHost. The constructor
 * advances the clock and makes a coin template, and each test then loads a scene whose spawners or
 * listeners use that template. Layouts and spots take their coins from the template's pool when
 * they spawn, so the template must be assigned before they become active or are told to spawn. The
 * test framework makes a new instance of the class for each test, so host and template are not
 * shared between them.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Services;

public sealed class CoinTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly Coin3D _template;

    public CoinTests()
    {
        // Moves the clock on by a second so that the haptic of a collected coin is not held back
        // by the minimum interval after launch.
        _host.RunFrame(1.0);
        _template = SceneObject.CreateTemplate("COIN 3D").AddComponent<Coin3D>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation: after a full turn the
    /// dot product with the identity can be -1.
    /// </summary>
    static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    /// <summary>
    /// From level 2 on, the expected index equals the level modulo the three layouts: 2 % 3 = 2, 3
    /// % 3 = 0, 4 % 3 = 1. A shown value of -1 means that no list entry is active and the level-1
    /// layout is used.
    /// </summary>
    [Theory]
    [InlineData(1, -1)]       // the level-1 layout alone
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    public void The_coin_layout_follows_the_level_number(int level, int shown)
    {
        Coin3DSpawnablManager manager = null!;
        _host.LoadScene(s =>
        {
            s.Create("POOL MANAGER").AddComponent<ICvPoolManager>();
            var root = s.Create("Coins");
            manager = root.AddComponent<Coin3DSpawnablManager>();
            // Each layout is a child of the manager's object with two positions, which is why the
            // filled one must end up with two coins.
            Coin3DSpawnable Layout(string name)
            {
                var o = root.CreateChild(name);
                var l = o.AddComponent<Coin3DSpawnable>();
                l.template = _template;
                l.localPositions = new() { Vector3.Zero, Vector3.UnitX };
                return l;
            }
            for (int i = 0; i < 3; i++) manager.list.Add(Layout("layout " + i));
            manager.level1Only = Layout("level 1");
        });
        _host.RunFrame();
        // All list layouts must be off after the first frame, so that whatever is active later was
        // switched on by DOSPAWN.
        Assert.All(manager.list, l => Assert.False(l.SceneObject.ActiveSelf));

        manager.DOSPAWN(level);

        var active = manager.list.Select((l, i) => (l, i)).Where(x => x.l.SceneObject.ActiveSelf).Select(x => x.i).ToList();
        Assert.Equal(shown < 0 ? new List<int>() : new List<int> { shown }, active);
        var filled = shown < 0 ? manager.level1Only! : manager.list[shown];
        Assert.Equal(shown < 0, manager.level1Only!.SceneObject.ActiveSelf);
        Assert.Equal(2, filled.spawnedList.Count);
        Assert.All(filled.spawnedList, c => Assert.Equal(new Vector3(5), c.Transform.LocalScale));
    }

    [Fact]
    public void A_double_coin_spot_shows_two_coins_three_units_apart_at_five_times_the_scale()
    {
        Coin3DSelfSpawn spot = null!;
        _host.LoadScene(s =>
        {
            s.Create("POOL MANAGER").AddComponent<ICvPoolManager>();
            var o = s.Create("Spot");
            o.Transform.Position = new Vector3(0, 4, 0);
            // The spot is kept inactive while its fields are set, so it does not start up without
            // a template or with the single-coin default.
            o.SetActive(false);
            spot = o.AddComponent<Coin3DSelfSpawn>();
            spot.template = _template;
            spot.doubleCoins = true;
            o.SetActive(true);
        });
        _host.RunFrame();
        var coins = spot.GetComponentsInChildren<Coin3D>();
        Assert.Equal(2, coins.Count);
        // The distance is taken as an absolute value, so the order in which the two children are
        // found does not matter.
        Assert.Equal(3f, MathF.Abs(coins[0].Transform.Position.Y - coins[1].Transform.Position.Y), 4);
        Assert.All(coins, c => Assert.Equal(new Vector3(5), c.Transform.LocalScale));
        // The coins of a double spot are found only as children; spawnedList does not record them.
        Assert.Empty(spot.spawnedList);
    }

    [Fact]
    public void A_collected_coin_goes_back_to_its_pool_and_spins_from_identity_when_handed_out_again()
    {
        _host.LoadScene(_ => { });
        int collected = 0;
        var ev = new CvGameEvent();
        var o = new SceneObject("listener");
        o.SetActive(false);
        var listener = o.AddComponent<CvGameEventListener>();
        listener.soGameEvent = ev;
        listener.response.AddListener(() => collected++);
        o.SetActive(true);
        // The event is put on the template before an instance is taken, so the new coin carries
        // it.
        _template.onCollectCoinEvent = ev;

        var coin = _template.GetPooledInstance<Coin3D>()!;
        _host.RunFrames(15);                               // a quarter turn
        // A quarter turn gives a dot product of cos 45 degrees, about 0.707, well under the 0.9999
        // limit.
        Assert.False(Near(Quaternion.Identity, coin.Transform.Rotation));

        coin.OnCollect();
        Assert.Equal(1, collected);
        Assert.Equal(1, HapticHelper.PlayedCount(HapticTypes.MediumImpact));
        Assert.False(coin.SceneObject.ActiveSelf);

        var again = _template.GetPooledInstance<Coin3D>()!;
        // The pool has just this one coin, so getting the same object back proves it was returned
        // and not destroyed. Its rotation must have been reset on the way.
        Assert.Same(coin, again);
        Assert.True(Near(Quaternion.Identity, again.Transform.Rotation));
        _host.RunFrames(60);                               // one full turn later it is back where it began
        Assert.True(Near(Quaternion.Identity, again.Transform.Rotation));
    }
}
