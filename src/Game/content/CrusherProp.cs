/*
 * Builds a crusher prop and applies a level's settings to it. RegisterSettings hands Apply to
 * LevelProps under the prop's name, while Make assembles a pedestal, a fixed core and a spinning
 * spiked drum under a given parent. The drum carries the Crusher, which takes the core's body as
 * its joint root and hears of ragdolls through an event listener. Make needs FighterAssets.Current
 * to be set, since the listener takes its event from there.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The crusher: a spiked yellow drum turning on a purple pedestal, with its core (the point every fighter is pulled
/// toward) at the drum's centre.
public static class CrusherProp
{
    public const string Name = "Crusher";
    public const float PedestalHeight = 1f, DrumRadius = 1.5f, DrumHeight = 2f, PedestalRadius = 1.95f;

    public static void RegisterSettings() => LevelProps.RegisterSettings<CrusherSettings>(Name, Apply);

    /// <summary>
    /// Searches the prop's children by component type, so it relies on the drum holding both
    /// Crusher and KinematicSpin; a missing component just leaves its settings unused.
    /// </summary>
    static void Apply(SceneObject prop, CrusherSettings s)
    {
        if (prop.GetComponentInChildren<Crusher>() is { } c)
        {
            c.jointMaxDistance = s.reach;
            c.jointForce = s.force;
            c.crusherDamage = s.damage;
            c.damagePeriod = s.damagePeriod;
        }
        if (prop.GetComponentInChildren<KinematicSpin>() is { } spin) spin.degreesPerSecond = s.spin;
    }

    public static SceneObject Make(Transform parent)
    {
        var o = parent.SceneObject.CreateChild(Name);
        o.Layer = LayersInt.Walls;

        var pedestal = o.CreateChild("Pedestal");
        pedestal.Layer = LayersInt.Walls;
        pedestal.Transform.LocalPosition = new Vector3(0, PedestalHeight / 2f, 0);
        var pedestalMesh = Primitives.Cylinder(PedestalRadius, PedestalHeight, 32);
        Look(pedestal, pedestalMesh, BreakableProps.Paint(new Color(0.5f, 0.4f, 0.78f), "Crusher pedestal"));
        var pc = pedestal.AddComponent<MeshCollider>();
        pc.Mesh = pedestalMesh; pc.Convex = true;

        // Half the drum's height above the pedestal top plus a 0.05 gap: 1 + 1 + 0.05 = 2.05, so
        // the drum spans 1.05 to 3.05 and clears the pedestal.
        float centre = PedestalHeight + DrumHeight / 2f + 0.05f;
        // A sibling of the drum rather than its child, so the joint root does not inherit the
        // drum's rotation.
        var core = o.CreateChild("Core");
        core.Transform.LocalPosition = new Vector3(0, centre, 0);
        core.AddComponent<Rigidbody>().IsKinematic = true;

        // Built inactive: the listener must know its event before it wakes and registers.
        var drum = o.CreateChild("Drum");
        drum.SetActive(false);
        drum.Layer = LayersInt.Walls;
        drum.Transform.LocalPosition = new Vector3(0, centre, 0);
        var drumMesh = Primitives.Cylinder(DrumRadius, DrumHeight, 32);
        Look(drum, drumMesh, BreakableProps.Paint(new Color(1f, 0.74f, 0.2f), "Crusher drum"));
        var dc = drum.AddComponent<MeshCollider>();
        dc.Mesh = drumMesh; dc.Convex = true;
        var stripe = BreakableProps.Paint(new Color(0.95f, 0.28f, 0.35f), "Crusher stripe");
        // Slightly wider than the drum, so the bands show outside its surface instead of
        // coinciding with it.
        var stripeMesh = Primitives.Cylinder(DrumRadius + 0.02f, 0.2f, 32);
        foreach (float y in new[] { -DrumHeight / 2f + 0.14f, DrumHeight / 2f - 0.14f })
        {
            var s = drum.CreateChild("Stripe");
            s.Layer = LayersInt.Walls;
            s.Transform.LocalPosition = new Vector3(0, y, 0);
            Look(s, stripeMesh, stripe);
        }
        var spikeMesh = Primitives.Lathe(new[] { new Vector2(0.22f, 0f), new Vector2(0f, 0.8f) }, 12);
        var steel = BreakableProps.Paint(new Color(0.88f, 0.91f, 1f), "Crusher spike");
        const int perRing = 10;
        for (int ring = 0; ring < 3; ring++)
            for (int k = 0; k < perRing; k++)
            {
                // The middle ring is shifted by half a step: with ten spikes 36 degrees apart, its
                // first sits at 18 degrees, between those above and below.
                float angle = (k + (ring % 2) * 0.5f) / perRing * MathF.Tau;
                var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
                var spike = drum.CreateChild("Spike");
                spike.Layer = LayersInt.Walls;
                // The base is sunk 0.05 into the drum so no gap shows on the curve; the tip
                // reaches 1.45 + 0.8 = 2.25 from the axis, past the pedestal's 1.95.
                spike.Transform.LocalPosition = dir * (DrumRadius - 0.05f) + new Vector3(0, (ring - 1) * 0.58f, 0);
                spike.Transform.LocalRotation = Math3D.FromToRotation(Vector3.UnitY, dir);
                Look(spike, spikeMesh, steel);
                var c = spike.AddComponent<CapsuleCollider>();
                // The spike's mesh starts at its origin, so the centre is half the height up.
                c.Axis = CapsuleAxis.Y; c.Radius = 0.14f; c.Height = 0.8f; c.Center = new Vector3(0, 0.4f, 0);
            }
        var body = drum.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // A starting speed that Apply replaces with the level's spin.
        drum.AddComponent<KinematicSpin>().degreesPerSecond = 120f;
        var crusher = drum.AddComponent<Crusher>();
        crusher.jointRoot = core.GetComponent<Rigidbody>();
        var listener = drum.AddComponent<RagdollControllerKfzEventListener>();
        listener.soGameEvent = FighterAssets.Current.onRagdollControllerCreated;
        listener.response.AddListener(crusher.OnRagdollCreated);
        drum.SetActive(true);
        return o;
    }

    static void Look(SceneObject o, Mesh mesh, Material m)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
    }
}
