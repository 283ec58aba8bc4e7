/*
 * Pins down how a conveyor moves: how its position advances, when it wraps, and what a wrap does
 * to part order, scaling and hidden parts. Most tests set catmullPos and the speed by hand and
 * call DoUpdate for exact single steps; the last one lets the physics relay drive the belt
 * instead. The position is the fraction of a segment that the parts have covered, and a step adds
 * speed times the fixed time step. The constructor sets that time step after the host exists.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;
using Corvane.Tarrow;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class TreadmillMotionTests : IDisposable
{
    readonly EngineHost _host = new();

    public TreadmillMotionTests() => Time.FixedDeltaTime = 1f / 64;   // exact in binary, so steps add up exactly

    public void Dispose() => _host.Dispose();

    /// Parts of 1 along x: points 0, 1, …; with motion the last is the spare.
    Treadmill Belt(float length, Action<Treadmill>? setup = null)
    {
        var belt = ConveyorKit.Load(_host, [0, length], b =>
        {
            b.spawnDist = 0;
            b.doAnimation = true;
            setup?.Invoke(b);
        }, ConveyorKit.Bare());
        belt.Restart();
        return belt;
    }

    /// <summary>
    /// Turns a wanted advance per step into a speed: 1.5 segments at a step of 1/64 needs a speed
    /// of 96.
    /// </summary>
    static float Speed(float advance) => advance / Time.FixedDeltaTime;

    [Fact]
    public void A_step_past_the_end_wraps_once_and_every_part_moves_on_one_segment()
    {
        var belt = Belt(6.2f);
        // The list is copied because a wrap changes its order, and the old order is needed for
        // comparison.
        var before = belt.treadmillPartsList.ToList();
        // 0.2 + 1.5 = 1.7, which wraps to 0.7. The last part is recycled to the front and the
        // others take over the next segment, so the start points along the list stay 0, 1, 2 and
        // so on.
        belt.catmullPos = 0.2f;
        belt.AnimationSpeed = Speed(1.5f);
        belt.DoUpdate();
        Assert.Equal(0.7f, belt.catmullPos, 5);
        var after = belt.treadmillPartsList;
        Assert.Same(before[^1], after[0]);
        for (int i = 0; i < after.Count; i++) Assert.Equal(i, after[i].startPos.X, 3);
        for (int i = 0; i + 1 < before.Count; i++) Assert.Same(before[i], after[i + 1]);
    }

    [Fact]
    public void Reaching_exactly_one_does_not_wrap_the_next_step_does()
    {
        var belt = Belt(6.2f);
        var first = belt.treadmillPartsList[0];
        // 0.5 + 0.5 is exactly 1, which still belongs to the old segment; the next step makes 1.5
        // and wraps to 0.5. The exact comparison relies on the binary time step.
        belt.catmullPos = 0.5f;
        belt.AnimationSpeed = Speed(0.5f);
        belt.DoUpdate();
        Assert.Equal(1f, belt.catmullPos);
        Assert.Same(first, belt.treadmillPartsList[0]);
        belt.DoUpdate();
        Assert.Equal(0.5f, belt.catmullPos, 5);
        Assert.Same(first, belt.treadmillPartsList[1]);
    }

    [Fact]
    public void A_single_part_keeps_its_segment_and_takes_the_exit_scaling_last()
    {
        var belt = Belt(2.2f, b => { b.scaleAtStartEnd = new Vector3(0.2f); b.scaleTimeRatio = 0.5f; });
        var part = Assert.Single(belt.treadmillPartsList);
        // 0.9 + 0.2 = 1.1 wraps to 0.1. The lone part is both first and last in the list, so the
        // recycling puts it back on its own segment and both scalings apply to it.
        belt.catmullPos = 0.9f;
        belt.AnimationSpeed = Speed(0.2f);
        belt.DoUpdate();
        Assert.Equal(0.1f, belt.catmullPos, 4);
        Assert.Same(part, Assert.Single(belt.treadmillPartsList));
        Assert.Equal(0f, part.startPos.X, 4);
        // Entering at 0.1 would make it 0.36; leaving at 0.9 of 0.5 is the full size, and that comes last.
        Assert.Equal(Vector3.One, part.Transform.LocalScale);
    }

    /// <summary>
    /// The share of the entry scaling is what is left of the ratio: (0.5 - 0.1) / 0.5 = 0.8, so the
    /// first part's size is 1 - 0.8 × 0.8 = 0.36.
    /// </summary>
    [Fact]
    public void Parts_grow_in_and_shrink_out_and_a_ratio_of_zero_scales_nothing()
    {
        var belt = Belt(6.2f, b => { b.scaleAtStartEnd = new Vector3(0.2f); b.scaleTimeRatio = 0.5f; });
        belt.catmullPos = 0f;
        belt.AnimationSpeed = Speed(0.1f);
        belt.DoUpdate();
        // At 0.1 of 0.5: 80 % of the way from full size to 0.2 at the entry; the exit part is at 0.9, full size.
        Assert.Equal(1 + (0.2f - 1) * 0.8f, belt.treadmillPartsList[0].Transform.LocalScale.X, 4);
        Assert.Equal(1f, belt.treadmillPartsList[^1].Transform.LocalScale.X, 4);

        belt.scaleTimeRatio = 0;
        // Forty steps of 0.1 cover about four segments, so entry, exit and wraps are included. The
        // first of them also has to bring the part left at 0.36 back to full size.
        for (int i = 0; i < 40; i++)
        {
            belt.DoUpdate();
            foreach (var p in belt.treadmillPartsList) Assert.Equal(Vector3.One, p.Transform.LocalScale);
        }
    }

    [Fact]
    public void Hidden_parts_stay_put_between_wraps_and_are_placed_at_every_wrap()
    {
        var belt = Belt(8.2f, b => b.hideObjectList = "1,0");
        belt.AnimationSpeed = Speed(0.3f);
        for (int step = 0; step < 20; step++)
        {
            // Positions are noted before the step. Afterwards a part that is still hidden must be
            // where it was or, if the belt wrapped, at its new start point.
            var hidden = belt.treadmillPartsList.Where(p => !p.SceneObject.ActiveSelf).ToDictionary(p => p, p => p.Transform.Position);
            float before = belt.catmullPos;
            belt.DoUpdate();
            // A step adds 0.3, less than a full segment, so the position falls exactly when the
            // belt wraps, every three or four steps.
            bool wrapped = belt.catmullPos < before;
            // (A part that the wrap recycles into view moves like the others.)
            foreach (var (p, at) in hidden.Where(h => !h.Key.SceneObject.ActiveSelf))
                Assert.True(Vector3.Distance(wrapped ? p.startPos : at, p.Transform.Position) < 1e-4f, $"step {step}");
        }
        // The pattern goes on across wraps: shown and hidden alternate along the belt.
        var shown = belt.treadmillPartsList.Select(p => p.SceneObject.ActiveSelf).ToArray();
        for (int i = 1; i < shown.Length; i++) Assert.NotEqual(shown[i - 1], shown[i]);
    }

    [Fact]
    public void Bound_to_the_physics_step_relay_the_belt_advances_once_per_step()
    {
        Treadmill belt = null!;
        _host.LoadScene(s =>
        {
            var relay = s.Create(FixedUpdateManager.ObjectName).AddComponent<FixedUpdateManager>();
            relay.OnFixedUpdate = new FixedUpdateBoolEvent();
            belt = s.Create("Conveyor").AddComponent<Treadmill>();
            belt.bezierCurve = PathKit.Straight(s, [0, 6.2f]);
            belt.meshTemplate.Add(ConveyorKit.Bare());
            belt.spawnDist = 0;
            belt.doAnimation = true;
            belt.AnimationSpeed = 2;
            belt.BindDoUpdate(relay.OnFixedUpdate);
        });
        // A frame as long as the fixed step makes each frame run one physics step.
        _host.FrameSeconds = 1.0 / 64;
        _host.RunFrame();   // scene start lays the belt, then the first step moves it
        Assert.True(belt.isStarted);
        Assert.Equal(2f / 64, belt.catmullPos, 5);
        // The part is picked after the first step, as a wrap can reorder the list. The next 16
        // steps end at about 0.53 without a wrap, so it stays on the segment from 2 to 3 and ends
        // at about 2.53.
        var part = belt.treadmillPartsList[2];
        _host.RunFrames(16);   // 16 more steps × 2/64: half a segment
        Assert.Equal(0.5f + 2f / 64, belt.catmullPos, 4);
        Assert.Equal(2.5f + 2f / 64, part.Transform.Position.X, 3);
    }
}
