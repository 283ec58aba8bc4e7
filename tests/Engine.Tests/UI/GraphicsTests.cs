/*
 * Checks the geometry and colour that the interface's graphics produce: partial fills,
 * nine-slicing, group alpha, outline and gradient effects, and mask clipping. Fill tests call the
 * polygon builder directly and measure the result with a small area helper. Mesh tests fill a mesh
 * by hand without running a frame. The alpha and mask tests instead run a frame first, because
 * they read the draw units that the interface module holds.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class GraphicsTests : UiTestBase
{
    /// <summary>
    /// The absolute value makes the result independent of winding, so clockwise and
    /// counter-clockwise fills measure alike. An empty list gives 0.
    /// </summary>
    static float Area(List<Vector2> fan)
    {
        // Shoelace over the fan's outline (the centre is its first point).
        float a = 0;
        for (int i = 0; i < fan.Count; i++)
        {
            // The modulo joins the last point back to the first; without it the closing edge would
            // be missing from the sum.
            var p = fan[i]; var q = fan[(i + 1) % fan.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a) / 2;
    }

    /// <summary>
    /// Centred on the origin, so the signs of x and y name the quadrant a point lies in. The area
    /// is 20000, and each quadrant holds 5000.
    /// </summary>
    static readonly Rect Box = new(-100, -50, 200, 100);

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void Radial_360_covers_whole_quadrants_at_quarter_steps(float amount)
    {
        var poly = new List<Vector2>();
        Image.FillPolygon(Box, FillMethod.Radial360, FillOrigin.RadialTop, true, amount, poly);
        // At quarter steps the sweep ends on an axis of the box, so the area is an exact share
        // although the box is not square: 0.25 gives 5000 and 0.75 gives 15000.
        Assert.Equal(Box.Width * Box.Height * amount, Area(poly), 1);
    }

    [Theory]
    // origin, clockwise, amount 0.25: the quadrant that is filled (sign of x, sign of y)
    [InlineData(FillOrigin.RadialTop, true, 1, 1)]
    [InlineData(FillOrigin.RadialTop, false, -1, 1)]
    [InlineData(FillOrigin.RadialBottom, true, -1, -1)]
    [InlineData(FillOrigin.RadialRight, true, 1, -1)]
    [InlineData(FillOrigin.RadialLeft, false, -1, -1)]
    public void Radial_360_starts_at_its_origin_and_turns_its_way(int origin, bool clockwise, int sx, int sy)
    {
        var poly = new List<Vector2>();
        Image.FillPolygon(Box, FillMethod.Radial360, origin, clockwise, 0.25f, poly);
        foreach (var p in poly)
        {
            // Multiplying by the expected sign makes both coordinates non-negative in the right
            // quadrant. The small tolerance admits points on the axes, such as the centre, that
            // miss zero by rounding.
            Assert.True(p.X * sx >= -1e-3f, $"x of {p}");
            Assert.True(p.Y * sy >= -1e-3f, $"y of {p}");
        }
    }

    [Theory]
    [InlineData(FillMethod.Radial90, 0.5f, 0.5f)]      // the diagonal of the rectangle halves it
    [InlineData(FillMethod.Radial180, 0.5f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.8f, 0.8f)]
    [InlineData(FillMethod.Horizontal, 1.7f, 1f)]      // amounts are clamped
    [InlineData(FillMethod.Radial90, -1f, 0f)]
    public void Filled_areas_match_the_amount(FillMethod method, float amount, float expectedShare)
    {
        var square = new Rect(0, 0, 100, 100);
        var poly = new List<Vector2>();
        Image.FillPolygon(square, method, 0, true, amount, poly);
        // The square has area 10000, so a share of 0.3 means 3000. The amount 1.7 must give the
        // full 10000, and -1 must give nothing.
        Assert.Equal(10000 * expectedShare, poly.Count == 0 ? 0 : Area(poly), 1);
    }

    [Fact]
    public void Fill_amount_reads_back_clamped()
    {
        var img = new SceneObject("I", new RectTransform(), Scene).AddComponent<Image>();
        img.FillAmount = 3;
        Assert.Equal(1, img.FillAmount);
        // NaN fails every ordered comparison, so a clamp made of comparisons can let it through.
        // Reading back 0 shows that it is handled too.
        img.FillAmount = float.NaN;
        Assert.Equal(0, img.FillAmount);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        MakeCanvas(new Vector2(1280, 720));
        var outer = Ui.Fill(Canvas, "Outer");
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Ui.Fill(outer, "Inner");
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var img = Ui.Image(inner, "Image", null, new Color(1, 1, 1, 0.8f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        Host.RunFrame();

        // The groups and the image colour multiply to 0.5 * 0.5 * 0.8 = 0.2, stored as byte 51.
        // StateAt covers the groups alone and so gives 0.25.
        Assert.Equal(0.5f * 0.5f * 0.8f, DrawnAlpha(img), 2);
        Assert.Equal(0.25f, CanvasGroup.StateAt(img.SceneObject).Alpha, 3);

        innerGroup.IgnoreParentGroups = true;
        Host.RunFrame();
        // The inner group now drops the outer 0.5, which leaves 0.5 * 0.8 = 0.4.
        Assert.Equal(0.5f * 0.8f, DrawnAlpha(img), 2);
    }

    /// <summary>
    /// Finds the one draw unit that contains the graphic, builds only that unit and returns its
    /// highest vertex alpha, scaled from 0..255 to 0..1. It throws if the graphic is in no unit or
    /// in several. Run a frame after a change before calling it, as the units are read as they
    /// stand.
    /// </summary>
    float DrawnAlpha(Graphic g)
    {
        var list = new UiDrawList();
        var unit = UiModule.Current.Units.Single(u => u.Items.Any(i => i.Graphic == g));
        UiRenderer.Build(new[] { unit }, list);
        return list.Vertices.Max(v => v.A) / 255f;
    }

    [Fact]
    public void Nine_slicing_keeps_corner_sizes_and_shrinks_borders_that_do_not_fit()
    {
        MakeCanvas(new Vector2(1280, 720));
        var img = Ui.Image(Canvas, "Panel", "RoundedRect", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        Assert.Equal(ImageType.Sliced, img.Type);
        var mesh = new UiMesh();
        img.PopulateMesh(mesh, new MeshContext(1, Canvas));
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // A width of 400 puts the edges at ±200, and the borders of 26 put the inner cuts at ±174.
        Assert.Equal(new[] { -200f, -174f, 174f, 200f }, xs);

        img.RectTransform.SizeDelta = new Vector2(26, 200);
        mesh.Clear();
        img.PopulateMesh(mesh, new MeshContext(1, Canvas));
        var narrow = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // Two borders of 26 need 52 but only 26 is available, so each shrinks to 13. Both inner
        // cuts then meet at 0, which leaves three distinct positions instead of four.
        Assert.Equal(new[] { -13f, 0f, 13f }, narrow);
    }

    [Fact]
    public void Outline_draws_four_offset_copies_behind_and_gradient_tints_top_to_bottom()
    {
        MakeCanvas(new Vector2(1280, 720));
        var img = Ui.Image(Canvas, "Box", null, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var outline = img.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(3, 3);
        var gradient = img.SceneObject.AddComponent<Gradient>();
        gradient.Top = Color.White;
        gradient.Bottom = new Color(1, 0, 0);
        var mesh = new UiMesh();
        img.PopulateMesh(mesh, new MeshContext(1, Canvas));
        // The effects are applied by hand, outline before gradient. The checks below rely on the
        // outline putting its copies ahead of the original vertices, which makes them draw first
        // and so lie behind.
        outline.ModifyMesh(mesh);
        gradient.ModifyMesh(mesh);

        // The plain image is one quad of 6 indices; four copies and the original make 30.
        Assert.Equal(5 * 6, mesh.Indices.Count);
        var first = mesh.Vertices.Take(24).ToList();
        // This corner and the next belong to the copy moved by (3, 3): -50 becomes -47 and 50
        // becomes 53.
        Assert.Contains(first, v => v.Position == new Vector2(-47, -47));
        Assert.Contains(first, v => v.Position == new Vector2(53, 53));
        var original = mesh.Vertices.Skip(24).ToList();
        Assert.Equal(6, original.Count);
        Assert.All(original.Where(v => v.Position.Y == 50), v => Assert.Equal(Color.White, v.Color));
        Assert.All(original.Where(v => v.Position.Y == -50), v => Assert.Equal(new Color(1, 0, 0), v.Color));
    }

    [Fact]
    public void Masks_clip_drawing_and_presses()
    {
        MakeCanvas(new Vector2(1280, 720));
        var view = Ui.Image(Canvas, "View", null, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<Mask>();
        // The mask covers x from 540 to 740, while this image is centred at 640 + 300 = 940 and
        // spans 840 to 1040. The two do not overlap.
        var inside = Ui.Image(view, "Wide", null, Color.Red, new Vector2(0.5f), new Vector2(300, 0), new Vector2(200, 200));
        Host.RunFrame();
        var item = UiModule.Current.Units[0].Items.Single(i => i.Graphic == inside);
        Assert.True(item.HasClip);
        // The item stays in the unit even though none of it is visible, and its clip is the mask's
        // own rectangle in screen units.
        Assert.Equal(new Rect(540, 260, 200, 200), item.Clip);
        // Visible part of "Wide" lies outside the mask: a press there falls through to nothing.
        Assert.Null(UiModule.Current.Raycast(new Vector2(940, 360)));
    }
}
