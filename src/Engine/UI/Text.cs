/*
 * Turns a string into textured quads in three stages. RichText.Parse reads markup into styled
 * elements, TextLayout.Build places them in lines measured downwards from the top-left, and
 * Text.PopulateMesh aligns those lines in its rectangle, where y runs up, and emits glyph and
 * sprite quads. The stages are linked by index: a Line is a range of Glyphs, and a Placed glyph
 * points into Elements, so the three lists are valid only together. Text keeps its layout and
 * rebuilds it when one of the inputs in its key changes.
 */
using System.Globalization;
using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// The order is relied on: PopulateMesh takes the value modulo 3 as the column and divided by 3 as
/// the row, so MiddleRight, 5, gives column 2 and row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// One drawable unit of parsed text: a character or an inline sprite, with its style.
public struct TextElement
{
    /// The code point, or −1 for an inline sprite.
    public int Codepoint;
    /// <summary>
    /// Set for inline sprites, whose Codepoint is -1; null for characters.
    /// </summary>
    public Sprite? Sprite;
    /// <summary>
    /// Null when no colour tag is open, in which case the label's own colour is used at drawing
    /// time.
    /// </summary>
    public Color? Color;
    public bool Bold;
    public float Size;
}

/// Reads the markup the interface uses: &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt;, &lt;size=…&gt;, &lt;sprite name="…"&gt;.
/// Tags it does not know stay as literal text; a sprite that does not exist draws nothing and is reported once.
public static class RichText
{
    /// <summary>
    /// Looked up when a colour tag's value does not parse as hex; case is ignored.
    /// </summary>
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green, ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow, ["grey"] = Color.Grey, ["gray"] = Color.Grey, ["orange"] = new(1, 0.5f, 0),
        ["purple"] = new(0.63f, 0.13f, 0.94f), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
    };

    /// <summary>
    /// Replaces the contents of the list with one element per character or sprite. Open styles live
    /// in local stacks, so a tag left unclosed lasts to the end of this string and no further.
    /// Newlines stay in as elements, because Build needs them to end lines.
    /// </summary>
    public static void Parse(string text, float size, bool rich, List<TextElement> into)
    {
        into.Clear();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // A depth rather than a flag, so that an inner closing tag does not end the outer bold.
        int bold = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // When the tag is refused, only the "<" is added as text and reading goes on at
                // the next character. In "<x<b>" the first try sees "x<b" and fails, and the "<b>"
                // inside is still found.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), colors, sizes, ref bold, size, into))
                {
                    i = close;
                    continue;
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A surrogate pair becomes one element, and the second half is skipped so that it
                // is not read again.
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            // Dropping carriage returns makes "\r\n" count as a single line break.
            if (cp == '\r') continue;
            into.Add(new TextElement
            {
                Codepoint = cp,
                Color = colors.Count > 0 ? colors.Peek() : null,
                Bold = bold > 0,
                Size = sizes.Count > 0 ? sizes.Peek() : size,
            });
        }
    }

    /// <summary>
    /// Returns true when the tag is used up and must not appear as text, and false to keep it
    /// literal. A closing tag with nothing open is used up without effect.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, ref int bold, float baseSize, List<TextElement> into)
    {
        var t = tag.Trim();
        if (t.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (t.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold > 0) bold--; return true; }
        // Italic tags are swallowed but record no style, so the text is drawn upright.
        if (t.Equals("i", StringComparison.OrdinalIgnoreCase) || t.Equals("/i", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count > 0) colors.Pop(); return true; }
        if (t.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizes.Count > 0) sizes.Pop(); return true; }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(t[6..]).ToString();
            if (Color.TryParseHex(v, out var c) || Named.TryGetValue(v, out c)) { colors.Push(c); return true; }
            return false;
        }
        if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(t[5..]);
            bool percent = v.EndsWith("%");
            if (percent) v = v[..^1];
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                // A percentage refers to the base size and not to the enclosing tag: with a base
                // of 36, 50% gives 18 even inside a size of 72. Zero, negative or unreadable sizes
                // leave the tag as text.
                sizes.Push(percent ? baseSize * s / 100f : s);
                return true;
            }
            return false;
        }
        if (t.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            int n = t.IndexOf("name=", StringComparison.OrdinalIgnoreCase);
            // A sprite tag without a name attribute stays as literal text.
            if (n < 0) return false;
            var name = Unquote(t[(n + 5)..]).ToString();
            var sprite = SpriteAtlas.Get(name);
            if (sprite is null)
            {
                if (UiModule.Current.ReportedSprites.Add(name))
                    Log.Warning($"Text: no sprite named '{name}'; it is left out.");
                // True although nothing was added, so that the markup itself does not show up in
                // the text.
                return true;
            }
            into.Add(new TextElement
            {
                Codepoint = -1,
                Sprite = sprite,
                Size = sizes.Count > 0 ? sizes.Peek() : baseSize,
            });
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        int space = v.IndexOf(' ');
        // A value that does not open with a double quote ends at its first space, so name=Star
        // followed by another attribute still gives Star.
        if (v.Length > 0 && v[0] != '"' && space > 0) v = v[..space];
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        if (v.Length >= 1 && v[0] == '"')
        {
            // Handles a quoted value with more text after it. The index counts from after the
            // opening quote, so it is also the length of the content.
            int end = v[1..].IndexOf('"');
            if (end >= 0) return v.Slice(1, end);
        }
        return v;
    }
}

