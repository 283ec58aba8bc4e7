/*
 * Tests toggles, sliders, input fields, layout groups and scroll views on a simulated 1280 x 720
 * canvas. Most tests build a small scene, run a frame so that layout takes effect, send pointer or
 * key input through the UiTestBase helpers and Host, then compare sizes, positions and logged
 * events. Pointer coordinates have y pointing up and the canvas centre at (640, 360), so a falling
 * y is a pull downwards. After a change to a layout, another frame has to run before positions are
 * read. The toggle tests need neither canvas nor frames, as they set or click the component
 * directly.
 */
using System.Numerics;
using Corvane.Engine.Input;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class ControlsTests : UiTestBase
{
    /// <summary>
    /// Toggles given the same log show the order of events across them, not just their number. The
    /// listener is added after the group is set, so nothing that joining a group does to the toggle
    /// is logged.
    /// </summary>
    Toggle MakeToggle(string name, ToggleGroup? group, List<string> log)
    {
        var o = new SceneObject(name, new RectTransform(), Scene);
        var t = o.AddComponent<Toggle>();
        t.Group = group;
        t.OnValueChanged.AddListener(v => log.Add($"{name}={v}"));
        return t;
    }

    [Fact]
    public void A_cloned_control_starts_with_listeners_of_its_own()
    {
        var log = new List<string>();
        var original = MakeToggle("Cell", null, log);
        var clone = SceneObject.Instantiate(original);
        Assert.NotSame(original.OnValueChanged, clone.OnValueChanged);
        // The original's logging listener must not come along; otherwise switching the clone on
        // would also write a "Cell=True" entry.
        Assert.Equal(0, clone.OnValueChanged.ListenerCount);
        clone.OnValueChanged.AddListener(v => log.Add($"Clone={v}"));
        clone.IsOn = true;
        original.IsOn = true;
        Assert.Equal(new[] { "Clone=True", "Cell=True" }, log);
    }

    [Fact]
    public void A_toggle_notifies_only_on_a_real_change()
    {
        var log = new List<string>();
        var t = MakeToggle("Sound", null, log);
        t.IsOn = true;
        t.IsOn = true;
        // Turns it off silently, so the assignment after it changes nothing and stays quiet. The
        // last one is a real change again, which makes two entries for five calls.
        t.SetIsOnWithoutNotify(false);
        t.IsOn = false;
        t.IsOn = true;
        Assert.Equal(new[] { "Sound=True", "Sound=True" }, log);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_toggle_group_keeps_one_on_unless_switching_off_is_allowed(bool allowOff, bool stillOn)
    {
        var log = new List<string>();
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var a = MakeToggle("A", group, log);
        var b = MakeToggle("B", group, log);
        a.IsOn = true;
        b.IsOn = true;
        Assert.False(a.IsOn);
        // Switching b on first turns a off, so A=False is logged before B=True.
        Assert.Equal(new[] { "A=True", "A=False", "B=True" }, log);

        // Clicks the toggle that is already on. Without AllowSwitchOff it stays on and remains the
        // active one; with it, b goes off and the group has no active toggle.
        b.OnPointerClick(new PointerEventData());
        Assert.Equal(stillOn, b.IsOn);
        Assert.Equal(stillOn ? b : null, group.ActiveToggle);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_clamps()
    {
        MakeCanvas(new Vector2(1280, 720));
        var track = Ui.Image(Canvas, "Track", null, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 40));
        var fill = Ui.Image(track, "Fill", null, Color.Red, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Host.RunFrame();

        Press(new Vector2(540, 360));          // a quarter along the 400-wide track centred at 640
        Assert.Equal(0.25f, slider.Value, 3);
        // The track spans x 440 to 840, so both moves lie past its right end and the value has to
        // stop at 1 instead of growing with the pointer.
        MoveTo(new Vector2(900, 360));
        MoveTo(new Vector2(1000, 360));
        Release();
        Assert.Equal(1f, slider.Value);
        // The fill was created with zero size; at value 1 the slider has stretched it over the
        // whole track.
        Assert.Equal(new Vector2(400, 40), fill.RectTransform.Size);
        Assert.Equal(1f, values[^1]);
        // The value changes but no event is raised, so the last logged value is still the 1 from
        // the drag.
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void An_input_field_takes_typed_text_backspace_and_enter()
    {
        MakeCanvas(new Vector2(1280, 720));
        var box = Ui.Image(Canvas, "Field", null, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 80));
        var field = box.SceneObject.AddComponent<InputField>();
        field.CharacterLimit = 5;
        var changes = new List<string>();
        string? ended = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(s => ended = s);
        Host.RunFrame();

        Click(new Vector2(640, 360));
        Assert.True(field.IsFocused);
        // Seven characters arrive together and the limit keeps the first five. They are reported
        // as one change, which is why the log below holds "Kerfu" and no shorter prefixes.
        Host.Input.Type("Kerfuzz");
        Host.RunFrame();
        Assert.Equal("Kerfu", field.Text);
        Host.TapKey(Key.Backspace);
        Assert.Equal("Kerf", field.Text);
        // Enter ends the edit: the field loses focus and OnEndEdit receives the final text. It
        // adds no entry to the changes.
        Host.TapKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("Kerf", ended);
        field.SetTextWithoutNotify("Quiet");
        Assert.Equal(new[] { "Kerfu", "Kerf" }, changes);
    }
}

public sealed class LayoutTests : UiTestBase
{
    /// <summary>
    /// The centred anchor and zero offset are placeholders, since the layout group sets the
    /// position. Width and height matter: rows and columns keep them, while a grid replaces them
    /// with its cell size.
    /// </summary>
    RectTransform Child(RectTransform parent, string name, float w, float h) =>
        Ui.Rect(parent, name, new Vector2(0.5f), Vector2.Zero, new Vector2(w, h));

    static Vector2 TopLeftIn(RectTransform parent, RectTransform child)
    {
        // The child's top-left corner relative to the parent's top-left corner, y down.
        var pr = parent.Rect; var cr = child.Rect; var lp = child.LocalPosition;
        // Rect is measured from an object's own pivot with y up, so LocalPosition is added to
        // reach the parent's space, and y is flipped by subtracting from the parent's top. With
        // centre pivots, a 100 x 50 child at (-90, 255) in a 300 x 600 parent gives x = -90 - 50 +
        // 150 = 10 and y = 300 - (255 + 25) = 20.
        return new Vector2(lp.X + cr.X - pr.X, pr.YMax - (lp.Y + cr.YMax));
    }

    [Fact]
    public void A_column_skips_inactive_children_and_overlaps_with_negative_spacing()
    {
        MakeCanvas(new Vector2(1280, 720));
        var col = Ui.Rect(Canvas, "Column", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 600));
        var layout = col.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(10, 10, 20, 0);
        layout.Spacing = 10;
        var a = Child(col, "A", 100, 50);
        var hidden = Child(col, "Hidden", 100, 500);
        var b = Child(col, "B", 200, 80);
        hidden.SceneObject.SetActive(false);
        Host.RunFrame();

        Assert.Equal(new Vector2(10, 20), TopLeftIn(col, a));
        // Top padding 20, plus A's height 50, plus spacing 10 is 80. The inactive child adds
        // neither its 500 nor a second gap.
        Assert.Equal(new Vector2(10, 80), TopLeftIn(col, b));

        layout.Spacing = -30;
        Host.RunFrame();
        // Negative spacing pulls B up over A: 20 + 50 - 30 = 40.
        Assert.Equal(new Vector2(10, 40), TopLeftIn(col, b));

        hidden.SceneObject.SetActive(true);
        Host.RunFrame();
        Assert.Equal(new Vector2(10, 40), TopLeftIn(col, hidden));
        // The child now shown takes the place at 40, and B follows at 40 + 500 - 30 = 510.
        Assert.Equal(new Vector2(10, 510), TopLeftIn(col, b));

        // Sibling order is layout order.
        b.SetAsFirstSibling();
        Host.RunFrame();
        Assert.Equal(new Vector2(10, 20), TopLeftIn(col, b));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 100, 45)]
    [InlineData(TextAnchor.LowerRight, 200, 90)]
    public void A_row_aligns_its_children(TextAnchor alignment, float x, float y)
    {
        MakeCanvas(new Vector2(1280, 720));
        var row = Ui.Rect(Canvas, "Row", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 100));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = alignment;
        var a = Child(row, "A", 100, 10);
        Child(row, "B", 100, 10);
        Host.RunFrame();
        // Two children of 100 leave 200 of the row's 400 free, and a height of 10 leaves 90 of
        // 100. Alignment gives A none, half or all of that space: (0, 0), (100, 45) or (200, 90).
        Assert.Equal(new Vector2(x, y), TopLeftIn(row, a));
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_and_a_fitter_sizes_the_content()
    {
        MakeCanvas(new Vector2(1280, 720));
        // Three cells and two gaps need 3 * 100 + 2 * 10 = 320 and fit into 330, while a fourth
        // would need 430. Seven cells therefore make three rows. The height of 10 is replaced by
        // the fitter.
        var grid = Ui.Rect(Canvas, "Grid", new Vector2(0.5f), Vector2.Zero, new Vector2(330, 10));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => Child(grid, $"C{i}", 1, 1)).ToList();
        Host.RunFrame();

        // The grid overrides the children's own size of 1 x 1.
        Assert.Equal(new Vector2(100, 50), cells[0].Size);
        // Columns lie 110 apart and rows 55: index 2 is the third column, index 3 opens the second
        // row and index 6 the third.
        Assert.Equal(new Vector2(220, 0), TopLeftIn(grid, cells[2]));
        Assert.Equal(new Vector2(0, 55), TopLeftIn(grid, cells[3]));
        Assert.Equal(new Vector2(0, 110), TopLeftIn(grid, cells[6]));
        // Three rows and two gaps: 3 * 50 + 2 * 5 = 160.
        Assert.Equal(160, grid.Size.Y, 3);
    }
}

