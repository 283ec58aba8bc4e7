/*
 * Checks the rotation functions of Math3D, which take and give degrees, with +z as forward, +y as
 * up and +x as right. Near compares vectors by distance and SameRotation compares quaternions by
 * the angle between them. Many expected rotations are themselves built with Math3D.Euler, so the
 * tests that check Euler against plain vectors and against AngleAxis support the rest; if those
 * fail, look there first. Much of the data sits at the awkward places: the poles, zero vectors,
 * opposite directions and nearly equal rotations.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Math;

public class Math3DRotationTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by angle and not by component, because q and −q are the same rotation. The length
    /// is checked first, since the angle is only meaningful for unit quaternions.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float tolDeg = 1e-2f)
    {
        Assert.Equal(1f, actual.Length(), 4);
        float angle = Math3D.Angle(expected, actual);
        Assert.True(angle < tolDeg, $"expected {expected}, got {actual} ({angle}° apart)");
    }

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    // Fixed-seed sample of arbitrary rotations, including some right at the x = ±90 poles.
    public static IEnumerable<object[]> SampleRotations()
    {
        // The seed is fixed so that a failing case comes back on the next run. Angles run from
        // −360 up to 360, so inputs outside a single turn are covered too.
        var rng = new Random(1234);
        for (int i = 0; i < 40; i++)
            yield return new object[] { rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360 };
        // 270 is the −90 pole under another name, and the 89.99 values lie just beside the poles,
        // where y and z are hardest to tell apart.
        foreach (float x in new[] { 90f, -90f, 89.99f, -89.99f, 270f })
            yield return new object[] { x, 37f, 123f };
    }

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // yaw right: forward becomes right
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // pitch down: forward becomes down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // roll: right becomes up
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]    // z before x: x -> y -> z
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]    // x before y: y -> z -> x
    public void Euler_turns_axes_in_z_x_y_order(float ex, float ey, float ez,
                                                 float vx, float vy, float vz, float wx, float wy, float wz)
    {
        // In the (90, 0, 90) case, turning x first would leave the vector x alone and z would then
        // take it to y; the expected z shows that the z turn comes first.
        Near(V(wx, wy, wz), Vector3.Transform(V(vx, vy, vz), Math3D.Euler(ex, ey, ez)));
        Near(V(wx, wy, wz), Vector3.Transform(V(vx, vy, vz), Math3D.Euler(V(ex, ey, ez))));
    }

    [Theory]
    [MemberData(nameof(SampleRotations))]
    public void Euler_composes_world_axis_turns_and_ToEuler_gives_back_the_same_rotation(float x, float y, float z)
    {
        var q = Math3D.Euler(x, y, z);
        // In a quaternion product the right-hand factor acts first, so this turns about z, then x,
        // then y, each about a fixed world axis.
        var composed = Math3D.AngleAxis(y, Vector3.UnitY) * Math3D.AngleAxis(x, Vector3.UnitX) * Math3D.AngleAxis(z, Vector3.UnitZ);
        SameRotation(composed, q);

        Vector3 e = Math3D.ToEuler(q);
        foreach (float a in new[] { e.X, e.Y, e.Z })
            Assert.InRange(a, 0f, 359.99999f);
        // The angles may differ from the inputs, since several triples describe one rotation, so
        // they are turned back into a quaternion to compare.
        SameRotation(q, Math3D.Euler(e));
    }

    /// <summary>
    /// At x = 90 only y − z matters, so 30 and 20 come back as 10 and 0. At −90 it is y + z, which
    /// gives 50.
    /// </summary>
    [Theory]
    [InlineData(10, 200, 30, 10, 200, 30)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(45, -45, 370, 45, 315, 10)]
    [InlineData(-89, 350, 5, 271, 350, 5)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(90, 30, 20, 90, 10, 0)]   // at the pole y and z share an axis: z folds into y
    [InlineData(-90, 30, 20, 270, 50, 0)]
    public void ToEuler_reports_angles_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Math3D.ToEuler(Math3D.Euler(x, y, z));
        // DeltaAngle measures around the circle, so 359.999 counts as close to 0.
        Assert.True(MathF.Abs(Math3D.DeltaAngle(e.X, ex)) < 1e-2f, $"x: {e}");
        Assert.True(MathF.Abs(Math3D.DeltaAngle(e.Y, ey)) < 1e-2f, $"y: {e}");
        Assert.True(MathF.Abs(Math3D.DeltaAngle(e.Z, ez)) < 1e-2f, $"z: {e}");
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 1, 0, 0, 180, 0)]
    [InlineData(0, -1, 1, 0, 1, 0, 45, 0, 0)]      // looking down 45°
    [InlineData(0, 0, 1, 1, 0, 0, 0, 0, -90)]      // head towards +x: rolled
    [InlineData(2, 0, 0, 0, 5, 0, 0, 90, 0)]       // lengths do not matter
    [InlineData(0, 0, 0, 0, 1, 0, 0, 0, 0)]        // zero forward: identity
    public void LookRotation_points_forward_and_keeps_up(float fx, float fy, float fz, float ux, float uy, float uz,
                                                          float ex, float ey, float ez)
    {
        // A roll of +90 would take up to −x, so a head towards +x needs −90. A forward of (0, −1,
        // 1) points down, which is a positive x angle.
        SameRotation(Math3D.Euler(ex, ey, ez), Math3D.LookRotation(V(fx, fy, fz), V(ux, uy, uz)));
    }

    /// <summary>
    /// The cross product of forward and up is zero in these cases, and normalizing it would give
    /// NaN. No roll is defined, so only the facing is checked.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 1, 0)]
    [InlineData(0, -3, 0, 0, 1, 0)]
    [InlineData(1, 2, 3, 0, 0, 0)]      // zero up
    [InlineData(1, 2, 3, 2, 4, 6)]      // up along forward
    public void LookRotation_with_forward_along_up_still_faces_forward(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var q = Math3D.LookRotation(V(fx, fy, fz), V(ux, uy, uz));
        // The sum is NaN as soon as one component is, so a single check covers all four.
        Assert.False(float.IsNaN(q.X + q.Y + q.Z + q.W));
        Near(Vector3.Normalize(V(fx, fy, fz)), Math3D.Forward(q));
    }

    [Fact]
    public void LookRotation_of_arbitrary_directions_is_orthonormal_with_up_on_the_up_side()
    {
        var rng = new Random(99);
        for (int i = 0; i < 50; i++)
        {
            Vector3 f = V(rng.NextSingle() - .5f, rng.NextSingle() - .5f, rng.NextSingle() - .5f);
            Vector3 up = V(rng.NextSingle() - .5f, rng.NextSingle() - .5f, rng.NextSingle() - .5f);
            var q = Math3D.LookRotation(f, up);
            Near(Vector3.Normalize(f), Math3D.Forward(q));
            // The result's up cannot equal the requested one unless that is square to forward; it
            // only has to lean to the same side.
            Assert.True(Vector3.Dot(Math3D.Up(q), up) > 0f);
            Assert.Equal(0f, Vector3.Dot(Math3D.Right(q), up), 4);   // right is level with respect to up
        }
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 0, 0, -1, 0, 0)]
    [InlineData(0, 1, 0, 0, -1, 0)]
    [InlineData(0, 0, 1, 1e-4f, 0, -1)]   // nearly opposite
    [InlineData(1, 2, 3, -1, 0.5f, 2)]
    [InlineData(0, 0, 5, 0, 0, 1)]        // same direction, other length
    [InlineData(0, 3, 4, 0, 3.00001f, 4)]
    public void FromToRotation_turns_from_onto_to_by_the_shortest_arc(float ax, float ay, float az, float bx, float by, float bz)
    {
        Vector3 a = V(ax, ay, az), b = V(bx, by, bz);
        var q = Math3D.FromToRotation(a, b);
        Assert.Equal(1f, q.Length(), 4);
        Near(Vector3.Normalize(b), Vector3.Transform(Vector3.Normalize(a), q), 1e-3f);
        // The turn must be no larger than the angle between the vectors, which rules out the long
        // way round and any added twist. For exactly opposite vectors the cross product gives no
        // axis, so one has to be chosen.
        Assert.Equal(Math3D.Angle(a, b), Math3D.Angle(Quaternion.Identity, q), 1);
    }

    [Fact]
    public void Turning_forward_around_keeps_an_upright_object_upright()
    {
        // Any axis square to z would make this half turn. Turning about x would put the object on
        // its head; turning about y keeps its up.
        var q = Math3D.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ);
        Near(Vector3.UnitY, Math3D.Up(q));
    }

    [Fact]
    public void Forward_up_and_right_are_the_turned_axes()
    {
        var q = Math3D.Euler(0, 90, 0);
        Near(Vector3.UnitX, Math3D.Forward(q));
        Near(Vector3.UnitY, Math3D.Up(q));
        // A yaw of 90 takes z to x and x to −z.
        Near(-Vector3.UnitZ, Math3D.Right(q));
        Near(Vector3.UnitZ, Vector3.Transform(Math3D.Forward(q), Math3D.Inverse(q)));
    }

    [Fact]
    public void AngleAxis_matches_Euler_about_world_axes_and_ignores_axis_length()
    {
        SameRotation(Math3D.Euler(0, 30, 0), Math3D.AngleAxis(30, V(0, 7, 0)));
        SameRotation(Math3D.Euler(-20, 0, 0), Math3D.AngleAxis(20, -Vector3.UnitX));
        // A zero axis names no direction, so the angle of 45 is ignored and the result is
        // identity.
        SameRotation(Quaternion.Identity, Math3D.AngleAxis(45, Vector3.Zero));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 90, 0, 90)]
    [InlineData(0, 10, 0, 0, 350, 0, 20)]
    [InlineData(0, 0, 0, 0, 0, 180, 180)]
    [InlineData(30, 40, 50, 30, 40, 50, 0)]
    [InlineData(0, 0, 0, 0.01f, 0, 0, 0.01f)]   // small angles keep precision
    public void Angle_between_rotations_is_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        var a = Math3D.Euler(ax, ay, az);
        var b = Math3D.Euler(bx, by, bz);
        // For 0.01° the cosine of the half angle rounds to 1 in a float, so an arccosine alone
        // would return 0 and fail the last case.
        Assert.Equal(expected, Math3D.Angle(a, b), 3);
        Assert.Equal(expected, Math3D.Angle(a, -b), 3);   // q and -q are one rotation
    }

    [Fact]
    public void Slerp_and_Lerp_blend_along_the_short_way_and_stay_unit()
    {
        var a = Quaternion.Identity;
        var b = Math3D.Euler(0, 90, 0);
        SameRotation(Math3D.Euler(0, 45, 0), Math3D.Slerp(a, b, 0.5f));
        SameRotation(Math3D.Euler(0, 45, 0), Math3D.Slerp(a, -b, 0.5f));
        SameRotation(Math3D.Euler(0, 22.5f, 0), Math3D.Slerp(a, b, 0.25f));   // constant speed
        // Lerp is checked at the midpoint, where by symmetry a normalized linear blend agrees with
        // Slerp; at a quarter of the way the two differ slightly. With −b the blend must flip a
        // sign to take the short way.
        SameRotation(Math3D.Euler(0, 45, 0), Math3D.Lerp(a, b, 0.5f));
        SameRotation(Math3D.Euler(0, 45, 0), Math3D.Lerp(a, -b, 0.5f));

        // 10° and 350° are 20° apart through 0, not 340° through 180.
        SameRotation(Quaternion.Identity, Math3D.Slerp(Math3D.Euler(0, 10, 0), Math3D.Euler(0, 350, 0), 0.5f));
        SameRotation(Quaternion.Identity, Math3D.Lerp(Math3D.Euler(0, 10, 0), Math3D.Euler(0, 350, 0), 0.5f));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 90f)]
    public void Slerp_and_Lerp_clamp_t_while_the_unclamped_forms_extrapolate(float t, float clampedYaw)
    {
        var a = Quaternion.Identity;
        var b = Math3D.Euler(0, 90, 0);
        SameRotation(Math3D.Euler(0, clampedYaw, 0), Math3D.Slerp(a, b, t));
        SameRotation(Math3D.Euler(0, clampedYaw, 0), Math3D.Lerp(a, b, t));
        // Unclamped, t = −1 gives −90° and t = 2 gives 180°.
        SameRotation(Math3D.Euler(0, 90 * t, 0), Math3D.SlerpUnclamped(a, b, t));
    }

    [Fact]
    public void Slerp_of_nearly_equal_rotations_is_finite_and_between_them()
    {
        // The rotations are 0.001° apart, where the sine that slerp divides by is almost zero.
        var a = Math3D.Euler(0, 30, 0);
        var b = Math3D.Euler(0, 30.001f, 0);
        var m = Math3D.Slerp(a, b, 0.5f);
        Assert.False(float.IsNaN(m.W));
        Assert.True(Math3D.Angle(a, m) <= Math3D.Angle(a, b) + 1e-3f);
    }

    /// <summary>
    /// A step of 30 covers a third of the 90° turn, 120 stops at the target, and 0 leaves the start
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(120, 90)]    // never past the target
    [InlineData(0, 0)]
    public void RotateTowards_turns_by_at_most_the_step(float step, float expectedYaw)
    {
        var q = Math3D.RotateTowards(Quaternion.Identity, Math3D.Euler(0, 90, 0), step);
        SameRotation(Math3D.Euler(0, expectedYaw, 0), q);
    }
}
