/*
 * Checks the closed-form box and sphere overlap tests against Jitter2's general narrow-phase test,
 * then checks the engine's overlap and ray queries in a running scene. The random cases draw
 * shapes and poses from a seeded generator, put them to both tests and accept a disagreement only
 * where a one per cent change of size resolves it. The scene tests place one collider in an
 * EngineHost, run a frame and then query Physics through a layer mask.
 */
using System.Numerics;
using Corvane.Engine;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Corvane.Engine.Tests.Simulation;

public class ClosedFormOverlapTests
{
    /// <summary>
    /// Four draws between -1 and 1, scaled to unit length because a rotation needs a unit
    /// quaternion.
    /// </summary>
    internal static Quaternion RandomRotation(Random r) =>
        Quaternion.Normalize(new Quaternion((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1));

    static Vector3 RandomHalf(Random r) => new(0.1f + (float)r.NextDouble(), 0.1f + (float)r.NextDouble(), 0.1f + (float)r.NextDouble());

    /// <summary>
    /// Spans -2 to 2 on each axis; the callers halve it, so centres fall within 1 of the origin and
    /// shapes of this size both meet and miss often.
    /// </summary>
    static Vector3 RandomOffset(Random r) => new((float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2);

    // Near-touching poses may go either way within the general test's tolerance: then the exact answer must hold
    // for the pair grown or shrunk by a hundredth.
    [Fact]
    public void Box_against_box_agrees_with_the_general_test()
    {
        // The fixed seed lets the case number in a failure message lead back to the same poses.
        // Adding or reordering draws in the loop changes the cases that follow.
        var r = new Random(11);
        int overlapping = 0;
        for (int i = 0; i < 3000; i++)
        {
            var ha = RandomHalf(r); var hb = RandomHalf(r);
            var qa = RandomRotation(r); var qb = RandomRotation(r);
            var ca = RandomOffset(r) * 0.5f; var cb = RandomOffset(r) * 0.5f;
            // Argument order differs between the two: here shapes, rotations, then centres; BoxBox
            // takes centre, rotation and half extents box by box.
            bool general = NarrowPhase.Overlap(SupportPrimitives.CreateBox(ha.ToJ()), SupportPrimitives.CreateBox(hb.ToJ()),
                qa.ToJ(), qb.ToJ(), ca.ToJ(), cb.ToJ());
            bool exact = ClosedFormOverlap.BoxBox(ca, qa, ha, cb, qb, hb);
            if (general) overlapping++;
            if (exact == general) continue;
            // The size moves towards the general answer while the centres stay put: if the general
            // test saw an overlap, a half extent of 0.5 becomes 0.505 and must now hit; if it saw
            // none, 0.495 must miss.
            Assert.True(general ? ClosedFormOverlap.BoxBox(ca, qa, ha * 1.01f, cb, qb, hb * 1.01f) : !ClosedFormOverlap.BoxBox(ca, qa, ha * 0.99f, cb, qb, hb * 0.99f),
                $"case {i}: general {general}, exact {exact}");
        }
        // The poses cover both answers.
        Assert.InRange(overlapping, 300, 2700);
    }

    [Fact]
    public void Sphere_against_box_and_sphere_agrees_with_the_general_test()
    {
        var r = new Random(12);
        for (int i = 0; i < 3000; i++)
        {
            var h = RandomHalf(r); var q = RandomRotation(r);
            float radius = 0.1f + (float)r.NextDouble();
            var cb = RandomOffset(r) * 0.5f; var cs = RandomOffset(r) * 0.5f;
            bool general = NarrowPhase.Overlap(SupportPrimitives.CreateSphere(radius), SupportPrimitives.CreateBox(h.ToJ()),
                JQuaternion.Identity, q.ToJ(), cs.ToJ(), cb.ToJ());
            if (ClosedFormOverlap.SphereBox(cs, radius, cb, q, h) != general)
                Assert.True(general ? ClosedFormOverlap.SphereBox(cs, radius * 1.01f, cb, q, h * 1.01f) : !ClosedFormOverlap.SphereBox(cs, radius * 0.99f, cb, q, h * 0.99f), $"case {i}");
        }
        // The radii add up to 2, so 1.99 is just inside and 2.01 just outside; exact touching is
        // left open.
        Assert.True(ClosedFormOverlap.SphereSphere(Vector3.Zero, 1f, new Vector3(1.99f, 0, 0), 1f));
        Assert.False(ClosedFormOverlap.SphereSphere(Vector3.Zero, 1f, new Vector3(2.01f, 0, 0), 1f));
    }

    // A crate turned 45° about the vertical: a diamond of half diagonal 0.707 seen from above, whose bounding box
    // overlaps query boxes that the crate itself does not reach.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.3f, true)]   // the query's near corner inside the diamond
    [InlineData(0.9f, 0.9f, 0.3f, false)]  // inside the crate's bounding box only
    [InlineData(1.0f, 0.0f, 0.31f, true)]  // the crate's corner reaches into the query
    [InlineData(1.1f, 0.0f, 0.3f, false)]
    public void An_overlap_box_meets_a_turned_crate_only_where_the_crate_is(float x, float z, float half, bool expected)
    {
        using var host = new EngineHost();
        host.LoadScene(s =>
        {
            var crate = s.Create("Crate", layer: 8);
            crate.Transform.Position = new Vector3(0, 2, 0);
            crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
            crate.AddComponent<BoxCollider>();
        });
        host.RunFrames(1);
        var found = new Collider[4];
        // The turned crate covers |x| + |z| up to 0.707. The query at (0.9, 0.9) has its near
        // corner at (0.6, 0.6), sum 1.2, so it misses although 0.6 lies inside the bounding box;
        // at (1.0, 0) the near face is at 0.69 and hits.
        int n = Physics.OverlapBoxNonAlloc(new Vector3(x, 2, z), new Vector3(half), found, Quaternion.Identity, 1 << 8);
        Assert.Equal(expected ? 1 : 0, n);
    }

    [Fact]
    public void An_overlap_follows_a_collider_that_changes_layer()
    {
        using var host = new EngineHost();
        SceneObject? ball = null;
        host.LoadScene(s =>
        {
            ball = s.Create("Ball", layer: 8);
            ball.Transform.Position = new Vector3(0, 2, 0);
            ball.AddComponent<SphereCollider>();
        });
        host.RunFrames(1);
        var found = new Collider[4];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 2, 0), 0.2f, found, 1 << 8));
        ball!.Layer = 9;
        // No frame runs between the layer change and these queries, so the new layer must count at
        // once.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 2, 0), 0.2f, found, 1 << 8));
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(new Vector3(0, 2, 0), new Vector3(0.2f), found, Quaternion.Identity, 1 << 9));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, 1 << 8));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, 1 << 9));
    }
}