/// Where each element of a text goes: lines broken at spaces (or anywhere between CJK characters), then aligned.
public sealed class TextLayout
{
    /// <summary>
    /// X counts from the line's start before alignment. Baseline is the distance down from the top
    /// of the whole layout and is filled in by EndLine.
    /// </summary>
    public struct Placed { public int Element; public float X, Baseline, Advance; }
    /// <summary>
    /// First and Count select a range of Glyphs. Width leaves out trailing spaces, so they do not
    /// shift centred or right-aligned lines.
    /// </summary>
    public struct Line { public int First, Count; public float Width, Top, Height, Ascent; }

    public readonly List<TextElement> Elements = new();
    public readonly List<Placed> Glyphs = new();
    public readonly List<Line> Lines = new();
    public Vector2 Size;

    /// <summary>
    /// A sprite is as tall as the font's ascent plus descent at its size, and its width keeps the
    /// picture's proportions: at a height of 38, a 256 by 64 sprite is 152 wide.
    /// </summary>
    public static float SpriteWidth(Font font, in TextElement e) =>
        e.Sprite is null ? 0 : (font.Ascent(e.Size) + font.Descent(e.Size)) * e.Sprite.Width / (float)e.Sprite.Height;

    static float AdvanceOf(Font font, in TextElement e)
    {
        if (e.Codepoint < 0) return SpriteWidth(font, e);
        if (e.Codepoint == '\n') return 0;
        // Bold characters advance by a further 4.5% of the size, for example 1.62 at size 36.
        return font.Advance(e.Codepoint, e.Size) + (e.Bold ? e.Size * 0.045f : 0);
    }

    /// <summary>
    /// Characters in these ranges may start a new line without a space before them.
    /// </summary>
    static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0x3000 and <= 0x30FF;

    /// Lays the parsed elements out from the top-left (y down) with a maximum line width (≤ 0: no wrapping).
    public void Build(Font font, float maxWidth, float lineSpacing)
    {
        Glyphs.Clear();
        Lines.Clear();
        int lineStart = 0;
        float x = 0;
        int breakAt = -1; // glyph index where a new line may start
        float top = 0;
        for (int i = 0; i < Elements.Count; i++)
        {
            var e = Elements[i];
            if (e.Codepoint == '\n')
            {
                // The newline itself places no glyph. The call after the loop closes the last
                // line, so "A\n" gives two lines and an empty string gives one.
                EndLine(font, lineStart, Glyphs.Count, ref top, lineSpacing);
                lineStart = Glyphs.Count; x = 0; breakAt = -1;
                continue;
            }
            float adv = AdvanceOf(font, e);
            bool space = e.Codepoint == ' ';
            // Spaces do not trigger a wrap and may hang past the edge. The small tolerance absorbs
            // rounding when the width came from measuring the same text. Requiring a glyph on the
            // line lets an element wider than the limit stand alone instead of wrapping again and
            // again.
            if (maxWidth > 0 && !space && x + adv > maxWidth + 0.01f && Glyphs.Count > lineStart)
            {
                // Without an earlier break point on this line, the word is split right here.
                // Otherwise the glyphs since that point move down: at 10 units per glyph and a
                // limit of 50, "abc defg" overflows at "e", so the first line ends after the space
                // and "d" is carried over.
                if (IsCjk(e.Codepoint) || breakAt <= lineStart) breakAt = Glyphs.Count;
                int carry = breakAt;
                EndLine(font, lineStart, carry, ref top, lineSpacing);
                lineStart = carry;
                // Move the carried glyphs to the new line's start, dropping leading spaces.
                x = 0;
                for (int k = carry; k < Glyphs.Count; k++)
                {
                    var g = Glyphs[k];
                    g.X = x;
                    Glyphs[k] = g;
                    x += g.Advance;
                }
                breakAt = -1;
            }
            // With wrapping on, spaces straight after a newline are dropped. The very first line
            // keeps its leading spaces, and so does text that is not wrapped.
            if (space && Glyphs.Count == lineStart && Lines.Count > 0 && maxWidth > 0) continue;
            if (IsCjk(e.Codepoint) && Glyphs.Count > lineStart) breakAt = Glyphs.Count;
            Glyphs.Add(new Placed { Element = i, X = x, Advance = adv });
            x += adv;
            // The break lies after the space, which therefore stays on the line being ended.
            if (space) breakAt = Glyphs.Count;
        }
        EndLine(font, lineStart, Glyphs.Count, ref top, lineSpacing);
        float w = 0;
        foreach (var l in Lines) w = MathF.Max(w, l.Width);
        Size = new Vector2(w, top);
    }