public sealed class ScrollTests : UiTestBase
{
    /// A scroll view subclass that changes nothing: extending the view must not change how it scrolls.
    sealed class PlainSubclass : ScrollRect { }

    /// <summary>
    /// Builds a vertical list of 100-high rows in a view 400 high. The content is anchored and
    /// pivoted at the top, so AnchoredPosition.Y is 0 at the top of the list and grows as it
    /// scrolls on. Ten rows give a height of 1000 and a scroll range of 1000 - 400 = 600.
    /// </summary>
    ScrollRect MakeList(MovementType movement, int rows = 10, bool subclass = false)
    {
        MakeCanvas(new Vector2(1280, 720));
        var view = Ui.Image(Canvas, "View", null, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 400));
        ScrollRect scroll = subclass ? view.SceneObject.AddComponent<PlainSubclass>() : view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        var content = Ui.Rect(view, "Content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 100), new Vector2(0.5f, 1));
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < rows; i++) Ui.Image(content, $"Row{i}", null, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 100));
        scroll.Content = content;
        // The fitter replaces the content's initial height of 100 during this frame; scroll limits
        // mean nothing before it.
        Host.RunFrame();
        return scroll;
    }

    void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from);
        // Counting from 1 to steps makes the last move land exactly on the target before the
        // release. The cast avoids integer division, which would give 0 for all but the last step.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    [Fact]
    public void Clamped_content_never_leaves_its_bounds()
    {
        var s = MakeList(MovementType.Clamped);
        Assert.Equal(1000, s.Content!.Size.Y);
        // The normalised position runs from 1 at the top to 0 at the bottom, opposite to
        // AnchoredPosition.Y.
        Assert.Equal(1f, s.VerticalNormalizedPosition, 3);

        Drag(new Vector2(640, 300), new Vector2(640, 200));   // pull down past the top
        Assert.Equal(0, s.Content.AnchoredPosition.Y, 3);

        // The drag covers 1300 against a range of 600. The two seconds that follow give leftover
        // speed a chance to push the content past the end.
        Drag(new Vector2(640, 200), new Vector2(640, 1500));  // fling up past the end
        Host.RunSeconds(2);
        Assert.Equal(600, s.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, s.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Elastic_content_overshoots_then_springs_back_and_inertia_decays(bool subclass)
    {
        var s = MakeList(MovementType.Elastic, subclass: subclass);
        Press(new Vector2(640, 400));
        MoveTo(new Vector2(640, 300));
        // The pointer is now 150 below where it pressed, which sets the limit of -150 checked
        // below.
        MoveTo(new Vector2(640, 250));
        Assert.True(s.Content!.AnchoredPosition.Y < 0);        // rubber-banded past the top
        Assert.True(s.Content.AnchoredPosition.Y > -150);      // by less than the pull
        Release();
        Host.RunSeconds(1);
        Assert.Equal(0, s.Content.AnchoredPosition.Y, 1);

        // Drags up by 180 from the top, well inside the range of 600, so the glide that follows
        // starts away from both ends.
        Drag(new Vector2(640, 200), new Vector2(640, 380));
        float afterRelease = s.Content.AnchoredPosition.Y;
        Assert.True(s.Velocity.Y > 0);
        Host.RunFrames(10);
        Assert.True(s.Content.AnchoredPosition.Y > afterRelease);  // keeps gliding
        s.StopMovement();
        float stopped = s.Content.AnchoredPosition.Y;
        Host.RunFrames(5);
        // Compared without tolerance: after StopMovement not even a small remainder of the glide
        // may move the content.
        Assert.Equal(stopped, s.Content.AnchoredPosition.Y);
        Drag(new Vector2(640, 200), new Vector2(640, 380));
        Host.RunSeconds(5);
        // Inertia has to reach exactly zero within the five seconds, not just become small.
        Assert.Equal(Vector2.Zero, s.Velocity);
        s.VerticalNormalizedPosition = 0.5f;
        // Half of the 600 range. Setting the position takes effect at once, with no frame in
        // between.
        Assert.Equal(300, s.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_cross_drag_in_a_one_axis_view_goes_to_the_view_above()
    {
        var outer = MakeList(MovementType.Clamped);
        // The strip sits inside the list's first row, so a press on it lies over both views. The
        // outer one scrolls vertically and the inner one horizontally, and the drag direction
        // decides which of them moves.
        var strip = Ui.Image(outer.Content!.GetChild(0).SceneObject.GetComponent<Image>()!, "Strip", null, Color.White,
            new Vector2(0.5f), Vector2.Zero, new Vector2(300, 100));
        var inner = strip.SceneObject.AddComponent<ScrollRect>();
        inner.Vertical = false;
        // 900 wide in a strip of 300, so there is content to scroll to on the right.
        var innerContent = Ui.Rect(strip, "Cards", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(900, 100), new Vector2(0, 0.5f));
        inner.Content = innerContent;
        Host.RunFrame();

        var p = ScreenCentre(strip.RectTransform);
        Drag(p, p + new Vector2(0, 120));           // vertical: the outer list scrolls
        Assert.True(outer.Content.AnchoredPosition.Y > 50);
        Assert.Equal(0, innerContent.AnchoredPosition.X, 3);

        // Read again because the first drag scrolled the outer list and carried the strip along;
        // the old centre would no longer be the strip's.
        var q = ScreenCentre(strip.RectTransform);
        Drag(q, q + new Vector2(-150, 0));          // horizontal: the strip scrolls
        Assert.True(innerContent.AnchoredPosition.X < -50);
    }
}
