/*
 * Checks the text path from font faces through rich-text parsing and line layout to glyph quads
 * and the glyph page cache. The layout tests work on TextLayout and RichText directly and derive
 * the expected widths from face advances, so they hold for whatever metrics the fonts have. The
 * tests that need a label on screen build a canvas first through the UiTestBase helpers, then run
 * host frames before looking at meshes or pages. GlyphCacheTests covers how sizes are rounded and
 * how many pages may pile up while a label is scaled.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class TextTests : UiTestBase
{
    /// <summary>
    /// Advances come in font units, so dividing by UnitsPerEm and multiplying by the size gives the
    /// pen movement at that size. Character literals convert to the int code point.
    /// </summary>
    static float Adv(TrueTypeFace f, int cp, float size) => f.Advance(f.GlyphIndex(cp)) * size / f.UnitsPerEm;

    [Fact]
    public void The_shipped_faces_cover_latin_japanese_chinese_korean_and_icons()
    {
        Assert.True(Fonts.Display.HasGlyph('A'));
        Assert.False(Fonts.Display.HasGlyph('さ'));
        Assert.True(Fonts.Cjk.HasGlyph('さ'));
        Assert.True(Fonts.Cjk.HasGlyph('龙'));
        Assert.True(Fonts.Hangul.HasGlyph('민'));
        Assert.True(Fonts.Icons.HasGlyph(0xF4CE));
    }

    [Fact]
    public void Copies_of_a_label_each_lay_out_their_own_text()
    {
        MakeCanvas(new Vector2(1280, 720));
        var original = Ui.Label(Canvas, "Name", "Ann", 40, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 60));
        // Reading Layout makes the original lay itself out before it is copied, so the copy is
        // taken from a label that already holds a result.
        _ = original.Layout;
        var copy = SceneObject.Instantiate(original.SceneObject, Canvas.Transform).GetComponent<Text>()!;
        copy.Value = "Bartholomew";
        Assert.Equal(3, original.Layout.Glyphs.Count);
        Assert.Equal(11, copy.Layout.Glyphs.Count);
        // Read again after the copy has laid out its 11 glyphs; a layout shared by the two would
        // report 11 here.
        Assert.Equal(3, original.Layout.Glyphs.Count);
    }

    [Fact]
    public void Measuring_uses_the_first_face_that_has_each_character()
    {
        var font = Fonts.Default;
        const float size = 40;
        float latin = Adv(Fonts.Display, 'K', size) + Adv(Fonts.Display, 'o', size);
        float japanese = Adv(Fonts.Cjk, 'さ', size) + Adv(Fonts.Cjk, 'く', size);
        float korean = Adv(Fonts.Hangul, '민', size);
        Assert.True(japanese > 0 && korean > 0);

        var m = TextLayout.Measure("Koさく민", font, size);
        // The width is the plain sum of the advances, each taken from the face that supplies the
        // character, so changing face in mid-string adds no gap.
        Assert.Equal(latin + japanese + korean, m.X, 2);
        Assert.Equal(font.LineHeight(size), m.Y, 2);
        // A character no face has still takes the primary face's missing-glyph width rather than nothing.
        Assert.True(TextLayout.Measure("\uE000", font, size).X > 0);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_cjk_characters()
    {
        var font = Fonts.Default;
        float word = TextLayout.Measure("coins", font, 30).X;
        var layout = new TextLayout();
        // A width of 2.2 words holds two words and the space between them but not a third, so the
        // lines carry two words and one.
        layout.Layout("coins coins coins", font, 30, true, word * 2.2f, 1);
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(2 * font.LineHeight(30), layout.Size.Y, 2);

        float cjk = TextLayout.Measure("小", font, 30).X;
        // With no spaces, a width of 2.5 characters breaks after every second one, giving 2, 2 and
        // 1. The same layout object is used again, so its earlier lines must be replaced.
        layout.Layout("小龙小龙小", font, 30, true, cjk * 2.5f, 1);
        Assert.Equal(3, layout.Lines.Count);
        Assert.Equal(new[] { 2, 2, 1 }, layout.Lines.Select(l => l.Count));
    }

    [Fact]
    public void Rich_text_styles_and_inline_sprites()
    {
        var el = new List<TextElement>();
        // Expected elements: R, B, S, the sprite, then "7", a space and "x", so the sprite sits at
        // index 3 and the tags leave no elements.
        RichText.Parse("<color=#FF0000>R</color><b>B</b><size=60>S</size><sprite name=\"CoinUI\">7 <i>x</i>", 30, true, el);
        Assert.Equal("RBS", string.Concat(el.Take(3).Select(e => (char)e.Codepoint)));
        Assert.Equal(new Color(1, 0, 0), el[0].Color);
        Assert.Null(el[1].Color);
        Assert.True(el[1].Bold);
        Assert.Equal(60, el[2].Size);
        // The closed size tag has put the size back to 30 by the time the sprite is read.
        Assert.Equal(30, el[3].Size);
        Assert.Equal(-1, el[3].Codepoint);
        Assert.Equal("CoinUI", el[3].Sprite!.Name);
        Assert.Equal("7 x", string.Concat(el.Skip(4).Select(e => (char)e.Codepoint)));

        // Unknown tags stay literal; rich text off keeps everything.
        RichText.Parse("<wave>hi", 30, true, el);
        Assert.Equal("<wave>hi", string.Concat(el.Select(e => (char)e.Codepoint)));
        RichText.Parse("<b>x</b>", 30, false, el);
        // The eight characters of the markup itself are the elements. The count also shows that
        // Parse empties the list it is given, as the earlier results are gone.
        Assert.Equal(8, el.Count);
    }

    [Fact]
    public void An_unknown_sprite_draws_nothing_and_is_reported_once()
    {
        using var log = Log.Capture();
        var el = new List<TextElement>();
        RichText.Parse("<sprite name=\"NoSuchThing\">12", 30, true, el);
        RichText.Parse("<sprite name=\"NoSuchThing\">34", 30, true, el);
        Assert.Equal("34", string.Concat(el.Select(e => (char)e.Codepoint)));
        // Two parses met the same unknown name, yet the log holds one message.
        Assert.Equal(1, log.Count("NoSuchThing"));
    }

    [Fact]
    public void An_inline_sprite_is_as_tall_as_the_line_and_advances_by_its_aspect()
    {
        var font = Fonts.Default;
        float lineBox = font.Ascent(40) + font.Descent(40);
        var m = TextLayout.Measure("<sprite name=\"flag-us\">", font, 40);
        // The sprite is 120 by 80, so it is 1.5 times as wide as the line box is tall.
        Assert.Equal(lineBox * 120f / 80f, m.X, 2);
    }

    [Fact]
    public void Numbers_are_written_the_same_in_every_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write "2,5" and "12.345", so a culture-dependent SetText
            // fails here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var t = new SceneObject("T", new RectTransform(), Scene).AddComponent<Text>();
            t.SetText("{0:0.0} {1:N0}", 2.5, 12345);
            Assert.Equal("2.5 12,345", t.Value);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Text_builds_glyph_quads_at_the_pixel_size_it_is_shown()
    {
        // 1920 by 1080 over a 1280 by 720 reference is a scale of 1.5, which shows the size 40
        // label at 60 pixels.
        Screen.Report(1920, 1080, fromBackend: false);
        MakeCanvas(new Vector2(1280, 720));
        var t = Ui.Label(Canvas, "L", "Hi", 40, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 80));
        Host.RunFrame();
        var mesh = new UiMesh();
        t.PopulateMesh(mesh, new MeshContext(1.5f, Canvas));
        // Two glyphs, each a quad of two triangles, make 2 × 6 indices.
        Assert.Equal(12, mesh.Indices.Count);
        // "H" at 60 pixels is about 0.7 em tall: the quad, in local units, is about 0.7 × 40
        var h = mesh.Vertices.Take(4).ToList();
        float height = h.Max(v => v.Position.Y) - h.Min(v => v.Position.Y);
        // 0.7 × 40 is 28, inside the range; a quad left in screen pixels would be about 42 and
        // fail.
        Assert.InRange(height, 24, 34);
    }
}

public sealed class GlyphCacheTests : UiTestBase
{
    [Fact]
    public void A_text_scaled_through_many_sizes_keeps_the_glyph_pages_bounded()
    {
        MakeCanvas(new Vector2(1280, 720));
        var t = Ui.Label(Canvas, "Counter", "+1234567890", 60, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(1200, 400));
        var list = new UiDrawList();
        for (int i = 0; i < 300; i++)
        {
            // The scale climbs from 0.2 to 6.18, so the size 60 text passes from 12 to about 371
            // pixels.
            t.Transform.LocalScale = new Vector3(0.2f + i * 0.02f);
            Host.RunFrame();
            UiRenderer.Build(UiModule.Current.Units, list);
            Assert.True(GlyphCache.Pages.Count <= GlyphCache.MaxPages + 1, $"{GlyphCache.Pages.Count} pages after {i} frames");
        }
        Assert.NotEmpty(list.Vertices);
    }

    /// <summary>
    /// 61 goes down to 60 while 399 goes up to 400, so sizes move to a nearby step in either
    /// direction; 2000 is held at 400.
    /// </summary>
    [Theory]
    [InlineData(12, 12)]
    [InlineData(40, 40)]
    [InlineData(61, 60)]
    [InlineData(157, 156)]
    [InlineData(399, 400)]
    [InlineData(2000, 400)]
    public void Large_sizes_share_rasterised_steps(float shown, int expected) => Assert.Equal(expected, GlyphCache.PixelSize(shown));
}
