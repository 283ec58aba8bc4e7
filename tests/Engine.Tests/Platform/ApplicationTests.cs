using Corvane.Engine;

namespace Corvane.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    sealed class QuitOnThirdFrame : Component
    {
        public int Frames;
        protected internal override void OnFrame() { if (++Frames == 3) Application.Quit(); }
    }

    [Fact]
    public void A_quit_asked_for_in_a_frame_is_recorded_for_the_main_loop_and_cleared_by_a_reset()
    {
        QuitOnThirdFrame? q = null;
        _host.LoadScene(s => q = s.Create("Quitter").AddComponent<QuitOnThirdFrame>());
        _host.RunFrames(2);
        Assert.False(Application.IsQuitRequested);
        _host.RunFrame();
        Assert.True(Application.IsQuitRequested);
        // The frame still runs to its end; stopping is the loop's business.
        _host.RunFrame();
        Assert.Equal(4, q!.Frames);

        Application.CursorLocked = true;
        using var fresh = new EngineHost();
        Assert.False(Application.IsQuitRequested);
        Assert.False(Application.CursorLocked);
    }
}
