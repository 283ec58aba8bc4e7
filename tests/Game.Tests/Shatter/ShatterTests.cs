/*
 * Tests how objects burst into single-triangle pieces, by Fracture, MeshTriangulator and
 * MeshTriangulatorIO, and how debris, rubble and resting bodies disappear. Most burst tests build
 * a flat strip mesh, put it on a target object and split it through one helper that hides where
 * each kind leaves its pieces. Physics is switched on after the scene loads, and time is then
 * advanced to just before and just after the moment something should happen.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz.Tests.Shatter;

/// Objects burst into their triangles: which triangles become pieces, what a piece is, and when they go.
public sealed class ShatterTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// A strip of <paramref name="count"/> flat triangles in the ground plane, split into sub-meshes of
    /// <paramref name="perSubMesh"/>; with <paramref name="uvs"/> false the mesh has none.
    static Mesh Strip(int count, bool uvs = true, int perSubMesh = int.MaxValue)
    {
        var v = new List<Vector3>();
        for (int i = 0; i < count; i++)
        {
            // Triangles share no vertices: triangle i owns vertices 3i to 3i + 2, so the index
            // list is simply 0, 1, 2 and so on.
            v.Add(new Vector3(i, 0, 0)); v.Add(new Vector3(i, 0, 1)); v.Add(new Vector3(i + 1, 0, 0));
        }
        var n = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        var m = new Mesh();
        m.Set(v.ToArray(), n, new Vector2[v.Count], Enumerable.Range(0, v.Count).ToArray());
        // Division rounded up: 4 triangles at 2 per sub-mesh give (4 + 2 - 1) / 2 = 2. Taking the
        // smaller value first keeps the default of int.MaxValue from overflowing the sum and gives
        // 1. The count must be at least 1, or this divides by zero.
        int subs = (count + Math.Min(count, perSubMesh) - 1) / Math.Min(count, perSubMesh);
        if (subs > 1)
        {
            m.SubMeshCount = subs;
            for (int s = 0; s < subs; s++)
            {
                // For sub-mesh 1 of 4 triangles at 2 each, first is 2 and last is 4, which gives
                // indices 6 to 11. The minimum cuts a last sub-mesh short when the count does not
                // divide evenly.
                int first = s * perSubMesh, last = Math.Min(count, first + perSubMesh);
                m.SetTriangles(Enumerable.Range(3 * first, 3 * (last - first)).ToArray(), s);
            }
        }
        // Replaces the zero uvs passed to Set. Dividing by the count keeps U between 0 and 1 along
        // the strip.
        if (uvs) m.Uvs = v.Select(p => new Vector2(p.X / count, p.Z)).ToArray();
        else m.Uvs = Array.Empty<Vector2>();
        return m;
    }

    /// <summary>
    /// Loads a scene holding one object with the given mesh at the given place. It starts a new
    /// scene, so anything else a test needs must be created afterwards.
    /// </summary>
    SceneObject Target(Mesh mesh, Vector3 at)
    {
        SceneObject o = null!;
        _host.LoadScene(s =>
        {
            LayersInt.EnsureNames();
            o = s.Create("Target");
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = new Material(Color.White);
        });
        // Lets physics advance with the frames, so the pieces fall without being stepped by hand.
        EngineRuntime.Current.AutoSimulation = true;
        return o;
    }

    public enum Kind { Fracture, Triangulator, TriangulatorIO }

    /// <summary>
    /// Bursts the target and returns its pieces. Fracture gathers them under a Debris object, while
    /// the two triangulators leave them at the root of the active scene, where they are found by
    /// name.
    /// </summary>
    static List<SceneObject> Split(Kind kind, SceneObject target)
    {
        switch (kind)
        {
            case Kind.Fracture:
                var f = target.AddComponent<Fracture>();
                f.Trigger();
                return f.Debris!.Children.ToList();
            case Kind.Triangulator:
                MeshTriangulator.Triangulate(target.Transform);
                return Pieces();
            default:
                MeshTriangulatorIO.Triangulate(target.Transform);
                return Pieces();
        }
    }

    /// <summary>
    /// The prefix has to match the names the pieces are given, letter for letter. The result is
    /// copied to a list, so it still holds the pieces after they leave the scene.
    /// </summary>
    static List<SceneObject> Pieces() => SceneManager.ActiveScene!.Roots.Where(r => r.Name.StartsWith("Tiangle", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// A count that does not divide evenly shows the rounding: three tenths of 101 is 30.3, where
    /// Fracture keeps 31 and MeshTriangulatorIO keeps 30. MeshTriangulator keeps the lot.
    /// </summary>
    [Theory]
    [InlineData(Kind.Fracture, 31)]
    [InlineData(Kind.Triangulator, 101)]
    [InlineData(Kind.TriangulatorIO, 30)]
    public void Of_a_hundred_and_one_triangles_each_kind_keeps_its_share(Kind kind, int kept)
    {
        var pieces = Split(kind, Target(Strip(101), new Vector3(0, 5, 0)));
        Assert.Equal(kept, pieces.Count);
        // Every piece is its triangle drawn from both sides, in the material of its sub-mesh.
        foreach (var p in pieces)
        {
            var m = p.GetComponent<MeshRenderer>()!.Mesh!;
            Assert.Equal(3, m.Vertices.Length);
            // The second half is the same triangle wound the other way, which makes the back
            // visible too.
            Assert.Equal(new[] { 0, 1, 2, 2, 1, 0 }, m.Triangles);
        }
    }

    [Theory]
    [InlineData(Kind.Fracture)]
    [InlineData(Kind.Triangulator)]
    public void A_mesh_without_uvs_splits_with_zero_uvs(Kind kind)
    {
        var pieces = Split(kind, Target(Strip(12, uvs: false), new Vector3(0, 5, 0)));
        // The loop below would pass on an empty list, so the pieces must be shown to exist first.
        Assert.NotEmpty(pieces);
        foreach (var p in pieces) Assert.All(p.GetComponent<MeshRenderer>()!.Mesh!.Uvs, uv => Assert.Equal(Vector2.Zero, uv));
    }

    [Theory]
    [InlineData(Kind.Fracture)]
    [InlineData(Kind.Triangulator)]
    public void Flat_pieces_get_a_collider_with_volume_and_fall_as_bodies(Kind kind)
    {
        var pieces = Split(kind, Target(Strip(20), new Vector3(0, 5, 0)));
        foreach (var p in pieces)
        {
            // A triangle lying in the ground plane has no height, so its collider needs a minimum
            // of 0.01 on each axis to have volume.
            var size = p.GetComponent<BoxCollider>()!.Size;
            Assert.True(size.X >= 0.01f && size.Y >= 0.01f && size.Z >= 0.01f, $"{p.Name}: {size}");
        }
        var before = pieces.Select(p => p.Transform.Position).ToList();
        _host.RunSeconds(0.5);
        for (int i = 0; i < pieces.Count; i++)
        {
            var at = pieces[i].Transform.Position;
            // A NaN or infinity in any coordinate makes the sum non-finite, so one test covers all
            // three.
            Assert.True(float.IsFinite(at.X + at.Y + at.Z) && Vector3.Distance(at, before[i]) > 0.1f, $"{pieces[i].Name} at {at}");
        }
    }

    [Fact]
    public void Piece_names_count_sub_mesh_and_triangle_so_they_repeat_across_sub_meshes()
    {
        var target = Target(Strip(4, perSubMesh: 2), Vector3.Zero);
        var pieces = Split(Kind.Triangulator, target);
        // The number is the sub-mesh index plus the triangle's index within it: 0+0, 0+1, 1+0 and
        // 1+1. Names are therefore no unique key for a piece.
        Assert.Equal(new[] { "Tiangle0", "Tiangle1", "Tiangle1", "Tiangle2" }, pieces.Select(p => p.Name));
        Assert.All(pieces, p => Assert.Equal(LayersInt.ObstacleExploded, p.Layer));
        Assert.False(target.ActiveSelf);
        // Each piece goes by itself after five seconds.
        _host.RunSeconds(4.9);
        Assert.All(pieces, p => Assert.True(p.IsAlive));
        _host.RunSeconds(0.2);
        Assert.All(pieces, p => Assert.False(p.IsAlive));
    }

    [Fact]
    public void Pieces_land_on_the_ground_and_pass_through_fighters()
    {
        var target = Target(Strip(30), new Vector3(0, 3, 0));
        SceneObject ground = null!, fighter = null!;
        ground = SceneManager.ActiveScene!.Create("Ground", LayersInt.Ground);
        // A box 1 high centred at -0.5 puts the top of the ground at 0.
        ground.Transform.Position = new Vector3(15, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        // A fighter's body part lying flat just under the statue.
        fighter = SceneManager.ActiveScene!.Create("Fighter part", LayersInt.Player_1);
        // The part reaches from 1.25 to 1.75, between the pieces starting at 3 and the ground.
        fighter.Transform.Position = new Vector3(15, 1.5f, 0);
        fighter.AddComponent<BoxCollider>().Size = new Vector3(60, 0.5f, 60);
        // The force is a static field, so the finally block sets it back to 1500; otherwise the
        // lowered value would carry over into later tests.
        MeshTriangulator.explosionForce = MeshTriangulator.MinForce;
        try
        {
            var pieces = Split(Kind.Triangulator, target);
            _host.RunSeconds(3);
            foreach (var p in pieces)
            {
                var y = p.Transform.Position.Y;
                // Anything resting below 1 is under the fighter's part, whose lower face is at
                // 1.25, so it must have passed through. The lower limit shows that the ground did
                // stop it.
                Assert.True(y > -0.2f && y < 1f, $"{p.Name} rests at {y}");
            }
        }
        finally { MeshTriangulator.explosionForce = 1500f; }
    }

    [Fact]
    public void A_trigger_bursts_its_fracture_a_second_after_the_start_and_the_debris_goes_two_seconds_later()
    {
        SceneObject wall = null!;
        _host.LoadScene(s =>
        {
            wall = s.Create("Ice wall");
            var r = wall.AddComponent<MeshRenderer>();
            r.Mesh = Strip(40);
            r.SharedMaterial = new Material(Color.White);
            wall.AddComponent<Fracture>();
            wall.AddComponent<Trigger>();
        });
        var fracture = wall.GetComponent<Fracture>()!;
        _host.RunSeconds(0.9);
        Assert.Null(fracture.Debris);
        // The fracture may not have looked up its renderer before the burst; null counts as still
        // visible.
        Assert.True(fracture.Renderer?.Enabled ?? true);
        _host.RunSeconds(0.2);
        var debris = fracture.Debris!;
        Assert.NotEmpty(debris.Children);
        Assert.False(wall.GetComponent<MeshRenderer>()!.Enabled);
        // This ends 2.8 seconds after the start and the next step 3.2, on either side of the
        // debris' end at about 3 seconds: one until the burst and two after it.
        _host.RunSeconds(1.7);
        Assert.True(debris.IsAlive);
        _host.RunSeconds(0.4);
        Assert.False(debris.IsAlive);
    }

    [Fact]
    public void A_body_fades_from_white_to_clear_in_two_seconds_once_it_rests_and_goes()
    {
        SceneObject rock = null!;
        _host.LoadScene(s =>
        {
            var ground = s.Create("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            rock = s.Create("Rock");
            rock.Transform.Position = new Vector3(0, 2f, 0);
            var r = rock.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(1f);
            r.SharedMaterial = new Material(Color.White);
            rock.AddComponent<BoxCollider>().Size = Vector3.One;
            rock.AddComponent<Rigidbody>();
            rock.AddComponent<MeshFader>();
        });
        EngineRuntime.Current.AutoSimulation = true;
        var fader = rock.GetComponent<MeshFader>()!;
        // Falling, it does not fade; resting, it soon does.
        _host.RunSeconds(0.4);
        // The rock's underside starts 1.5 above the ground, so after 0.4 seconds it is still in
        // the air.
        Assert.False(fader.fadeOut);
        Assert.True(_host.RunUntil(() => fader.fadeOut, 600));
        _host.RunSeconds(1);
        var c = rock.GetComponent<MeshRenderer>()!.Material!.Color;
        Assert.Equal((1f, 1f, 1f), (c.R, c.G, c.B));
        // One second into a two second fade leaves about half the alpha; the range allows for
        // frames lost at the start. The colour itself must not change.
        Assert.InRange(c.A, 0.4f, 0.6f);
        _host.RunSeconds(1.1);
        Assert.False(rock.IsAlive);
    }

    [Fact]
    public void Rubble_stays_until_something_moving_knocks_it_then_fades_once_at_rest()
    {
        SceneObject rubble = null!;
        _host.LoadScene(s =>
        {
            var ground = s.Create("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            rubble = s.Create("Rubble");
            // The fixed seed gives the same layout on each run, so which stones the ball reaches
            // does not vary.
            ShatterProps.BuildRubble(rubble, new RubbleSettings { count = 4, spread = 1.5f, seed = 3 });
        });
        EngineRuntime.Current.AutoSimulation = true;
        var stones = rubble.GetComponentsInChildren<RubbleStone>();
        // The stones lie still all this time without fading, which shows that rest alone does not
        // start the fade.
        _host.RunSeconds(4);
        Assert.All(stones, st => Assert.False(st.SceneObject.GetComponent<MeshFader>()!.fadeOut));

        var hit = stones[0];
        var ball = SceneManager.ActiveScene!.Create("Ball");
        ball.Transform.Position = hit.Transform.Position + new Vector3(0, 1.5f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>();
        // The limit of 600 frames has to cover the ball's fall, the stone coming to rest again and
        // its whole fade.
        Assert.True(_host.RunUntil(() => !hit.SceneObject.IsAlive, 60 * 10));
        // Stones the ball did not reach stay where they lie.
        Assert.Contains(stones, st => st.SceneObject.IsAlive && !st.knocked);
    }
}
