/*
 * Measures the interface work of one menu screen in three ways: an unchanged frame, a frame whose
 * layout was disturbed, and building the draw list alone. Setup builds the scene once per
 * benchmarked method, and the measured methods then reuse that host, column and draw list.
 * DrawList runs no frame itself, so it reads the units as the frames run in Setup left them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Bench;

/// A menu screen: a folding column of buttons, a 50-row scroll list with flags and rich text, a fading panel.
/// Frame = the headless frame (fitting, layout when something changed, hit testing); DrawList = what the backend
/// gets each frame (meshes, effects, projection, batching).
[MemoryDiagnoser]
public class UiBenchmarks
{
    EngineHost _host = null!;
    VerticalLayoutGroup _column = null!;
    readonly UiDrawList _list = new();
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        // Walks up from the build output folder to the nearest ancestor holding assets/fonts. If
        // none has it, Fonts.Folder keeps its previous value.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "fonts"))) { Fonts.Folder = Path.Combine(d.FullName, "assets", "fonts"); break; }
        _host = new EngineHost();
        _host.LoadScene(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            var col = Ui.Rect(canvas, "Column", new Vector2(0, 1), new Vector2(300, -500), new Vector2(400, 800));
            _column = col.SceneObject.AddComponent<VerticalLayoutGroup>();
            for (int i = 0; i < 8; i++) Ui.Button(col, $"B{i}", $"BUTTON {i}", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(380, 90));
            var view = Ui.Image(canvas, "View", "RoundedRect", Color.Grey, new Vector2(1, 1), new Vector2(-300, -500), new Vector2(440, 800));
            view.SceneObject.AddComponent<Mask>();
            var content = Ui.Rect(view, "Content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(420, 10), new Vector2(0.5f, 1));
            content.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 6;
            // By the sizes given here, 50 rows of 70 plus 49 gaps of 6 need 3794 units, far more
            // than the 800-high view, so most rows lie outside the mask.
            content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Content = content;
            for (int i = 0; i < 50; i++)
            {
                var row = Ui.Image(content, "Row", "RoundedRectSmall", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(420, 70));
                // The modulo reuses codes from the start when there are fewer than 50.
                Ui.Image(row, "Flag", "flag-" + Flags.Codes[i % Flags.Codes.Length], Color.White, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(60, 40));
                Ui.Label(row, "Name", $"Player {i}", 30, Color.Black, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
                Ui.Label(row, "Score", $"<sprite name=\"CoinUI\">{i * 37}", 28, Color.Black, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(110, 60));
            }
            var panel = Ui.Image(canvas, "Panel", "RoundedRect", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(500, 300));
            panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
        });
        // Runs both halves of the work five times, so first-use costs fall outside the
        // measurements.
        for (int i = 0; i < 5; i++) { _host.RunFrame(); UiRenderer.Build(UiModule.Current.Units, _list); }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();

    /// The column's spacing changes every frame, as under a spacing tween: the layout rebuilds each time.
    [Benchmark]
    public void FrameWithLayoutChange()
    {
        // Even counts give 4 and odd ones 8, so each call sets a value different from the previous
        // call's; a constant would leave the layout unchanged.
        _column.Spacing = (_frame++ & 1) == 0 ? 4 : 8;
        _host.RunFrame();
    }

    [Benchmark]
    public int DrawList()
    {
        UiRenderer.Build(UiModule.Current.Units, _list);
        // Returning the count gives the benchmark a result that depends on the build.
        return _list.Vertices.Count;
    }
}
