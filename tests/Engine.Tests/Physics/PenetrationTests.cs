/*
 * Checks the direction and depth that SpherePenetration gives for a sphere of radius 0.5 against a
 * floor whose top is at y = 0 and a post standing on it. Each row asks one of the two colliders
 * directly and allows an error of 0.02.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class PenetrationTests
{
    [Theory]
    [InlineData(0f, 0.3f, true, 0f, 1f, 0f, 0.2f)]       // half sunk in the floor's top: out upward
    [InlineData(0f, 0.6f, false, 0f, 0f, 0f, 0f)]         // clear of it
    [InlineData(1.9f, 0.5f, true, 1f, 0f, 0f, 0.4f)]      // into the post's side: out sideways
    public void A_sphere_inside_a_collider_learns_the_shortest_way_out(float x, float y, bool inside, float dx, float dy, float dz, float depth)
    {
        using var host = new EngineHost();
        Collider? floor = null, post = null;
        host.LoadScene(s =>
        {
            floor = Kit.Floor(s).GetComponent<BoxCollider>();
            var p = s.Create("Post");
            // Centred at x = 1.5 with a width of 0.6, the post's near side to the third row's
            // sphere is at x = 1.8. The centre at 1.9 is 0.1 outside it, so the depth is 0.5 - 0.1
            // = 0.4.
            p.Transform.Position = new Vector3(1.5f, 1f, 0);
            post = p.AddComponent<BoxCollider>();
            ((BoxCollider)post).Size = new Vector3(0.6f, 2f, 0.6f);
        });
        host.RunFrame();
        // The row's x picks the collider: only the post row lies beyond 1.
        var target = x > 1f ? post! : floor!;
        Assert.Equal(inside, target.SpherePenetration(new Vector3(x, y, 0), 0.5f, out var direction, out var distance));
        // For a miss only the return value is checked, so that row's direction and depth are just
        // fillers.
        if (!inside) return;
        Assert.True(Vector3.Distance(direction, new Vector3(dx, dy, dz)) < 0.02f, $"{direction}");
        Assert.InRange(distance, depth - 0.02f, depth + 0.02f);
    }
}
