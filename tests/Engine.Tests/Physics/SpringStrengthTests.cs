/*
 * Tests a spring joint between a box and a fixed point in the world. The first test hangs a
 * weight, measures how far it sinks, then weakens the spring on the live joint and compares the
 * two stretches. The second starts the box far outside the joint's allowed range and checks that
 * it is drawn in and kept there.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Simulation;

public class SpringStrengthTests
{
    [Fact]
    public void A_spring_strength_written_after_the_joint_is_made_changes_its_pull_at_once()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        SpringJoint? sj = null;
        host.LoadScene(s =>
        {
            rb = Kit.Box(s, "Weight", new Vector3(0, 3, 0), new Vector3(0.3f), mass: 1);
            sj = rb.SceneObject.AddComponent<SpringJoint>();
            sj.ConnectedAnchor = new Vector3(0, 5, 0);
            sj.Spring = 400; sj.Damper = 20;
        });
        host.RunSeconds(2);
        // The stretch is the weight over the strength, about 9.81 / 400 = 0.025 under ordinary
        // gravity. It is measured from y = 3, where the spring was made and is slack.
        float stiff = 3f - rb!.Transform.Position.Y;
        Assert.InRange(stiff, 0.005f, 0.05f);
        // A tenth of the strength: ten times the stretch under the same weight.
        sj!.Spring = 40;
        host.RunSeconds(3);
        Assert.InRange((3f - rb.Transform.Position.Y) / stiff, 8f, 12f);
    }

    [Fact]
    public void A_spring_joint_with_a_range_pulls_the_anchors_into_it_whatever_their_distance_at_creation()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        host.LoadScene(s =>
        {
            rb = Kit.Box(s, "Pulled", new Vector3(6, 3, 0), new Vector3(0.3f), mass: 1);
            rb.UseGravity = false;
            var sj = rb.SceneObject.AddComponent<SpringJoint>();
            sj.ConnectedAnchor = new Vector3(0, 3, 0);
            sj.MaxDistance = 1f;
            sj.Spring = 200; sj.Damper = 10;
        });
        // Held inside the range, which only pulls: from 6 away it comes within 1 (and may drift about inside).
        for (int i = 0; i < 4; i++)
        {
            host.RunSeconds(1);
            // The first second is not judged, since the box needs it to cover the five units to
            // the edge of the range. The extra 0.1 allows for a soft spring overshooting its
            // limit.
            if (i > 0) Assert.InRange(Vector3.Distance(rb!.Transform.Position, new Vector3(0, 3, 0)), 0f, 1.1f);
        }
    }
}
