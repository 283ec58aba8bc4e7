/*
 * Tests the static Application services: quit requests, cursor lock, opening of web addresses and
 * the location service. That state outlives a single test, so both classes build an EngineHost for
 * each test and dispose of it afterwards. The tests count on starting from a clean state, such as
 * having no opener set, and the first one checks that building a host provides it.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    sealed class QuitOnThirdFrame : Component
    {
        public int Frames;
        /// <summary>
        /// The test is for equality, so the quit is asked for once, in the third frame, while the
        /// count goes on in later frames.
        /// </summary>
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
        // The first host is still alive here, so the clearing must come from building the new one
        // and not from disposing of the old.
        using var fresh = new EngineHost();
        Assert.False(Application.IsQuitRequested);
        Assert.False(Application.CursorLocked);
    }
}

public sealed class UrlOpenerTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Stands in for a browser: it notes the addresses that reach it, or throws when told to, so a
    /// test can see both what was passed on and how a failure is handled.
    /// </summary>
    sealed class Recording : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Throws;
        public bool Open(Uri url)
        {
            if (Throws) throw new InvalidOperationException("no browser");
            Opened.Add(url.AbsoluteUri);
            return true;
        }
    }

    /// <summary>
    /// Blanks around an address are tolerated, but the scheme must be http or https. The file and
    /// javascript entries are absolute addresses with other schemes, and the one after them has no
    /// scheme at all. Empty and null give false without throwing.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/channel", true)]
    [InlineData("  http://example.org/a?b=c  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_reach_the_opener(string? url, bool opened)
    {
        var opener = new Recording();
        Application.UrlOpener = opener;
        Assert.Equal(opened, Application.OpenUrl(url));
        // The count is checked beside the return value, so a refused address that still reached
        // the opener would fail.
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
    }

    [Fact]
    public void Without_a_working_opener_an_address_is_not_opened_and_nothing_throws()
    {
        // Holds only if an opener set by another test has been cleared, as UrlOpener is static.
        Assert.Null(Application.UrlOpener);
        Assert.False(Application.OpenUrl("https://example.org"));
        Application.UrlOpener = new Recording { Throws = true };
        Assert.False(Application.OpenUrl("https://example.org"));
    }

    [Fact]
    public void The_desktop_location_service_fails_as_soon_as_it_starts()
    {
        var service = Application.LocationService;
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
        // The failure is visible straight after Start, with no frame run in between, and Stop
        // takes the service from Failed back to Stopped.
        service.Start();
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
        service.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
    }
}
