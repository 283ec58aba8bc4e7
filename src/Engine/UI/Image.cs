/*
 * Builds the mesh for interface pictures from the rectangle that RectTransform.Rect gives in
 * pivot-relative units with y up. PopulateMesh in Image sets the texture first, then emits one
 * quad, a nine-slice grid of quads, or a fan for a partial fill. The fan's outline comes from the
 * static FillPolygon, which needs no instance: it adds straight fills itself and passes radial
 * ones to Sector, which finds edge points through Exit. RawImage follows the same mesh steps for a
 * bare texture.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// Fill origins by method: horizontal Left=0/Right=1; vertical Bottom=0/Top=1;
/// radial 90 BottomLeft=0, TopLeft=1, TopRight=2, BottomRight=3; radial 180 and 360 Bottom=0, Left=1, Top=2, Right=3.
public static class FillOrigin
{
    /// <summary>
    /// The names overlap in value, so an origin means something only together with a fill method: 1
    /// is Right for a horizontal fill and Top for a vertical one.
    /// </summary>
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    /// <summary>
    /// Values run clockwise from the bottom left, and the switch arms in FillPolygon depend on
    /// these exact numbers.
    /// </summary>
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
    public const int RadialBottom = 0, RadialLeft = 1, RadialTop = 2, RadialRight = 3;
}

/// A sprite (or plain colour) drawn simple, nine-sliced or partly filled.
public class Image : Graphic
{
    /// <summary>
    /// The setter turns NaN into 0 because Math.Clamp would let NaN through, and Filled's test for
    /// an empty fill would not catch it.
    /// </summary>
    float _fillAmount = 1;
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    public bool FillCenter = true;
    /// Makes nine-slice borders thinner (above 1) or thicker (below 1).
    public float PixelsPerUnitMultiplier = 1;

    /// Kept in 0..1.
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0 : System.Math.Clamp(value, 0, 1); }

    public void SetNativeSize()
    {
        if (Sprite is null) return;
        // A Sprite.Size of (200, 100) at PixelsPerUnit 50 gives (400, 200). SizeDelta equals the
        // final size only while the anchors coincide; with spread anchors the parent's span is
        // added to it.
        RectTransform.SizeDelta = Sprite.Size * (100f / Sprite.PixelsPerUnit);
    }

    /// <summary>
    /// With no sprite this returns the current size, so a ContentSizeFitter finds nothing to
    /// change.
    /// </summary>
    public override Vector2 PreferredSize => Sprite is null ? RectTransform.Size : Sprite.Size * (100f / Sprite.PixelsPerUnit);

    public override void PopulateMesh(UiMesh mesh, in MeshContext context)
    {
        var sprite = Sprite ?? SpriteAtlas.White;
        mesh.SetTexture(sprite.Texture);
        var r = RectTransform.Rect;
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced) r = Fit(r, sprite.Size);
        switch (Type)
        {
            // A sliced image without a sprite or without borders fails this guard and is drawn as
            // one stretched quad by the default case.
            case ImageType.Sliced when Sprite is not null && Sprite.Border != Vector4.Zero:
                Sliced(mesh, r, sprite, context);
                break;
            case ImageType.Filled:
                Filled(mesh, r, sprite);
                break;
            default:
                mesh.AddQuad(r.Min, r.Max, sprite.UvMin, sprite.UvMax, Color);
                break;
        }
    }

    /// <summary>
    /// Shrinks one side and centres the result. A 200 by 100 rectangle with a square sprite has
    /// ratio 2 against 1, so the width becomes 100 and X moves right by 50.
    /// </summary>
    static Rect Fit(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect) { float w = r.Height * aspect; return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    void Sliced(UiMesh mesh, Rect r, Sprite s, in MeshContext ctx)
    {
        // Sprite pixels per canvas unit: with both densities at 100 and a multiplier of 2, a 20
        // pixel border is drawn 10 units wide. The 0.01 floor keeps the division below away from
        // zero and negative values.
        float ppu = s.PixelsPerUnit / (ctx.Canvas?.ReferencePixelsPerUnit ?? 100f) * System.Math.Max(PixelsPerUnitMultiplier, 0.01f);
        var b = s.Border / ppu;
        // Borders that do not fit shrink in proportion, as a small button keeps round ends.
        float sx = b.X + b.Z > r.Width ? r.Width / (b.X + b.Z) : 1, sy = b.Y + b.W > r.Height ? r.Height / (b.Y + b.W) : 1;
        // Borders are left, bottom, right, top. Two 20 unit side borders in a width of 30 scale by
        // 0.75 to 15 each, which leaves the middle column no width.
        b = new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X, r.XMax - b.Z, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Y, r.YMax - b.W, r.YMax };
        var bp = s.Border;
        // Texture cuts use the unscaled border, so a shrunken corner still shows its whole piece
        // of the sprite.
        Span<float> us = stackalloc float[] { 0, bp.X, s.Width - bp.Z, s.Width };
        Span<float> vs = stackalloc float[] { 0, bp.Y, s.Height - bp.W, s.Height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                mesh.AddQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                    s.Uv(us[i], vs[j]), s.Uv(us[i + 1], vs[j + 1]), Color);
            }
    }

    /// <summary>
    /// Reused between mesh builds to avoid a new list per build; FillPolygon clears it first.
    /// </summary>
    readonly List<Vector2> _poly = new(12);

    void Filled(UiMesh mesh, Rect r, Sprite s)
    {
        if (_fillAmount <= 0) return;
        var poly = _poly;
        FillPolygon(r, FillMethod, FillOrigin, FillClockwise, _fillAmount, poly);
        mesh.AddFan(poly, r, s, Color);
    }

    /// The filled region of a rectangle as a convex fan (first point is the fan's centre for radial fills).
    public static void FillPolygon(Rect r, FillMethod method, int origin, bool clockwise, float amount, List<Vector2> poly)
    {
        // Clearing before the early return means an empty fill or an empty rectangle leaves an
        // empty list, not the previous outline.
        poly.Clear();
        amount = System.Math.Clamp(amount, 0, 1);
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * amount;
                // The field FillOrigin hides the class of the same name here, hence the full name.
                // For X 0 to 200, amount 0.25 and origin Right, the strip runs from 150 to 200;
                // any other origin value fills from the left.
                float x0 = origin == global::Corvane.Engine.UI.FillOrigin.Right ? r.XMax - w : r.X;
                poly.Add(new Vector2(x0, r.Y)); poly.Add(new Vector2(x0, r.YMax)); poly.Add(new Vector2(x0 + w, r.YMax)); poly.Add(new Vector2(x0 + w, r.Y));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * amount;
                float y0 = origin == global::Corvane.Engine.UI.FillOrigin.Top ? r.YMax - h : r.Y;
                poly.Add(new Vector2(r.X, y0)); poly.Add(new Vector2(r.X, y0 + h)); poly.Add(new Vector2(r.XMax, y0 + h)); poly.Add(new Vector2(r.XMax, y0));
                return;
            }
        }
        // Angles are in degrees, counter-clockwise from the positive x axis. From lo to lo + span
        // is the range that faces into the rectangle from the centre.
        Vector2 centre; float lo, span;
        switch (method)
        {
            // The mask wraps any origin into 0..3, so 4 acts as 0 and -1 as 3.
            case FillMethod.Radial90:
                (centre, lo) = (origin & 3) switch
                {
                    0 => (r.Min, 0f),
                    1 => (new Vector2(r.X, r.YMax), -90f),
                    2 => (r.Max, 180f),
                    _ => (new Vector2(r.XMax, r.Y), 90f),
                };
                span = 90;
                break;
            case FillMethod.Radial180:
                (centre, lo) = (origin & 3) switch
                {
                    0 => (new Vector2(r.Center.X, r.Y), 0f),
                    1 => (new Vector2(r.X, r.Center.Y), -90f),
                    2 => (new Vector2(r.Center.X, r.YMax), 180f),
                    _ => (new Vector2(r.XMax, r.Center.Y), 90f),
                };
                span = 180;
                break;
            default:
                centre = r.Center;
                // The start angle points at the origin side. Top, clockwise, at 0.25 sweeps from
                // 90 down to 0 and covers the top right quarter.
                lo = (origin & 3) switch { 0 => -90f, 1 => 180f, 2 => 90f, _ => 0f };
                span = 360;
                // Radial 360 starts at its origin side and turns both ways from there.
                float sweep360 = span * amount * (clockwise ? -1 : 1);
                Sector(r, centre, lo, sweep360, poly);
                return;
        }
        // Radial 90/180: clockwise starts at the far end of the quadrant or half and turns back towards the near end.
        float sweep = span * amount;
        if (clockwise) Sector(r, centre, lo + span, -sweep, poly);
        else Sector(r, centre, lo, sweep, poly);
    }

    /// <summary>
    /// Adds the centre, the edge point at the start angle, the corners passed on the way and the
    /// edge point at the end angle. Without the corners the outline would cut straight across them.
    /// </summary>
    static void Sector(Rect r, Vector2 c, float startDeg, float sweepDeg, List<Vector2> poly)
    {
        poly.Add(c);
        poly.Add(Exit(r, c, startDeg));
        // Rectangle corners strictly inside the sweep, in sweep order.
        Span<float> rels = stackalloc float[4];
        Span<Vector2> ks = stackalloc Vector2[4];
        Span<Vector2> corners = stackalloc Vector2[] { r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y) };
        int n = 0;
        foreach (var k in corners)
        {
            var d = k - c;
            // In a 90 degree fill the centre is itself a corner and has no direction from itself.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Math3D.Rad2Deg;
            // Distance from the start, measured in the direction of the sweep. With start 90 and
            // sweep -90, a corner at 45 gives 45 and is kept; one at 135 gives -45, which wraps to
            // 315 and is dropped.
            float rel = (a - startDeg) * MathF.Sign(sweepDeg);
            rel = ((rel % 360) + 360) % 360;
            // Corners at either end are left out because Exit already yields those points.
            if (!(rel > 1e-3f && rel < MathF.Abs(sweepDeg) - 1e-3f)) continue;
            int at = n++;
            // Insertion sort on the angle, moving both arrays together, since the fan needs its
            // points in sweep order.
            while (at > 0 && rels[at - 1] > rel) { rels[at] = rels[at - 1]; ks[at] = ks[at - 1]; at--; }
            rels[at] = rel; ks[at] = k;
        }
        for (int i = 0; i < n; i++) poly.Add(ks[i]);
        poly.Add(Exit(r, c, startDeg + sweepDeg));
    }

    /// Where a ray from the centre at this angle leaves the rectangle.
    static Vector2 Exit(Rect r, Vector2 c, float deg)
    {
        float a = deg * Math3D.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The nearest wall ahead on either axis wins. Components within 1e-6 of zero count as
        // parallel to a wall, which absorbs rounding such as a cosine of 90 degrees that is not
        // quite zero.
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        if (t == float.MaxValue) t = 0;
        return c + d * t;
    }
}

/// Draws a whole texture (a render target, a photo) without atlas bookkeeping.
public sealed class RawImage : Graphic
{
    public UiTexture? Texture;
    /// Part of the texture to show, in 0..1 with v down.
    public Rect UvRect = new(0, 0, 1, 1);

    public override void PopulateMesh(UiMesh mesh, in MeshContext context)
    {
        var r = RectTransform.Rect;
        // Without a texture the rectangle shows the plain colour, and UvRect plays no part.
        if (Texture is null)
        {
            var w = SpriteAtlas.White;
            mesh.SetTexture(w.Texture);
            mesh.AddQuad(r.Min, r.Max, w.UvMin, w.UvMax, Color);
            return;
        }
        mesh.SetTexture(Texture);
        // A render target's rows run bottom-up, so its v grows with the interface's y.
        if (Texture.RenderTarget is not null) mesh.AddQuad(r.Min, r.Max, new Vector2(UvRect.X, UvRect.Y), new Vector2(UvRect.XMax, UvRect.YMax), Color);
        else mesh.AddQuad(r.Min, r.Max, new Vector2(UvRect.X, UvRect.YMax), new Vector2(UvRect.XMax, UvRect.Y), Color);
    }
}
