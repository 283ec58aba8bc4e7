/*
 * Measures the managed memory the engine thread allocates per frame, first with an empty scene and
 * then with an idle interface, and compares the two.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class UiFrameCostTests : UiTestBase
{
    long AllocatedOver(int frames)
    {
        // Thirty unmeasured frames let first-use allocations happen before the count starts.
        Host.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void An_idle_interface_allocates_nothing_per_frame()
    {
        long baseline = AllocatedOver(60);
        MakeCanvas(new Vector2(1920, 1080));
        var col = Ui.Rect(Canvas, "Column", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 600));
        col.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 8;
        for (int i = 0; i < 6; i++) Ui.Button(col, $"B{i}", $"Button {i}", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 80));
        var g = col.SceneObject.AddComponent<CanvasGroup>();
        g.Alpha = 0.5f;
        long withUi = AllocatedOver(60);
        // Subtracting the baseline leaves the interface's own share, which must stay under 64
        // bytes a frame, 3840 over the 60.
        Assert.True(withUi - baseline < 60 * 64, $"{(withUi - baseline) / 60} bytes per frame");
    }
}
