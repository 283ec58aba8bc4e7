using System.Numerics;
using Corvane.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvane.Engine.Tests.Simulation;

public class ClosedFormContactTests
{
    static Quaternion RandomRotation(Random r) => ClosedFormOverlapTests.RandomRotation(r);

    static Vector3 RandomVector(Random r, float span) =>
        new(((float)r.NextDouble() * 2 - 1) * span, ((float)r.NextDouble() * 2 - 1) * span, ((float)r.NextDouble() * 2 - 1) * span);

    static RigidBodyShape Primitive(Random r, int kind) => kind switch
    {
        0 => new SphereShape(0.1f + (float)r.NextDouble() * 0.5f),
        1 => new CapsuleShape(0.1f + (float)r.NextDouble() * 0.3f, (float)r.NextDouble() * 1.2f),
        _ => new BoxShape(new JVector(0.2f + (float)r.NextDouble(), 0.2f + (float)r.NextDouble(), 0.2f + (float)r.NextDouble())),
    };

    /// A body posed at random carrying one primitive, itself offset and turned in the body's frame as a collider's is.
    static (ColliderShape Shape, RigidBody Body) Posed(World world, Random r, int kind)
    {
        var shape = new ColliderShape(Primitive(r, kind), RandomVector(r, 0.3f), RandomRotation(r), null!);
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = RandomVector(r, 0.6f).ToJ();
        body.Orientation = RandomRotation(r).ToJ();
        return (shape, body);
    }

    // The pairs answered in closed form give Jitter2's own answer (its general test with the polytope refinement run
    // at every depth): the same deepest points, normal and depth. Near-touching poses may go either way within the
    // general test's tolerance, so only a shallow contact may be missing on one side.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    public void Rounded_pairs_match_the_general_test(int kindA, int kindB)
    {
        var r = new Random(17 + kindA * 5 + kindB);
        var world = new World();
        int touching = 0, same = 0;
        for (int i = 0; i < 2000; i++)
        {
            var (a, ba) = Posed(world, r, kindA);
            var (b, bb) = Posed(world, r, kindB);
            bool general = NarrowPhase.MprEpa(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
                out var gA, out var gB, out var gN, out float gDepth, 0f);
            bool exact = ClosedFormContact.Contact(a, ba, b, bb, out var pA, out var pB, out var n, out bool handled);
            Assert.True(handled || !exact, $"case {i}: unanswered but a contact");
            float depth = exact ? Vector3.Dot(pA - pB, n) : 0f;
            if (exact != general)
            {
                Assert.True((general ? gDepth : depth) < 2e-3f, $"case {i}: general {general} ({gDepth}), exact {exact} ({depth})");
            }
            else if (exact && gDepth > 1e-2f)
            {
                touching++;
                Assert.InRange(MathF.Abs(n.Length() - 1f), 0f, 1e-4f);
                // Jitter2's refinement stops short of the minimum on deep curved pairs: the exact depth is never
                // deeper, and moving B along the exact normal by the exact depth is what parts them.
                Assert.True(depth < gDepth + 2e-3f, $"case {i}: depth {depth} against {gDepth}");
                if (Vector3.Dot(n, gN.ToN()) > 0.995f)
                {
                    same++;
                    Assert.True(MathF.Abs(depth - gDepth) < 2e-3f + 2e-3f * gDepth, $"case {i}: depth {depth} against {gDepth}");
                    Assert.True(Vector3.Distance(pA, gA.ToN()) < 0.02f && Vector3.Distance(pB, gB.ToN()) < 0.02f,
                        $"case {i}: points {pA} {pB} against {gA.ToN()} {gB.ToN()}");
                }
                var parted = bb.Position + (n * (depth + 2e-3f)).ToJ();
                var still = bb.Position + (n * (depth - 1e-2f)).ToJ();
                Assert.False(NarrowPhase.MprEpa(a, b, ba.Orientation, bb.Orientation, ba.Position, parted, out _, out _, out _, out float left, 0f) && left > 1e-3f,
                    $"case {i}: still overlapping after the exact way out");
                Assert.True(NarrowPhase.MprEpa(a, b, ba.Orientation, bb.Orientation, ba.Position, still, out _, out _, out _, out _, 0f),
                    $"case {i}: parted before the exact depth");
                Assert.True(Vector3.Distance(pA - pB, n * depth) < 1e-3f, $"case {i}: points not along the normal");
            }
            world.Remove(ba); world.Remove(bb);
        }
        // The poses cover deep contacts as well as misses, and most contacts are Jitter2's own.
        Assert.InRange(touching, 200, 1900);
        Assert.True(same > touching * 0.8, $"{same} of {touching} with Jitter2's normal");
    }

