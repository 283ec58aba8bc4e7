/*
 * Lets one fighter stand untouched for 600 frames, ten seconds, and checks that it stays up,
 * balanced and near its starting point.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Fighters;

public class StandingTests
{
    [Fact]
    public void A_fighter_stands_on_its_drives_for_ten_seconds()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero, 30); });
        float lowest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            host.RunFrame();
            // Keeps the lowest head height of the run, so a dip it recovers from still fails.
            lowest = MathF.Min(lowest, FighterKit.HeadHeight(f!));
        }
        Assert.True(lowest > 3f, $"head dipped to {lowest}");
        Assert.True(f!.balanced && !f.isRagdoll);
        var root = f.Root!.Transform.Position;
        Assert.True(new Vector2(root.X, root.Z).Length() < 1f, $"drifted to {root}");
    }
}
