using Corvane.Engine;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Road;

/// The interface manager's routes in the real game: progression to the in-game panel, the confetti of a win and
/// the one continue request.
public sealed class MenuRoutesOnTheRoadTests : IDisposable
{
    readonly GameTestEnv _env = new("menu", dev: true);
    EngineHost Host => _env.Host;

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_win_shows_the_confetti_through_the_interface_manager_and_the_next_home_screen_hides_it()
    {
        var gm = GameRoad.BootAndStart(Host);
        var tree = InterfaceTree.Current!;
        Assert.Same(tree.menu, IMenuManager.instance);
        Assert.Same(tree.gameOver, tree.menu.uiPanelGameOver);
        Assert.False(tree.confetti.SceneObject.ActiveSelf);
        gm.DevWin();
        Assert.True(Host.RunUntil(() => tree.confetti.SceneObject.ActiveSelf, 60 * 10));
        Assert.True(Host.RunUntil(() => tree.success.container!.IsShown, 60 * 10));
        tree.successNext.OnClicked();
        Assert.True(Host.RunUntil(() => SceneObject.FindObjectOfType<Corvane.Kerfuzz.GameManager>() is { } next && next != gm && next.IsAlive, 60 * 10));
        Host.RunFrames(5);
        Assert.False(tree.confetti.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_continue_request_goes_through_the_game_over_panels_gate_once(bool videoReady)
    {
        GameRoad.BootAndStart(Host);
        var gate = InterfaceTree.Current!.gameOver;
        gate.canShowContinue = true;
        LaunchOptions.Current.NoVideo = !videoReady;
        Assert.Equal(videoReady, MavrinSdk.IsRewardedVideoAvailable);
        var answers = new List<bool>();
        CvZorbel.ShowPopupContinue(answers.Add);
        // Without a video the request is refused at once and the gate stays; with one, the gate is taken and the
        // popup asks (its answer comes later).
        Assert.Equal(videoReady ? Array.Empty<bool>() : new[] { false }, answers);
        Assert.Equal(!videoReady, gate.canShowContinue);
        Assert.Equal(videoReady, InterfaceTree.Current!.continueScreen.SceneObject.ActiveSelf);
    }
}
