/*
 * Checks how the canvas scale, anchors, pivots, reparenting and rotation turn a rectangle's
 * settings into its size and place. Each test builds a small tree on a canvas and compares sizes,
 * local positions or world corners with values worked out by hand. On a 1280 by 720 canvas one
 * unit is one pixel, so the centre lies at (640, 360).
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class RectTransformTests : UiTestBase
{
    /// <summary>
    /// Returns the four corners in world space. The tests use index 0 as the bottom-left and index
    /// 2 as the top-right.
    /// </summary>
    static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    [Theory]
    // screen, reference, match → pixels per reference unit
    [InlineData(1920, 1080, 1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 1920, 1080, 0.5f, 2f / 3f)]
    [InlineData(1280, 720, 1080, 1920, 0f, 1280f / 1080f)]
    [InlineData(1280, 720, 1080, 1920, 1f, 720f / 1920f)]
    // width doubles, height halves: the log blend lands on 1 at match 0.5
    [InlineData(2000, 500, 1000, 1000, 0.5f, 1f)]
    public void The_scaler_blends_width_and_height_in_log_space(int sw, int sh, float rw, float rh, float match, float expected)
    {
        // Match 0 takes only the width ratio and match 1 only the height ratio. In the last case
        // the ratios are 2 and 0.5: a plain average would give 1.25, while their logarithms cancel
        // out to a scale of 1.
        Assert.Equal(expected, CanvasScaler.ComputeScale(new Vector2(sw, sh), new Vector2(rw, rh), match), 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_corner_anchored_element_keeps_its_reference_margin_at_any_screen_of_the_same_shape(int w, int h)
    {
        // The screen size is set before the canvas is made, so the scale is worked out for the
        // size under test.
        Screen.Report(w, h, fromBackend: false);
        MakeCanvas(new Vector2(1920, 1080));
        var rt = Ui.Rect(Canvas, "Badge", new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100), pivot: new Vector2(1, 1));
        Host.RunFrame();

        // Both screens are 16:9, so width and height give the same scale. At 1280 it is 2/3, and
        // the margin of 20 becomes 13.33 pixels.
        float s = w / 1920f;
        var c = Corners(rt);
        // top-right corner sits 20 × 30 reference units in from the screen's top-right corner
        Assert.Equal(w - 20 * s, c[2].X, 2);
        Assert.Equal(h - 30 * s, c[2].Y, 2);
        // The left and bottom edges add the element's size to its margin: 20 + 200 and 30 + 100.
        Assert.Equal(w - 220 * s, c[0].X, 2);
        Assert.Equal(h - 130 * s, c[0].Y, 2);
        Assert.Equal(new Vector2(200, 100), rt.Size);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_the_pivot_places_the_rectangle()
    {
        MakeCanvas(new Vector2(1280, 720));
        var panel = Ui.Rect(Canvas, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        var bar = Ui.Fill(panel, "Bar", 10);
        Assert.Equal(new Vector2(380, 280), bar.Size);

        panel.SizeDelta = new Vector2(600, 300);
        // No frame runs after the panel is resized, so the size has to be up to date when it is
        // read: 600 less a margin of 10 on both sides is 580.
        Assert.Equal(new Vector2(580, 280), bar.Size);

        var child = Ui.Rect(panel, "Child", new Vector2(0, 0), new Vector2(10, 10), new Vector2(50, 50), pivot: Vector2.Zero);
        // bottom-left anchor of a 600×300 centred panel: (−300, −150) in the panel, plus the anchored position
        Assert.Equal(new Vector3(-290, -140, 0), child.LocalPosition);
        // Moving the pivot leaves the anchored position alone, so the rectangle shifts around it,
        // from 0..50 to -50..0 on both axes.
        child.Pivot = new Vector2(1, 1);
        Assert.Equal(new Rect(-50, -50, 50, 50), child.Rect);
        Assert.Equal(new Vector2(10, 10), child.AnchoredPosition);
    }

    [Fact]
    public void Moving_through_the_world_position_and_reparenting_keep_the_anchored_position_consistent()
    {
        MakeCanvas(new Vector2(1280, 720));
        var a = Ui.Rect(Canvas, "A", new Vector2(0.5f), new Vector2(-200, 0), new Vector2(100, 100));
        var b = Ui.Rect(Canvas, "B", new Vector2(0.5f), new Vector2(200, 0), new Vector2(100, 100));
        var item = Ui.Rect(a, "Item", new Vector2(0.5f), new Vector2(10, 0), new Vector2(20, 20));
        var world = item.Position;

        item.SetParent(b, keepWorld: true);
        Assert.Equal(world, item.Position);
        // The item's world x is 640 - 200 + 10 = 450. Panel B is centred at 840, so keeping the
        // world place needs an offset of -390.
        Assert.Equal(new Vector2(-390, 0), item.AnchoredPosition);

        item.SetParent(a, keepWorld: false);
        Assert.Equal(new Vector2(-390, 0), item.AnchoredPosition);

        item.Position = new Vector3(640, 360, 0);
        // Panel A is centred at x = 440, so world x = 640 is an offset of 200.
        Assert.Equal(new Vector2(200, 0), item.AnchoredPosition);
    }

    [Fact]
    public void Rotation_about_y_foreshortens_the_drawn_width()
    {
        MakeCanvas(new Vector2(1280, 720));
        var coin = Ui.Rect(Canvas, "Coin", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        coin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60 * MathF.PI / 180);
        var c = Corners(coin);
        // The cosine of 60 degrees is 0.5, so the width of 200 appears as 100. The height lies
        // along the rotation axis and does not change.
        Assert.Equal(100, c[2].X - c[0].X, 2);
        Assert.Equal(200, c[2].Y - c[0].Y, 2);
    }
}
