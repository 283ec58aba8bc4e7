/*
 * Tests paths, punches, shakes and jumps without an engine: a TweenRunner is stepped by hand and
 * moves a plain Pose through getter and setter delegates. CatmullRomPathTests checks the curve
 * alone, PathTweenTests checks following it and facing along it, and EffectTweenTests records the
 * position after each step and examines the whole motion. Run takes the total time first, so
 * successive calls add up along the same tween.
 */
using System.Numerics;
using Corvane.Engine.Tweening;

namespace Corvane.Engine.Tests.Tweening;

/// A position and rotation to move around.
sealed class Pose
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>
    /// +Z is the facing direction, so the look-ahead tests can compare this vector with the
    /// direction of travel.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// The delegates receive the target as object and cast it, so they capture nothing. Linear
    /// easing makes elapsed time equal the fraction of the path covered, which the tests below rely
    /// on.
    /// </summary>
    public PathTween Path(TweenRunner r, Vector3[] waypoints, float duration, bool closed = false, PathMode mode = PathMode.Full3D) =>
        r.Path(this, static o => ((Pose)o).Position, static (o, v) => ((Pose)o).Position = v, waypoints, duration,
            PathType.CatmullRom, mode, closed, static o => ((Pose)o).Rotation, static (o, q) => ((Pose)o).Rotation = q)
         .SetEase(Ease.Linear);
}

public class CatmullRomPathTests
{
    static readonly Vector3[] Zigzag = { new(0, 0, 0), new(4, 0, 3), new(8, 0, -1), new(12, 2, 5) };

    [Fact]
    public void The_curve_passes_through_every_waypoint()
    {
        foreach (bool closed in new[] { false, true })
        {
            var path = new CatmullRomPath(Zigzag, closed);
            // Evaluate takes a waypoint index as its parameter, with fractions falling between
            // points; PointAt, used below, takes a fraction of the length.
            for (int i = 0; i < Zigzag.Length; i++)
                Assert.True(Vector3.Distance(Zigzag[i], path.Evaluate(i)) < 1e-4f, $"point {i}, closed {closed}");
        }
    }

    [Fact]
    public void Equal_fractions_cover_equal_distances()
    {
        var path = new CatmullRomPath(Zigzag, resolution: 64);
        // The waypoints are about 5, 5.7 and 7.5 apart, so stepping evenly by waypoint index would
        // give uneven distances. These are straight chords, which cut the bends, so the allowed
        // range reaches further below the expected step than above it.
        var steps = Enumerable.Range(0, 40).Select(i => Vector3.Distance(path.PointAt(i / 40f), path.PointAt((i + 1) / 40f))).ToArray();
        float expected = path.Length / 40f;
        Assert.All(steps, d => Assert.InRange(d, expected * 0.97f, expected * 1.01f));
        Assert.Equal(Zigzag[^1], path.PointAt(1f));
    }

    [Fact]
    public void A_closed_path_wraps_round_to_its_start()
    {
        var path = new CatmullRomPath(Zigzag, closed: true);
        Assert.True(Vector3.Distance(path.PointAt(0f), path.PointAt(1f)) < 1e-4f);
        // Fractions past 1 carry on into the next lap: 1.1 is the same place as 0.1.
        Assert.True(Vector3.Distance(path.PointAt(0.1f), path.PointAt(1.1f)) < 1e-4f);
        // Closing adds a segment from the last waypoint back to the first.
        Assert.True(path.Length > new CatmullRomPath(Zigzag).Length);
    }
}

public class PathTweenTests
{
    readonly TweenRunner _r = new();
    readonly Pose _pose = new();

    [Theory]
    [InlineData(false, 10f, 0f)]
    [InlineData(true, 0f, 0f)] // closed: back where it began
    public void A_path_tween_starts_at_the_target_and_ends_on_the_last_point_or_home(bool closed, float endX, float endZ)
    {
        _pose.Position = Vector3.Zero;
        // The waypoints leave out the start: the tween begins the path at the target's current
        // position, here the origin.
        _pose.Path(_r, new[] { new Vector3(5, 0, 5), new Vector3(10, 0, 0) }, 2f, closed);
        _r.Run(1f, 10);
        Assert.True(_pose.Position.Z > 1f); // on the curve, not on the straight line
        _r.Run(1.5f, 10);
        Assert.Equal(endX, _pose.Position.X, 3);
        Assert.Equal(endZ, _pose.Position.Z, 3);
    }

