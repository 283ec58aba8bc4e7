using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.App.Labs;

/// What the level-piece labs stand on: a sky gradient with its haze, and a camera looking at the scene.
public static class LabStage
{
    /// The sky from <paramref name="top"/> to <paramref name="bottom"/>, fog below the ground and far away in
    /// <paramref name="haze"/>.
    public static void Sky(Color top, Color bottom, Color haze, float farFogStart = 40f)
    {
        var s = RenderWorld.Current.Settings;
        s.GradientTop = top;
        s.GradientBottom = bottom;
        s.HeightFogColor = haze;
        s.HeightFogStart = -1f; s.HeightFogEnd = -14f;
        s.DistanceFogColor = Color.Lerp(haze, bottom, 0.5f);
        s.DistanceFogStart = farFogStart; s.DistanceFogEnd = farFogStart + 70f;
    }

    public static Camera Camera(Scene scene, Vector3 at, Vector3 lookAt, float fieldOfView = 50f)
    {
        var o = scene.Create("Main Camera", tag: "MainCamera");
        o.Transform.Position = at;
        o.Transform.LookAt(lookAt);
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fieldOfView;
        c.ClearFlags = CameraClearFlags.Gradient;
        return c;
    }

    /// A rounded slab on the ground layer whose top is at height 0.
    public static SceneObject Ground(Scene scene, string name, Vector3 size, Vector3 centre, Color color)
    {
        var o = scene.Create(name, LayersInt.Ground);
        o.Transform.Position = new Vector3(centre.X, -size.Y / 2, centre.Z);
        o.AddComponent<BoxCollider>().Size = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.RoundedBox(size, 0.4f, 3);
        r.SharedMaterial = new Material(color);
        return o;
    }

    /// The panel at the top left: the lab's name, its keys and, when asked for, a status line (returned).
    public static Text? Panel(Scene scene, string title, string keys, bool status)
    {
        var canvas = Ui.Canvas(scene, "Canvas", new Vector2(1920, 1080), 0.5f);
        float height = status ? 190 : 150;
        var panel = Ui.Image(canvas, "Panel", "RoundedRect", new Color(0.16f, 0.12f, 0.3f, 0.82f), new Vector2(0, 1), new Vector2(420, -20 - height / 2), new Vector2(780, height));
        Ui.Label(panel, "Title", $"<b>{title}</b>", 50, Color.White, new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(720, 60), TextAnchor.MiddleLeft);
        Ui.Label(panel, "Keys", keys, 25, new Color(1, 1, 1, 0.8f), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(720, 36), TextAnchor.MiddleLeft);
        return status ? Ui.Label(panel, "Status", "", 25, new Color(1f, 0.86f, 0.45f), new Vector2(0.5f, 1), new Vector2(0, -145), new Vector2(720, 36), TextAnchor.MiddleLeft) : null;
    }
}
