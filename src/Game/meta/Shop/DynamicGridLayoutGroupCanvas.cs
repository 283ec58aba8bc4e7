using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace MavrinPackages;

/// Gives a grid square cells, the largest that let `line` rows and `column` columns fit a container (the enclosing
/// canvas's rectangle unless one is set). Recomputes when it becomes active and when its children or the container's
/// size change.
public class DynamicGridLayoutGroupCanvas : Component
{
    public uint line = 2, column = 3;
    public GridLayoutGroup? gridLayoutGroup;
    public RectTransform? containerRectTransform;

    int _children = -1;
    Vector2 _containerSize;

    protected override void OnActivated() => Recompute();

    protected override void OnLateFrame()
    {
        var container = Container();
        if (container is null) return;
        if (Transform.ChildCount != _children || container.Rect.Size != _containerSize) Recompute();
    }

    RectTransform? Container()
    {
        if (containerRectTransform is null && SceneObject.GetComponentInParent<Canvas>() is { } canvas)
            containerRectTransform = canvas.Transform as RectTransform;
        return containerRectTransform;
    }

    public void Recompute()
    {
        if (gridLayoutGroup is null || Container() is not { } container) return;
        _children = Transform.ChildCount;
        _containerSize = container.Rect.Size;
        var (w, h) = DynamicGridLayoutGroup.CellSide(gridLayoutGroup, _containerSize, line, column);
        float side = MathF.Min(w, h);
        var size = new Vector2(side, side);
        if (gridLayoutGroup.CellSize != size) gridLayoutGroup.CellSize = size;
    }
}
