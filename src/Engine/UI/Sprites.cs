/*
 * Paints the interface's sprite sheet in code and hands out named rectangles of it. The first call
 * that needs the atlas goes through Ensure, which creates the texture and runs Paint while holding
 * a lock; later calls go straight to the name table. Paint asks Cell for a place, and Cell
 * registers a Sprite under the name and returns a Painter bound to those pixels. The Painter's
 * static helpers build outlines as point lists, and Fill turns them into coverage and blends a
 * colour into the cell. Fills stack in call order, so later shapes cover earlier ones.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

/// A named rectangle of a texture, with the borders that nine-slicing keeps unstretched.
public sealed class Sprite
{
    public string Name { get; }
    public UiTexture Texture { get; }
    /// Pixel rectangle in the texture, top-left origin.
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// Left, bottom, right, top borders in pixels.
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; init; } = 100f;

    public Sprite(string name, UiTexture texture, int x, int y, int width, int height, Vector4 border = default)
    {
        Name = name; Texture = texture; X = x; Y = y; Width = width; Height = height; Border = border;
    }

    public Vector2 Size => new(Width, Height);

    /// Texture coordinates (0..1, v down) of a point given in sprite pixels from the bottom-left.
    public Vector2 Uv(float px, float py) => new((X + px) / Texture.Width, (Y + Height - py) / Texture.Height);
    /// <summary>
    /// The bottom-left corner. As v runs down, it has the larger v: with Y = 2 and Height = 128 in
    /// a 2048-pixel texture, v is 130/2048 here and 2/2048 in UvMax.
    /// </summary>
    public Vector2 UvMin => Uv(0, 0);
    public Vector2 UvMax => Uv(Width, Height);
}

/// Draws anti-aliased shapes into one cell of a texture (cell pixels, y down).
internal sealed class Painter
{
    readonly UiTexture _tex;
    /// <summary>
    /// Top-left pixel of the cell in the texture; Fill adds it to cell coordinates.
    /// </summary>
    readonly int _ox, _oy;
    public readonly int W, H;
    /// <summary>
    /// Coverage per cell pixel, row by row, or null while nothing is clipped. A second ClipTo
    /// replaces it and does not intersect the two shapes.
    /// </summary>
    float[]? _clip;

    public Painter(UiTexture tex, int ox, int oy, int w, int h) { _tex = tex; _ox = ox; _oy = oy; W = w; H = h; }

    /// Everything painted afterwards is multiplied by this shape's coverage (rounded flag corners).
    public void ClipTo(params IReadOnlyList<Vector2>[] shape) => _clip = CoverageRasterizer.Fill(shape, W, H);

    /// <summary>
    /// Rasterizes the contours together into one coverage value per cell pixel, so a reversed
    /// contour inside another leaves a hole, as in the Ring sprite. The loop stays within W by H
    /// pixels, so a shape may run past the cell's edge without touching a neighbour.
    /// </summary>
    public void Fill(Color c, params IReadOnlyList<Vector2>[] contours)
    {
        var cov = CoverageRasterizer.Fill(contours, W, H);
        for (int j = 0; j < H; j++)
            for (int i = 0; i < W; i++)
            {
                float a = cov[j * W + i];
                if (_clip is not null) a *= _clip[j * W + i];
                if (a > 0) _tex.Blend(_ox + i, _oy + j, c, a);
            }
    }

    public static List<Vector2> Rect(float x, float y, float w, float h) => new() { new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h) };

    public static List<Vector2> Circle(float cx, float cy, float r, bool reverse = false)
    {
        // The point count grows with the radius to keep the edge smooth: radius 62 gives 93
        // points, radius 4 is raised to 24, and from about 86 up it stays at 128.
        int n = System.Math.Clamp((int)(r * 1.5f), 24, 128);
        var pts = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            // Negative angles walk the circle the other way round, which is what makes it a hole
            // inside a forward contour.
            float a = (reverse ? -i : i) * MathF.Tau / n;
            pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
        return pts;
    }

    public static List<Vector2> RoundedRect(float x, float y, float w, float h, float r, bool reverse = false)
    {
        // A radius over half the shorter side would make the corner arcs overlap, so it is cut
        // there: a 78 by 32 box with radius 16 gets fully round ends.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var pts = new List<Vector2>();
        void Arc(float cx, float cy, float a0)
        {
            for (int i = 0; i <= 8; i++)
            {
                float a = a0 + i * MathF.PI / 2 / 8;
                pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
        }
        // The four arcs follow one another in increasing angle, starting at the bottom-right
        // corner as y runs down. The straight sides are the jumps from one arc's last point to the
        // next arc's first, so this order must be kept.
        Arc(x + w - r, y + h - r, 0);
        Arc(x + r, y + h - r, MathF.PI / 2);
        Arc(x + r, y + r, MathF.PI);
        Arc(x + w - r, y + r, MathF.PI * 1.5f);
        if (reverse) pts.Reverse();
        return pts;
    }

    /// <summary>
    /// Alternates tips and notches at equal angles: 5 points give 10 vertices, 36 degrees apart.
    /// With y down, the default of -90 degrees puts the first tip at the top.
    /// </summary>
    public static List<Vector2> Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < points * 2; i++)
        {
            float a = rotationDeg * Math3D.Deg2Rad + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
        return pts;
    }

    public static List<Vector2> Poly(params float[] xy)
    {
        var pts = new List<Vector2>();
        // Reads the numbers in x, y pairs; an odd number left at the end is ignored.
        for (int i = 0; i + 1 < xy.Length; i += 2) pts.Add(new Vector2(xy[i], xy[i + 1]));
        return pts;
    }

    /// A thick line as a quad.
    public static List<Vector2> Bar(Vector2 a, Vector2 b, float thickness)
    {
        // The ends must differ, because normalizing a zero vector gives NaN. From (0, 0) to (10,
        // 0) with thickness 4, n is (0, 2) and the quad spans y from -2 to 2.
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * thickness / 2;
        return new() { a + n, b + n, b - n, a - n };
    }

    /// An icon-font glyph scaled to fit a box, centred.
    public void Glyph(TrueTypeFace face, int codepoint, float x, float y, float w, float h, Color c)
    {
        int g = face.GlyphIndex(codepoint);
        // Index 0 is the font's missing glyph; drawing nothing leaves the cell blank instead of
        // showing a placeholder box.
        if (g == 0) return;
        var (x0, y0, x1, y1) = face.Bounds(g);
        float gw = x1 - x0, gh = y1 - y0;
        if (gw <= 0 || gh <= 0) return;
        // The tighter of the two ratios keeps the proportions: a glyph 1000 wide and 500 high in a
        // 116-pixel box is scaled by 0.116 to 116 by 58, leaving 29 pixels above and below.
        float s = MathF.Min(w / gw, h / gh);
        // Font outlines have y up, so the matrix below flips them with a scale of -s. Adding y1 *
        // s then brings the glyph's top edge to the top of the centred area.
        float offX = x + (w - gw * s) / 2 - x0 * s, offY = y + (h - gh * s) / 2 + y1 * s;
        var contours = new List<List<Vector2>>();
        face.Outline(g, contours, Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(offX, offY));
        Fill(c, contours.ToArray());
    }
}

/// The interface's sprite sheet, painted once at start-up from the icon font and simple shapes.
/// <c>Get("CoinUI")</c> and <c>Get("Sprites/CoinUI")</c> name the same sprite; flags are "flag-" plus a country code.
public static class SpriteAtlas
{
    const int Size = 2048;
    static UiTexture? _texture;
    /// <summary>
    /// Names are case-sensitive and must be stored without the "Sprites/" prefix, since Get strips
    /// it before looking.
    /// </summary>
    static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Left and top of the next free place, and the tallest cell so far in the current row. They
    /// change only while the atlas is being painted.
    /// </summary>
    static int _x, _y, _rowH;

    public static UiTexture Texture { get { Ensure(); return _texture!; } }
    /// A white sprite for untextured graphics.
    public static Sprite White { get { Ensure(); return ByName["White"]; } }
    /// <summary>
    /// This is a live view of the table's keys, so names registered later appear in it, and adding
    /// one during an enumeration breaks that enumeration.
    /// </summary>
    public static IReadOnlyCollection<string> Names { get { Ensure(); return ByName.Keys; } }

    public static Sprite? Get(string name)
    {
        Ensure();
        if (name.StartsWith("Sprites/", StringComparison.Ordinal)) name = name["Sprites/".Length..];
        return ByName.TryGetValue(name, out var s) ? s : null;
    }

    public static bool Contains(string name) => Get(name) is not null;

    /// Adds a sprite from elsewhere (a game texture) under a name.
    public static void Register(Sprite sprite) { Ensure(); ByName[sprite.Name] = sprite; }

    static readonly object Gate = new();
    /// <summary>
    /// Set last, after the texture and the table are complete. Being volatile, it lets Ensure skip
    /// the lock without seeing a half-painted atlas.
    /// </summary>
    static volatile bool _painted;

    /// Paints the atlas on a worker thread, for a start-up that has other work meanwhile; the first use waits for it.
    public static void Prepare()
    {
        if (_painted) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            // The first use paints again and reports the error where it can be seen.
            try { Ensure(); } catch (Exception) { }
        }, null);
    }

    static void Ensure()
    {
        if (_painted) return;
        lock (Gate)
        {
            // Another thread may have finished painting while this one waited for the lock.
            if (_painted) return;
            try
            {
                _texture = new UiTexture("Sprite atlas", Size, Size) { UseMipmaps = true };
                Paint();
                _texture.MarkChanged();
            }
            catch
            {
                // Undo the partial work, so that the next call starts with an empty table and the
                // packing position at the corner instead of painting on after the failure.
                _texture = null;
                ByName.Clear();
                _x = _y = _rowH = 0;
                throw;
            }
            _painted = true;
        }
    }

    /// <summary>
    /// Reserves the next place in the atlas, registers the sprite and returns a painter for it.
    /// Cells fill rows from left to right, and the reuse of a name points that name at the new
    /// cell.
    /// </summary>
    static Painter Cell(string name, int w, int h, Vector4 border = default)
    {
        // A row ends when the next cell and its padding would pass the right edge. A 128-pixel
        // cell takes 132, so 15 of them reach 1980 and the 16th opens a new row, below the tallest
        // cell of the old one.
        if (_x + w + 4 > Size) { _x = 0; _y += _rowH + 4; _rowH = 0; }
        // Two transparent pixels on each side keep neighbours four pixels apart, so filtering at a
        // sprite's edge does not pick up the next one.
        int x = _x + 2, y = _y + 2;
        _x += w + 4;
        _rowH = System.Math.Max(_rowH, h);
        ByName[name] = new Sprite(name, _texture!, x, y, w, h, border);
        return new Painter(_texture!, x, y, w, h);
    }

    static readonly Color Gold = Color.FromBytes(255, 201, 40), GoldDark = Color.FromBytes(232, 146, 12), GoldLight = Color.FromBytes(255, 230, 110);

    static void Paint()
    {
        // The white sprite is the middle of a larger white cell, so mipmapped sampling never reaches transparent padding.
        var white = Cell("White block", 32, 32);
        // The rectangle overshoots the cell by a pixel on each side, which gives the border pixels
        // full coverage too.
        white.Fill(Color.White, Painter.Rect(-1, -1, 34, 34));
        var block = ByName["White block"];
        // An 8-pixel square starting at 12 in the 32-pixel block has 12 white pixels around it on
        // each side. It is built directly because it shares the block's pixels and needs no cell.
        ByName["White"] = new Sprite("White", _texture!, block.X + 12, block.Y + 12, 8, 8);

        TrueTypeFace? icons = null;
        // A face of its own: the shared face's glyph lookups are not safe from two threads at once.
        try { icons = Fonts.LoadIcons(); }
        catch (Exception e) { Log.Error($"Sprite atlas: the icon font could not be read ({e.Message}); icon sprites are blank."); }
        void Icon(string name, int cp, Color c)
        {
            // The cell is reserved even without a font, so that looking up an icon still finds a
            // sprite. The glyph box leaves a margin of 6 pixels.
            var p = Cell(name, 128, 128);
            if (icons is not null) p.Glyph(icons, cp, 6, 6, 116, 116, c);
        }

        // Coin: rim, face, inner ring and a raised star.
        var coin = Cell("CoinUI", 128, 128);
        coin.Fill(GoldDark, Painter.Circle(64, 64, 62));
        coin.Fill(Gold, Painter.Circle(64, 60, 56));
        // The reversed inner circle leaves a ring 6 pixels wide, through which the gold face stays
        // visible.
        coin.Fill(GoldDark, Painter.Circle(64, 60, 42), Painter.Circle(64, 60, 36, reverse: true));
        coin.Fill(GoldLight, Painter.Star(64, 62, 26, 11));
        coin.Fill(new Color(1, 1, 1, 0.45f), Painter.Circle(40, 34, 9));

        Icon("Key", 0xF306, Gold);
        var star = Cell("Star", 128, 128);
        star.Fill(GoldDark, Painter.Star(64, 68, 62, 28));
        star.Fill(Gold, Painter.Star(64, 68, 52, 23));
        var starEmpty = Cell("StarEmpty", 128, 128);
        starEmpty.Fill(GoldDark, Painter.Star(64, 68, 62, 28));
        starEmpty.Fill(Color.FromBytes(90, 70, 120), Painter.Star(64, 68, 52, 23));
        var starHalf = Cell("StarHalf", 128, 128);
        starHalf.Fill(GoldDark, Painter.Star(64, 68, 62, 28));
        starHalf.Fill(Color.FromBytes(90, 70, 120), Painter.Star(64, 68, 52, 23));
        // The clip applies to fills made after it, so it must come after the full outline and the
        // dim star. Only the gold star is cut, leaving the left half lit.
        starHalf.ClipTo(Painter.Rect(0, 0, 64, 128));
        starHalf.Fill(Gold, Painter.Star(64, 68, 52, 23));
        Icon("Crown", 0xF1A5, Gold);
        Icon("Gear", 0xF493, Color.White);
        Icon("SoundOn", 0xF57E, Color.White);
        Icon("SoundOff", 0xF581, Color.White);
        Icon("Vibration", 0xF566, Color.White);
        Icon("VideoCamera", 0xF567, Color.White);
        Icon("Lock", 0xF33E, Color.White);
        Icon("Tick", 0xF12C, Color.White);
        Icon("Arrow", 0xF054, Color.White);
        Icon("Hand", 0xF2C7, Color.White);
        Icon("Gift", 0xF2A1, Color.FromBytes(255, 90, 120));
        Icon("QuestionMark", 0xF2D6, Color.White);
        Icon("Heart", 0xF2D1, Color.FromBytes(255, 70, 90));
        Icon("Trophy", 0xF538, Gold);
        Icon("Play", 0xF40A, Color.White);
        Icon("Close", 0xF156, Color.White);
        Icon("Home", 0xF2DC, Color.White);
        Icon("Refresh", 0xF450, Color.White);
        Icon("Cart", 0xF110, Color.White);
        Icon("Account", 0xF004, Color.White);
        Icon("Moon", 0xF594, Color.FromBytes(255, 236, 170));
        Icon("Sun", 0xF5A8, Color.FromBytes(255, 196, 40));
        Icon("Dumbbell", 0xF1E6, Color.White);
        Icon("Run", 0xF46E, Color.White);
        Icon("Clock", 0xF150, Color.White);
        Icon("Shield", 0xF498, Color.White);
        Icon("Share", 0xF497, Color.White);

        Icon("Fire", 0xF238, Color.FromBytes(255, 140, 40));
        Icon("Timer", 0xF51B, Color.White);

        // Fist, seen from the front: four knuckles over the palm, the thumb across them.
        var fist = Cell("Fist", 128, 128);
        var skin = Color.FromBytes(255, 214, 172); var skinShade = Color.FromBytes(236, 176, 132); var line = Color.FromBytes(92, 48, 40);
        // Dark shapes go down first and smaller skin-coloured ones on top, so the uncovered rim
        // becomes the outline. The order of the fills is what makes the picture.
        fist.Fill(line, Painter.RoundedRect(12, 30, 104, 88, 26));
        for (int i = 0; i < 4; i++) fist.Fill(line, Painter.RoundedRect(14 + i * 25, 10, 26, 58, 13));
        fist.Fill(skinShade, Painter.RoundedRect(18, 36, 92, 76, 21));
        for (int i = 0; i < 4; i++)
        {
            // Each finger is 18 wide inside a dark shape of 26, which leaves a line of 4 pixels on
            // both sides.
            fist.Fill(skin, Painter.RoundedRect(18 + i * 25, 14, 18, 50, 9));
            fist.Fill(new Color(1f, 1f, 1f, 0.55f), Painter.Circle(25 + i * 25, 24, 4));
        }
        // The thumb is painted last, as it lies across the fingers and palm.
        fist.Fill(line, Painter.RoundedRect(8, 62, 78, 32, 16));
        fist.Fill(skin, Painter.RoundedRect(12, 66, 70, 24, 12));

        var circle = Cell("Circle", 128, 128);
        circle.Fill(Color.White, Painter.Circle(64, 64, 63));
        var ring = Cell("Ring", 128, 128);
        ring.Fill(Color.White, Painter.Circle(64, 64, 63), Painter.Circle(64, 64, 53, reverse: true));

        // Nine-slice sources: corners of radius r inside a 64-pixel cell, borders just past the curve.
        var rr = Cell("RoundedRect", 64, 64, new Vector4(26));
        rr.Fill(Color.White, Painter.RoundedRect(0, 0, 64, 64, 24));
        var rrs = Cell("RoundedRectSmall", 32, 32, new Vector4(13));
        rrs.Fill(Color.White, Painter.RoundedRect(0, 0, 32, 32, 12));
        var outline = Cell("Outline", 64, 64, new Vector4(26));
        // The inner radius is the outer one less the inset, 24 - 6 = 18, which keeps the frame
        // equally thick around the corners.
        outline.Fill(Color.White, Painter.RoundedRect(0, 0, 64, 64, 24), Painter.RoundedRect(6, 6, 52, 52, 18, reverse: true));

        var rays = Cell("Rays", 256, 256);
        for (int i = 0; i < 16; i++)
        {
            // Rays start every 22.5 degrees and are 9 degrees wide. Their length of 180 passes the
            // cell's edge, so the cell cuts them off and no outer rim shows.
            float a0 = i * MathF.Tau / 16, a1 = a0 + MathF.Tau / 40;
            rays.Fill(new Color(1, 1, 1, 0.8f), Painter.Poly(128, 128,
                128 + MathF.Cos(a0) * 180, 128 + MathF.Sin(a0) * 180, 128 + MathF.Cos(a1) * 180, 128 + MathF.Sin(a1) * 180));
        }

        var chest = Cell("Chest", 128, 128);
        var wood = Color.FromBytes(176, 98, 48); var woodDark = Color.FromBytes(120, 62, 30);
        chest.Fill(woodDark, Painter.RoundedRect(8, 30, 112, 90, 14));
        chest.Fill(wood, Painter.RoundedRect(14, 58, 100, 56, 8));
        chest.Fill(Color.FromBytes(200, 120, 60), Painter.RoundedRect(14, 36, 100, 18, 7));
        chest.Fill(GoldDark, Painter.Rect(28, 30, 12, 90), Painter.Rect(88, 30, 12, 90));
        chest.Fill(Gold, Painter.RoundedRect(52, 46, 24, 30, 5));
        chest.Fill(woodDark, Painter.Circle(64, 58, 4));

        // Both receive Cell itself, so their sprites share this texture, name table and packing
        // position. They have to run during Paint, while the texture exists and the lock is held.
        Flags.PaintAll(Cell);
        EmojiSprites.PaintAll(Cell);

        // A circular saw blade: a toothed steel disc with a bright rim and a dark hub.
        var saw = Cell("Saw", 128, 128);
        // Eighteen teeth make 36 vertices, 10 degrees apart; the discs painted next leave just the
        // teeth and a rim of this grey.
        saw.Fill(Color.FromBytes(120, 128, 146), Painter.Star(64, 64, 62, 50, 18, -90));
        saw.Fill(Color.FromBytes(196, 204, 220), Painter.Circle(64, 64, 48));
        saw.Fill(Color.FromBytes(232, 238, 248), Painter.Circle(64, 64, 48), Painter.Circle(64, 64, 40, reverse: true));
        saw.Fill(Color.FromBytes(236, 80, 70), Painter.Circle(64, 64, 18));
        saw.Fill(Color.FromBytes(60, 44, 60), Painter.Circle(64, 64, 7));

        // A rag-doll figure, white to be tinted: the picture of a skin.
        var doll = Cell("Mannequin", 128, 128);
        var limb = new Color(0.86f, 0.86f, 0.9f);
        // Limbs come before the body, so that the torso hides where they join.
        doll.Fill(limb, Painter.Bar(new Vector2(44, 56), new Vector2(22, 88), 15));
        doll.Fill(limb, Painter.Bar(new Vector2(84, 56), new Vector2(106, 88), 15));
        doll.Fill(limb, Painter.Bar(new Vector2(54, 90), new Vector2(48, 120), 17));
        doll.Fill(limb, Painter.Bar(new Vector2(74, 90), new Vector2(80, 120), 17));
        doll.Fill(Color.White, Painter.RoundedRect(40, 46, 48, 52, 20));
        doll.Fill(Color.White, Painter.Circle(64, 26, 21));
        doll.Fill(Color.White, Painter.Circle(21, 91, 9), Painter.Circle(107, 91, 9));
        doll.Fill(limb, Painter.Circle(48, 117, 9), Painter.Circle(80, 117, 9));

        // A needle from a round hub (at 32, 32) pointing right: the wheel of fortune's cursor.
        var needle = Cell("WheelCursor", 256, 64);
        needle.Fill(Color.FromBytes(60, 44, 60), Painter.Poly(28, 10, 28, 54, 254, 32));
        needle.Fill(Color.White, Painter.Poly(32, 16, 32, 48, 240, 32));
        // The hub covers the blunt left end of both triangles, so it follows them.
        needle.Fill(Color.FromBytes(60, 44, 60), Painter.Circle(32, 32, 30));
        needle.Fill(Color.White, Painter.Circle(32, 32, 24));
    }
}
