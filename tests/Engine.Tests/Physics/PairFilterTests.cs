/*
 * Compares two answers to the question whether a pair may collide: the one the world gives for two
 * colliders and the one it gives for their shapes. One scene is put through a list of rule
 * changes, covering ignores, joints, groups, detection, layers, triggers and destruction. After
 * each change every pair of live shapes is compared twice, once right after the transforms are
 * synced and once after a frame. The changes run in order on the same rig, so each starts from the
 * state the earlier ones left.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

/// The step's pair filter reads copies of each collider's rules from its shapes; after every kind of change it must
/// answer exactly what the colliders themselves say, both at once (before the next step reads the copies afresh)
/// and after a step.
public class PairFilterTests
{
    /// <summary>
    /// The name goes into the failure message, so a mismatch points to the change that caused it.
    /// </summary>
    sealed record Change(string Name, Action<Rig> Apply);

    sealed class Rig
    {
        public required Rigidbody A, B, C, Item;
        public required Collider Static, Trigger, Hand;
        public required FixedJoint Joint;
        /// <summary>
        /// Evaluated afresh at each use, so the bodies' colliders are looked up again after a
        /// change. It yields seven entries, and Static, Trigger and Hand stay in it after they are
        /// destroyed; AssertAgrees filters those out.
        /// </summary>
        public IEnumerable<Collider> Colliders => new[] { A, B, C, Item }.Select(b => b.GetComponent<Collider>()!).Concat(new[] { Static, Trigger, Hand });
    }

    /// <summary>
    /// Order matters, as many entries undo or build on an earlier one: "groups apart" needs the
    /// shared group 7 before it, and the object moves to layer 5 only once the pair 0, 5 is
    /// ignored. The entries that destroy Hand and Trigger come last because earlier ones still use
    /// those colliders.
    /// </summary>
    static readonly Change[] Changes =
    {
        new("colliders ignored", r => Physics.IgnoreCollision(r.A.GetComponent<Collider>()!, r.B.GetComponent<Collider>()!)),
        new("colliders no longer ignored", r => Physics.IgnoreCollision(r.A.GetComponent<Collider>()!, r.B.GetComponent<Collider>()!, false)),
        new("a hand ignores its own body", r => Physics.IgnoreCollision(r.Hand, r.C.GetComponent<Collider>()!)),
        new("the joint connected to another body", r => r.Joint.ConnectedBody = r.A),
        new("a shared group", r => { r.A.CollisionGroup = 7; r.C.CollisionGroup = 7; }),
        new("groups apart", r => r.C.CollisionGroup = 8),
        new("detection off", r => r.B.DetectCollisions = false),
        new("detection on", r => r.B.DetectCollisions = true),
        new("a layer pair ignored", r => Physics.IgnoreLayerCollision(0, 5)),
        new("an object moved to that layer", r => r.Item.SceneObject.Layer = 5),
        new("the layer pair allowed", r => Physics.IgnoreLayerCollision(0, 5, false)),
        new("a collider made a trigger", r => r.Item.GetComponent<Collider>()!.IsTrigger = true),
        new("the trigger made solid", r => r.Trigger.IsTrigger = false),
        new("the joint destroyed", r => EngineObject.Destroy(r.Joint)),
        new("a collider destroyed with its ignores", r => EngineObject.Destroy(r.Hand.SceneObject)),
        new("a collider given an ignore and removed before the step", r =>
        {
            // The ignore is added and its collider removed with no frame between, so the filter
            // must cope with a rule whose owner is already gone when the copies are next read.
            Physics.IgnoreCollision(r.Trigger, r.A.GetComponent<Collider>()!);
            EngineObject.DestroyImmediate(r.Trigger.SceneObject);
        }),
    };

    [Fact]
    public void The_step_filter_answers_what_the_colliders_say_after_every_kind_of_change()
    {
        using var host = new EngineHost();
        Rig rig = null!;
        host.LoadScene(s =>
        {
            var a = Kit.Box(s, "A", new Vector3(0, 1, 0));
            var b = Kit.Box(s, "B", new Vector3(0.8f, 1, 0));
            var c = Kit.Box(s, "C", new Vector3(0, 1, 0.8f));
            var item = Kit.Ball(s, "Item", new Vector3(0.5f, 1.5f, 0.5f));
            // Hand gets a collider but no Rigidbody, and hangs under C, so it is a second collider
            // of C's body.
            var hand = s.Create("Hand");
            hand.Transform.SetParent(c.Transform, false);
            hand.Transform.LocalPosition = new Vector3(0.4f, 0, 0);
            var handCollider = hand.AddComponent<SphereCollider>();
            handCollider.Radius = 0.3f;
            var stat = Kit.Floor(s).GetComponent<Collider>()!;
            var trig = s.Create("Trigger");
            trig.Transform.Position = new Vector3(0, 1, 0);
            var tc = trig.AddComponent<BoxCollider>();
            tc.Size = new Vector3(3, 3, 3); tc.IsTrigger = true;
            var joint = b.SceneObject.AddComponent<FixedJoint>();
            joint.EnableCollision = false;   // its two bodies ignore each other while it holds
            joint.ConnectedBody = item;
            rig = new Rig { A = a, B = b, C = c, Item = item, Static = stat, Trigger = tc, Hand = handCollider, Joint = joint };
        });
        // One frame runs first so that the starting comparison is made on a world that has already
        // stepped.
        host.RunFrame();
        var world = PhysicsWorld.Current;

        AssertAgrees(world, rig, "at the start");
        foreach (var change in Changes)
        {
            change.Apply(rig);
            world.SyncTransforms();   // rebuilt shapes (a collider made a trigger) are in place, as at the step
            AssertAgrees(world, rig, change.Name + ", at once");
            host.RunFrame();
            AssertAgrees(world, rig, change.Name + ", after a step");
        }
    }

    static void AssertAgrees(PhysicsWorld world, Rig rig, string when)
    {
        // Destroyed colliders are still referenced by the rig, so only those still registered with
        // the world are compared.
        var shapes = rig.Colliders.Where(c => c != null && c.Registered).SelectMany(c => c.Shapes).Cast<IColliderShape>().ToList();
        // Guards against comparing next to nothing. Seven colliders less the destroyed Hand and
        // Trigger leave five at the end.
        Assert.True(shapes.Count >= 5, when);
        foreach (var a in shapes)
            foreach (var b in shapes)
            {
                // A shape is not tested against itself, but both (a, b) and (b, a) are, so an
                // answer that depends on the order shows up.
                if (ReferenceEquals(a, b)) continue;
                bool expected = world.ShouldCollide(a.Owner, b.Owner);
                Assert.True(expected == world.ShapesMayCollide(a, b), $"{when}: {a.Owner.Name} and {b.Owner.Name} should {(expected ? "" : "not ")}collide");
            }
    }
}
