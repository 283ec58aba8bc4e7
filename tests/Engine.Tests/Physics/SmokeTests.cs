/*
 * Drops a unit box from y = 3 and checks that it is falling after half a second, then that it lies
 * still with its centre half a unit above the floor.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class BodyTests
{
    [Fact]
    public void A_box_falls_onto_the_floor_and_rests_on_it()
    {
        using var host = new EngineHost();
        Rigidbody? box = null;
        host.LoadScene(s => { Kit.Floor(s); box = Kit.Box(s, "Box", new Vector3(0, 3, 0)); });
        host.RunSeconds(0.5);
        Assert.True(box!.Transform.Position.Y < 2.5f, $"fell: {box.Transform.Position}");
        host.RunSeconds(3);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.56f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }
}
