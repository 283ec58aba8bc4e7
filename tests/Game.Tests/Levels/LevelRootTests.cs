/*
 * Tests the Level component that LevelFile.Build creates, using one small level parsed from text.
 * Each scene test builds it, runs a frame and then calls Init or the shadow method by hand. Init
 * picks the opponent spots and asks for the key through two static hooks on Level, which the tests
 * replace with their own functions. The boss skin choice is tested on its own, without a scene.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Levels;

/// The level root: spots kept by Init, the shadow rules, the key spot and the boss skin.
public sealed class LevelRootTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose()
    {
        // The hooks are static and would carry over into later tests, so they are cleared whether
        // the test passed or not.
        Level.shouldSpawnKey = null;
        Level.spawnKey = null;
        _host.Dispose();
    }

    /// <summary>
    /// The main ground spans -10 to 10 in x and z with its top at 0. Layer 14 is ground, 16 wall
    /// and 13 background, and the two tags drive the shadow rules. The first key spot, at (50, 50),
    /// has no ground below while the second, at (5, 5), does. The order matters: the key test needs
    /// the bad spot to come first.
    /// </summary>
    static LevelData FiveSpots() => LevelFile.Parse("""
        { "name": "T", "blocks": [ { "position": [0,-0.5,0], "size": [20,1,20], "layer": 14 },
            { "position": [0,1,9], "size": [20,2,1], "layer": 16, "tag": "FORCE_SHADOW" },
            { "position": [0,-0.5,30], "size": [4,1,4], "layer": 14, "tag": "NO_SHADOW" },
            { "position": [0,3,30], "size": [4,1,4], "layer": 13, "collider": false } ],
          "spawns": [ { "position": [0,0,-5], "player": true }, { "position": [1,0,1] }, { "position": [2,0,2] }, { "position": [3,0,3] }, { "position": [-3,0,3] }, { "position": [-2,0,5] } ],
          "keySpots": [ [50,0,50], [5,0,5] ] }
        """, "five");

    /// <summary>
    /// Asking for more spots than exist, such as 1000, keeps the five there are; 0 switches them
    /// all off.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(1000, 5)]
    public void Init_keeps_n_random_spots_and_switches_the_others_off(int n, int kept)
    {
        var seen = new HashSet<string>();
        for (int run = 0; run < 12; run++)
        {
            Level? level = null;
            _host.LoadScene(scene => level = LevelFile.Build(scene, FiveSpots()));
        _host.RunFrame();
            level!.Init(n);
            Assert.NotNull(level.playerPosition);
            Assert.True(level.playerPosition!.isPlayer);
            Assert.Equal(kept, level.opponentPositions.Count);
            Assert.All(level.opponentPositions, s => Assert.True(s.SceneObject.ActiveSelf));
            // Spots not kept stay in the scene as inactive objects, so they are found only with
            // includeInactive.
            var all = level.SceneObject.GetComponentsInChildren<CharacterPositionAtStart>(includeInactive: true).Where(s => !s.isPlayer).ToList();
            Assert.Equal(5 - kept, all.Count(s => !s.SceneObject.ActiveSelf));
            // The ids are joined in list order. With all five kept the set cannot differ, so there
            // only a changed order can make two runs unequal.
            seen.Add(string.Join(",", level.opponentPositions.Select(s => s.id)));
        }
        // Random: different runs keep different spots or orders (except when none are kept).
        if (kept > 0) Assert.True(seen.Count > 1);
    }

    [Fact]
    public void Shadow_rules_follow_layer_and_tag()
    {
        Level? level = null;
        _host.LoadScene(scene => level = LevelFile.Build(scene, FiveSpots()));
        _host.RunFrame();
        // Ground receives shadows without casting them, and NO_SHADOW stops the receiving too. The
        // wall tagged FORCE_SHADOW casts but does not receive, and the background does neither.
        level!.DOShaddowLogicWallAndGround();
        Assert.Equal(2, level.groundRenderers.Count);
        var ground = level.groundRenderers.Single(r => r.SceneObject.Tag != "NO_SHADOW");
        var noShadow = level.groundRenderers.Single(r => r.SceneObject.Tag == "NO_SHADOW");
        Assert.True(ground.ReceiveShadows); Assert.False(ground.CastShadows);
        Assert.False(noShadow.ReceiveShadows);
        var wall = Assert.Single(level.wallRenderers);
        Assert.True(wall.CastShadows); Assert.False(wall.ReceiveShadows);
        var back = Assert.Single(level.backgroundRenderers);
        Assert.False(back.CastShadows); Assert.False(back.ReceiveShadows);
    }

    [Fact]
    public void A_wanted_key_goes_to_the_first_spot_with_ground_below_and_only_there()
    {
        var placed = new List<Vector3>();
        Level.shouldSpawnKey = _ => true;
        // Stands in for the game's key: it records the place and returns a real object, so that
        // Init has something to scale and keep in level.key.
        Level.spawnKey = (parent, at) => { placed.Add(at); var o = parent.SceneObject.CreateChild("KEY"); o.Transform.Position = at; return o; };
        Level? level = null;
        _host.LoadScene(scene => level = LevelFile.Build(scene, FiveSpots()));
        _host.RunFrame();
        level!.Init(2);
        var at = Assert.Single(placed);
        // The key hangs 3 above the spot at (5, 0, 5). The spot at (50, 0, 50) was skipped, and
        // placed holds a single entry, so the search stopped at the first hit.
        Assert.Equal(new Vector3(5, 3, 5), at, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(3), level.key!.Transform.LocalScale);
    }

    [Fact]
    public void No_key_without_ground_below_any_spot_or_when_none_is_wanted()
    {
        int calls = 0;
        Level.spawnKey = (p, at) => { calls++; return null; };
        Level.shouldSpawnKey = _ => false;
        Level? level = null;
        _host.LoadScene(scene => level = LevelFile.Build(scene, FiveSpots()));
        _host.RunFrame();
        // With the key not wanted, Init must leave the spawn hook alone.
        level!.Init(2);
        Level.shouldSpawnKey = _ => true;
        // Now the key is wanted, so only the missing ground under the spot at x = 50 can make
        // GetPosition return false.
        var far = level.SceneObject.GetComponentsInChildren<KeyChestRoomPositionInLevel>().First(k => k.Transform.Position.X > 40);
        Assert.False(far.GetPosition());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void An_empty_boss_list_hands_the_default_skin()
    {
        var fallback = new Skin { itemName = "DEFAULT" };
        var bosses = new BossSkins { defaultSkin = fallback };
        Assert.Same(fallback, bosses.GetSkin(7));
        var a = new Skin { itemName = "A" }; var b = new Skin { itemName = "B" };
        bosses.skins.AddRange([a, b]);
        // Level 7 falls in the second group of five, which gives index 1, skin B.
        Assert.Same(b, bosses.GetSkin(7)); // five levels per boss skin
    }

    sealed class Vector3Comparer(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tol;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to ensure it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
