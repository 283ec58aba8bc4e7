using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;

namespace Corvane.Lunder;

/// Draws a target shape as a flat hint line centred on its line's origin: the spline's horizontal plane laid into
/// the line's x–y plane. When animated, the line's opacity pulses from strong to faint and back every second.
public sealed class LineRendererFromSpline : Component
{
    public const int Steps = 20;
    const float _minAlpha = 0.4f;
    const float _maxAlpha = 0.9f;

    public Spline? Spline;
    /// Its positions are read in its own coordinates.
    public LineRenderer? LineRenderer;
    public bool Animated;

    TweenHandle _anim;
    float _animProgress;

    /// Whether a pulse is running.
    public bool IsPulsing => _anim.IsActive;

    /// Stops the pulse where it stands and hides the line.
    public void Hide()
    {
        _anim.Kill();
        _anim = default;
        LineRenderer?.SceneObject.SetActive(false);
    }

    /// Shows <see cref="Spline"/> as the hint line, restarting the pulse when animated (a running one is stopped
    /// first, so two never run on one line).
    public void Draw()
    {
        if (LineRenderer is null || !Alive(Spline))
        {
            Log.Warning($"LineRendererFromSpline on '{SceneObject.Name}' needs a line and a spline; nothing is drawn.");
            return;
        }
        _anim.Kill();
        _anim = default;
        LineRenderer.SceneObject.SetActive(true);
        var points = SplinesAnalysisUtility.Get2DSampleFromSpline(Spline!, Steps);
        SplinesAnalysisUtility.GetExtremsFromArray(points, out float minX, out float maxX, out float minY, out float maxY);
        var c = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
        LineRenderer.ClearPositions();
        foreach (var p in points) LineRenderer.AddPosition(new Vector3(p.X - c.X, p.Y - c.Y, 0));
        if (!Animated) return;
        _animProgress = 0;
        _anim = Tweens.To(this, static o => ((LineRendererFromSpline)o).GetGradientAlpha(),
                static (o, v) => ((LineRendererFromSpline)o).SetGradientAlpha(v), 2f, 1f)
            .SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Restart).SetUpdate(true);
    }

    public float GetGradientAlpha() => _animProgress;

    /// The whole line takes the opacity of the pulse at this progress; its colours stay.
    public void SetGradientAlpha(float progress)
    {
        _animProgress = progress;
        if (LineRenderer is null) return;
        var gradient = LineRenderer.ColorGradient;
        gradient.AlphaKeys.Clear();
        gradient.AddAlpha(0, OpacityAt(progress));
        LineRenderer.ColorGradient = gradient;
    }

    /// From the strongest opacity at 0 to the faintest at 1 and back at 2; outside 0..2 the strongest.
    public static float OpacityAt(float progress) => progress <= 1
        ? _maxAlpha + System.Math.Max(progress, 0f) * (_minAlpha - _maxAlpha)
        : _minAlpha + System.Math.Clamp(progress - 1, 0f, 1f) * (_maxAlpha - _minAlpha);
}
