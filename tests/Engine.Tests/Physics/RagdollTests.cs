/*
 * Takes a primitive ragdoll through standing, going limp and getting up again, and judges those
 * stages by the height of its head. The stages share one host and one doll, so each starts from
 * the state the last one left. The scene callback builds the doll, and the frames run afterwards
 * move it.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class RagdollTests
{
    [Fact]
    public void The_primitive_ragdoll_stands_collapses_when_limp_and_stands_up_again()
    {
        using var host = new EngineHost(rethrowHookExceptions: true);
        PrimitiveRagdoll? doll = null;
        host.LoadScene(s => { Kit.Floor(s); doll = PrimitiveRagdoll.Build(s, Vector3.Zero, visuals: false); });
        float lowest = float.MaxValue;
        // The lowest height over all 300 frames is kept, so a brief dip fails even if the head is
        // back up at the end.
        for (int i = 0; i < 300; i++) { host.RunFrame(); lowest = MathF.Min(lowest, doll!.Head.Transform.Position.Y); }
        Assert.True(lowest > 1.5f, $"head dipped to {lowest}");
        doll!.Limp = true;
        host.RunSeconds(3);
        Assert.True(doll.Head.Transform.Position.Y < 0.8f, $"collapsed: head at {doll.Head.Transform.Position.Y}");
        doll.Limp = false;
        host.RunSeconds(4);
        Assert.True(doll.Head.Transform.Position.Y > 1.5f, $"stood up: head at {doll.Head.Transform.Position.Y}");
        // And it settles where it stood up, instead of hopping away on its drives.
        var at = doll.Pelvis.Transform.Position;
        host.RunSeconds(2);
        Assert.True(Vector3.Distance(at, doll.Pelvis.Transform.Position) < 0.2f, $"drifted from {at} to {doll.Pelvis.Transform.Position}");
        Assert.True(doll.Pelvis.Velocity.Length() < 0.2f);
    }
}
