using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;

namespace Corvane.Kerfuzz.Tests.Samples;

public class PlayerControllerTests
{
    [Fact]
    public void Standing_on_the_ground_the_root_holds_full_balance_and_the_rag_doll_stays_up()
    {
        using var env = new GameTestEnv("samples-stand");
        PlayerController? pc = null;
        env.Host.LoadScene(s => { SampleKit.Floor(s); pc = SampleKit.Player(s); });
        env.Host.RunSeconds(3);
        Assert.False(pc!.inAir);
        Assert.Equal(pc.DriveOn, pc.RootDrive);
        var head = pc.SceneObject.Transform.Parent!.Find("Head")!;
        Assert.True(head.Position.Y > 1.4f, $"head at {head.Position.Y}");
    }
}
