/*
 * Builds the small set of scene objects that the sample tests share, each placed in the scene
 * passed in and returned so the test can move, switch or inspect it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Samples;

/// Scenes for the rag-doll sample tests: ground on the Ground layer and the sample rag-doll on it.
internal static class SampleKit
{
    public static SceneObject Floor(Scene s, Vector3? centre = null, float size = 40f)
    {
        LayersInt.EnsureNames();
        var o = s.Create("Floor", LayersInt.Ground);
        // The box is 1 unit thick, so lowering its centre by 0.5 puts the walking surface at the
        // height of the given centre, 0 by default.
        o.Transform.Position = (centre ?? Vector3.Zero) - new Vector3(0, 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return o;
    }

    /// <summary>
    /// The default feet position is the origin, which is the surface of a default Floor, so the
    /// player starts standing on it.
    /// </summary>
    public static PlayerController Player(Scene s, Vector3? feet = null) =>
        SampleRagdoll.Build(s, feet ?? Vector3.Zero, Color.White, visuals: false);

    public static Rigidbody Box(Scene s, string name, Vector3 at, float size = 0.6f, string tag = HandController.GrabbableTag, int layer = LayersInt.Item)
    {
        var o = s.Create(name, layer);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        return rb;
    }

    public static SceneObject Trigger(Scene s, string name, Vector3 at, Vector3 size)
    {
        var o = s.Create(name);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    /// <summary>
    /// Needs a player whose ragdollPlayer is set and carries a Rigidbody; the result is not
    /// null-checked here.
    /// </summary>
    public static Rigidbody Root(PlayerController pc) => pc.ragdollPlayer!.GetComponent<Rigidbody>()!;
}
