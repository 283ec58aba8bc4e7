/*
 * Moves a character controller through a room with a floor and one wall, and checks where it stops
 * and which sides it reports touching. No frame is run: Move does its work inside the call, and
 * the position can be read straight after. The controller's position is at its feet, so standing
 * on the floor means a y close to 0.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class CharacterControllerTests
{
    // A floor at y = 0 and a wall whose near face is the plane x = 3.
    static CharacterController Room(EngineHost host, Vector3 at)
    {
        CharacterController cc = null!;
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            var wall = s.Create("Wall");
            wall.Transform.Position = new Vector3(3.5f, 1, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 20);
            var o = s.Create("Walker");
            o.Transform.Position = at;
            cc = o.AddComponent<CharacterController>();
        });
        return cc;
    }

    [Fact]
    public void A_free_move_goes_the_whole_way_and_a_fall_stops_on_the_ground()
    {
        using var host = new EngineHost();
        var cc = Room(host, new Vector3(0, 0.5f, 0));
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 0, 1.5f)));
        // The height is unchanged: Move adds no gravity of its own, so callers pass the fall
        // themselves.
        Assert.Equal(new Vector3(0, 0.5f, 1.5f), cc.Transform.Position);
        var flags = cc.Move(new Vector3(0, -3, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void Running_into_a_wall_at_an_angle_slides_along_it()
    {
        using var host = new EngineHost();
        var cc = Room(host, new Vector3(0, 0.05f, 0));
        var flags = cc.Move(new Vector3(4, 0, 4));
        // Starting 0.05 above the floor, a level move reports the wall alone and not Below.
        Assert.Equal(CollisionFlags.Sides, flags);
        var p = cc.Transform.Position;
        // Stopped half a width before the wall, the rest of the move carried along it.
        Assert.InRange(p.X, 2.45f, 2.5f);
        Assert.InRange(p.Z, 3.9f, 4.01f);
        Assert.Equal(0.05f, p.Y, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(25)]
    public void Walking_over_the_ground_into_a_wall_ends_in_the_same_place_in_few_or_many_steps(int steps)
    {
        using var host = new EngineHost();
        var cc = Room(host, new Vector3(0, 0.02f, 0));
        // With 25 steps of 0.2 the wall is reached at about the thirteenth; the rest press against
        // it and must neither creep in nor climb.
        for (int i = 0; i < steps; i++) cc.Move(new Vector3(5f, 0, 1f) / steps);
        var p = cc.Transform.Position;
        Assert.InRange(p.X, 2.45f, 2.5f);
        Assert.Equal(0.02f, p.Y, 3);
    }
}
