/*
 * Checks the island's rigidbody in its two states: reset to rest on each step before play, and
 * pulled back gradually once the started flag is true. The tests disturb the body directly or with
 * a weight, step the host, and measure the lean with Tilt.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Water;

/// Floating ground is held at rest until play starts, then tilts under its load and springs back.
public sealed class FloatingGroundTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the angle in degrees between the body's own up and the world's, so turning about the
    /// vertical does not count. The clamp matters because rounding can push Y just past 1, where
    /// Acos returns NaN. The var pattern only names the vector and matches each time.
    /// </summary>
    static float Tilt(Quaternion q) => Vector3.Transform(Vector3.UnitY, q) is var up ? MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI : 0f;

    [Fact]
    public void Before_play_the_island_is_put_back_at_rest_on_every_physics_step()
    {
        var (level, _) = WaterKit.Build(_host);
        var island = level.SceneObject.GetComponentInChildren<FloatingGround>()!;
        var body = island.rigidbody!;
        Assert.True(Tilt(island.rotation) < 0.01f);
        for (int step = 0; step < 5; step++)
        {
            // The body is tilted and set spinning again in each round, so a single reset at the
            // start would not pass.
            body.Rotation = Math3D.Euler(14f, 0f, -9f);
            body.AngularVelocity = new Vector3(2f, 0f, 1f);
            _host.RunFrame();
            Assert.True(Tilt(body.Rotation) < 0.01f, $"step {step}: tilted {Tilt(body.Rotation)}°");
            Assert.True(body.AngularVelocity.Length() < 1e-3f);
        }
        Assert.Equal(island.rotation, island.Transform.Rotation);
        Assert.True(Vector3.Distance(new Vector3(0, -0.4f, 0), island.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Once_play_runs_a_tilt_goes_a_twelfth_of_the_way_home_every_step()
    {
        var (level, started) = WaterKit.Build(_host);
        started.value = true;
        var body = level.SceneObject.GetComponentInChildren<FloatingGround>()!.rigidbody!;
        body.Rotation = Math3D.Euler(12f, 0f, 0f);
        // Leftover spin would add to the tilt and hide the pure return rate.
        body.AngularVelocity = Vector3.Zero;
        float expected = 12f;
        for (int step = 0; step < 4; step++)
        {
            _host.RunFrame();
            // Each step keeps 11/12 of the tilt: 12 becomes 11, then 10.08, 9.24 and 8.47. The
            // comparison is to one decimal, and it needs one physics step per frame.
            expected *= 11f / 12f;
            Assert.Equal(expected, Tilt(body.Rotation), 1);
        }
    }

    [Fact]
    public void A_weight_on_an_edge_tilts_the_island_and_taken_off_it_springs_back_without_moving_it()
    {
        var (level, started) = WaterKit.Build(_host);
        started.value = true;
        var body = level.SceneObject.GetComponentInChildren<FloatingGround>()!.rigidbody!;
        var weight = level.SceneObject.Scene!.Create("Weight", LayersInt.Item);
        // Placed well out on the +X side and above the ground, so it drops on and presses that
        // edge down.
        weight.Transform.Position = new Vector3(3.4f, 1.2f, 0);
        weight.AddComponent<BoxCollider>().Size = new Vector3(1f);
        weight.AddComponent<Rigidbody>().Mass = 150f;
        _host.RunSeconds(1.5);
        float loaded = Tilt(body.Rotation);
        Assert.True(loaded > 0.5f, $"tilt under the weight {loaded}°");
        Assert.True(Vector3.Transform(Vector3.UnitX, body.Rotation).Y < 0f);   // down on the loaded side
        EngineObject.Destroy(weight);
        _host.RunSeconds(2);
        Assert.True(Tilt(body.Rotation) < 0.1f, $"still tilted {Tilt(body.Rotation)}°");
        // The load may tilt the island but not shift it: its position must still be the rest point
        // it has before play.
        Assert.True(Vector3.Distance(new Vector3(0, -0.4f, 0), body.Position) < 0.01f);
    }
}
