/*
 * Checks how canvases placed in the scene are ordered, projected and left out. WorldBar and
 * MakeCamera set up the scene, a host frame fills UiModule's units, and UiRenderer.Build turns
 * those units into screen vertices the tests measure.
 */
using System.Numerics;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class WorldCanvasTests : UiTestBase
{
    Canvas WorldBar(string name, Vector3 at)
    {
        var o = new SceneObject(name, new RectTransform(), Scene);
        var c = o.AddComponent<Canvas>();
        c.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(100, 20);
        // A scale of 0.01 turns the 100 by 20 rectangle into a bar 1 unit wide and 0.2 tall.
        rt.LocalScale = new Vector3(0.01f);
        rt.Position = at;
        o.CreateChild("Fill", new RectTransform()).AddComponent<Image>();
        ((RectTransform)o.GetChild(0).Transform).Stretch();
        return c;
    }

    void MakeCamera()
    {
        var cam = new SceneObject("Camera", null, Scene);
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 0, -10);
    }

    [Fact]
    public void A_world_bar_projects_through_the_camera_and_nearer_bars_draw_last()
    {
        MakeCamera();
        var far = WorldBar("Far", new Vector3(0, 0, 10));
        var near = WorldBar("Near", new Vector3(0, 0, 0));
        Host.RunFrame();

        var units = UiModule.Current.Units;
        // The camera stands at z = -10, so the bars are 20 and 10 units away; the farther comes
        // first and the nearer is painted over it.
        Assert.Equal(new[] { far, near }, units.Select(u => u.Canvas));
        var list = new UiDrawList();
        UiRenderer.Build(new[] { units[1] }, list);
        // Half the 720 screen height over the tangent of half the 60 degree view gives about 623.5
        // pixels per unit at distance 1. The near bar then reaches 0.05 × 623.5, about 31.2
        // pixels, to each side of 640.
        float f = 360 / MathF.Tan(30 * MathF.PI / 180);
        float halfWidth = 0.5f / 10 * f;   // half a metre seen from ten metres
        Assert.Equal(640 - halfWidth, list.Vertices.Min(v => v.Position.X), 1);
        Assert.Equal(640 + halfWidth, list.Vertices.Max(v => v.Position.X), 1);
        Assert.Equal(360, list.Vertices.Average(v => v.Position.Y), 1);
    }

    [Fact]
    public void A_world_bar_behind_the_camera_is_not_drawn()
    {
        MakeCamera();
        // z = -20 lies 10 units behind the camera, which looks along +z.
        var behind = WorldBar("Behind", new Vector3(0, 0, -20));
        Host.RunFrame();
        var list = new UiDrawList();
        UiRenderer.Build(UiModule.Current.Units, list);
        Assert.Empty(list.Vertices);
        _ = behind;
    }

    [Fact]
    public void A_canvas_without_a_rect_transform_is_reported_and_skipped()
    {
        using var log = Log.Capture();
        new SceneObject("Plain", null, Scene).AddComponent<Canvas>();
        Host.RunFrames(3);
        // Three frames meet the same canvas, but the message is logged once.
        Assert.Equal(1, log.Count("without a RectTransform"));
        Assert.Empty(UiModule.Current.Units);
    }
}
