using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Lunder;

/// Scores how closely a drawn shape follows a target shape: both are sampled in their horizontal plane, brought into
/// a common window, rasterised on a 12 × 12 grid (every sample marks a block of 2 × 2 cells), and the score is the
/// share of the target's cells that the drawing also marks. <see cref="Compare"/> keeps the better of two
/// normalisations, the shapes where they lie in a fixed window and each shape's box stretched onto the unit square,
/// and tells <see cref="OnComparisonDone"/> whether the drawing passed.
public sealed class SplineComparer : Component
{
    public const int GlobalMatrixPrecision = 12;
    public const int GlobalSplineSample = 35;
    const float _fixeGridMinX = -4f, _fixeGridMaxX = 4f, _fixeGridMinY = -7f, _fixeGridMaxY = -2f;

    /// A drawing passes from this score on…
    public const float PassScore = 0.6f;
    /// …unless it marks more than this many cells per cell of the target (a scribble over the whole board).
    public const int MaxCellsPerTargetCell = 2;

    public Spline? ReferenceSpline;
    public Spline? ComparedSpline;
    public SplineComparerDebugMenu? DebugMenu;
    /// Raised by every comparison with the drawn spline and whether it passed.
    public CvGameEventSplineBool? OnComparisonDone;

    /// The last comparison: its score, whether it passed, and the cells of the target and of the drawing in the
    /// variant that won.
    public float LastScore { get; private set; }
    public bool LastPassed { get; private set; }
    public int LastTargetCells { get; private set; }
    public int LastDrawingCells { get; private set; }

    enum Variant { Default, Fixe, Centered, Scaled }

    // The cells of the grids of the last variant run.
    int _targetCells, _drawingCells;

    /// Scores <see cref="ComparedSpline"/> against <see cref="ReferenceSpline"/>, from 0 to 1. With a debug menu the
    /// default and centred variants run too, for the display only.
    public float Compare()
    {
        if (!EngineObject.Alive(ReferenceSpline) || !EngineObject.Alive(ComparedSpline))
        {
            Log.Error($"SplineComparer on '{SceneObject.Name}': the {(EngineObject.Alive(ReferenceSpline) ? "drawn" : "target")} spline is missing; nothing is compared.");
            return 0f;
        }
        var r = SplinesAnalysisUtility.Get2DSampleFromSpline(ReferenceSpline!, GlobalSplineSample);
        var d = SplinesAnalysisUtility.Get2DSampleFromSpline(ComparedSpline!, GlobalSplineSample);
        SplinesAnalysisUtility.GetExtremsFromArray(r, out float minX1, out float maxX1, out float minY1, out float maxY1);
        SplinesAnalysisUtility.GetExtremsFromArray(d, out float minX2, out float maxX2, out float minY2, out float maxY2);

        if (DebugMenu is not null)
            DefaultComparison(new List<Vector2>(r), new List<Vector2>(d),
                MathF.Min(minX1, minX2), MathF.Min(minY1, minY2), MathF.Max(maxX1, maxX2), MathF.Max(maxY1, maxY2));

        float fixe = FixeComparison(new List<Vector2>(r), new List<Vector2>(d), minX1, minY1, maxX1, maxY1);
        int fixeTarget = _targetCells, fixeDrawing = _drawingCells;

        if (DebugMenu is not null)
            CenteredComparison(new List<Vector2>(r), new List<Vector2>(d), minX1, minY1, maxX1, maxY1, minX2, minY2, maxX2, maxY2);

        float scaled = CenteredScaledComparison(new List<Vector2>(r), new List<Vector2>(d), minX1, minY1, maxX1, maxY1, minX2, minY2, maxX2, maxY2);

        bool fixeWins = fixe > scaled;
        LastScore = fixeWins ? fixe : scaled;
        LastTargetCells = fixeWins ? fixeTarget : _targetCells;
        LastDrawingCells = fixeWins ? fixeDrawing : _drawingCells;
        LastPassed = Passes(LastScore, LastTargetCells, LastDrawingCells);
        OnComparisonDone?.Raise(ComparedSpline!, LastPassed);
        return LastScore;
    }