    /// <summary>
    /// Closes the glyph range from first up to but not including end, and moves top down by the
    /// line's height. The largest size on the line sets the ascent, so mixed sizes share one
    /// baseline.
    /// </summary>
    void EndLine(Font font, int first, int end, ref float top, float spacing)
    {
        float maxSize = 0, width = 0;
        for (int k = first; k < end; k++)
        {
            maxSize = MathF.Max(maxSize, Elements[Glyphs[k].Element].Size);
            var g = Glyphs[k];
            if (Elements[g.Element].Codepoint != ' ') width = MathF.Max(width, g.X + g.Advance);
        }
        // A blank line has no glyph to take a size from, so it uses that of the text's first
        // element, and the next line falls back to the requested size when there are no elements.
        if (maxSize <= 0) maxSize = Elements.Count > 0 ? Elements[System.Math.Min(first < Glyphs.Count ? Glyphs[first].Element : 0, Elements.Count - 1)].Size : 0;
        if (maxSize <= 0) maxSize = _defaultSize;
        float asc = font.Ascent(maxSize);
        float h = font.LineHeight(maxSize) * spacing;
        // Placed is a struct, so the list hands out a copy that has to be written back.
        for (int k = first; k < end; k++) { var g = Glyphs[k]; g.Baseline = top + asc; Glyphs[k] = g; }
        Lines.Add(new Line { First = first, Count = end - first, Width = width, Top = top, Height = h, Ascent = asc });
        // Spacing scales the height but not the ascent, so it moves later lines and leaves the
        // first baseline where it is.
        top += h;
    }

    /// <summary>
    /// Set by Layout before Build runs; it gives an empty text the height of one line.
    /// </summary>
    float _defaultSize;

    /// Parses and lays out a string in one go (measuring without a component).
    public static Vector2 Measure(string text, Font font, float size, bool rich = true, float maxWidth = 0, float lineSpacing = 1)
    {
        var l = new TextLayout();
        l.Layout(text, font, size, rich, maxWidth, lineSpacing);
        return l.Size;
    }

    public void Layout(string text, Font font, float size, bool rich, float maxWidth, float lineSpacing)
    {
        _defaultSize = size;
        // Parsing must come first, since Build reads Elements and does not change them.
        RichText.Parse(text, size, rich, Elements);
        Build(font, maxWidth, lineSpacing);
    }
}

/// TrueType text: size, alignment, wrapping, colour, line spacing and rich text with inline sprites.
public class Text : Graphic
{
    public string Value = "";
    public Font? Font;
    public float FontSize = 36;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    /// Break lines to fit the rectangle's width; off, lines run past it.
    public bool Wrap = true;
    public float LineSpacing = 1;
    public bool RichText = true;

    // The layout cache belongs to this label alone: a clone makes its own (a shared one showed one text on every copy).
    [NonSerialized] readonly TextLayout _layout = new();
    /// <summary>
    /// The inputs the stored layout was built from. Colour is absent because it is applied when
    /// drawing and does not move glyphs.
    /// </summary>
    [NonSerialized] (string, Font?, float, float, float, bool, bool) _key;
    [NonSerialized] bool _built;

    public Font EffectiveFont => Font ?? Fonts.Default;

    /// Sets the text from a format with numbers written the same everywhere (dot decimals, no grouping surprises).
    public void SetText(string format, params object?[] args) => Value = string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// The same object is refilled on each rebuild, so a caller should read it at once and not keep
    /// it or change its lists.
    /// </summary>
    public TextLayout Layout
    {
        get
        {
            // Without wrapping the width counts as 0, so resizing such a label does not cause a
            // new layout.
            float width = Wrap ? RectTransform.Width : 0;
            var key = (Value, Font, FontSize, width, LineSpacing, RichText, Wrap);
            if (!_built || key != _key)
            {
                _layout.Layout(Value ?? "", EffectiveFont, FontSize, RichText, width, LineSpacing);
                _key = key;
                _built = true;
            }
            return _layout;
        }
    }

