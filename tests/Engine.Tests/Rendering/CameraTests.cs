/*
 * Checks how a camera maps world points to the screen and back, which camera counts as the main
 * one, the order cameras draw in, and when the first one covers the whole window. Each test starts
 * its own EngineHost and loads a scene whose callback adds the cameras. Only then does it read the
 * static Camera.Main or Camera.AllCameras, which reflect the loaded scene. The projection test
 * rebuilds the expected pixel from the camera's GL matrices and compares it with the camera's own
 * answer, so the two paths must change together.
 */
using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera is assigned inside the scene callback, so returning it relies on LoadScene having
    /// run that callback before it comes back.
    /// </summary>
    static Camera Make(EngineHost host, bool ortho, ViewRect rect)
    {
        Camera cam = null!;
        host.LoadScene(s =>
        {
            var o = s.Create("Main Camera", tag: "MainCamera");
            // Off the origin on all three axes, so a lost translation or a flipped sign shows in
            // the results.
            o.Transform.Position = new Vector3(3, 6, -10);
            // Tilted down and turned: a rotation with every axis involved.
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
            cam = o.AddComponent<Camera>();
            cam.Orthographic = ortho;
            // Both the orthographic size and the field of view are set, so one helper serves both
            // kinds of projection.
            cam.OrthographicSize = 6;
            cam.FieldOfView = 55;
            cam.Rect = rect;
        });
        return cam;
    }

    /// <summary>
    /// The orthographic flag, then the view rectangle as fractions of the window: x, y, width,
    /// height. At 1280 × 720 the last case spans x 640 to 1280 and y 180 to 540.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Setups => new()
    {
        { false, 0, 0, 1, 1 },
        { true, 0, 0, 1, 1 },
        { false, 0.5f, 0.25f, 0.5f, 0.5f },
    };

    [Theory, MemberData(nameof(Setups))]
    public void World_to_screen_agrees_with_the_mirrored_gl_matrices_and_comes_back(bool ortho, float rx, float ry, float rw, float rh)
    {
        using var host = new EngineHost(screenWidth: 1280, screenHeight: 720);
        var cam = Make(host, ortho, new ViewRect(rx, ry, rw, rh));
        var (px, py, pw, ph) = cam.PixelRect;
        var view = cam.MirroredView;
        // The aspect comes from the camera's own pixel rectangle, not from the window: 640 / 360
        // in the last case.
        var proj = cam.GlProjection(pw / ph);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(-2, 1.5f, 4), new Vector3(5, -1, 12), new Vector3(1, 3, 0.5f) };
        foreach (var p in points)
        {
            var screen = cam.WorldToScreenPoint(p);

            // What the backend draws: the point mirrored into GL space, through the GL view and projection, y flipped to the top.
            var clip = Vector4.Transform(new Vector4(p.X, p.Y, -p.Z, 1), view * proj);
            // The perspective divide. An orthographic projection leaves W at 1, so there it
            // changes nothing.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            // Maps -1..1 onto the pixel rectangle, with y = 1 at its top edge. In the last case
            // the middle (0, 0) lands at 640 + 320 = 960 and 180 + 180 = 360.
            var drawn = new Vector2(px + (ndc.X + 1) / 2 * pw, py + (1 - ndc.Y) / 2 * ph);
            Assert.True(Vector2.Distance(drawn, new Vector2(screen.X, screen.Y)) < 0.05f, $"{p}: drawn at {drawn}, computed {screen}");

            // The way back needs the depth kept in screen.Z, since X and Y alone only fix a ray.
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");

            var vp = cam.WorldToViewportPoint(p);
            Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(vp)) < 1e-3f);

            // The ray through the screen point passes through the world point.
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var toP = p - ray.Origin;
            // The dot product is a distance along the ray only if the direction has unit length,
            // which the last assertion of the loop checks.
            float along = Vector3.Dot(toP, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f, $"ray misses {p}");
            Assert.InRange(ray.Direction.Length(), 0.999f, 1.001f);
        }
    }

    [Fact]
    public void Screen_y_runs_down_from_the_top_and_x_to_the_camera_right()
    {
        using var host = new EngineHost(screenWidth: 800, screenHeight: 600);
        Camera cam = null!;
        host.LoadScene(s => cam = s.Create("Cam").AddComponent<Camera>());
        // An untouched camera sits at the origin and looks along +z, so a point straight ahead
        // lands in the middle of 800 × 600 with its distance, 10, as the depth.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(400, centre.X, 3);
        Assert.Equal(300, centre.Y, 3);
        Assert.Equal(10, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 10)).Y < 300);
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 10)).X > 400);
        // Starts from the viewport corner, because a wrong scale or sign would cancel out at the
        // centre.
        var corner = cam.WorldToViewportPoint(cam.ViewportToWorldPoint(new Vector3(0, 0, 5)));
        Assert.Equal(0, corner.X, 3);
        Assert.Equal(0, corner.Y, 3);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_drawing_to_the_screen()
    {
        using var host = new EngineHost();
        Camera preview = null!, first = null!, tagged = null!;
        host.LoadScene(s =>
        {
            // Created first but drawing into a texture, so it must be passed over in favour of the
            // second camera.
            preview = s.Create("Preview").AddComponent<Camera>();
            preview.TargetTexture = new RenderTexture(64, 64);
            first = s.Create("First").AddComponent<Camera>();
        });
        Assert.Same(first, Camera.Main);
        // Added to the running scene after Camera.Main has already been read, so an answer
        // remembered from the first lookup would fail here.
        var o = SceneManager.ActiveScene!.Create("Main", tag: "MainCamera");
        tagged = o.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        // Deactivating the object takes its tagged camera out of the running, and the choice falls
        // back to the first screen camera.
        o.SetActive(false);
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void Cameras_sort_by_depth_and_cull_by_layer()
    {
        using var host = new EngineHost();
        host.LoadScene(s =>
        {
            // C and B tie at depth 5 and must keep their creation order, while A comes first with
            // -1.
            s.Create("C").AddComponent<Camera>().Depth = 5;
            s.Create("A").AddComponent<Camera>().Depth = -1;
            s.Create("B").AddComponent<Camera>().Depth = 5;
        });
        Assert.Equal(new[] { "A", "C", "B" }, Camera.AllCameras.Select(c => c.Name));
        var cam = Camera.AllCameras[0];
        // Clears bit 5 alone, so layer 5 is hidden and layer 0 stays visible.
        cam.CullingMask = ~(1 << 5);
        Assert.False(cam.DrawsLayer(5));
        Assert.True(cam.DrawsLayer(0));
    }

    /// <summary>
    /// The strings must match the case labels in the test's switch exactly. "none" has no case on
    /// purpose and leaves the scene without cameras, and a mistyped label would do the same without
    /// an error.
    /// </summary>
    public static TheoryData<string, bool> FirstCameraCases => new()
    {
        // (what draws first to the screen, whether it paints every pixel itself)
        { "none", false },
        { "gradient, full screen", true },
        { "colour, full screen", true },
        { "depth only, full screen", false },
        { "gradient, left half", false },
        { "preview camera first, then a full-screen gradient", true },
        { "a disabled full-screen camera before a left-half one", false },
    };

    [Theory, MemberData(nameof(FirstCameraCases))]
    public void The_window_is_left_to_its_first_camera_only_when_that_one_paints_all_of_it(string setup, bool fills)
    {
        using var host = new EngineHost(screenWidth: 1280, screenHeight: 720);
        host.LoadScene(s =>
        {
            // Returns the camera so that a case can go on to give it a target texture or disable
            // it.
            Camera Add(string name, float depth, CameraClearFlags flags, ViewRect rect)
            {
                var c = s.Create(name).AddComponent<Camera>();
                c.Depth = depth; c.ClearFlags = flags; c.Rect = rect;
                return c;
            }
            switch (setup)
            {
                case "gradient, full screen": Add("Main", 0, CameraClearFlags.Gradient, ViewRect.Full); break;
                case "colour, full screen": Add("Main", 0, CameraClearFlags.SolidColor, ViewRect.Full); break;
                case "depth only, full screen": Add("Main", 0, CameraClearFlags.DepthOnly, ViewRect.Full); break;
                // The two halves cover the window together, but the first camera alone does not,
                // so the answer is false.
                case "gradient, left half":
                    Add("Left", 0, CameraClearFlags.Gradient, new ViewRect(0, 0, 0.5f, 1));
                    Add("Right", 1, CameraClearFlags.Gradient, new ViewRect(0.5f, 0, 0.5f, 1));
                    break;
                case "preview camera first, then a full-screen gradient":
                    // Depth -5 puts the preview at the front of the list, yet it draws to a
                    // texture, so the full-screen camera behind it decides.
                    Add("Preview", -5, CameraClearFlags.DepthOnly, ViewRect.Full).TargetTexture = new RenderTexture(64, 64);
                    Add("Main", 0, CameraClearFlags.Gradient, ViewRect.Full);
                    break;
                case "a disabled full-screen camera before a left-half one":
                    // If the disabled camera were counted, its full-screen colour would wrongly
                    // turn the answer to true.
                    Add("Off", -1, CameraClearFlags.SolidColor, ViewRect.Full).Enabled = false;
                    Add("Left", 0, CameraClearFlags.SolidColor, new ViewRect(0, 0, 0.5f, 1));
                    break;
            }
        });
        Assert.Equal(fills, Camera.FirstScreenCameraFills(Camera.AllCameras, 1280, 720));
    }
}
