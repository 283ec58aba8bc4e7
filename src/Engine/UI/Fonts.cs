using System.Numerics;

namespace Corvane.Engine.UI;

/// An RGBA image (premultiplied alpha) that the backend uploads and re-uploads when <see cref="Version"/> changes.
public sealed class UiTexture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// Premultiplied RGBA, row 0 at the top. Null for textures that live only in the backend (render targets).
    public byte[]? Pixels { get; }
    public int Version { get; private set; }
    /// Smooth minification (sprite atlas); glyph pages are drawn at their own size and need none.
    public bool UseMipmaps { get; init; }
    /// Backend handle for textures made by the backend itself (a render target's colour buffer).
    public object? External { get; set; }
    /// A camera's render target shown in the interface; its rows are stored bottom-up, as the GPU draws them.
    public Rendering.RenderTexture? RenderTarget { get; }

    public UiTexture(string name, int width, int height, bool withPixels = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("Texture sizes must be positive.");
        Name = name; Width = width; Height = height;
        if (withPixels) Pixels = new byte[width * height * 4];
    }

    /// The interface's view of a render target: no pixels of its own, the backend samples the target.
    public UiTexture(Rendering.RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Name = target.Name; Width = target.Width; Height = target.Height;
        RenderTarget = target;
    }

    public void MarkChanged() => Version++;

    /// Blends a straight-alpha colour scaled by coverage over the pixel ("over" in premultiplied space).
    public void Blend(int x, int y, Color c, float coverage)
    {
        if (Pixels is null || (uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0) return;
        float a = System.Math.Clamp(c.A * coverage, 0, 1);
        int i = (y * Width + x) * 4;
        float inv = 1 - a;
        Pixels[i] = (byte)System.Math.Min(255, c.R * a * 255 + Pixels[i] * inv + 0.5f);
        Pixels[i + 1] = (byte)System.Math.Min(255, c.G * a * 255 + Pixels[i + 1] * inv + 0.5f);
        Pixels[i + 2] = (byte)System.Math.Min(255, c.B * a * 255 + Pixels[i + 2] * inv + 0.5f);
        Pixels[i + 3] = (byte)System.Math.Min(255, a * 255 + Pixels[i + 3] * inv + 0.5f);
    }

    public Color GetPixel(int x, int y)
    {
        if (Pixels is null) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// An interface copy of a texture's pixels (a photo for a raw image); later edits of the source do not show.
    public static UiTexture From(Rendering.Texture2D source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var t = new UiTexture(name ?? source.Name, source.Width, source.Height);
        var px = t.Pixels!;
        for (int i = 0; i < source.Pixels.Length; i++)
        {
            var c = source.Pixels[i];
            float a = System.Math.Clamp(c.A, 0f, 1f);
            px[i * 4] = ToByte(c.R * a);
            px[i * 4 + 1] = ToByte(c.G * a);
            px[i * 4 + 2] = ToByte(c.B * a);
            px[i * 4 + 3] = ToByte(a);
        }
        t.MarkChanged();
        return t;
    }

    static byte ToByte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// A chain of faces: a code point is drawn with the first face that has it.
public sealed class Font
{
    readonly TrueTypeFace[] _faces;
    public string Name { get; }
    public IReadOnlyList<TrueTypeFace> Faces => _faces;
    public TrueTypeFace Primary => _faces[0];

    public Font(string name, params TrueTypeFace[] faces)
    {
        if (faces.Length == 0) throw new ArgumentException("A font needs at least one face.");
        Name = name;
        _faces = faces;
    }

    /// The face and glyph that draw a code point; the primary face's missing glyph when none has it.
    public (TrueTypeFace Face, int Glyph) Resolve(int codepoint)
    {
        foreach (var f in _faces)
        {
            int g = f.GlyphIndex(codepoint);
            if (g != 0) return (f, g);
        }
        return (_faces[0], 0);
    }

    readonly HashSet<TrueTypeFace> _embolden = new();

    /// Draws a fallback face with synthetic bold, so a regular CJK face sits well beside a bold Latin one.
    public Font Embolden(TrueTypeFace face) { _embolden.Add(face); return this; }
    public bool IsEmboldened(TrueTypeFace face) => _embolden.Contains(face);

    public float Ascent(float size) => Primary.Ascender * size / Primary.UnitsPerEm;
    public float Descent(float size) => -Primary.Descender * size / Primary.UnitsPerEm;
    /// Baseline-to-baseline distance at this size (before line spacing).
    public float LineHeight(float size) => (Primary.Ascender - Primary.Descender + Primary.LineGap) * size / Primary.UnitsPerEm;

    public float Advance(int codepoint, float size)
    {
        var (face, glyph) = Resolve(codepoint);
        return face.Advance(glyph) * size / face.UnitsPerEm;
    }
}

/// The fonts shipped under assets/fonts: a bold rounded display face with CJK and icon fallbacks.
public static class Fonts
{
    static string? _folder;
    static Font? _default, _regular;
    static TrueTypeFace? _display, _displayRegular, _cjk, _hangul, _icons;

    /// Where the TTF files are read from (next to the executable by default).
    public static string Folder
    {
        get => _folder ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        set { _folder = value; _default = _regular = null; _display = _displayRegular = _cjk = _hangul = _icons = null; }
    }

    public static TrueTypeFace Display => _display ??= Load("Quicksand-Bold.ttf");
    public static TrueTypeFace DisplayRegular => _displayRegular ??= Load("Quicksand-Regular.ttf");
    public static TrueTypeFace Cjk => _cjk ??= Load("DroidSansFallbackFull.ttf");
    /// Droid Sans Fallback has no Hangul; Nanum Square Round (bold, rounded) covers Korean.
    public static TrueTypeFace Hangul => _hangul ??= Load("NanumSquareRoundB.ttf");
    public static TrueTypeFace Icons => _icons ??= LoadIcons();
    /// A new face of the icon font, apart from the shared one.
    public static TrueTypeFace LoadIcons() => Load("MaterialDesignIcons.ttf");

    /// Quicksand Bold, then Droid Sans Fallback (Japanese, Chinese), Nanum Square Round (Korean), then the icon font.
    public static Font Default => _default ??= new Font("Quicksand Bold", Display, Cjk, Hangul, Icons).Embolden(Cjk).Embolden(Hangul);
    public static Font Regular => _regular ??= new Font("Quicksand", DisplayRegular, Cjk, Hangul, Icons);

    static TrueTypeFace Load(string file) => TrueTypeFace.Load(Path.Combine(Folder, file));
}

/// Where one rasterised glyph sits in a glyph page, and how it is placed against the pen.
public readonly record struct GlyphImage(UiTexture Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// Glyphs rasterised on demand at the exact pixel size they are drawn at, packed into shared pages.
public static class GlyphCache
{
    const int PageSize = 1024;
    static readonly Dictionary<(TrueTypeFace, int, int, bool), GlyphImage> Cache = new();
    static readonly List<UiTexture> PageList = new();
    static int _shelfX, _shelfY, _shelfH;
    static readonly List<List<Vector2>> Contours = new();

    public static IReadOnlyList<UiTexture> Pages => PageList;

    /// Pages kept before the cache starts again from empty (text animated through many sizes would grow it forever).
    public static int MaxPages { get; set; } = 6;
    static bool _overfull;

    /// The size glyphs are rasterised at for a shown size: exact when small, in coarser steps when large,
    /// so a text whose scale is tweened reuses a handful of sizes instead of making one per frame.
    public static int PixelSize(float shown)
    {
        int px = System.Math.Clamp((int)MathF.Round(shown), 4, 400);
        if (px <= 40) return px;
        if (px <= 80) return px & ~1;
        if (px <= 160) return (px + 2) & ~3;
        return (px + 4) & ~7;
    }

    /// Called between frames: drops every glyph once the pages passed <see cref="MaxPages"/>.
    public static void TrimIfOverfull()
    {
        if (!_overfull) return;
        _overfull = false;
        Cache.Clear();
        for (int i = PageList.Count - 1; i >= 1; i--) PageList.RemoveAt(i);
        if (PageList.Count == 1) { Array.Clear(PageList[0].Pixels!); PageList[0].MarkChanged(); }
        _shelfX = _shelfY = _shelfH = 0;
    }

    /// Extra advance of the synthetic bold, in pixels at the given size.
    public static float BoldOffset(float pixelSize) => System.Math.Max(1f, pixelSize * 0.045f);

    public static GlyphImage Get(TrueTypeFace face, int glyph, int pixelSize, bool bold)
    {
        var key = (face, glyph, pixelSize, bold);
        if (Cache.TryGetValue(key, out var img)) return img;
        img = Rasterise(face, glyph, pixelSize, bold);
        Cache[key] = img;
        return img;
    }

    static GlyphImage Rasterise(TrueTypeFace face, int glyph, int px, bool bold)
    {
        float s = px / (float)face.UnitsPerEm;
        Contours.Clear();
        face.Outline(glyph, Contours, Matrix3x2.CreateScale(s, -s));
        if (Contours.Count == 0) return new GlyphImage(EnsurePage(), 0, 0, 0, 0, 0, 0);
        float bo = bold ? BoldOffset(px) : 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in Contours)
            foreach (var p in c)
            {
                minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X + bo); maxY = MathF.Max(maxY, p.Y);
            }
        int ox = (int)MathF.Floor(minX) - 1, oy = (int)MathF.Floor(minY) - 1;
        int w = (int)MathF.Ceiling(maxX) - ox + 2, h = (int)MathF.Ceiling(maxY) - oy + 2;
        if (w > PageSize - 4 || h > PageSize - 4) return new GlyphImage(EnsurePage(), 0, 0, 0, 0, 0, 0);
        var shapes = new List<IReadOnlyList<Vector2>>();
        foreach (var c in Contours)
        {
            var moved = new List<Vector2>(c.Count);
            foreach (var p in c) moved.Add(new Vector2(p.X - ox, p.Y - oy));
            shapes.Add(moved);
            if (bo > 0)
            {
                var shifted = new List<Vector2>(c.Count);
                foreach (var p in c) shifted.Add(new Vector2(p.X - ox + bo, p.Y - oy));
                shapes.Add(shifted);
            }
        }
        var cov = CoverageRasterizer.Fill(shapes, w, h);
        var (page, x, y) = Allocate(w, h);
        var pix = page.Pixels!;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                byte a = (byte)(cov[j * w + i] * 255 + 0.5f);
                int k = ((y + j) * PageSize + x + i) * 4;
                pix[k] = pix[k + 1] = pix[k + 2] = pix[k + 3] = a;
            }
        page.MarkChanged();
        return new GlyphImage(page, x, y, w, h, ox, oy);
    }

    static UiTexture EnsurePage()
    {
        if (PageList.Count == 0) PageList.Add(new UiTexture("Glyphs 0", PageSize, PageSize));
        return PageList[^1];
    }

    static (UiTexture, int, int) Allocate(int w, int h)
    {
        var page = EnsurePage();
        if (_shelfX + w + 2 > PageSize) { _shelfY += _shelfH + 2; _shelfX = 0; _shelfH = 0; }
        if (_shelfY + h + 2 > PageSize)
        {
            page = new UiTexture($"Glyphs {PageList.Count}", PageSize, PageSize);
            PageList.Add(page);
            if (PageList.Count > MaxPages) _overfull = true;
            _shelfX = _shelfY = _shelfH = 0;
        }
        int x = _shelfX + 1, y = _shelfY + 1;
        _shelfX += w + 2;
        _shelfH = System.Math.Max(_shelfH, h);
        return (page, x, y);
    }
}