    /// Whether a score passes, given the cells that the target and the drawing mark in the variant that gave it.
    public static bool Passes(float score, int targetCells, int drawingCells) =>
        score >= PassScore && drawingCells <= MaxCellsPerTargetCell * targetCells;

    // ------------------------------------------------------------------ the four normalisations

    /// Both lists moved by one box common to them.
    internal float DefaultComparison(List<Vector2> positions1, List<Vector2> positions2, float minX, float minY, float maxX, float maxY)
    {
        var min = new Vector2(minX, minY);
        Move(positions1, p => p - min);
        Move(positions2, p => p - min);
        return Run(positions1, positions2, maxX - minX, maxY - minY, Variant.Default);
    }

    /// Both shapes where they lie, in the fixed window; whatever lies outside is pushed onto its edges.
    internal float FixeComparison(List<Vector2> positions1, List<Vector2> positions2, float minX, float minY, float maxX, float maxY)
    {
        static Vector2 Into(Vector2 p) => new(AtLeast(p.X - _fixeGridMinX, 0), AtLeast(p.Y - _fixeGridMinY, 0));
        Move(positions1, Into);
        Move(positions2, Into);
        return Run(positions1, positions2, _fixeGridMaxX - _fixeGridMinX, _fixeGridMaxY - _fixeGridMinY, Variant.Fixe);
    }

    /// Both boxes' centres on the centre of a window that fits the larger box.
    internal float CenteredComparison(List<Vector2> positions1, List<Vector2> positions2,
        float minX1, float minY1, float maxX1, float maxY1, float minX2, float minY2, float maxX2, float maxY2)
    {
        var c1 = Centre(minX1, minY1, maxX1, maxY1);
        var c2 = Centre(minX2, minY2, maxX2, maxY2);
        var h = new Vector2(AtLeast(maxX1 - c1.X, maxX2 - c2.X), AtLeast(maxY1 - c1.Y, maxY2 - c2.Y));
        Move(positions1, p => p - c1 + h);
        Move(positions2, p => p - c2 + h);
        return Run(positions1, positions2, 2 * h.X, 2 * h.Y, Variant.Centered);
    }

    /// Each shape's box stretched onto the unit square, independently in x and y: position, size and aspect ratio
    /// no longer count.
    internal float CenteredScaledComparison(List<Vector2> positions1, List<Vector2> positions2,
        float minX1, float minY1, float maxX1, float maxY1, float minX2, float minY2, float maxX2, float maxY2)
    {
        var c1 = Centre(minX1, minY1, maxX1, maxY1);
        var c2 = Centre(minX2, minY2, maxX2, maxY2);
        var s1 = new Vector2((maxX1 - c1.X) + (maxX1 - c1.X), (maxY1 - c1.Y) + (maxY1 - c1.Y));
        var s2 = new Vector2((maxX2 - c2.X) + (maxX2 - c2.X), (maxY2 - c2.Y) + (maxY2 - c2.Y));
        Move(positions1, p => (p - c1) / s1 + new Vector2(0.5f));
        Move(positions2, p => (p - c2) / s2 + new Vector2(0.5f));
        return Run(positions1, positions2, 1f, 1f, Variant.Scaled);
    }

    float Run(List<Vector2> target, List<Vector2> drawing, float w, float h, Variant variant)
    {
        var max = new Vector2(w, h);
        SplinesAnalysisUtility.ClampArray(target, Vector2.Zero, max);
        SplinesAnalysisUtility.ClampArray(drawing, Vector2.Zero, max);
        var m1 = ArrayToMatrix(target, w, h, GlobalMatrixPrecision);
        var m2 = ArrayToMatrix(drawing, w, h, GlobalMatrixPrecision);
        float score = CompareMatrix(m1, m2);
        _targetCells = Marked(m1);
        _drawingCells = Marked(m2);
        if (DebugMenu is not null) Show(variant, m1, m2, score);
        return score;
    }

    static void Move(List<Vector2> l, Func<Vector2, Vector2> f)
    {
        for (int i = 0; i < l.Count; i++) l[i] = f(l[i]);
    }

