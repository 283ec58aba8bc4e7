/*
 * Exercises the paths lab, where a tutorial hand draws one Bezier path and a treadmill carries
 * parts along another. The constructor loads the lab, runs one frame so its components have
 * started, and looks up the hand, the belt and the rail line that the tests share. One test checks
 * the state shortly after start, one presses the lab's keys, and one follows every visible part
 * frame by frame over a long run.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz.App.Labs;
using Corvane.Lunder;
using Corvane.Tarrow;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class PathsLabTests : IDisposable
{
    readonly GameTestEnv _env = new("paths-lab");
    readonly TutoAnimation _tuto;
    readonly Treadmill _belt;
    readonly LineRenderer _rail;

    public PathsLabTests()
    {
        _env.Host.LoadScene(PathsLab.Build, "paths-lab");
        _env.Host.RunFrame();
        _tuto = SceneObject.FindObjectOfType<TutoAnimation>()!;
        _belt = SceneObject.FindObjectOfType<Treadmill>()!;
        _rail = SceneObject.FindObjectOfType<PathsLabKeys>()!.rail!;
    }

    public void Dispose() => _env.Dispose();

    EngineHost Host => _env.Host;

    [Fact]
    public void The_hand_draws_the_first_path_and_the_belt_runs_along_the_second()
    {
        var path = _tuto.bezierCurve!;
        Assert.True(path.pointList.Count > 100);   // sampled at 0.1 as the scene started
        Host.RunSeconds(1.2);
        // After 1.2 s the drawing must be under way but unfinished: at least 20 points shown and
        // at least 20 still to come.
        Assert.InRange(path.lineRenderer!.PositionCount, 20, path.pointList.Count - 20);
        // The hand sits exactly on the newest point of the line. The comparison is with its local
        // position, so the points are in that same space.
        Assert.Equal(path.lineRendererPoints[^1], _tuto.handParent!.LocalPosition);

        Assert.True(_belt.isStarted);
        Assert.True(_belt.treadmillPartsList.Count >= 6);
        // "1,1,0": two parts shown, one hidden, along the belt.
        var shown = _belt.treadmillPartsList.Count(p => p.SceneObject.ActiveSelf);
        // Two of three parts show, give or take one where the pattern is cut off at the end of the
        // belt: with 6 parts, 3 to 5 may be visible.
        Assert.InRange(shown, _belt.treadmillPartsList.Count * 2 / 3 - 1, _belt.treadmillPartsList.Count * 2 / 3 + 1);
    }

    [Fact]
    public void The_keys_change_the_order_reverse_the_belt_toggle_the_wave_hide_the_hand_and_resample()
    {
        Host.TapKey(Key.Alpha2);
        Assert.Equal(TEMPLATE_MODE.YOYO, _belt.templateMode);
        // Yoyo order climbs to the last template and comes back without repeating it: 3 appears
        // once between the two 2s.
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 1, 0 }, _belt.templateIndex.Take(7));
        float speed = _belt.AnimationSpeed;
        Host.TapKey(Key.R);
        Assert.Equal(-speed, _belt.AnimationSpeed);
        // Reversing also moves the belt's position to the far end. One decimal leaves room for
        // what the belt runs during the tap.
        Assert.Equal(1f, _belt.catmullPos, 1);
        Host.TapKey(Key.W);
        Assert.False(_belt.doWaveAnimation);

        Host.TapKey(Key.H);
        Assert.False(_tuto.SceneObject.ActiveSelf);
        Host.TapKey(Key.H);
        Assert.True(_tuto.SceneObject.ActiveSelf);

        Host.TapKey(Key.E);
        var path = _tuto.bezierCurve!;
        // About 12 units at step 1: node 0 twice, then one sample a unit.
        Assert.InRange(path.pointList.Count, 12, 15);
        // The lab marks samples with circle sprites, so after resampling the old dots must be gone
        // and there must be one for each new point.
        var dots = SceneObject.FindObjectsOfType<SpriteRenderer>().Where(s => s.Sprite?.Name == "Circle").ToList();
        Assert.Equal(path.pointList.Count, dots.Count);
    }

    [Fact]
    public void The_belt_runs_for_minutes_without_jumps_or_drift()
    {
        var rail = new List<Vector3>();
        _rail.GetWorldPositions(rail);
        var last = new Dictionary<TreadmillPart, Vector3>();
        // Distance is measured to the rail's vertices, not to the line between them, so 0.05 is
        // added to the height of the wave.
        float slack = _belt.waveAmplitude + 0.05f;
        // 10,800 frames, or three minutes at 60 frames a second, long enough for small errors to
        // add up.
        for (int frame = 0; frame < 60 * 180; frame++)
        {
            float before = _belt.catmullPos;
            // The belt runs forward here, so a position lower than before the frame can only mean
            // a wrap. The recycled part is then first in the list, and its old place is forgotten.
            Host.RunFrame();
            // At a wrap the part at the exit comes back, shrunk, at the entry: the one move that is not a step.
            if (_belt.catmullPos < before) last.Remove(_belt.treadmillPartsList[0]);
            foreach (var p in _belt.treadmillPartsList)
            {
                // A hidden part loses its stored place; otherwise its return elsewhere on the belt
                // would count as a jump.
                if (!p.SceneObject.ActiveSelf) { last.Remove(p); continue; }
                // Parts moved by physics are read from their body, the others from their
                // transform.
                var at = p.isRigidbody ? p.rigidbody!.Position : p.Transform.Position;
                Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z));
                // On the path, give or take the wave.
                Assert.True(rail.Min(r => Vector3.Distance(r, at)) < slack, $"part {p.SceneObject.Name} left the path at frame {frame}");
                // A part shown on two frames in a row moves only as far as the belt runs in a frame.
                if (last.TryGetValue(p, out var previous))
                    Assert.True(Vector3.Distance(previous, at) < 0.2f, $"part {p.SceneObject.Name} jumped {Vector3.Distance(previous, at):0.00} at frame {frame}");
                last[p] = at;
            }
        }
    }
}
