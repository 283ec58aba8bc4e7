/*
 * Paints six faces in code, each into its own named cell obtained from the caller's function.
 * FaceCell lays down the shared rim, face and highlight, then PaintAll adds eyes, mouth and extras
 * on top, so the order of the Fill calls decides what covers what. The shape helpers return
 * outlines as point lists in cell pixels, with y pointing down.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

/// Round yellow faces painted into the sprite atlas: "EmojiCool", "EmojiStarEyes", "EmojiCrying", "EmojiAngry",
/// "EmojiGrin" and "EmojiWink" (128 × 128 each).
internal static class EmojiSprites
{
    const int S = 128;
    /// <summary>
    /// The middle of the cell on both axes, half of S; it must follow S if that changes.
    /// </summary>
    const float C = 64;

    static readonly Color Rim = Color.FromBytes(226, 142, 18), Face = Color.FromBytes(255, 204, 48), FaceLight = Color.FromBytes(255, 228, 110);
    static readonly Color Ink = Color.FromBytes(74, 44, 22), Mouth = Color.FromBytes(150, 40, 40), Tongue = Color.FromBytes(240, 96, 110);
    static readonly Color Tear = Color.FromBytes(90, 170, 255), Glass = Color.FromBytes(30, 30, 48), Shine = new(1, 1, 1, 0.55f);

    internal static void PaintAll(Func<string, int, int, Vector4, Painter> cell)
    {
        var cool = FaceCell(cell, "EmojiCool");
        // Two lenses spanning x 22 to 60 and 68 to 106, mirrored about the centre; the bridge
        // overlaps each by 4 pixels so no gap shows.
        cool.Fill(Glass, Painter.RoundedRect(22, 42, 38, 26, 10), Painter.RoundedRect(68, 42, 38, 26, 10), Painter.Rect(56, 46, 16, 6));
        cool.Fill(Shine, Painter.Poly(30, 47, 40, 47, 32, 60), Painter.Poly(76, 47, 86, 47, 78, 60));
        cool.Fill(Ink, Arc(C, 70, 30, 7, 25, 155));

        var stars = FaceCell(cell, "EmojiStarEyes");
        stars.Fill(Color.FromBytes(255, 80, 70), Painter.Star(42, 52, 17, 7), Painter.Star(86, 52, 17, 7));
        OpenMouth(stars, 80, 30, 26);

        var crying = FaceCell(cell, "EmojiCrying");
        crying.Fill(Ink, Ellipse(44, 54, 6, 9), Ellipse(84, 54, 6, 9));
        // Angles around 270 run above the arc's centre, which gives a frown; the smiles use 25 to
        // 155, below it.
        crying.Fill(Ink, Arc(C, 104, 24, 7, 215, 325));
        crying.Fill(Tear, Drop(40, 72, 8), Drop(88, 72, 8));

        var angry = FaceCell(cell, "EmojiAngry", Color.FromBytes(250, 120, 60), Color.FromBytes(255, 160, 90));
        // The brows drop from y 36 outside to y 48 inside, mirrored about x 64.
        angry.Fill(Ink, Painter.Bar(new Vector2(26, 36), new Vector2(54, 48), 7), Painter.Bar(new Vector2(102, 36), new Vector2(74, 48), 7));
        angry.Fill(Ink, Ellipse(44, 60, 6, 7), Ellipse(84, 60, 6, 7));
        angry.Fill(Ink, Arc(C, 108, 26, 7, 220, 320));

        var grin = FaceCell(cell, "EmojiGrin");
        grin.Fill(Ink, Ellipse(44, 50, 7, 10), Ellipse(84, 50, 7, 10));
        OpenMouth(grin, 70, 36, 30);
        // Teeth, painted after the mouth to lie over it. At their lower edge the mouth is still
        // about 34 pixels wide on each side, so the 30-pixel half-width stays inside.
        grin.Fill(Color.White, Painter.Rect(C - 30, 70, 60, 9));

        var wink = FaceCell(cell, "EmojiWink");
        wink.Fill(Ink, Ellipse(44, 52, 7, 10));
        wink.Fill(Ink, Arc(84, 58, 11, 6, 200, 340));
        wink.Fill(Ink, Arc(C, 66, 32, 7, 25, 155));
        // Painted after the smile so that it covers part of the line.
        wink.Fill(Tongue, Painter.RoundedRect(70, 90, 16, 18, 8));
    }

    /// A face with its rim, its colour and a soft highlight up on the left.
    static Painter FaceCell(Func<string, int, int, Vector4, Painter> cell, string name, Color? face = null, Color? light = null)
    {
        var p = cell(name, S, S, default);
        // Radius 62 leaves a 2-pixel margin inside the cell.
        p.Fill(Rim, Painter.Circle(C, C, 62));
        // Smaller and 2 pixels higher than the rim, which therefore shows 3 pixels at the top and
        // 7 at the bottom, like shading from below.
        p.Fill(face ?? Face, Painter.Circle(C, C - 2, 57));
        p.Fill((light ?? FaceLight).WithAlpha(0.7f), Ellipse(44, 30, 18, 10));
        return p;
    }

    /// A laughing mouth: the lower half of a disc opening downwards from its top edge, with a tongue.
    static void OpenMouth(Painter p, float top, float rx, float ry)
    {
        p.Fill(Mouth, HalfEllipse(C, top, rx, ry));
        // 0.55 and 0.45 add up to 1, so the tongue's lowest point meets the mouth's: for a top of
        // 70 and a height of 30 it runs from 86.5 to 100.
        p.Fill(Tongue, HalfEllipse(C, top + ry * 0.55f, rx * 0.55f, ry * 0.45f));
    }

    /// A thick arc between two angles (degrees, measured with y pointing down: 90 is straight below the centre).
    static List<Vector2> Arc(float cx, float cy, float r, float thickness, float fromDeg, float toDeg)
    {
        const int n = 24;
        // Two edges of n + 1 points each: a radius of 30 and thickness of 7 give edges at 33.5 and
        // 26.5.
        var pts = new List<Vector2>(2 * n + 2);
        for (int i = 0; i <= n; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / n) * Math3D.Deg2Rad;
            pts.Add(new Vector2(cx + MathF.Cos(a) * (r + thickness / 2), cy + MathF.Sin(a) * (r + thickness / 2)));
        }
        // The inner edge runs backwards so the outline closes into a band without crossing itself.
        for (int i = n; i >= 0; i--)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / n) * Math3D.Deg2Rad;
            pts.Add(new Vector2(cx + MathF.Cos(a) * (r - thickness / 2), cy + MathF.Sin(a) * (r - thickness / 2)));
        }
        return pts;
    }

    static List<Vector2> Ellipse(float cx, float cy, float rx, float ry)
    {
        const int n = 32;
        var pts = new List<Vector2>(n);
        // Stops before n, whose point would repeat the first.
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            pts.Add(new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
        }
        return pts;
    }

    static List<Vector2> HalfEllipse(float cx, float top, float rx, float ry)
    {
        const int n = 24;
        var pts = new List<Vector2>(n + 1);
        // Includes both ends. Sine is not negative from 0 to 180 degrees, so the points lie at or
        // below top and the closing edge forms the flat upper side.
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.PI / n;
            pts.Add(new Vector2(cx + MathF.Cos(a) * rx, top + MathF.Sin(a) * ry));
        }
        return pts;
    }

    /// A tear: a round bottom and a point at the top.
    static List<Vector2> Drop(float cx, float cy, float r)
    {
        // The tip sits 2.2 radii above the centre: for a centre at y 72 and radius 8 it is at
        // 54.4.
        var pts = new List<Vector2> { new(cx, cy - 2.2f * r) };
        const int n = 20;
        for (int i = 0; i <= n; i++)
        {
            // Sweeps from -20 to 200 degrees, from the right side through the bottom to the left;
            // straight edges join both ends to the tip.
            float a = (-20 + 220f * i / n) * Math3D.Deg2Rad;
            pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
        return pts;
    }
}
