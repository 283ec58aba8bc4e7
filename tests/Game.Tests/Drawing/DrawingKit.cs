using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;
using Corvane.Lunder;

namespace Corvane.Kerfuzz.Tests.Drawing;

/// Fixture shapes for the drawing pieces: spline templates through (x, z) points of the targets' window.
static class DrawingKit
{
    public static Spline Shape(params (float X, float Z)[] points) => Shape(false, points);

    public static Spline Shape(bool smooth, params (float X, float Z)[] points) =>
        DrawingTargets.CreateTemplate("Fixture", points.Select(p => new Vector2(p.X, p.Z)).ToList(), smooth, closed: false);

    /// A target template with every point multiplied by a factor: halving or doubling moves and scales a shape
    /// without any rounding, so its normalised samples are exactly those of the original.
    public static Spline Scaled(string target, float factor)
    {
        var (points, smooth, closed) = DrawingTargets.Shape(target);
        return DrawingTargets.CreateTemplate(target + " ×" + factor, points.Select(p => p * factor).ToList(), smooth, closed);
    }

    /// The black cells of a grid texture, as (row index i, index within the row j).
    public static List<(int I, int J)> Marked(SpriteRenderer? r)
    {
        var tex = (Texture2D)r!.Texture!;
        var cells = new List<(int, int)>();
        for (int x = 0; x < tex.Width; x++)
            for (int y = 0; y < tex.Height; y++)
                if (tex.GetPixel(x, y).R < 0.5f) cells.Add((x, tex.Height - 1 - y));
        return cells;
    }
}