    [Fact]
    public void Segments_closest_points_cover_crossing_parallel_and_end_cases()
    {
        var cases = new (Vector3 P0, Vector3 P1, Vector3 Q0, Vector3 Q1, Vector3 OnP, Vector3 OnQ)[]
        {
            // Crossing at right angles, one above the other.
            (new(-1, 0, 0), new(1, 0, 0), new(0, 1, -1), new(0, 1, 1), new(0, 0, 0), new(0, 1, 0)),
            // Parallel and overlapping: any pair on the shared stretch is as close; the distance is what matters.
            (new(0, 0, 0), new(2, 0, 0), new(1, 1, 0), new(3, 1, 0), new(float.NaN, 0, 0), new(float.NaN, 1, 0)),
            // End against end.
            (new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(1, 0, 0), new(2, 0, 0)),
            // A point against a segment.
            (new(0.5f, 2, 0), new(0.5f, 2, 0), new(0, 0, 0), new(1, 0, 0), new(0.5f, 2, 0), new(0.5f, 0, 0)),
        };
        foreach (var c in cases)
        {
            ClosedFormContact.ClosestOnSegments(c.P0, c.P1, c.Q0, c.Q1, out var onP, out var onQ);
            Assert.Equal(Vector3.Distance(c.OnP with { X = float.IsNaN(c.OnP.X) ? onP.X : c.OnP.X }, c.OnQ with { X = float.IsNaN(c.OnQ.X) ? onQ.X : c.OnQ.X }),
                Vector3.Distance(onP, onQ), 4);
            if (!float.IsNaN(c.OnP.X)) { Assert.True(Vector3.Distance(onP, c.OnP) < 1e-5f); Assert.True(Vector3.Distance(onQ, c.OnQ) < 1e-5f); }
        }
    }

    // Through the engine: balls and capsules dropped in a heap on a box floor come to rest on each other, not in
    // each other, and their contacts reach the listeners.
    [Fact]
    public void A_heap_of_rounded_bodies_rests_without_sinking_into_itself()
    {
        using var host = new EngineHost();
        var balls = new List<Rigidbody>(); var capsules = new List<Rigidbody>();
        HitRecorder? rec = null;
        host.LoadScene(s =>
        {
            Assert.True(PhysicsWorld.Current.ClosedFormContacts);
            Kit.Floor(s);
            for (int i = 0; i < 4; i++) balls.Add(Kit.Ball(s, "Ball" + i, new Vector3(i * 0.9f - 1.35f, 0.4f + (i % 2) * 1.1f, 0.2f * (i % 2)), 0.4f));
            for (int i = 0; i < 3; i++)
            {
                var o = s.Create("Capsule" + i);
                o.Transform.Position = new Vector3(i * 0.6f - 0.6f, 2.2f + i * 0.6f, 0.15f * i);
                var c = o.AddComponent<CapsuleCollider>();
                c.Axis = CapsuleAxis.X; c.Radius = 0.2f; c.Height = 2.4f;
                capsules.Add(o.AddComponent<Rigidbody>());
            }
            rec = balls[0].SceneObject.AddComponent<HitRecorder>();
        });
        host.RunSeconds(5);
        var cores = balls.Select(b => (P0: b.Transform.Position, P1: b.Transform.Position, R: 0.4f))
            .Concat(capsules.Select(c =>
            {
                var half = Vector3.Transform(Vector3.UnitX, c.Transform.Rotation) * 1.0f;
                return (P0: c.Transform.Position - half, P1: c.Transform.Position + half, R: 0.2f);
            })).ToArray();
        for (int i = 0; i < cores.Length; i++)
        {
            Assert.True(MathF.Min(cores[i].P0.Y, cores[i].P1.Y) > cores[i].R - 0.03f, $"body {i} sank into the floor");
            for (int j = i + 1; j < cores.Length; j++)
            {
                ClosedFormContact.ClosestOnSegments(cores[i].P0, cores[i].P1, cores[j].P0, cores[j].P1, out var x, out var y);
                Assert.True(Vector3.Distance(x, y) > cores[i].R + cores[j].R - 0.04f, $"bodies {i} and {j} overlap by {cores[i].R + cores[j].R - Vector3.Distance(x, y)}");
            }
        }
        Assert.True(rec!.ContactEnters > 0);
    }
}
