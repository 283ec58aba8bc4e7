/*
 * Drives a horizontal pager with simulated pointer input and checks which page it settles on,
 * where its content comes to rest and what it announces. MakePager builds the view, its pages and,
 * on request, a vertical view inside each page; Drag then plays a press, evenly spaced moves and a
 * release, and waits for the glide. Page n is at rest when the content's X is -400 × n, which is
 * the relation most position checks here use. One test skips the pointer and calls the drag
 * handlers directly, to keep several samples within a single frame.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

/// The shop's pager: three pages of 400 in a 400-wide view at the middle of a 1280×720 screen, dragged with the pointer.
public sealed class ShopPagerTests : IDisposable
{
    /// <summary>
    /// Width of the view and of each page alike, so one page of travel is exactly one view width.
    /// </summary>
    const float Page = 400f;
    readonly EngineHost _host = new(screenWidth: 1280, screenHeight: 720);
    Scene _scene = null!;
    Canvas _canvas = null!;

    public ShopPagerTests()
    {
        _host.LoadScene(s => _scene = s);
        _canvas = Ui.Canvas(_scene, "Canvas", new Vector2(1280, 720), 0.5f, 0);
    }

    public void Dispose() => _host.Dispose();

    ScrollRectSwipe MakePager(Component parent, Vector2 position, int pages = 3, bool nestedVertical = false)
    {
        var view = Ui.Image(parent, "Pager", "White", new Color(1, 1, 1, 0.1f), new Vector2(0.5f), position, new Vector2(Page, 300));
        var pager = view.SceneObject.AddComponent<ScrollRectSwipe>();
        pager.Vertical = false;
        // Anchor and pivot both sit on the left edge, so X = 0 shows page 0 and moving the content
        // left by 400 brings up the next page.
        var content = Ui.Rect(view, "Content", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(Page * pages, 300), new Vector2(0f, 0.5f));
        for (int i = 0; i < pages; i++)
        {
            // The position is the page's centre measured from the content's left edge: page 0 at
            // 200, page 1 at 600, page 2 at 1000.
            var page = Ui.Image(content, "Page " + i, "White", Color.White, new Vector2(0f, 0.5f), new Vector2(Page * i + Page / 2, 0), new Vector2(Page, 300));
            if (!nestedVertical) continue;
            var inner = page.SceneObject.AddComponent<ScrollRectSwipe>();
            inner.Horizontal = false;
            // The rows are 900 high in a page of 300, so the inner view has 600 to scroll and a
            // position of 0 or 1 means something.
            inner.Content = Ui.Rect(page, "Rows", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Page, 900), new Vector2(0.5f, 1f));
        }
        pager.Content = content;
        _host.RunFrame();
        return pager;
    }

    /// <summary>
    /// Interface coordinates grow upwards and pointer coordinates downwards, so Y is mirrored: on a
    /// screen 720 high, 560 becomes 160.
    /// </summary>
    static Vector2 ToPointer(Vector2 ui) => new(ui.X, Screen.Height - ui.Y);

    /// A drag across the screen in interface pixels, one step a frame, then the glide that follows.
    void Drag(Vector2 from, Vector2 to, int frames)
    {
        // The press gets a frame of its own before the first move. The number of steps sets the
        // speed, since each step takes one frame: 250 pixels over 240 frames is a slow drag, 60
        // over 3 is a flick.
        _host.PointerDown(ToPointer(from));
        _host.RunFrame();
        for (int i = 1; i <= frames; i++)
        {
            _host.PointerMove(ToPointer(Vector2.Lerp(from, to, i / (float)frames)));
            _host.RunFrame();
        }
        _host.PointerUp();
        _host.RunFrame();
        _host.RunSeconds(2);
    }

    static readonly Vector2 Middle = new(640, 360);

    [Theory]
    [InlineData(-250f, 240, 1)]    // slowly past half a page: the next page
    [InlineData(-150f, 240, 0)]    // slowly less than half: back
    [InlineData(-60f, 3, 1)]       // a short fast flick: one page
    [InlineData(-800f, 8, 1)]      // a long fast flick: still one page
    [InlineData(200f, 3, 0)]       // flicked past the first page: it stays
    public void A_drag_ends_on_a_page_at_most_one_from_where_it_began(float dx, int frames, int page)
    {
        var pager = MakePager(_canvas, Vector2.Zero);
        // The view covers X from 440 to 840, so a leftward drag starts at 820 and a rightward one
        // at 460, both just inside it with room to travel.
        var start = new Vector2(dx < 0 ? 820 : 460, 360);
        Drag(start, start + new Vector2(dx, 0), frames);
        Assert.Equal(page, pager.CurrentPage);
        Assert.Equal(-Page * page, pager.Content!.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Paging_past_either_end_stays_on_the_end_page_and_every_change_is_announced()
    {
        var pager = MakePager(_canvas, Vector2.Zero);
        var announced = new List<int>();
        pager.OnPageChanged += announced.Add;
        // Out-of-range requests are clamped: -3 from page 0 gives 0, and 99 gives 2. Each is
        // announced even when the page stays the same, and so is the final flick, which is why the
        // list ends as 0, 2, 2.
        pager.ChangePage(-3, true);
        Assert.Equal(0, pager.CurrentPage);
        pager.ChangePage(99, false);
        _host.RunSeconds(2);
        Assert.Equal(2, pager.CurrentPage);
        Assert.Equal(-Page * 2, pager.Content!.AnchoredPosition.X, 1);
        Drag(new Vector2(460, 360), new Vector2(160, 360), 3);   // a flick on past the last page
        Assert.Equal(2, pager.CurrentPage);
        Assert.Equal(new[] { 0, 2, 2 }, announced);
    }

    [Fact]
    public void A_vertical_drag_on_the_pager_scrolls_the_vertical_view_around_it()
    {
        var outerView = Ui.Image(_canvas, "List", "White", new Color(1, 1, 1, 0.1f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 600));
        var outer = outerView.SceneObject.AddComponent<ScrollRect>();
        outer.Horizontal = false;
        outer.MovementType = MovementType.Clamped;
        var rows = Ui.Rect(outerView, "Rows", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 1800), new Vector2(0.5f, 1f));
        outer.Content = rows;
        var pager = MakePager(rows, new Vector2(0, 0));
        _host.RunFrame();

        Drag(Middle, Middle + new Vector2(0, 200), 10);
        Assert.True(rows.AnchoredPosition.Y > 100, $"the list moved {rows.AnchoredPosition.Y}");
        Assert.Equal(0, pager.Content!.AnchoredPosition.X, 1);
        Assert.Equal(0, pager.CurrentPage);
    }

    [Fact]
    public void An_instant_page_change_sends_the_other_pages_vertical_views_to_their_tops()
    {
        var pager = MakePager(_canvas, Vector2.Zero, nestedVertical: true);
        var nested = pager.SceneObject.GetComponentsInChildren<ScrollRectSwipe>().Where(s => s != pager).ToList();
        Assert.Equal(3, nested.Count);
        // 0 is the bottom of a vertical view and 1 its top. All start at the bottom, so the page
        // turned to is recognisable by being the one left at 0.
        foreach (var v in nested) v.VerticalNormalizedPosition = 0f;
        pager.ChangePage(1, true);
        Assert.Equal(1f, nested[0].VerticalNormalizedPosition, 3);
        Assert.Equal(0f, nested[1].VerticalNormalizedPosition, 3);
        Assert.Equal(1f, nested[2].VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void With_input_off_a_swipe_neither_scrolls_nor_turns_the_page()
    {
        var pager = MakePager(_canvas, Vector2.Zero);
        pager.m_Interactable = false;
        _host.PointerDown(ToPointer(new Vector2(820, 360)));
        _host.RunFrame();
        _host.PointerMove(ToPointer(new Vector2(700, 360)));
        _host.RunFrame();
        // Checked in the middle of the drag, because a pager that scrolled and then sprang back
        // would pass the checks at the end. The whole swipe is 320 pixels, well past half a page,
        // so it would turn the page if input were on.
        Assert.Equal(0, pager.Content!.AnchoredPosition.X, 3);
        _host.PointerMove(ToPointer(new Vector2(500, 360)));
        _host.RunFrame();
        _host.PointerUp();
        _host.RunSeconds(1);
        Assert.Equal(0, pager.CurrentPage);
        Assert.Equal(0, pager.Content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Two_samples_of_one_moment_give_a_page_not_a_nan()
    {
        var pager = MakePager(_canvas, Vector2.Zero);
        var e = new PointerEventData { PressPosition = new Vector2(820, 360), Position = new Vector2(800, 360), Delta = new Vector2(-20, 0) };
        pager.OnBeginDrag(e);
        // The right-hand side is evaluated before either assignment, so each delta is taken from
        // the previous position: -100, -140 and -140. No frame runs between the samples, so any
        // speed worked out from them has zero elapsed time to divide by.
        foreach (float x in new[] { 700f, 560f, 420f })
        {
            (e.Delta, e.Position) = (new Vector2(x - e.Position.X, 0), new Vector2(x, 360));
            pager.OnDrag(e);   // all in one frame: the same time
        }
        pager.OnEndDrag(e);
        _host.RunSeconds(2);
        Assert.False(float.IsNaN(pager.Content!.AnchoredPosition.X));
        Assert.Equal(1, pager.CurrentPage);
        Assert.Equal(-Page, pager.Content.AnchoredPosition.X, 1);
    }
}
