/*
 * Starts tweens on interface components through extension methods that all hand Tweens.To the same
 * five things: the component, a getter, a setter, an end value and a duration. The component
 * reaches the getter and setter as a plain object and is cast back there, which lets the lambdas
 * be static and capture nothing. Callers give only the end value; the current one is read through
 * the getter. Setters that change part of a colour or position reread the rest at each write, so
 * tweens of different parts can share a component.
 */
using System.Numerics;
using Corvane.Engine.Tweening;

namespace Corvane.Engine.UI;

/// Tweens of interface values. Each tween's target is the component, so <c>Tweens.Kill(image)</c> stops it.
public static class UiTweens
{
    /// <summary>
    /// Group alphas multiply down the tree unless a group ignores its parents: 0.5 inside a parent
    /// at 0.5 draws at 0.25. Only Alpha changes here, and UiModule.Raycast does not consult it, so
    /// a group faded to 0 still takes presses while Interactable and BlocksRaycasts stay on.
    /// </summary>
    public static Tweener<float> TweenFade(this CanvasGroup g, float endAlpha, float duration) =>
        Tweens.To(g, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v, endAlpha, duration);

    /// <summary>
    /// Writes all four channels, alpha included, so while a TweenFade runs on the same graphic the
    /// later write of the two decides the alpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color endValue, float duration) =>
        Tweens.To(g, static o => ((Graphic)o).Color, static (o, v) => ((Graphic)o).Color = v, endValue, duration);

    /// Tweens only the alpha of an image's or a text's colour.
    public static Tweener<float> TweenFade(this Graphic g, float endAlpha, float duration) =>
        Tweens.To(g, static o => ((Graphic)o).Color.A, static (o, v) => { var gr = (Graphic)o; gr.Color = gr.Color.WithAlpha(v); }, endAlpha, duration);

    public static Tweener<float> TweenFillAmount(this Image image, float endValue, float duration) =>
        Tweens.To(image, static o => ((Image)o).FillAmount, static (o, v) => ((Image)o).FillAmount = v, endValue, duration);

    /// <summary>
    /// Sets both axes at each write, so it competes with a single-axis position tween on the same
    /// rectangle.
    /// </summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(rt, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v, endValue, duration);

    /// <summary>
    /// Y is reread at each write: from (0, 0), this to 100 beside TweenAnchorPosY to 50 ends at
    /// (100, 50).
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform rt, float endValue, float duration) =>
        Tweens.To(rt, static o => ((RectTransform)o).AnchoredPosition.X,
            static (o, v) => { var r = (RectTransform)o; r.AnchoredPosition = new Vector2(v, r.AnchoredPosition.Y); }, endValue, duration);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float endValue, float duration) =>
        Tweens.To(rt, static o => ((RectTransform)o).AnchoredPosition.Y,
            static (o, v) => { var r = (RectTransform)o; r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, v); }, endValue, duration);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(rt, static o => ((RectTransform)o).SizeDelta, static (o, v) => ((RectTransform)o).SizeDelta = v, endValue, duration);

    /// A row's or a column's spacing (negative values fold the children over each other).
    public static Tweener<float> TweenSpacing(this LinearLayoutGroup g, float endValue, float duration) =>
        Tweens.To(g, static o => ((LinearLayoutGroup)o).Spacing, static (o, v) => ((LinearLayoutGroup)o).Spacing = v, endValue, duration);

    /// <summary>
    /// Both axes of the grid's spacing move in one tween, so pass the current value for an axis
    /// that should stay.
    /// </summary>
    public static Tweener<Vector2> TweenSpacing(this GridLayoutGroup g, Vector2 endValue, float duration) =>
        Tweens.To(g, static o => ((GridLayoutGroup)o).Spacing, static (o, v) => ((GridLayoutGroup)o).Spacing = v, endValue, duration);

    public static Tweener<float> TweenValue(this Slider s, float endValue, float duration) =>
        Tweens.To(s, static o => ((Slider)o).Value, static (o, v) => ((Slider)o).Value = v, endValue, duration);

    /// <summary>
    /// Each scroll axis has its own property, so this setter needs no reread of the other axis.
    /// </summary>
    public static Tweener<float> TweenVerticalNormalizedPos(this ScrollRect s, float endValue, float duration) =>
        Tweens.To(s, static o => ((ScrollRect)o).VerticalNormalizedPosition, static (o, v) => ((ScrollRect)o).VerticalNormalizedPosition = v, endValue, duration);

    public static Tweener<float> TweenHorizontalNormalizedPos(this ScrollRect s, float endValue, float duration) =>
        Tweens.To(s, static o => ((ScrollRect)o).HorizontalNormalizedPosition, static (o, v) => ((ScrollRect)o).HorizontalNormalizedPosition = v, endValue, duration);
}
