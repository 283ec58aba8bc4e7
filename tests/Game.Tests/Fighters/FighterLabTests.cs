/*
 * Runs the fighter lab scene on a real engine host and plays it through key taps. P must make the
 * fighter at index 1 take a step and stay balanced; O must send the platform fighter limp, down
 * off its platform and back onto its feet. Both halves share one scene, so the second starts from
 * the state the first leaves.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Kerfuzz;
using Corvane.Kerfuzz.App;

namespace Corvane.Kerfuzz.Tests.Fighters;

public class FighterLabTests
{
    [Fact]
    public void In_the_lab_P_makes_the_nearest_fighter_step_and_O_knocks_the_platform_fighter_down_until_it_gets_up()
    {
        using var host = new EngineHost();
        host.LoadScene(FighterLab.Build, "fighter-lab");
        host.RunSeconds(1);
        var keys = SceneObject.FindObjectOfType<FighterLabKeys>()!;
        Assert.Equal(3, keys.Fighters.Count);
        Assert.All(keys.Fighters, f => Assert.True(f.balanced && f.Head!.Transform.Position.Y > 3f));

        var blue = keys.Fighters[1];
        int steps = 0;
        // Holds the previous frame's value, so a step that lasts many frames is counted once, at
        // its start.
        bool was = false;
        host.TapKey(Key.P);
        for (int i = 0; i < 90; i++)
        {
            host.RunFrame();
            bool stepping = blue.StepRight || blue.StepLeft;
            if (stepping && !was) steps++;
            was = stepping;
        }
        Assert.True(steps >= 1, "the pushed fighter stepped");
        Assert.True(blue.balanced);

        var green = keys.OnPlatform!;
        host.TapKey(Key.O);
        Assert.True(host.RunUntil(() => green.isRagdoll, 60), "the shoved fighter went limp");
        Assert.True(host.RunUntil(() => green.Root!.Transform.Position.Y < 1.2f, 240), "it came down off the platform");
        Assert.True(host.RunUntil(() => green.balanced && !green.isRagdoll && green.Head!.Transform.Position.Y > 3f, 60 * 6), "it got up");
    }
}
