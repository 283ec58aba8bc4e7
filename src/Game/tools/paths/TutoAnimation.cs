using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Tarrow;

namespace Corvane.Lunder;

/// A tutorial hint: a hand appears at the start of a Bezier path, draws the path's stored samples while its line
/// grows behind it, shrinks a little at the end and starts over, every 2.3 s, until it is hidden.
/// The path must carry samples whose first one lies at length 0 (an equal-step extraction gives them).
public sealed class TutoAnimation : Component
{
    public BezierCurve? bezierCurve;
    /// The hand; its local position takes sample points, which are world points, so its parent's space is the world's.
    public Transform? handParent;
    float curveLength;
    TweenHandle tween;

    Action? _startTrace, _traceUpdate, _traceDone, _nextCycle;

    public const float AppearDelay = 0.5f, ScaleSeconds = 0.15f, TraceSeconds = 1f, ShrinkDelay = 0.5f;
    public const float ShownScale = 0.75f, EndScale = 0.5f;

    /// The length traced so far in the current cycle.
    public float TracedLength => curveLength;

    protected override void OnCreated() => Init();

    /// Hides the hand and the path.
    public void Init()
    {
        handParent?.SceneObject.SetActive(false);
        bezierCurve?.SceneObject.SetActive(false);
    }

    /// Starts a cycle from the path's start; a cycle that is still running is stopped first, so two never overlap.
    public void ShowAnimation()
    {
        if (handParent is null || bezierCurve is null)
        {
            Log.Warning($"TutoAnimation on {SceneObject.Name}: no hand or no path to trace");
            return;
        }
        StopCycle();
        handParent.SceneObject.SetActive(true);
        bezierCurve.SceneObject.SetActive(true);
        bezierCurve.UpdateLineRenderer(0, 0);
        handParent.LocalScale = Vector3.Zero;
        PlaceHand();
        handParent.TweenScale(ShownScale, ScaleSeconds).SetDelay(AppearDelay).SetEase(Ease.OutQuad)
            .OnComplete(_startTrace ??= StartTrace);
    }

    /// Stops the animation where it is, hides the tutorial's own object, then calls <paramref name="callback"/>.
    public void HideAnimation(Action? callback)
    {
        StopCycle();
        SceneObject.SetActive(false);
        callback?.Invoke();
    }

    protected override void OnDeactivated() => StopCycle();
    protected override void OnDestroyed() => StopCycle();

    // Killed without completing: the hand and the line stay where they were.
    void StopCycle()
    {
        if (handParent is not null) Tweens.Kill(handParent);
        tween.Kill();
        tween = default;
    }

    void StartTrace()
    {
        if (bezierCurve is null) return;
        curveLength = 0;
        tween = Tweens.To(this, static o => ((TutoAnimation)o).curveLength, static (o, v) => ((TutoAnimation)o).curveLength = v,
                bezierCurve.curveLength, TraceSeconds)
            .SetEase(Ease.Linear)
            .OnUpdate(_traceUpdate ??= TraceUpdate)
            .OnComplete(_traceDone ??= TraceDone);
    }

    void TraceUpdate()
    {
        bezierCurve?.UpdateLineRenderer(0, curveLength);
        PlaceHand();
    }

    void TraceDone()
    {
        handParent?.TweenScale(EndScale, ScaleSeconds).SetDelay(ShrinkDelay).SetEase(Ease.InQuad)
            .OnComplete(_nextCycle ??= ShowAnimation);
    }

    // The hand leads the line: it sits on the last sample shown.
    void PlaceHand()
    {
        if (handParent is null || bezierCurve is null || bezierCurve.lineRendererPoints.Count == 0) return;
        handParent.LocalPosition = bezierCurve.lineRendererPoints[^1];
    }
}
