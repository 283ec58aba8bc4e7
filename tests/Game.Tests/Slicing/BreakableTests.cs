/*
 * Covers props that break in two ways: a vase that is cut along planes when struck, and a wall or
 * kiosk whose ready-made pieces are let go. Build loads a floor and one prop into the scene and
 * must run before _prop or Wall is read. Fling then sends a block at the prop for tests that need
 * a real collision, while others call Burst directly to look at the aftermath alone. The tests
 * follow a prop from the speed threshold through the break to the clean-up of its pieces.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz.Tests.Fight;

namespace Corvane.Kerfuzz.Tests.Slicing;

public sealed class BreakableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case gets its own
    /// engine and Dispose shuts it down afterwards.
    /// </summary>
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(4.99f, false)]
    [InlineData(5f, false)]     // exactly the threshold does not break
    [InlineData(5.01f, true)]
    public void Only_a_strike_faster_than_the_threshold_breaks(float speed, bool breaks) =>
        Assert.Equal(breaks, BreakableObject.Breaks(speed, 5f));

    SceneObject _prop = null!;

    void Build(Func<Transform, SceneObject> make)
    {
        _host.LoadScene(s =>
        {
            FightKit.Floor(s);
            var level = s.Create("Level");
            _prop = make(level.Transform);
        });
        // Two frames let the new objects start before a test reads or strikes them.
        _host.RunFrames(2);
    }

    /// A heavy block on a fighter's layer flung at the prop's middle.
    Rigidbody Fling(Vector3 from, float speed, float height = 0.7f)
    {
        var o = SceneManager.ActiveScene!.Create("Flung", LayersInt.Player_1);
        o.Transform.Position = from + new Vector3(0, height, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        // Without gravity the block keeps its height and reaches the prop at the speed the test
        // asked for.
        rb.UseGravity = false;
        // Straight at the prop's plane through the origin, along the line from its own place.
        var to = new Vector3(MathF.Abs(from.Z) > MathF.Abs(from.X) ? from.X : 0f, height, MathF.Abs(from.Z) > MathF.Abs(from.X) ? 0f : from.Z);
        // The longer horizontal axis of the start is the one flown along. From (-3, 0, 0) the aim
        // is x = 0, so the block flies along +x; from (-1.5, 0, -3) it keeps x = -1.5 and flies
        // along +z, striking the wall off centre.
        rb.Velocity = Vector3.Normalize(to - o.Transform.Position) * speed;
        return rb;
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(2f, false)]
    public void A_vase_struck_fast_splits_along_its_planes_into_capped_pieces_and_slowly_stays_whole(float speed, bool splits)
    {
        Build(BreakableProps.MakeVase);
        var breakable = _prop.GetComponent<BreakableObject>()!;
        Fling(new Vector3(-3, 0, 0), speed);
        _host.RunSeconds(1);
        Assert.Equal(splits, breakable.hasBeenCuted);
        var pieces = SceneObject.FindObjectsOfType<MeshCutterPart>();
        if (!splits) { Assert.Empty(pieces); return; }
        // Two planes through the body make four capped pieces, the band is cut too; none is left on the prop.
        Assert.True(pieces.Count >= 4, $"{pieces.Count} pieces");
        Assert.All(pieces, p =>
        {
            Assert.Equal(LayersInt.Ground, p.SceneObject.Layer);
            Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic);
        });
        Assert.Contains(pieces, p => p.GetComponent<Corvane.Engine.Rendering.MeshRenderer>()!.Mesh!.SubMeshCount == 2);
        Assert.Null(_prop.GetComponent<Rigidbody>());   // the holder's empty body does not fall for ever
        _host.RunSeconds(6);
        Assert.Empty(SceneObject.FindObjectsOfType<MeshCutterPart>());
    }

    /// <summary>
    /// Looked up on every read, so it is valid only while the prop is alive; the kiosk tests use it
    /// as well as the wall test.
    /// </summary>
    BreakableObjectOnCollision Wall => _prop.GetComponent<BreakableObjectOnCollision>()!;

    [Fact]
    public void A_brick_wall_struck_before_play_starts_stays_whole_and_after_it_bursts_toward_its_marker()
    {
        bool started = false;
        // The delegate reads the local variable each time it is asked, so setting started to true
        // later begins the game without reloading the scene. It is set before Build so that it
        // already holds during the first frames.
        FightState.Current.gameHasStarted = () => started;
        Build(BreakableProps.MakeBrickWall);
        var bricks = Wall.rigidBodies;
        Assert.All(bricks, b => Assert.True(b.IsKinematic));
        Fling(new Vector3(-1.5f, 0, -3), 6f, 1f);
        _host.RunSeconds(1);
        Assert.False(Wall.isDestroyed);
        Assert.All(bricks, b => Assert.True(b.IsKinematic));

        started = true;
        // Same speed and height as the first block but 3 units to the side, so its path is clear
        // of the first one and the started game is what makes the difference.
        Fling(new Vector3(1.5f, 0, -3), 6f, 1f);
        _host.RunFrames(45);
        Assert.True(Wall.isDestroyed);
        Assert.All(bricks, b => Assert.False(b.IsKinematic));
        // The marker lies behind the wall (+z): the bricks fly that way.
        Assert.True(bricks.Average(b => b.Velocity.Z) > 0.5f, $"{bricks.Average(b => b.Velocity.Z)}");
    }

    [Fact]
    public void With_the_marker_at_the_prop_the_pieces_only_fall()
    {
        Build(BreakableProps.MakeGlassKiosk);
        // With the marker on the prop there is no direction to push in. The test allows 0.05 of
        // sideways drift and leaves y unchecked, because falling is expected.
        Wall.directionOnBroken!.Position = _prop.Transform.Position;
        var pieces = Wall.rigidBodies;
        var before = pieces.Select(p => p.Transform.Position).ToArray();
        Wall.Burst();
        _host.RunFrames(3);
        Assert.All(pieces, p => Assert.False(p.IsKinematic));
        for (int i = 0; i < pieces.Length; i++)
        {
            var moved = pieces[i].Transform.Position - before[i];
            Assert.True(MathF.Abs(moved.X) < 0.05f && MathF.Abs(moved.Z) < 0.05f, $"{pieces[i].Name} moved {moved}");
        }
    }

    [Fact]
    public void The_prop_goes_once_every_piece_is_far_away_or_gone_and_stays_while_one_is_near()
    {
        Build(BreakableProps.MakeGlassKiosk);
        var pieces = Wall.rigidBodies;
        Wall.Burst();
        _host.RunFrames(20);
        Assert.True(_prop.IsAlive);
        // Fall zones destroy pieces that drop out of the level; a gone piece counts as far away.
        foreach (var p in pieces.Skip(1)) EngineObject.Destroy(p.SceneObject);
        _host.RunFrames(20);
        Assert.True(_prop.IsAlive);
        // A kinematic piece does not fall, so it stays 31 units off, beyond the distance at which
        // a piece counts as far away.
        pieces[0].IsKinematic = true;
        pieces[0].Transform.Position = _prop.Transform.Position + new Vector3(31, 0, 0);
        _host.RunFrames(20);
        Assert.False(_prop.IsAlive);
    }

    [Fact]
    public void The_pieces_of_a_burst_are_tagged_for_the_fall_zones()
    {
        Build(BreakableProps.MakeBrickWall);
        // Checked without a burst: the tag must already be on the bricks when they are let go.
        Assert.All(Wall.rigidBodies, b => Assert.Equal(RespawnTrigger.DestroyTag, b.SceneObject.Tag));
    }
}
