/*
 * Boots the game through its scene chain with developer keys on and checks what a player would
 * see. One test taps G and H and reads the player's scale step, scale and on-screen text; the
 * other starts a level, kills the opponents and waits for the cheer. Both wait for the main scene
 * and then run three frames before they look up the level controller. The environment owns the
 * host, and Dispose releases it after a test.
 */
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Fighters;

/// In the real game scene with --dev: G grows the player one step with "SIZE UP!", H shrinks it again; a won
/// level ends with the player cheering.
public sealed class GrowthKeyTests : IDisposable
{
    readonly GameTestEnv _env = new("growth-keys", dev: true);
    EngineHost _host => _env.Host;

    public GrowthKeyTests() => GameScenes.RegisterAll();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void G_grows_the_player_a_step_with_size_up_and_H_takes_it_back()
    {
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _host.RunFrames(3);
        var p = SceneObject.FindObjectOfType<LevelController>()!.player!;
        Assert.Equal(1f, p.currentBodyScale);

        _host.TapKey(Key.G);
        // The growth is timed, so the scale is read only after it has had time to finish.
        _host.RunSeconds(0.6f);
        Assert.Equal(1, p.bodyScaleStep);
        Assert.Equal(p.ScaleOfStep(1), p.currentBodyScale, 4);
        Assert.True(p.currentBodyScale > 1.1f);
        // The message may be drawn as world text or as UI text; UI text counts only while its
        // object is active.
        bool shown = SceneObject.FindObjectsOfType<WorldText>().Any(t => t.Text == "SIZE UP!")
            || SceneObject.FindObjectsOfType<Corvane.Engine.UI.Text>().Any(t => t.Value == "SIZE UP!" && t.SceneObject.ActiveInHierarchy);
        Assert.True(shown);

        _host.TapKey(Key.H);
        _host.RunSeconds(0.6f);
        Assert.Equal(0, p.bodyScaleStep);
        Assert.Equal(1f, p.currentBodyScale, 4);
        // Two more seconds would reveal a fall that the shrinking brings on late.
        _host.RunSeconds(2f);
        Assert.False(p.isRagdoll);
    }

    [Fact]
    public void Killing_every_opponent_ends_the_level_with_the_player_cheering()
    {
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _host.RunFrames(3);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        Assert.True(_host.RunUntil(() => gm.gameHasStarted, 600));
        _host.RunFrames(5);
        var p = gm.player!;
        // Opponents die through the respawn trigger, and the level has to notice the win by
        // itself.
        foreach (var o in gm.opponents) RespawnTrigger.Kill(o);
        Assert.True(_host.RunUntil(() => p.isAnimating, 60 * 8), "the player's end animation started");
        _host.RunSeconds(1f);
        Assert.Equal("armsup", p.currentAnimation);
        Assert.False(p.isRagdoll);
    }
}
