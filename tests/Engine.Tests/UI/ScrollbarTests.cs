/*
 * Checks that scrollbars and a scroll view stay in step in both directions. Build makes a 400 by
 * 300 view with content of a chosen height and two bars, and runs a frame so that sizes and
 * visibility are settled. One test moves the view and reads the bars, and the other presses on a
 * bar and reads the view. Normalised positions run from 0 at the bottom to 1 at the top.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class ScrollbarTests : UiTestBase
{
    (ScrollRect View, Scrollbar Vertical, Scrollbar Horizontal) Build(float contentHeight)
    {
        var canvas = MakeCanvas(new Vector2(1280, 720), 0.5f);
        var view = Ui.Rect(canvas, "View", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia, and with clamped movement, the content stays where a test puts it and
        // does not drift on or spring back before the check.
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Clamped;
        // Anchor and pivot are both at the top centre, so at offset zero the top of the content is
        // in view.
        var content = Ui.Rect(view, "Content", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, contentHeight), new Vector2(0.5f, 1f));
        scroll.Content = content;
        Scrollbar Bar(string name, Vector2 anchor, Vector2 size, ScrollbarDirection dir)
        {
            var track = Ui.Image(view, name, null, Color.Black, anchor, Vector2.Zero, size);
            var bar = track.SceneObject.AddComponent<Scrollbar>();
            bar.Direction = dir;
            // The handle gets no size of its own, because its extent comes from the anchors that
            // the scrollbar sets along the track.
            bar.HandleRect = Ui.Image(track, "Handle", null, Color.White, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).RectTransform;
            return bar;
        }
        var v = Bar("Vertical", new Vector2(1, 0.5f), new Vector2(20, 300), ScrollbarDirection.BottomToTop);
        var h = Bar("Horizontal", new Vector2(0.5f, 0), new Vector2(400, 20), ScrollbarDirection.LeftToRight);
        scroll.VerticalScrollbar = v;
        scroll.HorizontalScrollbar = h;
        scroll.HorizontalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        Host.RunFrame();
        return (scroll, v, h);
    }

    [Fact]
    public void The_bars_show_how_much_is_in_view_and_where_and_an_auto_hidden_one_shows_only_when_needed()
    {
        var (view, v, h) = Build(1200);
        Assert.True(v.SceneObject.ActiveSelf);
        // The content is exactly as wide as the view, 400, so there is nothing to scroll sideways
        // and the auto-hiding bar stays off.
        Assert.False(h.SceneObject.ActiveSelf);
        // The view shows 300 of 1200 units, so the handle takes a quarter of the track.
        Assert.Equal(0.25f, v.Size, 3);
        Assert.Equal(1f, v.Value, 3);           // the top of the content is in view
        view.VerticalNormalizedPosition = 0;
        Host.RunFrame();
        Assert.Equal(0f, v.Value, 3);
        Assert.Equal(0f, v.HandleRect!.AnchorMin.Y, 3);
        Assert.Equal(0.25f, v.HandleRect.AnchorMax.Y, 3);
    }

    [Fact]
    public void Dragging_the_bar_scrolls_the_content()
    {
        var (view, v, _) = Build(1200);
        var track = (RectTransform)v.Transform;
        var mid = ScreenCentre(track);
        // The track is 300 high, so 150 below its centre is the very end. A press there has to
        // scroll fully to the bottom, with no drag needed.
        Press(mid + new Vector2(0, -150));      // the bottom end of the track
        Release();
        Assert.Equal(0f, view.VerticalNormalizedPosition, 2);
        Press(mid);
        Release();
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 2);
    }
}
