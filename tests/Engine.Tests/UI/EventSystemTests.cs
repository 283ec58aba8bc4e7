/*
 * Checks which button receives a pointer press, when a press becomes a click or a drag, and when
 * the pointer counts as being over the interface. The tests place overlapping buttons that write
 * their name to a log on each click, send pointer input at known screen points, and compare the
 * log. A frame is run after the objects are built and before the first input. Logs are not cleared
 * between steps, so later expectations include the earlier clicks.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class EventSystemTests : UiTestBase
{
    /// <summary>
    /// Centre of the 1280 by 720 screen, where a button from MakeButton lies unless it is moved.
    /// </summary>
    static readonly Vector2 Middle = new(640, 360);

    /// <summary>
    /// Each button is anchored to the centre with no offset, so buttons made on full-screen parents
    /// cover each other completely. The entry in the log then tells which one was hit.
    /// </summary>
    Button MakeButton(Component parent, string name, List<string> log)
    {
        var b = Ui.Button(parent, name, name, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120));
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void The_canvas_with_the_higher_sorting_order_gets_the_press_then_the_later_sibling()
    {
        var log = new List<string>();
        // This canvas has the greater order, 32000 against 5, and is created first. If creation
        // order decided between canvases, the second one would win the press.
        var low = MakeCanvas(new Vector2(1280, 720), order: 32000, name: "High");
        MakeButton(low, "HighButton", log);
        var other = MakeCanvas(new Vector2(1280, 720), order: 5, name: "Low");
        MakeButton(other, "LowFirst", log);
        MakeButton(other, "LowSecond", log);
        Host.RunFrame();

        Click(Middle);
        Assert.Equal(new[] { "HighButton" }, log);

        // With this canvas disabled the same press reaches the other one. Its two buttons overlap
        // exactly, so the entry added to the log shows that the later sibling is in front.
        low.Enabled = false;
        Host.RunFrame();
        Click(Middle);
        Assert.Equal(new[] { "HighButton", "LowSecond" }, log);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_sorts_on_its_own()
    {
        var log = new List<string>();
        MakeCanvas(new Vector2(1280, 720), order: 10);
        var nestedObj = Ui.Fill(Canvas, "Popup layer");
        var nested = nestedObj.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        // Order 0 puts the nested canvas below its parent, which has order 10, so the press goes
        // to the button on the parent.
        nested.SortingOrder = 0;
        MakeButton(nested, "UnderneathNow", log);
        MakeButton(Canvas, "SameCanvas", log);
        Host.RunFrame();
        Click(Middle);
        Assert.Equal(new[] { "SameCanvas" }, log);

        // SameCanvas is still the later sibling, so only the order, now 20 against 10, can bring
        // the nested button to the front.
        nested.SortingOrder = 20;
        Host.RunFrame();
        Click(Middle);
        Assert.Equal(new[] { "SameCanvas", "UnderneathNow" }, log);
    }

    [Theory]
    [InlineData(false, true, "Behind")]   // a group that does not block lets the press through
    [InlineData(true, false, "Behind")]   // so does one that is not interactable
    [InlineData(true, true, "Front")]
    public void Groups_gate_the_press(bool blocks, bool interactable, string expected)
    {
        var log = new List<string>();
        MakeCanvas(new Vector2(1280, 720));
        MakeButton(Canvas, "Behind", log);
        var groupRt = Ui.Fill(Canvas, "Group");
        var g = groupRt.SceneObject.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = blocks;
        g.Interactable = interactable;
        // Front sits inside the group, and the group is a later sibling than Behind. Front
        // therefore gets the press unless the group's settings take it out of hit testing.
        MakeButton(groupRt, "Front", log);
        Host.RunFrame();

        Click(Middle);
        Assert.Equal(new[] { expected }, log);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var log = new List<string>();
        MakeCanvas(new Vector2(1280, 720));
        var left = MakeButton(Canvas, "Left", log);
        // The offsets put the centres at x = 340 and x = 940. With a width of 300 the buttons span
        // 190 to 490 and 790 to 1090, so no point belongs to both.
        left.RectTransform().AnchoredPosition = new Vector2(-300, 0);
        var right = MakeButton(Canvas, "Right", log);
        right.RectTransform().AnchoredPosition = new Vector2(300, 0);
        Host.RunFrame();

        Press(new Vector2(340, 360));
        Host.Input.MovePointer(ToPointer(new Vector2(940, 360)));
        // The press began on Left and the release lands on Right, so neither button may report a
        // click.
        Release();
        Assert.Empty(log);

        Click(new Vector2(940, 360));
        Assert.Equal(new[] { "Right" }, log);

        // The log must keep its single entry: a click on a button that is not interactable adds
        // nothing.
        right.Interactable = false;
        Click(new Vector2(940, 360));
        Assert.Equal(new[] { "Right" }, log);
    }

    [Fact]
    public void Listeners_run_in_order_and_can_be_removed()
    {
        var b = new SceneObject("B").AddComponent<Button>();
        var calls = new List<int>();
        // Kept in a variable because removal needs an equal delegate. Writing the same lambda a
        // second time would give a different one, and nothing would be removed.
        Action second = () => calls.Add(2);
        b.OnClick.AddListener(() => calls.Add(1));
        b.OnClick.AddListener(second);
        b.OnClick.AddListener(() => calls.Add(3));
        b.OnClick.Invoke();
        b.OnClick.RemoveListener(second);
        b.OnClick.Invoke();
        b.OnClick.RemoveAllListeners();
        b.OnClick.Invoke();
        // The first call gives 1, 2, 3, the second gives 1, 3 after the removal, and the third
        // adds nothing because the list is empty.
        Assert.Equal(new[] { 1, 2, 3, 1, 3 }, calls);
    }

    [Fact]
    public void Pointer_over_ui_is_reported_for_gameplay_input()
    {
        MakeCanvas(new Vector2(1280, 720));
        MakeButton(Canvas, "Button", new List<string>());
        var deco = Ui.Image(Canvas, "Decoration", null, Color.White, new Vector2(0, 0), new Vector2(100, 100), new Vector2(100, 100));
        // The image is drawn at the point (100, 100) tested below, but with this flag off it must
        // not count as interface under the pointer.
        deco.RaycastTarget = false;
        Host.RunFrame();

        MoveTo(Middle);
        Assert.True(EventSystem.IsPointerOverUI());
        MoveTo(new Vector2(100, 100));
        Assert.False(EventSystem.IsPointerOverUI());

        // A press that began on the interface counts until released, even when the pointer leaves it.
        Press(Middle);
        MoveTo(new Vector2(100, 100));
        Assert.True(EventSystem.IsPointerOverUI());
        Release();
        Assert.False(EventSystem.IsPointerOverUI());
    }

    [Fact]
    public void Drags_report_begin_drag_and_end_and_cancel_the_press_on_another_object()
    {
        MakeCanvas(new Vector2(1280, 720));
        var area = Ui.Image(Canvas, "Area", null, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 400));
        var rec = area.SceneObject.AddComponent<DragRecorder>();
        var log = new List<string>();
        // The button covers the middle of the area, so the press lands on the button while the
        // drag handlers sit on its parent. The drag has to find its way up to the recorder.
        var b = MakeButton(area, "Inner", log);
        Host.RunFrame();

        Press(Middle);
        MoveTo(Middle + new Vector2(5, 0));
        Assert.Empty(rec.Events);           // under the threshold
        MoveTo(Middle + new Vector2(40, 0));
        MoveTo(Middle + new Vector2(60, 0));
        Release();
        // The two moves past the threshold give one begin and two drags, and the 5 pixel move
        // before them leaves no trace.
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, rec.Events);
        Assert.Empty(log);                   // the drag took the press away from the button
        _ = b;
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_clicks_the_button_under_it()
    {
        var log = new List<string>();
        MakeButton(MakeCanvas(new Vector2(1280, 720)), "Play", log);
        Host.RunFrame();
        Host.PointerDown(ToPointer(Middle));
        // Down and up both arrive before the next frame runs. Code that looked only at the button
        // state once per frame would see it released and miss the click.
        Host.PointerUp();
        Host.RunFrame();
        Assert.Equal(new[] { "Play" }, log);
        // A further frame without input must not deliver the same click again.
        Host.RunFrame();
        Assert.Single(log);
    }

    /// <summary>
    /// Notes the order of the drag callbacks as plain words, so that a test can compare the whole
    /// sequence at once.
    /// </summary>
    sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }
}

static class TestExtensions
{
    /// <summary>
    /// Gives the tests the rectangle of any component. The cast throws if the object was created
    /// with a plain transform.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