    [Fact]
    public void Look_ahead_faces_the_way_of_travel_and_turns_round_on_a_yoyo()
    {
        _pose.Path(_r, new[] { new Vector3(10, 0, 0) }, 1f).SetLookAhead(0.05f).SetLoops(2, LoopType.Yoyo);
        _r.Run(0.5f, 5);
        Assert.True(Vector3.Dot(_pose.Forward, Vector3.UnitX) > 0.999f);
        // 1.5 s in all is the middle of the second, backward loop. Facing must follow the
        // movement, not the direction in which the path was laid out.
        _r.Run(1f, 10);   // halfway back
        Assert.True(Vector3.Dot(_pose.Forward, -Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void Climbing_paths_pitch_in_3D_but_not_top_down_or_with_x_locked()
    {
        // A 45 degree climb, so full 3D facing has a Y of about 0.71, above the 0.6 asked for.
        // Top-down mode and the X lock must both leave the facing level while the same climb goes
        // on.
        var climb = new[] { new Vector3(0, 10, 10) };
        var full = new Pose();
        full.Path(_r, climb, 1f).SetLookAhead();
        var topDown = new Pose();
        topDown.Path(_r, climb, 1f, mode: PathMode.TopDown).SetLookAhead();
        var locked = new Pose();
        locked.Path(_r, climb, 1f).SetLookAhead(0.01f, AxisConstraint.X);
        _r.Run(0.5f, 5);

        Assert.True(full.Forward.Y > 0.6f);
        Assert.Equal(0f, topDown.Forward.Y, 4);
        Assert.True(topDown.Forward.Z > 0.999f);
        Assert.Equal(0f, locked.Forward.Y, 4);
    }

    [Fact]
    public void Relative_waypoints_are_offsets_from_the_start_and_incremental_loops_carry_on()
    {
        _pose.Position = new Vector3(1, 0, 1);
        // From (1, 0, 1) the offset leads to (3, 0, 1). The incremental second loop starts there
        // and adds the offset again, ending at (5, 0, 1).
        _pose.Path(_r, new[] { new Vector3(2, 0, 0) }, 1f).SetRelative().SetLoops(2, LoopType.Incremental);
        _r.Run(1f, 10);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 1), _pose.Position) < 1e-3f);
        _r.Run(1f, 10);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 1), _pose.Position) < 1e-3f);
    }
}

public class EffectTweenTests
{
    readonly TweenRunner _r = new();
    readonly Pose _pose = new();

    static Func<object, Vector3> Get => static o => ((Pose)o).Position;
    static Action<object, Vector3> Set => static (o, v) => ((Pose)o).Position = v;

    /// <summary>
    /// Samples after each step, so the starting position is not in the list and the final entry is
    /// the position once the full time has passed.
    /// </summary>
    List<Vector3> Record(float seconds, int steps)
    {
        var seen = new List<Vector3>();
        for (int i = 0; i < steps; i++) { _r.Run(seconds / steps); seen.Add(_pose.Position); }
        return seen;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_punch_swings_towards_the_punch_dies_out_and_returns_home(float elasticity)
    {
        // Starting away from zero tells returning to the start apart from returning to the origin.
        _pose.Position = new Vector3(1, 1, 1);
        _r.Punch(_pose, Get, Set, new Vector3(0, 2, 0), 1f, vibrato: 6, elasticity: elasticity);
        var ys = Record(1f, 100).Select(p => p.Y - 1f).ToArray();

        // With 100 samples over 1 s, [..10] is the first 0.1 s and [80..] the last 0.2 s. The
        // punch reaches 2, so it must be more than halfway out almost at once.
        Assert.True(ys[..10].Max() > 1f);                   // first out along the punch
        Assert.True(MathF.Abs(ys[80..].Max()) < ys[..20].Max() / 3f); // and dies out
        if (elasticity == 0f) Assert.True(ys.Min() >= -1e-5f); // never past the start
        else Assert.True(ys.Min() < -0.3f);
        Assert.Equal(new Vector3(1, 1, 1), _pose.Position);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_ends_home_and_repeats_with_the_same_seed()
    {
        // Each recording covers the shake's full 1 s, so one has ended before the next starts on
        // the same runner. Reseeding and returning to zero make the seed the only difference
        // between runs.
        List<Vector3> Shake(int seed)
        {
            _r.Random = new Random(seed);
            _pose.Position = Vector3.Zero;
            _r.Shake(_pose, Get, Set, new Vector3(0.5f, 0.5f, 0f), 1f, vibrato: 12);
            return Record(1f, 60);
        }

        var first = Shake(3);
        var again = Shake(3);
        var other = Shake(4);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // The strength on Z is 0, so that axis must stay at exactly 0, with no tolerance.
        Assert.All(first, p => Assert.True(MathF.Abs(p.X) <= 0.5f + 1e-5f && MathF.Abs(p.Y) <= 0.5f + 1e-5f && p.Z == 0f));
        Assert.True(first.Max(p => p.Length()) > 0.2f);
        Assert.Equal(Vector3.Zero, first[^1]);
    }

    [Fact]
    public void A_jump_hops_the_given_number_of_times_and_lands_on_the_end()
    {
        _r.Jump(_pose, Get, Set, new Vector3(6, 0, 0), jumpPower: 2f, jumps: 3, duration: 1.5f);
        var path = Record(1.5f, 150);

        int peaks = 0;
        // Strictly above the sample before but only at least equal to the one after, so a flat top
        // of two equal samples counts once. Each of the three hops takes 0.5 s, or 50 samples.
        for (int i = 1; i < path.Count - 1; i++)
            if (path[i].Y > path[i - 1].Y && path[i].Y >= path[i + 1].Y) peaks++;
        Assert.Equal(3, peaks);
        // The samples may fall just beside the very top, so the lower bound sits a little under
        // the jump power of 2.
        Assert.InRange(path.Max(p => p.Y), 1.98f, 2.0001f);
        Assert.Equal(new Vector3(6, 0, 0), path[^1]);
    }
}
