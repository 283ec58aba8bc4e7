/*
 * Covers colour gradients, line and trail renderers, the search for ground under a blob shadow,
 * and the limits on the render scale. The gradient and scale tests work on bare objects, while the
 * others load a scene into an EngineHost first. The trail test also depends on simulated time, so
 * its steps build on each other and cannot be reordered.
 */
using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Rendering;

public class LineTrailTests
{
    [Fact]
    public void A_gradient_interpolates_colour_and_alpha_keys_separately()
    {
        // Alpha is full from 0.5 on while the colour is still half way there, so keys blended as
        // one list would give a wrong value. At 0.25 alpha is half way from 0 to 1, which is 0.5.
        var g = new ColorGradient().AddColor(0, Color.Red).AddColor(1, Color.Blue).AddAlpha(0, 0).AddAlpha(0.5f, 1).AddAlpha(1, 1);
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.R, 3);
        Assert.Equal(0.5f, mid.B, 3);
        Assert.Equal(1f, mid.A, 3);
        Assert.Equal(0.5f, g.Evaluate(0.25f).A, 3);
        // Times outside 0..1 take the value of the nearest end key, including its alpha.
        Assert.Equal(Color.Red.WithAlpha(0), g.Evaluate(-3));
        Assert.Equal(Color.Blue, g.Evaluate(7));
    }

    [Fact]
    public void A_local_line_follows_its_object_and_a_loop_closes()
    {
        using var host = new EngineHost();
        LineRenderer line = null!;
        host.LoadScene(s =>
        {
            var o = s.Create("Ring");
            o.Transform.Position = new Vector3(10, 0, 0);
            line = o.AddComponent<LineRenderer>();
        });
        line.UseWorldSpace = false;
        // The points are relative to the object at x = 10. Closing the loop repeats the first
        // point, so three positions come out as four.
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ });
        line.Loop = true;
        var pts = new List<Vector3>();
        line.GetWorldPositions(pts);
        Assert.Equal(new[] { new Vector3(10, 0, 0), new Vector3(11, 0, 0), new Vector3(10, 0, 1), new Vector3(10, 0, 0) }, pts);
    }

    [Fact]
    public void A_trail_lays_points_as_it_moves_drops_old_ones_and_stops_when_not_emitting()
    {
        using var host = new EngineHost();
        TrailRenderer trail = null!;
        host.LoadScene(s =>
        {
            trail = s.Create("Orb").AddComponent<TrailRenderer>();
            trail.Time = 0.5f; trail.MinVertexDistance = 0.1f;
        });
        // A step of 0.2 is over the minimum distance of 0.1, so the movement is enough for a new
        // point in each frame.
        for (int i = 0; i < 30; i++) { trail.Transform.Position = new Vector3(i * 0.2f, 0, 0); host.RunFrame(); }
        // Half a second at 60 frames a second is 30 frames: about that many points survive.
        Assert.InRange(trail.PointCount, 28, 31);
        host.RunSeconds(0.2);
        // Standing still lays nothing new, and the points of the first 0.2 s have aged out.
        Assert.InRange(trail.PointCount, 17, 20);
        // Emission has to stop before the jump to x = 50, or the move would lay another point. The
        // 0.6 s that follow outlast the trail time of 0.5 s, so the old points all expire.
        trail.Emitting = false;
        trail.Transform.Position = new Vector3(50, 0, 0);
        host.RunSeconds(0.6);
        Assert.Equal(0, trail.PointCount);
        trail.Emitting = true;
        // One frame is enough for the emptied trail to start again with a single point.
        host.RunFrame();
        Assert.Equal(1, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Blob_shadows_find_the_ground_under_them_but_not_their_own_body()
    {
        using var host = new EngineHost();
        SceneObject fighter = null!;
        host.LoadScene(s =>
        {
            var ground = s.Create("Ground").AddComponent<MeshRenderer>();
            ground.Mesh = Primitives.Box(new Vector3(10, 1, 10));
            // The ground's top lies at -0.5 + 0.5 = 0 and the crate's at 0.5 + 0.5 = 1, which are
            // the heights expected below.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            var crate = s.Create("Crate").AddComponent<MeshRenderer>();
            crate.Mesh = Primitives.Box(1);
            crate.Transform.Position = new Vector3(3, 0.5f, 0);
            fighter = s.Create("Fighter");
            // The foot's top is at 0.25, between the search point and the ground. Without passing
            // fighter.Transform to be left out, the first search would meet it before the ground.
            var foot = fighter.CreateChild("Foot").AddComponent<MeshRenderer>();
            foot.Mesh = Primitives.Box(0.5f);
        });
        var world = RenderWorld.Current;
        Assert.True(world.TryFindGround(new Vector3(0, 1, 0), 5, out var y, fighter.Transform));
        Assert.Equal(0, y, 4);
        Assert.True(world.TryFindGround(new Vector3(3, 2, 0), 5, out y, fighter.Transform));
        Assert.Equal(1, y, 4);
        // The ground reaches only to x = 5, so nothing lies below x = 30.
        Assert.False(world.TryFindGround(new Vector3(30, 1, 0), 5, out _));
    }

    /// <summary>
    /// NaN needs care of its own, because Math.Clamp would hand it back unchanged. Here it has to
    /// end up at full scale.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_render_scale_stays_between_a_quarter_and_full(float asked, float expected)
    {
        var s = new RenderSettings { RenderScale = asked };
        Assert.Equal(expected, s.RenderScale);
    }
}
