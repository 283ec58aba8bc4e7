/*
 * Tests the developer tools one at a time: cropping and storing screenshots in UILevelDataSO, the
 * hold-to-restart trigger, the finger, the photo and the feature preview. Most scene tests build
 * the few objects they need inside LoadScene, then call the component directly and step time with
 * RunFrame or RunSeconds. Screen makes pictures whose pixels tell their position, which the crop
 * and save tests compare. One test runs the whole Program.Main instead, to follow a restart
 * through to the next boot.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.UI.Preview3D;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class DevToolsTests : IDisposable
{
    readonly GameTestEnv _env = new("dev-tools");
    EngineHost Host => _env.Host;

    public void Dispose()
    {
        // Both flags are static and are switched on by tests here, so they must be cleared for the
        // next one.
        SUtil.enableAspectRatioUtility = false;
        CvEnvironment.isEditor = false;
        _env.Dispose();
    }

    /// Every pixel tells where it came from: red = column / width, green = row from the bottom / height.
    static Texture2D Screen(int w, int h)
    {
        var t = new Texture2D(w, h);
        // Pixels holds the top row first, while y counts from the bottom: at a height of 1920, y =
        // 0 goes to row 1919.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.Pixels[(h - 1 - y) * w + x] = new Color(x / (float)w, y / (float)h, 0.5f);
        return t;
    }

    /// <summary>
    /// The near edge is the point minus half the size, rounded down, then clamped to 0 and to
    /// screen minus size. So 50 − 100 becomes 0, and 1070 − 100 = 970 becomes 1080 − 200 = 880. For
    /// the odd size 201, 1079 − 100 = 979 becomes 879; for 7, 5 − 3 = 2 stays.
    /// </summary>
    [Theory]
    // A portrait screen of 1080 × 1920: the square is moved inside at the left, at the top-right, not at all.
    [InlineData(50, 900, 200, 0, 800)]
    [InlineData(1070, 1910, 200, 880, 1720)]
    [InlineData(540, 960, 256, 412, 832)]
    // Odd sizes clamped at the right and top keep their far row and column on the screen.
    [InlineData(1079, 1919, 201, 879, 1719)]
    [InlineData(1079, 5, 7, 1073, 2)]
    public void A_crop_is_the_square_around_the_point_moved_inside_the_screen(int x, int y, int size, int left, int bottom)
    {
        var screen = Screen(1080, 1920);
        var crop = new UILevelDataSO().Crop(screen, x, y, size);
        Assert.Equal((size, size), (crop.Width, crop.Height));
        // A step of size − 1 visits just the first and last row, and the inner loop does the same
        // for columns, so the four corners are compared. The size must be at least 2, or the step
        // would be 0 and the loop would not end.
        for (int row = 0; row < size; row += size - 1)
            for (int col = 0; col < size; col += size - 1)
            {
                // GetPixel counts rows from the top, so row 0 of a crop with bottom 800 is row
                // 1920 − 1 − 800 = 1119 of the screen.
                var expected = screen.GetPixel(left + col, 1920 - 1 - (bottom + row));
                Assert.Equal(expected, crop.GetPixel(col, size - 1 - row));
            }
    }

    [Fact]
    public void A_crop_larger_than_the_screen_says_so_and_comes_back_empty()
    {
        using var log = Log.Capture();
        var crop = new UILevelDataSO().Crop(Screen(1080, 1920), 500, 500, 1200);
        // The texture still has the size asked for, but is black throughout. Half of 1200 is 600,
        // hence the two −100 in the log.
        Assert.Equal(1200, crop.Width);
        Assert.All(crop.Pixels, p => Assert.Equal(Color.Black, p));
        Assert.Contains(log.Lines, l => l.Message == "unable to return image");
        // x, y, x − half, y − half and the size, one bare number a line.
        Assert.Equal(new[] { "500", "500", "-100", "-100", "1200" }, log.Lines.Take(5).Select(l => l.Message));
    }

    /// <summary>
    /// Hands out the given texture itself, so a test can compare what was loaded with what was
    /// captured.
    /// </summary>
    sealed class FakeCapture(Texture2D frame) : IScreenCaptureBackend
    {
        public Texture2D? Capture() => frame;
    }

    [Fact]
    public void A_saved_screenshot_loads_back_with_the_same_size_and_pixels()
    {
        var frame = Screen(64, 36);
        ScreenCapture.Backend = new FakeCapture(frame);
        var data = new UILevelDataSO { Name = "Level 1" };
        data.SaveImage();
        Assert.StartsWith("iVBORw0KGgo", data.byteString);   // Base64 of the PNG signature
        Assert.DoesNotContain('\n', data.byteString);

        // Cleared so that the texture checked below can only have come from byteString.
        data.texture = null;
        data.LoadImage();
        Assert.Equal((64, 36), (data.texture!.Width, data.texture.Height));
        // Colours are compared as hex because PNG stores whole steps for each channel: a red of 1
        // / 64 need not come back as the same float.
        for (int i = 0; i < frame.Pixels.Length; i++) Assert.Equal(frame.Pixels[i].ToHex(), data.texture.Pixels[i].ToHex());
    }

    /// <summary>
    /// Each case gets one stage further: too short to try, not Base64, Base64 of something else,
    /// and a PNG signature with the rest missing.
    /// </summary>
    [Theory]
    [InlineData("x")]                          // one character: ignored
    [InlineData("this is not base64 at all")]
    [InlineData("aGVsbG8gd29ybGQ=")]           // Base64, but of "hello world"
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAEAAAAB")]   // a PNG cut short
    public void Stored_text_that_is_not_a_png_keeps_the_current_texture(string stored)
    {
        var current = Screen(4, 4);
        var data = new UILevelDataSO { Name = "Level 1", texture = current, byteString = stored };
        data.LoadImage();
        // The same instance is required: a failed load may neither clear the texture nor put a
        // blank one in its place.
        Assert.Same(current, data.texture);
    }

    [Fact]
    public void Without_a_screen_saving_logs_once_and_changes_nothing()
    {
        using var log = Log.Capture();
        // No capture backend is set in this test, so there is no picture to save. SaveImage must
        // then leave both the old text and the texture alone.
        var data = new UILevelDataSO { Name = "Level 1", byteString = "kept" };
        data.SaveImage();
        Assert.Equal("kept", data.byteString);
        Assert.Null(data.texture);
        Assert.Single(log.Lines);
    }

    // ---- the hold-to-restart trigger ----

    /// Notes, when the teardown destroys it, whether both stores were already on disk.
    sealed class StoreProbe : Component
    {
        /// <summary>
        /// Filled in by LoadTrigger, before the teardown can destroy the probe.
        /// </summary>
        public string StorePath = "", MetaFolder = "";
        /// <summary>
        /// Stays false if the probe is not destroyed or if either store is missing at that moment.
        /// A look at the files after the restart could not tell which came first. The value is read
        /// through a new KeyValueStore, so it comes from the disk and not from the live store's
        /// memory.
        /// </summary>
        public bool SavedBeforeTeardown;
        protected override void OnDestroyed() =>
            SavedBeforeTeardown = File.Exists(StorePath) && new KeyValueStore(StorePath).GetInt("coins") == 7
                && Directory.GetFiles(MetaFolder).Length > 0;
    }

    AspectRatioUtilityTrigger LoadTrigger(out StoreProbe probe)
    {
        AspectRatioUtilityTrigger trigger = null!;
        // A lambda cannot capture an out parameter, so the probe goes through this local.
        StoreProbe p = null!;
        Host.LoadScene(s =>
        {
            trigger = s.Create("Hold").AddComponent<AspectRatioUtilityTrigger>();
            p = s.Create("Probe").AddComponent<StoreProbe>();
            p.StorePath = _env.StorePath;
            p.MetaFolder = Path.Combine(_env.Dir, "meta");
        });
        probe = p;
        return trigger;
    }

    [Fact]
    public void A_hold_released_before_five_seconds_restarts_nothing_and_the_next_press_counts_from_zero()
    {
        var trigger = LoadTrigger(out _);
        trigger.OnSelectStart();
        Host.RunSeconds(4.9);
        trigger.OnSelectionEnd();
        // 4.9 + 2 s would pass five seconds if the release did not stop the count.
        Host.RunSeconds(2);
        Assert.False(Application.IsRestartRequested);
        Assert.False(SUtil.enableAspectRatioUtility);
        // Despite its name, selectStartTime holds the seconds held so far, and it keeps them after
        // the release.
        Assert.InRange(trigger.selectStartTime, 4.85f, 4.95f);

        trigger.OnSelectStart();
        Host.RunSeconds(1);
        // A click ends the hold too: 1 s before it and 5 s after it would otherwise be enough for
        // a restart.
        trigger.OnClickedStart();
        // About 1, not 5.9: the new press began from zero.
        Assert.InRange(trigger.selectStartTime, 0.95f, 1.05f);
        Host.RunSeconds(5);
        Assert.False(Application.IsRestartRequested);
    }

    [Fact]
    public void A_hold_counts_real_time_so_a_stopped_game_restarts_after_five_seconds_with_both_stores_saved_first()
    {
        var trigger = LoadTrigger(out var probe);
        // The default prefs are pointed at the folder the probe looks in; otherwise it would find
        // no file there.
        BinaryPrefs.Default = new BinaryPrefs(probe.MetaFolder);
        BinaryPrefs.Default.SetInt("Mavrin_Total_Collected_Key", 3);
        KeyValueStore.Default.SetInt("coins", 7);
        var persistent = new SceneObject("Persistent service");
        // Kept across ordinary scene loads, so its end below shows that a restart clears more than
        // the scene.
        persistent.KeepAcrossLoads();

        // With time stopped, a hold measured in scaled time would stay at 0 and not restart.
        Time.TimeScale = 0;
        trigger.OnSelectStart();
        Host.RunSeconds(4.9);
        Assert.False(Application.IsRestartRequested);
        // 4.9 + 0.2 = 5.1 s, just past the limit, while the check before it was just short of it.
        Host.RunSeconds(0.2);
        Assert.True(SUtil.enableAspectRatioUtility);
        Assert.True(Application.IsRestartRequested);
        Assert.True(probe.SavedBeforeTeardown);
        Assert.False(EngineObject.Alive(persistent));
        Assert.False(EngineObject.Alive(trigger));
    }

    [Fact]
    public void A_restart_from_the_dev_tools_walks_the_boot_road_afresh_in_a_new_run()
    {
        // The lab's own session holds HOLD from 7.5 s on; the restart comes 5 s later, then the boot road runs.
        Environment.SetEnvironmentVariable("KERFUZZ_DEV_TOOLS_DEMO", "1");
        // The variable belongs to the whole process, so the finally clears it; left set, it would
        // start the demo in later runs of the lab.
        try
        {
            using var log = Log.Capture();
            // The frames must last beyond the restart at 7.5 + 5 = 12.5 s and leave time for the
            // boot after it.
            string[] args = { "--headless", "--dev", "--scene", "dev-tools", "--frames", "1500", "--data-dir", _env.Dir };
            Assert.Equal(0, Corvane.Kerfuzz.App.Program.Main(args));
            // The trigger sets this flag when a hold is complete, so it shows that the restart
            // came from the hold.
            Assert.True(SUtil.enableAspectRatioUtility);
            // The lab runs with the editor flag on; the run after the restart must not inherit it.
            Assert.False(CvEnvironment.isEditor);
            var store = new KeyValueStore(Path.Combine(_env.Dir, Corvane.Kerfuzz.App.Program.PrefsFileName));
            // Read afresh from the file: the launch was counted once, although Main went through a
            // restart.
            Assert.Equal(1, store.GetInt(LaunchCounter.LaunchCountKey));
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally { Environment.SetEnvironmentVariable("KERFUZZ_DEV_TOOLS_DEMO", null); }
    }

    // ---- the finger, the photo and the feature preview ----

    [Fact]
    public void The_finger_exists_only_in_editor_runs_and_shows_where_it_is_told()
    {
        Canvas canvas = null!;
        Host.LoadScene(s => canvas = Ui.Canvas(s, "Finger", new Vector2(1920, 1080)));
        var finger = Ui.Image(canvas, "Finger", "Hand", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(90, 90)).SceneObject;
        var outside = canvas.SceneObject.CreateChild("Outside editor").AddComponent<CanvasHandTuto>();
        outside.fingerTuto = finger;
        Host.RunFrame();
        // Outside the editor the component is gone after its first frame, and leaves no instance
        // behind for the static calls.
        Assert.False(EngineObject.Alive(outside));
        CanvasHandTuto.ShowAtPosition(new Vector3(0, 0, 0));   // no finger: nothing happens

        // Must be set before the component is added, or this one would go the same way as the
        // first.
        CvEnvironment.isEditor = true;
        var tuto = canvas.SceneObject.CreateChild("Editor").AddComponent<CanvasHandTuto>();
        tuto.fingerTuto = finger;
        // Hidden first, so that the active finger below is the work of ShowAtPosition.
        tuto.Hide();
        Assert.Same(tuto, CanvasHandTuto.instance);
        // A gesture's y counts from the top, so the finger is placed at the screen's height − 200.
        CanvasHandTuto.ShowAtPosition(new Corvane.Engine.Input.Gesture(new Vector2(100, 200), Vector2.Zero, Vector2.Zero, 0));
        Assert.True(finger.ActiveSelf);
        Assert.Equal(new Vector3(100, Corvane.Engine.Screen.Height - 200, 0), finger.Transform.Position);
        CanvasHandTuto.HIDE();
        Assert.False(finger.ActiveSelf);
    }

    [Fact]
    public void The_photo_hides_the_listed_renderers_until_it_is_put_away()
    {
        CanvasPhotoPlayer player = null!;
        var renderers = new List<MeshRenderer>();
        Host.LoadScene(s =>
        {
            for (int i = 0; i < 2; i++) renderers.Add(s.Create($"Cube {i}").AddComponent<MeshRenderer>());
            var canvas = Ui.Canvas(s, "Photo", new Vector2(1920, 1080));
            player = s.Create("Player").AddComponent<CanvasPhotoPlayer>();
            player.canvas = canvas.SceneObject;
            player.imagePhoto = canvas.SceneObject.AddComponent<RawImage>();
            player._renderersToHide.AddRange(renderers);
        });
        player.ChangePhotoAndHide3dRenderer(Screen(8, 8));
        var second = Screen(16, 4);
        // A second photo comes while the renderers are already hidden. If it noted their state
        // then, HidePhoto would leave them off.
        player.ChangePhotoAndHide3dRenderer(second);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        Assert.Equal((16, 4), (player.imagePhoto!.Texture!.Width, player.imagePhoto.Texture.Height));
        player.HidePhoto();
        Assert.All(renderers, r => Assert.True(r.Enabled));
        Assert.False(player.canvas!.ActiveSelf);
    }

    [Fact]
    public void The_feature_preview_opens_without_taking_input_and_closing_clears_its_preview_objects()
    {
        UILevelFeaturePreviewPanel panel = null!;
        Transform holder = null!;
        Host.LoadScene(s =>
        {
            var canvas = Ui.Canvas(s, "Preview", new Vector2(1920, 1080));
            var group = Ui.Rect(canvas, "Group", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            holder = s.Create("Holder").Transform;
            var element = group.SceneObject.AddComponent<UIFeatureElement>();
            element.objectToShowParent = holder;
            panel = canvas.SceneObject.AddComponent<UILevelFeaturePreviewPanel>();
            panel.canvasGroup = group.SceneObject.AddComponent<CanvasGroup>();
            panel.canvas = canvas;
            panel.nextFeature = element;
        });
        // Nobody has closed the panel yet: it starts out with its group inactive.
        Assert.False(panel.canvasGroup!.SceneObject.ActiveSelf);
        panel.DOOPENLevelFeaturePreviewPanel(null);
        Assert.True(panel.canvasGroup.SceneObject.ActiveSelf);
        // Fully visible, but clicks pass through to what lies behind it.
        Assert.Equal((1f, false, false), (panel.canvasGroup.Alpha, panel.canvasGroup.Interactable, panel.canvasGroup.BlocksRaycasts));
        // These stand in for preview objects; closing must clear the holder whatever number it
        // has.
        holder.SceneObject.CreateChild("Cube").AddComponent<MeshRenderer>();
        holder.SceneObject.CreateChild("Cube").AddComponent<MeshRenderer>();

        panel.DOCLOSELevelFeaturePreviewPanel();
        Host.RunFrame();
        Assert.Equal(0, holder.ChildCount);
        Assert.False(panel.canvasGroup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_bounds_of_an_object_hold_its_enabled_renderers_only()
    {
        MeshRenderer a = null!, b = null!;
        SceneObject root = null!;
        using var log = Log.Capture();
        Host.LoadScene(s =>
        {
            root = s.Create("Root");
            a = root.CreateChild("A").AddComponent<MeshRenderer>();
            a.Mesh = Primitives.Box(1);
            a.Transform.Position = new Vector3(4, 0, 0);
            b = root.CreateChild("B").AddComponent<MeshRenderer>();
            b.Mesh = Primitives.Box(1);
            b.Transform.Position = new Vector3(-4, 0, 0);
        });
        var both = UIFeatureElement.GetBounds(root);
        // A box of side 1 reaches 0.5 from its centre, so centres at −4 and 4 give −4.5 to 4.5
        // along x.
        Assert.Equal(new Vector3(-4.5f, -0.5f, -0.5f), both.Min);
        Assert.Equal(new Vector3(4.5f, 0.5f, 0.5f), both.Max);
        a.Enabled = b.Enabled = false;
        var none = UIFeatureElement.GetBounds(root);
        // With no enabled renderer the bounds are empty at the origin.
        Assert.Equal((Vector3.Zero, Vector3.Zero), (none.Min, none.Max));
        // The logged count still includes the two disabled renderers, though they add nothing to
        // the bounds.
        Assert.Equal("Renderer 2", log.Lines[^1].Message);
    }
}
