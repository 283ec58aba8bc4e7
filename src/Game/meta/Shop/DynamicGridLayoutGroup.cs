using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace MavrinPackages;

/// Sizes a grid's cells so that `line` rows and `column` columns fill its own rectangle, every frame.
public class DynamicGridLayoutGroup : Component
{
    public uint line = 2, column = 3;
    public GridLayoutGroup? gridLayoutGroup;

    protected override void OnFrame()
    {
        if (gridLayoutGroup is null || Transform is not RectTransform own) return;
        var (w, h) = CellSide(gridLayoutGroup, own.Rect.Size, line, column);
        var size = new Vector2(w, h);
        if (gridLayoutGroup.CellSize != size) gridLayoutGroup.CellSize = size;
    }

    /// The width and height of a cell when `line` × `column` cells with the grid's padding and spacing fill the size.
    public static (float Width, float Height) CellSide(GridLayoutGroup grid, Vector2 size, uint line, uint column)
    {
        uint cols = Math.Max(1u, column), rows = Math.Max(1u, line);
        float w = (size.X - grid.Padding.Left - grid.Padding.Right - grid.Spacing.X * (cols - 1)) / cols;
        float h = (size.Y - grid.Padding.Top - grid.Padding.Bottom - grid.Spacing.Y * (rows - 1)) / rows;
        return (MathF.Max(0f, w), MathF.Max(0f, h));
    }
}
