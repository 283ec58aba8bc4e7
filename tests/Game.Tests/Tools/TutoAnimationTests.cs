using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Lunder;
using Corvane.Tarrow;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class TutoAnimationTests : IDisposable
{
    readonly EngineHost _host = new();
    TutoAnimation _tuto = null!;
    BezierCurve _path = null!;

    public TutoAnimationTests()
    {
        _host.LoadScene(s =>
        {
            _path = PathKit.Straight(s, [0, 10]);
            _path.lineRenderer = _path.SceneObject.CreateChild("Line").AddComponent<LineRenderer>();
            var o = s.Create("Tutorial");
            _tuto = o.AddComponent<TutoAnimation>();
            _tuto.bezierCurve = _path;
            _tuto.handParent = o.CreateChild("Hand").Transform;
        });
        _path.SceneObject.SetActive(true);
        _path.CurveExtract(0.1f, false);
    }

    public void Dispose() => _host.Dispose();

    Transform Hand => _tuto.handParent!;

    [Fact]
    public void Hiding_during_the_trace_leaves_the_partial_line_and_the_hand_where_they_were()
    {
        _tuto.ShowAnimation();
        _host.RunSeconds(1.15);   // halfway through the trace (0.65 s to 1.65 s)
        int shown = _path.lineRenderer!.PositionCount;
        Assert.InRange(shown, 30, 70);
        var handAt = Hand.LocalPosition;
        Assert.Equal(_path.lineRendererPoints[^1], handAt);

        bool called = false;
        _tuto.HideAnimation(() => called = true);
        _host.RunSeconds(3);
        Assert.True(called);
        Assert.False(_tuto.SceneObject.ActiveSelf);
        Assert.Equal(shown, _path.lineRenderer.PositionCount);
        Assert.True(_path.lineRenderer.IsActiveAndEnabled);
        Assert.Equal(handAt, Hand.LocalPosition);
        Assert.Equal(new Vector3(TutoAnimation.ShownScale), Hand.LocalScale);
    }

    [Fact]
    public void A_second_show_restarts_the_cycle_instead_of_running_a_second_one_beside_it()
    {
        _tuto.ShowAnimation();
        _host.RunSeconds(0.3);
        _tuto.ShowAnimation();
        // From the second call on, one cycle: shown from 0.65 s, the trace growing steadily until 1.65 s, then the
        // shrink to half size, and the next cycle at 2.3 s. A left-over first cycle would restart at 2.0 s.
        float previous = -1;
        for (int frame = 1; frame <= 135; frame++)
        {
            _host.RunFrame();
            float t = frame / 60f;
            if (t > 0.7f && t < 2.25f) Assert.True(Hand.LocalScale.X >= TutoAnimation.EndScale - 1e-4f, $"hand shrank to {Hand.LocalScale.X} at {t:0.00} s");
            if (t > 0.7f && t < 1.6f)
            {
                Assert.True(_tuto.TracedLength >= previous, $"the trace went back at {t:0.00} s");
                previous = _tuto.TracedLength;
            }
        }
        Assert.Equal(10f, _tuto.TracedLength, 2);
    }

    [Fact]
    public void Each_cycle_starts_from_the_path_start_with_the_line_reset()
    {
        _tuto.ShowAnimation();
        _host.RunSeconds(2.0);
        Assert.Equal(_path.pointList.Count, _path.lineRenderer!.PositionCount);
        // The hand shrinks to half size, never to nothing, then the next cycle puts it back at the start.
        Assert.True(_host.RunUntil(() => Hand.LocalScale.X < TutoAnimation.EndScale - 0.01f, maxFrames: 30));
        Assert.Equal(2, _path.lineRenderer.PositionCount);
        Assert.Equal(Vector3.Zero, Hand.LocalPosition);
    }
}
