/*
 * Covers the components of a test scene: an on-screen console, a location probe that reports into
 * it, a grid builder and a texture array demo. Console and probe tests share a settable clock,
 * which makes the time stamps predictable, and read the outcome from the console's text. The probe
 * tests also hand in a scripted location service and check that it was stopped exactly once.
 * Waiting is simulated by running the host for a number of seconds.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class TestSceneComponentTests : IDisposable
{
    readonly GameTestEnv _env = new("test-scene");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Tests move this time themselves. The console gets a lambda that reads the field at each
    /// call, so a change shows in the next stamp and leaves earlier ones alone.
    /// </summary>
    DateTime _now = new(2024, 5, 1, 12, 34, 56, DateTimeKind.Utc);

    ScrollingTextArea Console()
    {
        ScrollingTextArea c = null!;
        Host.LoadScene(s =>
        {
            c = s.Create("Console").AddComponent<ScrollingTextArea>();
            c.utcNow = () => _now;
        });
        return c;
    }

    [Fact]
    public void Entries_are_stamped_with_utc_time_on_new_lines_or_continuing_the_last()
    {
        var c = Console();
        c.Append("abc", true);
        Assert.Equal("[12:34:56] abc", c.text);
        // The flag starts a new line, but the first entry gets no leading break. With false the
        // entry joins the last line without a separator and still carries its own stamp, here one
        // second later.
        c.Append("abc", true);
        _now = _now.AddSeconds(1);
        c.Append("def", false);
        Assert.Equal("[12:34:56] abc\n[12:34:56] abc[12:34:57] def", c.text);
        // An append scrolls to the end by setting an infinite offset, so it needs no knowledge of
        // the content's height.
        Assert.True(float.IsPositiveInfinity(c.scrollPosition.Y));
    }

    [Fact]
    public void The_console_keeps_its_last_500_lines_and_shows_the_newest_at_the_bottom()
    {
        var c = Console();
        Host.RunFrame();
        for (int i = 0; i < 620; i++) c.Append($"line {i}", true);
        Assert.Equal(ScrollingTextArea.MaxLines, c.text.Split('\n').Length);
        Assert.StartsWith("[12:34:56] line 120\n", c.text);
        Assert.EndsWith("line 619", c.text);
        Host.RunFrame();
        Assert.Equal(c.text, c.consoleTextStyle!.Value);
        Assert.True(c.scrollPosition.Y > 500 * 28 * 0.8f);
        var bar = c.SceneObject.GetComponentInChildren<Corvane.Engine.UI.ScrollRect>()!.VerticalScrollbar!;
        Assert.True(bar.SceneObject.ActiveSelf);
        // The scrollbar reads 0 at the bottom of the content, so this means the newest line is in
        // view.
        Assert.Equal(0f, bar.Value, 2);
    }

    [Fact]
    public void The_panel_follows_the_screen_and_its_paddings()
    {
        var c = Console();
        c.height = 240; c.xPadding = 30; c.yPadding = 10;
        Host.RunFrame();
        var panel = (Corvane.Engine.UI.RectTransform)c.consoleBackgroundStyle!.Transform;
        // The horizontal padding applies on both sides, so the width loses 2 × 30 = 60. The
        // vertical padding moves the panel and leaves its height at 240.
        Assert.Equal(new Vector2(Screen.Width - 60, 240), panel.Size);
        Assert.Equal(new Vector2(30, 10), panel.AnchoredPosition);
        var vbar = c.SceneObject.GetComponentInChildren<Corvane.Engine.UI.Scrollbar>()!;
        // The bar's width follows the screen's width, not that of the padded panel.
        Assert.Equal(0.05f * Screen.Width, ((Corvane.Engine.UI.RectTransform)vbar.Transform).Size.X, 2);
    }

    (ScrollingTextArea Console, ScriptedLocationService Service) Probe(ScriptedLocationService service)
    {
        // Console and service are assigned while the scene is being built, so the probe has both
        // when it starts. The service is handed back to let a test check its stop count and
        // status.
        ScrollingTextArea c = null!;
        Host.LoadScene(s =>
        {
            c = s.Create("Console").AddComponent<ScrollingTextArea>();
            c.utcNow = () => _now;
            var p = s.Create("Probe").AddComponent<TestLocationService>();
            p.console = c;
            p.service = service;
        });
        return (c, service);
    }

    /// <summary>
    /// Cuts the stamp from each line: "[12:34:56] " is 11 characters long. A shorter line would
    /// throw, so this suits text in which each line begins with a stamp.
    /// </summary>
    static string[] Lines(ScrollingTextArea c) => c.text.Split('\n').Select(l => l[11..]).ToArray();

    [Fact]
    public void A_service_that_never_comes_up_is_waited_for_twenty_seconds_then_timed_out_and_stopped()
    {
        var (c, service) = Probe(ScriptedLocationService.NeverReady());
        Host.RunSeconds(19.5);
        Assert.Equal(21, Lines(c).Length);
        Host.RunSeconds(1);
        var lines = Lines(c);
        Assert.Equal(22, lines.Length);
        Assert.Equal("Starting location service", lines[0]);
        Assert.All(lines[1..21], l => Assert.Equal("still initializing location", l));
        Assert.Equal("Location Timed out", lines[21]);
        Assert.Equal(1, service.StopCount);
    }

    [Fact]
    public void A_service_that_fails_at_once_is_reported_and_stopped()
    {
        // The failure is seen before the first wait, so no waiting line comes between the start
        // and the report.
        var (c, service) = Probe(new ScriptedLocationService(0, fails: true));
        Host.RunFrames(2);
        Assert.Equal(new[] { "Starting location service", "Unable to determine device location" }, Lines(c));
        Assert.Equal(1, service.StopCount);
    }

    [Fact]
    public void A_service_that_comes_up_during_the_last_wait_reports_the_location()
    {
        var fix = new LocationInfo(48.85f, 2.35f, 35f, 5f, 1714566896.5);
        // The service is ready at 19.5 seconds, after the twentieth waiting line at 19. The probe
        // looks again at 20 and must prefer the result to the timeout: 1 + 20 + 1 = 22 lines.
        var (c, service) = Probe(new ScriptedLocationService(19.5f, fix: fix));
        Host.RunSeconds(21);
        var lines = Lines(c);
        Assert.Equal(22, lines.Length);
        Assert.Equal("Location: 48.85 2.35 35 5 1714566896.5", lines[^1]);
        Assert.Equal(1, service.StopCount);
    }

    [Fact]
    public void A_probe_whose_object_goes_away_mid_wait_stops_the_service()
    {
        var (c, service) = Probe(ScriptedLocationService.NeverReady());
        Host.RunSeconds(3);
        SceneObject.Find("Probe")!.SetActive(false);
        // No frame runs after the switch-off, so the service has to be stopped by the deactivation
        // itself; a wait that is merely abandoned would leave it running.
        Assert.Equal(1, service.StopCount);
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
    }

    [Fact]
    public void The_grid_builder_makes_27_copies_spaced_by_their_size_and_a_gap_from_the_origin()
    {
        Host.LoadScene(s =>
        {
            var template = SceneObject.CreateTemplate("Cube");
            var r = template.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(1f);
            var b = s.Create("Builder");
            // The builder stands away from the origin to show that its own position doesn't shift
            // the grid, which starts at zero.
            b.Transform.Position = new Vector3(7, 7, 7);
            b.AddComponent<BuildScene>().templateObject = template.Transform;
        });
        Host.RunFrame();
        var copies = SceneObject.FindObjectsOfType<MeshRenderer>().Select(r => r.Transform.Position).ToList();
        Assert.Equal(27, copies.Count);
        // Three steps per axis give 3 × 3 × 3 = 27 copies, with a pitch of 1 for the box plus a
        // gap of 0.03. Rounding comes before Distinct, or float noise could split one coordinate
        // into several.
        Assert.Equal(new[] { 0f, 1.03f, 2.06f }, copies.Select(p => MathF.Round(p.X, 4)).Distinct().OrderBy(x => x));
        Assert.Contains(new Vector3(2.06f, 2.06f, 2.06f), copies.Select(p => new Vector3(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4))));
    }

    [Fact]
    public void Three_textures_give_every_renderer_a_layer_among_them()
    {
        var renderers = new List<MeshRenderer>();
        Texture2dArrayTest demo = null!;
        var shared = new Material();
        Host.LoadScene(s =>
        {
            for (int i = 0; i < 12; i++)
            {
                var r = s.Create($"Cube {i}").AddComponent<MeshRenderer>();
                r.SharedMaterial = shared;
                renderers.Add(r);
            }
            demo = s.Create("Array").AddComponent<Texture2dArrayTest>();
            demo.material = shared;
            demo.random = new Random(4);
            // The layers of a texture array must agree in size, so all three are 256 by 256. They
            // differ in red: 0, 0.5 and 1.
            demo.textures = Enumerable.Range(0, 3).Select(i => Texture2D.Generate(256, 256, (_, _) => new Color(i / 2f, 0, 0))).ToArray<Texture2D?>();
            demo.renderers = renderers.ToArray<MeshRenderer?>();
        });
        Host.RunFrame();
        Assert.Same(demo.Array2D, shared.GetTexture("_MainTex"));
        var indices = renderers.Select(r => r.ResolveFloat("_TextureIndex")).ToList();
        Assert.All(indices, i => Assert.Contains(i, new[] { 0f, 1f, 2f }));
        // The seeded generator makes the draw repeatable, and at least two layers must turn up
        // among the 12 renderers although they share one material.
        Assert.True(indices.Distinct().Count() > 1);
        Assert.All(renderers, r => Assert.Same(demo.Array2D!.LayerTexture(r.ResolveFloat("_TextureIndex")), r.ResolveTexture("_MainTex")));
    }
}
