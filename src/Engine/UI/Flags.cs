/*
 * Paints the country flags into cells handed out by a callback, one cell for each entry in Codes.
 * PaintAll clips each cell to a rounded rectangle, has Paint draw the flag, then lays a
 * translucent edge over it. Paint picks a case by code and builds the picture from back to front,
 * so the order of fills decides what stays visible. The stripe, cross and background helpers run
 * slightly past the flag's edge and count on that clip to trim them. Coordinates are in a 120 by
 * 80 space that starts at a corner of the flag.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

/// Country flags drawn from stripes, crosses, discs and stars, each named "flag-" plus its lower-case two-letter code.
public static class Flags
{
    /// <summary>
    /// Both are ints, so a proportion needs a float operand: H / 13f is about 6.15, while H / 13
    /// would be 6.
    /// </summary>
    const int W = 120, H = 80;

    static Color C(string hex) { Color.TryParseHex(hex, out var c); return c; }

    /// <summary>
    /// Parsed once for the type, unlike the literals in Paint, which are parsed as their case runs.
    /// These are shared: a new Red changes "us" and "ca", and through Union also "uk", "gb", "au"
    /// and "nz".
    /// </summary>
    static readonly Color Red = C("#D52B1E"), White = C("#FFFFFF"), Blue = C("#0A3A8C"), Green = C("#009246"),
        Yellow = C("#FFCD00"), Black = C("#1A1A1A"), Navy = C("#012169"), Orange = C("#FF9933");

    /// The codes with a painted flag.
    public static readonly string[] Codes =
    {
        "us", "cn", "jp", "uk", "gb", "eu", "de", "fr", "in", "it", "br", "ca", "ru", "kr", "es", "au", "mx", "ch",
        "nl", "be", "se", "no", "dk", "fi", "pl", "at", "ie", "pt", "tr", "ar", "id", "ua", "gr", "nz", "th", "vn",
        "ng", "co", "cl", "eg", "hu", "cz", "ph",
    };

    internal static void PaintAll(Func<string, int, int, Vector4, Painter> cell)
    {
        foreach (var code in Codes)
        {
            // "uk" and "gb" each get a cell of their own, though they share one case in Paint.
            var p = cell("flag-" + code, W, H, default);
            // Has to come before Paint, whose shapes overhang the flag by up to a unit and would
            // otherwise leave square corners.
            p.ClipTo(Painter.RoundedRect(0, 0, W, H, 9));
            Paint(p, code);
            // A soft inner edge keeps light flags readable on light panels.
            p.Fill(new Color(0, 0, 0, 0.18f), Painter.RoundedRect(0, 0, W, H, 9), Painter.RoundedRect(2, 2, W - 4, H - 4, 7, reverse: true));
        }
    }

    /// <summary>
    /// Weights are relative, not sizes: 1, 2, 1 over a height of 80 gives stripes of 20, 40 and 20.
    /// </summary>
    static void HStripes(Painter p, params (Color C, float Weight)[] s)
    {
        float total = 0; foreach (var x in s) total += x.Weight;
        float y = 0;
        // Each stripe starts half a unit early and ends half a unit late, so neighbours overlap
        // and no background shows through the joins. y advances by the exact h, so the overlap
        // does not add up.
        foreach (var (c, w) in s) { float h = w / total * H; p.Fill(c, Painter.Rect(-1, y - 0.5f, W + 2, h + 1)); y += h; }
    }

    /// <summary>
    /// The same scheme across the width: weights 2 and 3 give 48 and 72 of the 120 units.
    /// </summary>
    static void VStripes(Painter p, params (Color C, float Weight)[] s)
    {
        float total = 0; foreach (var x in s) total += x.Weight;
        float xx = 0;
        foreach (var (c, w) in s) { float ww = w / total * W; p.Fill(c, Painter.Rect(xx - 0.5f, -1, ww + 1, H + 2)); xx += ww; }
    }

    static void H3(Painter p, Color a, Color b, Color c) => HStripes(p, (a, 1), (b, 1), (c, 1));
    static void V3(Painter p, Color a, Color b, Color c) => VStripes(p, (a, 1), (b, 1), (c, 1));
    /// <summary>
    /// The one-unit overhang gives the border pixels full coverage, leaving the clip alone to shape
    /// the edge.
    /// </summary>
    static void Bg(Painter p, Color c) => p.Fill(c, Painter.Rect(-1, -1, W + 2, H + 2));

    /// <summary>
    /// The upright is centred at 43.2, left of the middle. With an inner colour, a 9-wide cross
    /// lies centred on the 18-wide one and leaves 4.5 units of the outer colour on each side; with
    /// null the cross has a single colour.
    /// </summary>
    static void Nordic(Painter p, Color bg, Color cross, Color? inner = null)
    {
        Bg(p, bg);
        float cx = W * 0.36f;
        p.Fill(cross, Painter.Rect(cx - 9, -1, 18, H + 2), Painter.Rect(-1, H / 2f - 9, W + 2, 18));
        if (inner is { } i) p.Fill(i, Painter.Rect(cx - 4.5f, -1, 9, H + 2), Painter.Rect(-1, H / 2f - 4.5f, W + 2, 9));
    }

    /// <summary>
    /// Fills a w by h box at the origin, so the same code serves the full flag and the 60 by 40
    /// quarter. Thicknesses derive from h and scale with it.
    /// </summary>
    static void Union(Painter p, float w, float h)
    {
        p.Fill(Navy, Painter.Rect(-1, -1, w + 1, h + 1));
        float t = h * 0.2f;
        p.Fill(White, Painter.Bar(new(0, 0), new(w, h), t), Painter.Bar(new(w, 0), new(0, h), t));
        p.Fill(Red, Painter.Bar(new(0, 0), new(w, h), t / 3), Painter.Bar(new(w, 0), new(0, h), t / 3));
        // The upright cross goes over the finished diagonals to hide their crossing. At h = 80 the
        // white arms are about 26.7 wide and the red ones 16, which leaves a white border of about
        // 5.3 on each side.
        p.Fill(White, Painter.Rect(w / 2 - h / 6, 0, h / 3, h), Painter.Rect(0, h / 2 - h / 6, w, h / 3));
        p.Fill(Red, Painter.Rect(w / 2 - h / 10, 0, h / 5, h), Painter.Rect(0, h / 2 - h / 10, w, h / 5));
    }

    /// <summary>
    /// A code without a case draws nothing and raises no error, so a new flag needs both an entry
    /// in Codes and a case here.
    /// </summary>
    static void Paint(Painter p, string code)
    {
        switch (code)
        {
            case "us":
                // Even stripes are red, so the first and the thirteenth both are.
                for (int i = 0; i < 13; i++) p.Fill(i % 2 == 0 ? Red : White, Painter.Rect(-1, i * H / 13f - 0.5f, W + 2, H / 13f + 1));
                // Seven stripes high: the extra unit only makes up for starting at -1, so the
                // lower edge falls at 7 / 13 of 80, about 43.1.
                p.Fill(C("#3C3B6E"), Painter.Rect(-1, -1, W * 0.42f, H * 7 / 13f + 1));
                // Odd rows shift right by 4, which staggers the four rows of five stars.
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 5; c++)
                        p.Fill(White, Painter.Star(6 + c * 9.5f + (r % 2) * 4, 6 + r * 10, 3.2f, 1.4f));
                break;
            case "cn":
                Bg(p, C("#DE2910"));
                p.Fill(Yellow, Painter.Star(22, 22, 14, 5.5f));
                p.Fill(Yellow, Painter.Star(42, 9, 4, 1.6f), Painter.Star(49, 18, 4, 1.6f), Painter.Star(49, 30, 4, 1.6f), Painter.Star(42, 38, 4, 1.6f));
                break;
            case "jp":
                Bg(p, White);
                p.Fill(C("#BC002D"), Painter.Circle(W / 2f, H / 2f, H * 0.3f));
                break;
            case "uk":
            case "gb":
                Union(p, W, H);
                break;
            case "eu":
                Bg(p, C("#003399"));
                for (int i = 0; i < 12; i++)
                {
                    // Steps of 30 degrees on a circle of radius 26: i = 0 lands at (86, 40) and i
                    // = 3 at (60, 66).
                    float a = i * MathF.Tau / 12;
                    p.Fill(Yellow, Painter.Star(W / 2f + MathF.Cos(a) * 26, H / 2f + MathF.Sin(a) * 26, 5, 2));
                }
                break;
            case "de": H3(p, Black, C("#DD0000"), C("#FFCE00")); break;
            case "fr": V3(p, C("#002395"), White, C("#ED2939")); break;
            case "it": V3(p, Green, White, C("#CE2B37")); break;
            case "ru": H3(p, White, C("#0039A6"), C("#D52B1E")); break;
            case "in":
                H3(p, Orange, White, C("#138808"));
                // The reversed inner circle cuts a hole, leaving a ring 2 units thick with the
                // white stripe showing inside.
                p.Fill(Navy, Painter.Circle(W / 2f, H / 2f, 10), Painter.Circle(W / 2f, H / 2f, 8, reverse: true));
                p.Fill(Navy, Painter.Circle(W / 2f, H / 2f, 2.5f));
                break;
            case "br":
                Bg(p, C("#009C3B"));
                p.Fill(C("#FFDF00"), Painter.Poly(W / 2f, 8, W - 10, H / 2f, W / 2f, H - 8, 10, H / 2f));
                p.Fill(C("#002776"), Painter.Circle(W / 2f, H / 2f, 17));
                p.Fill(White, Painter.Bar(new(W / 2f - 17, H / 2f - 2), new(W / 2f + 17, H / 2f + 4), 3));
                break;
            case "ca":
                VStripes(p, (Red, 1), (White, 2), (Red, 1));
                p.Fill(Red, Painter.Star(W / 2f, H / 2f - 2, 22, 10, 11));
                // The stem runs from y = 50 to 64, while the star's radius of 22 around y = 38
                // ends at 60, so the stem shows below it.
                p.Fill(Red, Painter.Rect(W / 2f - 2, H / 2f + 10, 4, 14));
                break;
            case "kr":
                Bg(p, White);
                // The disc is painted as two halves, each under its own clip. This relies on
                // ClipTo replacing the previous clip, since the two halves have no area in common.
                p.ClipTo(Painter.Rect(0, 0, W, H / 2f));
                p.Fill(C("#CD2E3A"), Painter.Circle(W / 2f, H / 2f, 19));
                p.ClipTo(Painter.Rect(0, H / 2f, W, H / 2f));
                p.Fill(C("#0047A0"), Painter.Circle(W / 2f, H / 2f, 19));
                // Restores the clip PaintAll set, which the remaining shapes and the edge drawn
                // after Paint need.
                p.ClipTo(Painter.RoundedRect(0, 0, W, H, 9));
                // Two discs of half the radius, one on each side of the centre, turn the straight
                // join into an S-curve. They must follow the halves they cover.
                p.Fill(C("#CD2E3A"), Painter.Circle(W / 2f - 9.5f, H / 2f, 9.5f));
                p.Fill(C("#0047A0"), Painter.Circle(W / 2f + 9.5f, H / 2f, 9.5f));
                // Each entry is a group's centre and a sign that picks which diagonal its bars
                // follow; k then draws three parallel bars.
                foreach (var (x, y, a) in new[] { (24f, 18f, 1f), (96f, 62f, 1f), (96f, 18f, -1f), (24f, 62f, -1f) })
                    for (int k = -1; k <= 1; k++)
                    {
                        var d = Vector2.Normalize(new Vector2(1, -a));
                        // Steps 5 units at right angles to the bars, which leaves gaps of 2
                        // between bars 3 thick. For (24, 18) with a = 1, k = 1 gives about (20.5,
                        // 14.5).
                        var c = new Vector2(x, y) + new Vector2(d.Y, -d.X) * k * 5 * a;
                        p.Fill(Black, Painter.Bar(c - d * 8, c + d * 8, 3));
                    }
                break;
            case "es":
                HStripes(p, (C("#AA151B"), 1), (C("#F1BF00"), 2), (C("#AA151B"), 1));
                p.Fill(C("#AA151B"), Painter.RoundedRect(28, 30, 12, 18, 4));
                break;
            case "au":
                Bg(p, Navy);
                // Must follow Bg, which would cover it. It takes up the quarter up to (60, 40),
                // and the stars below are placed clear of it.
                Union(p, W / 2f, H / 2f);
                p.Fill(White, Painter.Star(30, 60, 9, 4, 7));
                p.Fill(White, Painter.Star(90, 16, 5, 2.2f, 7), Painter.Star(76, 38, 5, 2.2f, 7), Painter.Star(104, 34, 5, 2.2f, 7), Painter.Star(90, 66, 5, 2.2f, 7));
                break;
            case "mx":
                V3(p, C("#006847"), White, C("#CE1126"));
                p.Fill(C("#8C5A2B"), Painter.Circle(W / 2f, H / 2f, 10));
                p.Fill(C("#4E8A3E"), Painter.Circle(W / 2f, H / 2f + 8, 8), Painter.Circle(W / 2f, H / 2f + 8, 6, reverse: true));
                break;
            case "ch":
                Bg(p, C("#DA291C"));
                p.Fill(White, Painter.Rect(W / 2f - 7, H / 2f - 24, 14, 48), Painter.Rect(W / 2f - 24, H / 2f - 7, 48, 14));
                break;
            case "nl": H3(p, C("#AE1C28"), White, C("#21468B")); break;
            case "be": V3(p, Black, C("#FDDA24"), C("#EF3340")); break;
            case "se": Nordic(p, C("#006AA7"), C("#FECC00")); break;
            case "no": Nordic(p, C("#BA0C2F"), White, C("#00205B")); break;
            case "dk": Nordic(p, C("#C8102E"), White); break;
            case "fi": Nordic(p, White, C("#002F6C")); break;
            case "pl": HStripes(p, (White, 1), (C("#DC143C"), 1)); break;
            case "at": H3(p, C("#ED2939"), White, C("#ED2939")); break;
            case "ie": V3(p, C("#169B62"), White, C("#FF883E")); break;
            case "pt":
                VStripes(p, (C("#006600"), 2), (C("#FF0000"), 3));
                // 0.4 of the width is 48, exactly where the 2 to 3 stripes meet, so the ring
                // straddles the join.
                p.Fill(C("#FFE900"), Painter.Circle(W * 0.4f, H / 2f, 15), Painter.Circle(W * 0.4f, H / 2f, 11, reverse: true));
                p.Fill(White, Painter.RoundedRect(W * 0.4f - 7, H / 2f - 8, 14, 16, 5));
                break;
            case "tr":
                Bg(p, C("#E30A17"));
                // The reversed circle sits 5 units to the right, so the crescent is thickest on
                // the left, from x = 24 to 33.
                p.Fill(White, Painter.Circle(44, 40, 20), Painter.Circle(49, 40, 16, reverse: true));
                p.Fill(White, Painter.Star(72, 40, 10, 4, 5, 180));
                break;
            case "ar":
                H3(p, C("#74ACDF"), White, C("#74ACDF"));
                p.Fill(C("#F6B40E"), Painter.Star(W / 2f, H / 2f, 11, 7, 16), Painter.Circle(W / 2f, H / 2f, 6));
                break;
            case "id": HStripes(p, (C("#CE1126"), 1), (White, 1)); break;
            case "ua": HStripes(p, (C("#0057B7"), 1), (C("#FFD700"), 1)); break;
            case "gr":
                for (int i = 0; i < 9; i++) p.Fill(i % 2 == 0 ? C("#0D5EAF") : White, Painter.Rect(-1, i * H / 9f - 0.5f, W + 2, H / 9f + 1));
                // A square five stripes high, about 44.4 units, painted over the left ends of
                // those stripes.
                p.Fill(C("#0D5EAF"), Painter.Rect(-1, -1, H * 5 / 9f + 1, H * 5 / 9f + 1));
                // Each arm is one stripe thick and fills the third of the five, which centres the
                // cross in the square.
                p.Fill(White, Painter.Rect(H * 2 / 9f, -1, H / 9f, H * 5 / 9f), Painter.Rect(-1, H * 2 / 9f, H * 5 / 9f, H / 9f));
                break;
            case "nz":
                Bg(p, Navy);
                Union(p, W / 2f, H / 2f);
                // The white star goes first and is 1.5 larger in radius, so it shows as an outline
                // around the red one. Both keep the 0.42 ratio: r = 6 gives radii 7.5 and 3.15
                // under 6 and 2.52.
                foreach (var (x, y, r) in new[] { (90f, 18f, 6f), (78f, 38f, 5.5f), (102f, 34f, 5f), (90f, 64f, 6.5f) })
                {
                    p.Fill(White, Painter.Star(x, y, r + 1.5f, (r + 1.5f) * 0.42f));
                    p.Fill(C("#C8102E"), Painter.Star(x, y, r, r * 0.42f));
                }
                break;
            case "th": HStripes(p, (C("#A51931"), 1), (White, 1), (C("#2D2A4A"), 2), (White, 1), (C("#A51931"), 1)); break;
            case "vn":
                Bg(p, C("#DA251D"));
                p.Fill(Yellow, Painter.Star(W / 2f, H / 2f + 2, 22, 9));
                break;
            case "ng": V3(p, C("#008751"), White, C("#008751")); break;
            case "co": HStripes(p, (C("#FCD116"), 2), (C("#003893"), 1), (C("#CE1126"), 1)); break;
            case "cl":
                HStripes(p, (White, 1), (C("#D52B1E"), 1));
                // Ends at 40 both ways, so it covers the left end of the white stripe only, and
                // the star at (20, 20) is in its middle.
                p.Fill(C("#0039A6"), Painter.Rect(-1, -1, H / 2f + 1, H / 2f + 1));
                p.Fill(White, Painter.Star(H / 4f, H / 4f, 10, 4));
                break;
            case "eg":
                H3(p, C("#CE1126"), White, Black);
                p.Fill(C("#C09300"), Painter.RoundedRect(W / 2f - 6, H / 2f - 8, 12, 16, 4));
                break;
            case "hu": H3(p, C("#CD2A3E"), White, C("#436F4D")); break;
            case "cz":
                HStripes(p, (White, 1), (C("#D7141A"), 1));
                // The wedge starts outside the clip and its tip is the flag's centre, (60, 40), on
                // the join of the stripes.
                p.Fill(C("#11457E"), Painter.Poly(-1, -1, W / 2f, H / 2f, -1, H + 1));
                break;
            case "ph":
                HStripes(p, (C("#0038A8"), 1), (C("#CE1126"), 1));
                // 0.87 is close to the height of an equilateral triangle with side 1, so the tip
                // falls at 69.6 for a side of 80. The disc at x = 24 then lies near the triangle's
                // centre.
                p.Fill(White, Painter.Poly(-1, -1, H * 0.87f, H / 2f, -1, H + 1));
                p.Fill(C("#FCD116"), Painter.Circle(H * 0.3f, H / 2f, 7));
                break;
        }
    }
}
