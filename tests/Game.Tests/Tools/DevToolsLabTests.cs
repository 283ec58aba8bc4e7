/*
 * Drives the developer tools' lab scene with simulated keys and pointer, and checks the gate that
 * refuses developer scenes without dev. The lab tests' constructor loads the scene, replaces the
 * screen capture, runs a frame and then finds the DevToolsLabKeys whose fields the tests read. The
 * gate tests need no lab: they ask DevScenes.Refusal directly, or run Program.Main and look at its
 * exit code and message.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Internal.UI.Preview3D;
using Corvane.Kerfuzz.App;
using Corvane.Kerfuzz.App.Labs;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class DevToolsLabTests : IDisposable
{
    readonly GameTestEnv _env = new("dev-tools-lab", dev: true);
    readonly DevToolsLabKeys _keys;

    sealed class FakeCapture : IScreenCaptureBackend
    {
        public Texture2D? Capture() => Texture2D.Generate(Corvane.Engine.Screen.Width, Corvane.Engine.Screen.Height, (u, v) => new Color(u, v, 0.3f), "Frame");
    }

    public DevToolsLabTests()
    {
        _env.Host.LoadScene(DevToolsLab.Build, "dev-tools");
        // Must be in place before a test taps S, which saves whatever the backend captures.
        ScreenCapture.Backend = new FakeCapture();
        _env.Host.RunFrame();
        _keys = SceneObject.FindObjectOfType<DevToolsLabKeys>()!;
    }

    public void Dispose()
    {
        // The flag is static and true while the lab runs, so it would carry over into later tests.
        CvEnvironment.isEditor = false;
        _env.Dispose();
    }

    EngineHost Host => _env.Host;

    [Fact]
    public void Save_load_and_crop_fill_the_preview_and_the_status_shows_the_stored_length()
    {
        Host.TapKey(Key.S);
        var data = _keys.data!;
        Assert.True(data.byteString.Length > 100);
        // N0 puts in the culture's group separators, so the status must format the length the same
        // way.
        Assert.Contains($"{data.byteString.Length:N0} characters", _keys.status!.Value);

        Host.TapKey(Key.L);
        Assert.Equal((1280, 720), (_keys.preview!.Texture!.Width, _keys.preview.Texture.Height));

        Host.PointerMove(new Vector2(640, 360));
        Host.TapKey(Key.C);
        Assert.Equal(DevToolsLabKeys.CropSize, _keys.preview.Texture!.Width);
    }

    [Fact]
    public void The_photo_hides_the_cubes_the_preview_shows_a_cube_per_slot_and_the_finger_follows_the_mouse()
    {
        var cubes = _keys.photo!._renderersToHide;
        // P is a toggle: the first tap hides the cubes, the second brings them back.
        Host.TapKey(Key.P);
        Assert.All(cubes, c => Assert.False(c.Enabled));
        Host.TapKey(Key.P);
        Assert.All(cubes, c => Assert.True(c.Enabled));

        var panel = _keys.featurePanel!;
        Host.TapKey(Key.O);
        Assert.True(panel.canvasGroup!.SceneObject.ActiveInHierarchy);
        Assert.All(_keys.holders, h => Assert.Equal(1, h.ChildCount));
        Host.TapKey(Key.X);
        // The cubes are counted only after a frame, which lets their removal take effect.
        Host.RunFrame();
        Assert.All(_keys.holders, h => Assert.Equal(0, h.ChildCount));

        Host.PointerMove(new Vector2(300, 200));
        Host.RunFrame();
        var finger = CanvasHandTuto.instance!.fingerTuto!;
        Assert.True(finger.ActiveSelf);
        // The pointer's y counts from the top and the finger's from the bottom: on a screen 720
        // high, 200 becomes 520.
        Assert.Equal(new Vector3(300, Corvane.Engine.Screen.Height - 200, 0), finger.Transform.Position);
    }

    [Fact]
    public void Pressing_hold_fills_the_ring_and_releasing_early_leaves_the_game_running()
    {
        // The HOLD button sits near the lower-left corner.
        var at = new Vector2(Corvane.Engine.Screen.Width * 0.1f, Corvane.Engine.Screen.Height * 0.82f);
        Host.PointerDown(at);
        Host.RunSeconds(2.5);
        // 2.5 of the 5 seconds fill half the ring; the margin allows for whole frames.
        Assert.InRange(_keys.ring!.FillAmount, 0.45f, 0.55f);
        Host.PointerUp();
        // 2.5 + 3 s is more than the 5 s of a full hold, so a count that went on after the release
        // would show up as a restart.
        Host.RunSeconds(3);
        Assert.False(Application.IsRestartRequested);
        Assert.Equal(0f, _keys.ring.FillAmount);
        Assert.True(CvEnvironment.isEditor);
    }
}

public sealed class DevSceneGateTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-gate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Main runs an engine in this same process, so the runtime is reset before the next test.
        EngineRuntime.Reset(new RealClock());
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Refusal returns null when the scene may start. Only dev-tools without dev is refused here;
    /// no scene at all passes.
    /// </summary>
    [Theory]
    [InlineData("dev-tools", false, true)]
    [InlineData("dev-tools", true, false)]
    [InlineData("paths-lab", false, false)]
    [InlineData(null, false, false)]
    public void Scenes_marked_for_developers_start_only_with_dev(string? scene, bool dev, bool refused) =>
        Assert.Equal(refused, DevScenes.Refusal(new LaunchOptions { Scene = scene, Dev = dev }) is not null);

    [Fact]
    public void The_command_line_says_why_it_refuses_and_exits_with_two()
    {
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        // Console.Error belongs to the whole process, so it is put back even if the assertion
        // fails.
        try { Assert.Equal(2, Program.Main(["--headless", "--scene", "dev-tools", "--frames", "1", "--data-dir", _dir])); }
        finally { Console.SetError(saved); }
        Assert.Contains("--dev", error.ToString());
        // A refused start must not have switched the editor flag on.
        Assert.False(CvEnvironment.isEditor);
    }
}
