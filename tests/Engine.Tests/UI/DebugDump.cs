/*
 * Builds a scene with one text label, runs two frames and writes the resulting draw list, some
 * font metrics and one cached glyph to the test output, to be read by eye. It asserts nothing, so
 * it fails only if a call throws.
 */
using System.Numerics;
using Corvane.Engine.UI;
using Xunit.Abstractions;
namespace Corvane.Engine.Tests.UI;
public class DebugDump(ITestOutputHelper o)
{
    [Fact]
    public void Dump()
    {
        using var host = new EngineHost();
        host.LoadScene(s =>
        {
            var c = Ui.Canvas(s, "C", new Vector2(1280, 720));
            Ui.Label(c, "T", "AB", 40, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 100));
        });
        host.RunFrames(2);
        var list = new UiDrawList();
        UiRenderer.Build(UiModule.Current.Units, list);
        foreach (var b in list.Batches) o.WriteLine($"batch {b.Texture.Name} {b.Start} {b.Count}");
        foreach (var i in list.Indices) { var v = list.Vertices[i]; o.WriteLine($"{v.Position} {v.Uv} {v.A}"); }
        o.WriteLine($"droid hangul {Fonts.Cjk.HasGlyph(0xBBFC)} kana {Fonts.Cjk.HasGlyph(0x3055)} nanum {TrueTypeFace.Load("/usr/share/fonts/truetype/nanum/NanumSquareRoundB.ttf").HasGlyph(0xBBFC)}");
        var f = Fonts.Default.Primary;
        var g = f.GlyphIndex('A');
        o.WriteLine($"upm {f.UnitsPerEm} asc {f.Ascender} desc {f.Descender} glyph {g} adv {f.Advance(g)} bounds {f.Bounds(g)}");
        var img = GlyphCache.Get(f, g, 40, false);
        o.WriteLine(img.ToString());
        // Prints the glyph as rows of # and dots from its alpha bytes. The page is read as rows of
        // 1024 texels with 4 bytes each, so alpha sits at byte 3 of a texel.
        for (int y = 0; y < img.Height; y++) { var sb = new System.Text.StringBuilder(); for (int x = 0; x < img.Width; x++) sb.Append(img.Page.Pixels![((img.Y + y) * 1024 + img.X + x) * 4 + 3] > 128 ? '#' : '.'); o.WriteLine(sb.ToString()); }
    }
}
