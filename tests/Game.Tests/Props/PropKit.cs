using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Props;

/// Small builders shared by the prop tests: a flat level with props from level-file text, and plain bodies.
static class PropKit
{
    /// A 40 × 40 floor (top at 0) with its spots and the given props (each a JSON object).
    public static string LevelJson(params string[] props) => $$"""
        { "name": "Prop test", "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40], "layer": 14 } ],
          "spawns": [ { "position": [0, 0, -15], "player": true }, { "position": [-15, 0, 15] }, { "position": [-5, 0, 15] },
                      { "position": [5, 0, 15] }, { "position": [15, 0, 15] } ],
          "props": [ {{string.Join(", ", props)}} ] }
        """;

    public static Level Build(EngineHost host, params string[] props)
    {
        var data = LevelFile.Parse(LevelJson(props), "prop test");
        Level? level = null;
        host.LoadScene(s => level = LevelFile.Build(s, data));
        return level!;
    }

    /// A box body on a layer at a place; kinematic ones stay where they are put.
    public static Rigidbody Box(Scene scene, string name, int layer, Vector3 at, float size = 0.4f, bool kinematic = false, bool trigger = false)
    {
        var o = scene.Create(name, layer);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size);
        c.IsTrigger = trigger;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    public static float Yaw(Transform t) => Math3D.ToEuler(t.LocalRotation).Y;

    public static T Find<T>(Level level) where T : Component => level.SceneObject.GetComponentInChildren<T>(includeInactive: true)!;
}