    static Vector2 Centre(float minX, float minY, float maxX, float maxY) => new((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);

    static float AtLeast(float a, float b) => a > b ? a : b;

    // ------------------------------------------------------------------ grids

    /// A grid of n × n cells with a 2 × 2 block marked at every point of the window [0, maxX] × [0, maxY].
    internal static bool[][] ArrayToMatrix(List<Vector2> spline, float maxX, float maxY, int precision)
    {
        var matrix = new bool[precision][];
        for (int i = 0; i < precision; i++) matrix[i] = new bool[precision];
        float last = precision - 1;
        foreach (var p in spline) fillSquare(matrix, p.X / maxX * last, p.Y / maxY * last);
        return matrix;
    }

    /// Marks the block whose lower corner is the point's own cell, cut at the grid's far edges. A coordinate that is
    /// not a number counts as 0.
    internal static void fillSquare(bool[][] matrix, float posX, float posY)
    {
        int i = float.IsNaN(posX) ? 0 : (int)MathF.Floor(posX);
        int j = float.IsNaN(posY) ? 0 : (int)MathF.Floor(posY);
        if (i < 0 || i >= matrix.Length || j < 0 || j >= matrix[i].Length) return;
        matrix[i][j] = true;
        if (j + 1 < matrix[i].Length) matrix[i][j + 1] = true;
        if (i + 1 < matrix.Length)
        {
            matrix[i + 1][j] = true;
            if (j + 1 < matrix[i + 1].Length) matrix[i + 1][j + 1] = true;
        }
    }

    /// The share of the target's marked cells that the drawing also marks; cells only the drawing marks cost nothing.
    internal static float CompareMatrix(bool[][] refMatrix, bool[][] comparedMatrix)
    {
        int r = 0, b = 0;
        for (int i = 0; i < refMatrix.Length; i++)
            for (int j = 0; j < refMatrix[i].Length; j++)
            {
                if (!refMatrix[i][j]) continue;
                r++;
                if (comparedMatrix[i][j]) b++;
            }
        return (float)b / r;
    }

    static int Marked(bool[][] matrix)
    {
        int n = 0;
        foreach (var row in matrix) foreach (var cell in row) if (cell) n++;
        return n;
    }

    /// Writes a grid into a texture of its size, black where marked and white where empty, row index along x and the
    /// index within the row up the picture; a missing texture or one of another size is replaced by a new,
    /// point-filtered one, which is returned.
    internal static Texture2D MatrixToTexture(bool[][] matrix, Texture2D? tex)
    {
        int width = matrix.Length, height = width > 0 ? matrix[0].Length : 0;
        if (width == 0 || height == 0) return tex ?? new Texture2D(1, 1);
        if (tex is null || tex.Width != width || tex.Height != height)
            tex = new Texture2D(width, height) { Name = "Comparison grid", Filter = TextureFilter.Point, Wrap = TextureWrap.Clamp };
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                // Texture rows run from the top: the cell index j counts from the bottom row.
                tex.SetPixel(i, height - 1 - j, matrix[i][j] ? Color.Black : Color.White);
        tex.Apply();
        return tex;
    }

    // ------------------------------------------------------------------ debug output

    /// The score as a whole percentage, halves to the even neighbour: 0.125 shows "12%", 0.375 "38%".
    public static string PercentLabel(float score) =>
        ((int)Math.Round(score * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    void Show(Variant variant, bool[][] target, bool[][] drawing, float score)
    {
        var menu = DebugMenu!;
        var (label, first, second, prefix) = variant switch
        {
            Variant.Default => (menu.DefaultText, menu.DefaultTex1, menu.DefaultTex2, "Default Comparison = "),
            Variant.Fixe => (menu.FixeText, menu.FixeTex1, menu.FixeTex2, "Fixed Comparison = "),
            Variant.Centered => (menu.CenteredText, menu.CenteredTex1, menu.CenteredTex2, "Centered Comparison = "),
            _ => (menu.ScaledText, menu.ScaledCenteredTex1, menu.ScaledCenteredTex2, "Scaled Comparison = "),
        };
        Write(first, target);
        Write(second, drawing);
        if (label is not null) label.Text = PercentLabel(score);
        Log.Error(prefix + score.ToString(CultureInfo.InvariantCulture));
    }

    static void Write(SpriteRenderer? renderer, bool[][] grid)
    {
        if (renderer is null) return;
        renderer.Texture = MatrixToTexture(grid, renderer.Texture as Texture2D);
    }
}