    /// <summary>
    /// Measured without a width limit in a layout of its own, so the stored one is left alone; the
    /// result is as wide as the longest line between newlines.
    /// </summary>
    public override Vector2 PreferredSize => TextLayout.Measure(Value ?? "", EffectiveFont, FontSize, RichText, 0, LineSpacing);

    public override void PopulateMesh(UiMesh mesh, in MeshContext context)
    {
        var layout = Layout;
        if (layout.Glyphs.Count == 0) return;
        var font = EffectiveFont;
        var r = RectTransform.Rect;
        int h = (int)Alignment % 3, v = (int)Alignment / 3;
        // The height at which the layout's top edge sits. In a rectangle from 0 to 100 with text
        // 40 high, upper gives 100, middle 70 and lower 40.
        float top = v switch { 0 => r.YMax, 1 => r.Center.Y + layout.Size.Y / 2, _ => r.Y + layout.Size.Y };
        float ppu = context.PixelsPerUnit > 0 ? context.PixelsPerUnit : 1;
        // Unrotated on a screen canvas: glyph bitmaps land on whole pixels at their own size, which keeps them crisp.
        var m = context.LocalToScreen ?? default;
        // Snapping needs a transform without rotation or shear and with the same positive scale on
        // both axes.
        bool snap = context.LocalToScreen is not null && MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0 && MathF.Abs(m.M11 - m.M22) < 1e-4f;
        foreach (var line in layout.Lines)
        {
            // Each line is aligned by its own width: one 80 wide in a rectangle from 0 to 200
            // starts at 0, 60 or 120.
            float left = h switch { 0 => r.X, 1 => r.Center.X - line.Width / 2, _ => r.XMax - line.Width };
            for (int k = line.First; k < line.First + line.Count; k++)
            {
                var g = layout.Glyphs[k];
                var e = layout.Elements[g.Element];
                float baseline = top - g.Baseline;
                float x = left + g.X;
                if (e.Codepoint < 0)
                {
                    var s = e.Sprite!;
                    float asc = font.Ascent(e.Size), desc = font.Descent(e.Size);
                    mesh.SetTexture(s.Texture);
                    // Spans descent to ascent, matching the height assumed by SpriteWidth. The
                    // sprite keeps its own colours and takes only the label's alpha.
                    mesh.AddQuad(new Vector2(x, baseline - desc), new Vector2(x + g.Advance, baseline + asc), s.UvMin, s.UvMax, Color.White.WithAlpha(Color.A));
                    continue;
                }
                if (e.Codepoint == ' ' || e.Codepoint == '\t') continue;
                var (face, glyph) = font.Resolve(e.Codepoint);
                int exact = System.Math.Clamp((int)MathF.Round(e.Size * ppu), 4, 400);
                int px = GlyphCache.PixelSize(e.Size * ppu);
                var img = GlyphCache.Get(face, glyph, px, e.Bold || font.IsEmboldened(face));
                if (img.Width == 0) continue;
                // When the cached bitmap has exactly the wanted pixel size, one of its pixels
                // covers one screen pixel. Otherwise it is scaled to fit: size 36 from a 64-pixel
                // bitmap gives 0.5625.
                float k2 = snap && px == exact ? 1f / m.M11 : e.Size / px;
                float x0 = x + img.OffsetX * k2, yTop = baseline - img.OffsetY * k2;
                if (snap)
                {
                    // Goes to screen pixels, rounds and comes back. With scale 1.5 and offset
                    // 0.25, 10.1 becomes 15.4, rounds to 15 and returns as about 9.83.
                    x0 = (MathF.Round(x0 * m.M11 + m.M41) - m.M41) / m.M11;
                    yTop = (MathF.Round(yTop * m.M22 + m.M42) - m.M42) / m.M22;
                }
                var pw = (float)img.Page.Width; var ph = (float)img.Page.Height;
                // A tag's colour replaces the label's, but the alphas multiply, so fading the
                // label fades coloured words too.
                var c = e.Color is { } col ? col.WithAlpha(col.A * Color.A) : Color;
                mesh.SetTexture(img.Page);
                // The page's v runs down, so the lower corner of the quad takes the larger v.
                mesh.AddQuad(new Vector2(x0, yTop - img.Height * k2), new Vector2(x0 + img.Width * k2, yTop),
                    new Vector2(img.X / pw, (img.Y + img.Height) / ph), new Vector2((img.X + img.Width) / pw, img.Y / ph), c);
            }
        }
    }
}
