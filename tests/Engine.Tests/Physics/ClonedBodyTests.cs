/*
 * Drops three copies of one template onto a floor from different heights and checks that each
 * recorder counts its own landing exactly once.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Simulation;

/// Copies of one template are bodies of their own: each one's contacts reach it.
public sealed class ClonedBodyTests
{
    [Fact]
    public void Every_copy_of_a_template_body_reports_its_own_landing()
    {
        using var host = new EngineHost();
        var template = SceneObject.CreateTemplate("Ball");
        template.AddComponent<SphereCollider>().Radius = 0.5f;
        template.AddComponent<Rigidbody>();
        template.AddComponent<HitRecorder>();
        var copies = new List<SceneObject>();
        host.LoadScene(s => Kit.Floor(s));
        host.RunFrame();
        for (int i = 0; i < 3; i++)
        {
            var c = SceneObject.Instantiate(template);
            // Three units apart, the balls cannot touch each other, so the floor is their only
            // contact.
            c.Transform.Position = new Vector3(i * 3f, 1f + i, 0);
            copies.Add(c);
        }
        host.RunSeconds(2);
        Assert.All(copies, c => Assert.Equal(1, c.GetComponent<HitRecorder>()!.ContactEnters));
        // Copies sharing a collider id could not be told apart when contacts are handed out.
        Assert.Equal(3, copies.Select(c => c.GetComponent<SphereCollider>()!.Id).Distinct().Count());
    }
}
