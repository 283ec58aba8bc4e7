/*
 * Checks Math3D's scalar, angle and vector helpers against hand-worked values and against
 * geometric properties such as "the two projections add up to the vector". Results are compared by
 * decimal places through Assert.Equal or by distance through Near where rounding is expected, and
 * exactly where it is not. The tests share no state; the SmoothDamp ones carry position and
 * velocity from step to step themselves, passing the velocity by ref.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Math;

public class Math3DScalarAndVectorTests
{
    /// <summary>
    /// A NaN in either vector makes the distance NaN, which is not below the tolerance, so the
    /// assertion fails instead of letting it through.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The fraction of the input range is applied to the output range: 3 in 10..0 is (3 - 10) / (0
    /// - 10) = 0.7, and 0.25 onto 1..-1 is 1 + 0.25 × -2 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 0, 100, 50)]
    [InlineData(0, -1, 1, 10, 20, 15)]
    [InlineData(15, 0, 10, 0, 1, 1.5f)]     // not clamped
    [InlineData(3, 10, 0, 0, 1, 0.7f)]      // reversed input range
    [InlineData(0.25f, 0, 1, 1, -1, 0.5f)]  // reversed output range
    [InlineData(7, 2, 2, 5, 9, 5)]          // empty input range gives outMin, not NaN
    public void Map_rescales_linearly(float v, float inMin, float inMax, float outMin, float outMax, float expected) =>
        Assert.Equal(expected, Math3D.Map(v, inMin, inMax, outMin, outMax), 5);

    /// <summary>
    /// From 10 to 350 the raw difference is 340, and taking off a full turn leaves -20. A half turn
    /// comes out as +180 from either side, so the result lies above -180 and up to 180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(-720, 90, 90)]
    [InlineData(45, 45, 0)]
    public void DeltaAngle_is_the_short_signed_difference(float from, float to, float expected) =>
        Assert.Equal(expected, Math3D.DeltaAngle(from, to), 3);

    /// <summary>
    /// From 350 to 10 the short way is +20, so halfway is 360 or 0. Comparing through DeltaAngle
    /// accepts both, as they are the same direction.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5f, 0)]
    [InlineData(10, 350, 0.25f, 5)]
    [InlineData(0, 90, 2f, 90)]     // t clamped
    public void LerpAngle_goes_the_short_way_round(float a, float b, float t, float expected) =>
        Assert.Equal(0f, Math3D.DeltaAngle(expected, Math3D.LerpAngle(a, b, t)), 3);

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 2, 3, 2)]
    [InlineData(5, 0, 2, 3)]
    [InlineData(5, 5, 1, 5)]
    public void MoveTowards_steps_without_overshoot(float from, float to, float step, float expected)
    {
        Assert.Equal(expected, Math3D.MoveTowards(from, to, step), 5);
        // The vector overload, moved along the x axis, must give the same number as the scalar
        // one.
        Near(V(expected, 0, 0), Math3D.MoveTowards(V(from, 0, 0), V(to, 0, 0), step));
    }

    [Fact]
    public void Scalar_helpers_clamp_and_compare()
    {
        Assert.Equal(0f, Math3D.Clamp01(-3));
        Assert.Equal(1f, Math3D.Clamp01(3));
        Assert.Equal(0.25f, Math3D.Clamp01(0.25f));
        // The sum rounds to the next float above 1, so exact equality would fail here.
        Assert.True(Math3D.Approximately(1f, 1f + 1e-7f));
        Assert.True(Math3D.Approximately(1e6f, 1e6f + 0.5f));   // relative, not absolute
        Assert.False(Math3D.Approximately(1f, 1.001f));
        Assert.Equal(MathF.PI, 180f * Math3D.Deg2Rad, 5);
        Assert.Equal(1f, Math3D.Deg2Rad * Math3D.Rad2Deg, 6);
    }

    /// <summary>
    /// The nearly parallel row expects 1e-4 radians in degrees. The cosine of so small an angle
    /// rounds to 1 in a float, so an arccosine of the dot product would give 0 and fail.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, -2, 0, 0, 180)]
    [InlineData(1, 1, 0, 3, 3, 0, 0)]
    [InlineData(1, 0, 0, 1, 1e-4f, 0, 0.0057296f)]   // nearly parallel keeps precision
    [InlineData(0, 0, 0, 1, 0, 0, 0)]                // zero vector
    public void Angle_between_vectors_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, Math3D.Angle(V(ax, ay, az), V(bx, by, bz)), 4);

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]     // forward to right about up: a right turn is positive
    [InlineData(1, 0, 0, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, -1, 0, -1, -135)]
    public void SignedAngle_about_up_agrees_with_AngleAxis(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Vector3 a = V(ax, ay, az), b = V(bx, by, bz);
        float angle = Math3D.SignedAngle(a, b, Vector3.UnitY);
        Assert.Equal(expected, angle, 3);
        // Turning a by the measured angle must land on b, which ties the sign of SignedAngle to
        // that of AngleAxis. It works because the vectors in each row are perpendicular to the up
        // axis.
        Near(Vector3.Normalize(b), Vector3.Transform(Vector3.Normalize(a), Math3D.AngleAxis(angle, Vector3.UnitY)));
    }

    [Theory]
    [InlineData(1, 2, 3, 0, 2, 0)]
    [InlineData(1, 2, 3, 1, 1, 0)]
    [InlineData(-4, 0.5f, 2, 0.3f, -7, 2)]
    public void Project_and_ProjectOnPlane_split_a_vector(float vx, float vy, float vz, float nx, float ny, float nz)
    {
        Vector3 v = V(vx, vy, vz), n = V(nx, ny, nz);
        Vector3 along = Math3D.Project(v, n), inPlane = Math3D.ProjectOnPlane(v, n);
        // The normals are not unit length on purpose: (1, 2, 3) along (0, 2, 0) must give (0, 2,
        // 0), which needs the division by the normal's squared length.
        Near(v, along + inPlane);
        // The sum alone would also hold for a wrong split, so the parts must also be perpendicular
        // and parallel to the normal.
        Assert.Equal(0f, Vector3.Dot(inPlane, n), 4);
        Assert.Equal(0f, Vector3.Cross(along, n).Length(), 4);
    }

    [Fact]
    public void Projections_onto_a_zero_normal_are_safe()
    {
        Near(V(1, 2, 3), Math3D.ProjectOnPlane(V(1, 2, 3), Vector3.Zero));
        Near(Vector3.Zero, Math3D.Project(V(1, 2, 3), Vector3.Zero));
        Near(V(1, 0, 3), Math3D.ProjectOnPlane(V(1, 2, 3), V(0, 5, 0)));
    }

    [Theory]
    [InlineData(3, 4, 0, 2, 2)]
    [InlineData(3, 4, 0, 10, 5)]
    [InlineData(0, 0, 0, 1, 0)]
    public void ClampMagnitude_shortens_only_long_vectors(float x, float y, float z, float max, float expectedLength)
    {
        Vector3 v = V(x, y, z), c = Math3D.ClampMagnitude(v, max);
        Assert.Equal(expectedLength, c.Length(), 4);
        // A zero cross product shows that only the length changed: (3, 4, 0) cut to 2 becomes
        // (1.2, 1.6, 0).
        if (expectedLength > 0) Assert.Equal(0f, Vector3.Cross(v, c).Length(), 4);
    }

    [Fact]
    public void SmoothDamp_settles_on_the_target_without_passing_it()
    {
        float x = 0, v = 0;
        Vector3 p = Vector3.Zero, pv = Vector3.Zero, goal = V(10, -5, 2);
        // 300 steps of 1/60 make five seconds, many times the 0.3 smoothing time, so both values
        // have time to settle.
        for (int i = 0; i < 300; i++)
        {
            x = Math3D.SmoothDamp(x, 10, ref v, 0.3f, float.PositiveInfinity, 1 / 60f);
            p = Math3D.SmoothDamp(p, goal, ref pv, 0.3f, float.PositiveInfinity, 1 / 60f);
            Assert.InRange(x, 0f, 10f);
            // The motion starts at the origin, so goal is also the direction of travel, and a
            // negative dot product means the point has gone beyond it.
            Assert.True(Vector3.Dot(goal - p, goal) >= -1e-4f, "passed the target");
        }
        Assert.Equal(10f, x, 2);
        Assert.Equal(0f, v, 2);
        Near(goal, p, 1e-2f);
        Near(Vector3.Zero, pv, 1e-2f);
    }

    [Fact]
    public void SmoothDamp_respects_the_speed_limit_and_a_zero_step()
    {
        float x = 0, v = 0;
        Vector3 p = Vector3.Zero, pv = Vector3.Zero;
        for (int i = 0; i < 60; i++)   // one second at 60 steps
        {
            x = Math3D.SmoothDamp(x, 100, ref v, 0.1f, 2f, 1 / 60f);
            p = Math3D.SmoothDamp(p, V(0, 0, 100), ref pv, 0.1f, 2f, 1 / 60f);
        }
        // One second at a limit of 2 covers about 2 of the 100 units; the lower bound leaves room
        // for speeding up from rest.
        Assert.InRange(x, 1.5f, 2.1f);
        Assert.InRange(p.Z, 1.5f, 2.1f);

        // The velocity left by the loop is not zero, so a step of no time must hold the position
        // still in spite of it, and without a division by zero.
        float still = Math3D.SmoothDamp(3, 10, ref v, 0.3f, 5, 0);
        Assert.Equal(3f, still);
    }
}
