/*
 * Builds the whole rag-doll lab scene, lets it run for three seconds and checks the resulting
 * state of the player, doors, goal and frame counter, without any input.
 */
using Corvane.Engine;
using Corvane.Kerfuzz.App;

namespace Corvane.Kerfuzz.Tests.Samples;

public class RagdollSamplesLabTests
{
    [Fact]
    public void The_lab_runs_with_the_player_standing_the_first_door_opening_and_the_goal_unsolved()
    {
        using var env = new GameTestEnv("samples-lab");
        env.Host.LoadScene(RagdollSamplesLab.Build, "ragdoll-samples");
        env.Host.RunSeconds(3);
        // Single throws unless exactly one controller in the lab takes input, so this also checks
        // that any other rag-dolls there are not steered by the keys.
        var player = SceneObject.FindObjectsOfType<PlayerController>().Single(p => p.useControls);
        Assert.False(player.inAir);
        Assert.True(SampleRagdoll.Top(player).Transform.Find("Head")!.Position.Y > 1.4f);
        // A crate starts on the first plate.
        var door = SceneObject.Find("Plate door")!.GetComponent<SampleAnimator>()!;
        Assert.Equal(1f, door.GetFloat("state"));
        // The multi-box door and the final button must still be unsolved, so the starting layout
        // does not complete them by itself.
        Assert.False(SceneObject.FindObjectOfType<MultiBoxDoor>()!.open);
        Assert.False(SceneObject.FindObjectOfType<FinalBoxButton>()!.correct);
        Assert.StartsWith(FPSCounter.Label, SceneObject.FindObjectOfType<FPSCounter>()!.fpsText!.Value);
    }
}
