using Corvane.Engine.Rendering;

namespace Corvane.Engine.UI;

/// Marks an interface object whose opaque backdrop fills the whole screen: while it is shown at full alpha (its
/// canvas groups multiplied) the world behind it is not drawn. A fade, a hidden object or a switched-off canvas lifts
/// the cover at once. Put it only where nothing behind the object can show through.
public sealed class OpaqueScreenCover : Component, IScreenCover
{
    Canvas? _canvas;

    public bool CoversScreen
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            if (_canvas is not null && !_canvas.IsActiveAndEnabled) return false;
            return CanvasGroup.StateAt(SceneObject).Alpha >= 0.999f;
        }
    }

    protected internal override void OnActivated()
    {
        _canvas = SceneObject.GetComponentInParent<Canvas>();
        var covers = RenderWorld.Current.ScreenCovers;
        if (!covers.Contains(this)) covers.Add(this);
    }

    protected internal override void OnDeactivated() => RenderWorld.Current.ScreenCovers.Remove(this);
}
