/*
 * Checks the sample cameras and the frame-rate counter in small scenes built by each test. Every
 * test makes its own GameTestEnv, loads a scene with just the component it needs, feeds pointer or
 * key input through the host and reads the outcome after stepping frames. Launch options must be
 * set before the scene loads, so that they are in place when the camera starts.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Kerfuzz.Tests.Samples;

public class CameraAndCounterTests
{
    [Fact]
    public void The_follow_camera_orbits_at_its_distance_with_the_pitch_kept_in_range()
    {
        using var env = new GameTestEnv("samples-camera");
        CameraController? cc = null; Transform? target = null;
        env.Host.LoadScene(s =>
        {
            target = s.Create("Root").Transform;
            target.Position = new Vector3(2, 1, 3);
            var o = s.Create("Camera", tag: "MainCamera");
            o.AddComponent<Camera>();
            cc = o.AddComponent<CameraController>();
            cc.RagdollRoot = target;
        });
        // Gives the pointer a known starting place, so the moves that follow count as small steps
        // and not as one jump.
        env.Host.PointerMove(new Vector2(640, 360));
        env.Host.RunFrame();
        // The mouse pushed far down: the pitch stops at the steepest angle.
        for (int i = 0; i < 10; i++) { env.Host.PointerMove(new Vector2(640 + 10 * i, 360 + 20 * i)); env.Host.RunFrame(); }
        Assert.Equal(cc!.minAngle, cc.currentY);
        Assert.True(cc.currentX > 0);
        // Gives the camera time to reach its place on the orbit before distance and direction are
        // measured.
        env.Host.RunSeconds(3);
        var cam = cc.Transform;
        Assert.Equal(cc.distance, Vector3.Distance(cam.Position, target!.Position), 1);
        // A dot product above 0.999 means the camera points within about 2.6 degrees of the
        // target.
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(target.Position - cam.Position)) > 0.999f);
        // At 45 degrees the height is about 0.71 of the distance; 0.6 leaves a margin and matches
        // about 37 degrees.
        Assert.True(cam.Position.Y > target.Position.Y + cc.distance * 0.6f, "looking down from 45 degrees");
    }

    [Theory]
    [InlineData(0, null, true)]
    [InlineData(300, null, false)]
    [InlineData(0, "/tmp/shot.png", false)]
    public void The_cameras_capture_the_cursor_except_in_runs_with_a_frame_budget_or_a_screenshot(int frames, string? shot, bool locked)
    {
        using var env = new GameTestEnv("samples-cursor");
        LaunchOptions.Current.Frames = frames;
        LaunchOptions.Current.ScreenshotPath = shot;
        env.Host.LoadScene(s => s.Create("Camera").AddComponent<CameraController>());
        env.Host.RunFrame();
        Assert.Equal(locked, Application.CursorLocked);
    }

    [Fact]
    public void Escape_in_the_plain_camera_asks_the_program_to_quit()
    {
        using var env = new GameTestEnv("samples-quit");
        env.Host.LoadScene(s => s.Create("Camera").AddComponent<CameraController2>());
        // Frames without a key show that the quit request comes from Escape and not from the
        // camera merely running.
        env.Host.RunFrames(3);
        Assert.False(Application.IsQuitRequested);
        env.Host.TapKey(Key.Escape);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void The_counter_shows_the_frame_rate_after_its_label()
    {
        using var env = new GameTestEnv("samples-fps");
        Text? t = null;
        env.Host.LoadScene(s =>
        {
            var canvas = Ui.Canvas(s, "Overlay", new Vector2(1280, 720));
            // The label starts out empty, so the whole text compared below is written by the
            // counter, and its 60 is the host's frame rate.
            t = Ui.Label(canvas, "FPS", "", 20, Color.White, Vector2.Zero, Vector2.Zero, new Vector2(300, 40));
            t.SceneObject.AddComponent<FPSCounter>().fpsText = t;
        });
        env.Host.RunSeconds(1);
        Assert.Equal("50 Ragdoll Players - FPS: 60", t!.Value);
    }
}
