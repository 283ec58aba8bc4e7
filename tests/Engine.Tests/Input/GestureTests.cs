/*
 * Feeds pointer and key events to a host and checks what comes out once a frame has run.
 * GestureTests writes each gesture notice as a word into _seen, and most of its tests compare the
 * joined words with an expected sequence; Touch plays a whole press, move and release.
 * PointerSteps is tested directly, without frames, and KeyboardTests does for keys what the
 * pointer tests do for presses and releases. Events queued before RunFrame take effect in that
 * frame, so the tests read state only after it.
 */
using System.Numerics;
using Corvane.Engine.Input;

namespace Corvane.Engine.Tests.Input;

public sealed class GestureTests : IDisposable
{
    readonly EngineHost _host;
    readonly List<string> _seen = new();
    /// <summary>
    /// Keeps every swipe with its position and delta, including repeats that _seen folds together.
    /// </summary>
    readonly List<Gesture> _swipes = new();

    /// <summary>
    /// xunit creates the class through this constructor; the private one lets a test pick another
    /// screen height.
    /// </summary>
    public GestureTests() : this(720) { }

    GestureTests(int screenHeight)
    {
        _host = new EngineHost(frameSeconds: 1.0 / 60.0, screenHeight: screenHeight);
        Subscribe();
    }

    /// <summary>
    /// Repeated "down" or "swipe" words in a row are written once, so the sequence does not depend
    /// on how many frames a press lasts. The swipe handler reads the last word without checking for
    /// an empty list, so it relies on a start or down having come first.
    /// </summary>
    void Subscribe()
    {
        Gestures.TouchStart += g => _seen.Add("start");
        Gestures.TouchDown += g => { if (_seen.Count == 0 || _seen[^1] != "down") _seen.Add("down"); };
        Gestures.Swipe += g => { _swipes.Add(g); if (_seen[^1] != "swipe") _seen.Add("swipe"); };
        Gestures.TouchUp += g => _seen.Add("up");
        Gestures.SimpleTap += g => _seen.Add("tap");
    }

    public void Dispose() => _host.Dispose();

    /// Presses at (100, 100), moves in equal steps to (100 + dx, 100) over the held frames, releases there.
    void Touch(float dx, int heldFrames)
    {
        var from = new Vector2(100, 100);
        _host.PointerDown(from);
        _host.RunFrame();
        // Counting from 1 makes the last held frame reach the full dx, so the release at the same
        // point adds no movement. With dx 24 and 6 frames, each step is 4 px.
        for (int i = 1; i <= heldFrames; i++)
        {
            _host.PointerMove(from + new Vector2(dx * i / heldFrames, 0));
            _host.RunFrame();
        }
        _host.Input.ReleasePointer(from + new Vector2(dx, 0));
        _host.RunFrame();
    }

    // 720-pixel-high screen: the tap and swipe distance is 10 × 720 / 1080 ≈ 6.7 px.
    [Theory]
    [InlineData(0f, 5, "start down up tap")]           // a quick press
    [InlineData(5f, 5, "start down up tap")]           // with a little jitter
    [InlineData(40f, 5, "start down swipe down swipe up")] // a drag
    [InlineData(0f, 30, "start down up")]              // held for half a second: too long for a tap
    public void Taps_and_swipes_are_told_apart(float dx, int heldFrames, string expected)
    {
        // At 60 frames a second, 5 held frames last under a tenth of a second. A drag of 40 px
        // moves 8 px a frame, so it passes the 6.7 px threshold on its first move and gives five
        // "down swipe" pairs.
        Touch(dx, heldFrames);
        Assert.Equal(expected, string.Join(' ', Collapse(_seen)));
    }

    // "down swipe down swipe" interleaves each frame; fold runs of the drag into one pair.
    static IEnumerable<string> Collapse(List<string> seen)
    {
        // Each pass of the loop shortens the text, and it stops once no three pairs stand in a
        // row: five pairs become two, while one or two stay as they are.
        var s = string.Join(' ', seen);
        while (s.Contains("down swipe down swipe down swipe")) s = s.Replace("down swipe down swipe down swipe", "down swipe down swipe");
        return s.Split(' ');
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_whole_tap()
    {
        var at = new Vector2(200, 150);
        _host.PointerDown(at);
        _host.PointerUp();
        _host.RunFrame();
        // No "down" appears, because the pointer is already up when the frame ends. The press and
        // release are still reported for this one frame, while GetPointer gives the state at its
        // end.
        Assert.Equal("start up tap", string.Join(' ', _seen));
        Assert.True(Corvane.Engine.Input.Input.GetPointerDown());
        Assert.True(Corvane.Engine.Input.Input.GetPointerUp());
        Assert.False(Corvane.Engine.Input.Input.GetPointer());
        Assert.False(Gestures.IsTouching);

        _host.RunFrame();
        Assert.Equal("start up tap", string.Join(' ', _seen));
        Assert.False(Corvane.Engine.Input.Input.GetPointerDown() || Corvane.Engine.Input.Input.GetPointerUp());
    }

    [Fact]
    public void A_release_and_a_new_press_inside_one_frame_end_one_touch_and_start_the_next()
    {
        var at = new Vector2(200, 150);
        _host.PointerDown(at);
        _host.RunFrames(3);
        _host.PointerUp();
        _host.PointerDown(at + new Vector2(1, 0));
        _host.RunFrame();
        // The release must be handled before the new press: up and tap close the first touch, and
        // only then does the second start.
        Assert.Equal("start down up tap start", string.Join(' ', _seen));
        Assert.True(Gestures.IsTouching);
        _host.PointerUp();
        _host.RunFrame();
        Assert.Equal("start down up tap start up tap", string.Join(' ', _seen));
    }

    /// Held before, held after, pressed, released → release first, press, release after, press again.
    [Theory]
    [InlineData(false, false, false, false, "")]
    [InlineData(false, true, true, false, "press")]
    [InlineData(false, true, false, false, "press")]                     // a backend that reports no edges
    [InlineData(false, false, true, true, "press releaseAfter")]         // a tap inside the frame
    [InlineData(false, true, true, true, "press releaseAfter pressAgain")]
    [InlineData(true, true, false, false, "")]
    [InlineData(true, false, false, true, "releaseFirst")]
    [InlineData(true, false, false, false, "releaseFirst")]
    [InlineData(true, true, true, true, "releaseFirst press")]           // a quick second press
    [InlineData(true, false, true, true, "releaseFirst press releaseAfter")]
    public void Pointer_steps_keep_the_order_of_the_frames_presses_and_releases(bool wasHeld, bool held, bool pressed, bool released, string expected)
    {
        // The flags do not say which edge came first; wasHeld settles it. A held pointer can only
        // be released first, a free one only pressed first. When a free pointer was pressed and
        // released yet ends up held, a second press must have followed.
        var s = PointerSteps.From(wasHeld, held, pressed, released);
        var names = new List<string>();
        if (s.ReleaseFirst) names.Add("releaseFirst");
        if (s.Press) names.Add("press");
        if (s.ReleaseAfter) names.Add("releaseAfter");
        if (s.PressAgain) names.Add("pressAgain");
        Assert.Equal(expected, string.Join(' ', names));
    }

    [Fact]
    public void Swipe_deltas_are_changes_since_the_last_report_and_add_up_to_the_drag()
    {
        Touch(24f, 6); // 4 px a frame: the second frame crosses the 6.7 px threshold
        // Six moves give five reports, since the first 4 px stay below the threshold. The deltas
        // are 8 and then four times 4, which adds up to 24.
        Assert.Equal(5, _swipes.Count);
        Assert.Equal(new Vector2(124, 100), _swipes[^1].Position);
        Assert.Equal(new Vector2(8, 0), _swipes[0].Delta); // the first report covers the move up to the threshold
        Assert.All(_swipes.Skip(1), g => Assert.Equal(new Vector2(4, 0), g.Delta));
        Assert.Equal(new Vector2(24, 0), _swipes.Aggregate(Vector2.Zero, (sum, g) => sum + g.Delta));
    }

    [Fact]
    public void The_tap_distance_grows_with_the_screen_height()
    {
        // Ends this instance's host before another is made. xunit disposes the instance again
        // after the test, so the host's Dispose must stand a second call.
        _host.Dispose();
        using var tall = new GestureTests(2160); // 20 px at 2160 p
        tall.Touch(15f, 5);
        Assert.Contains("tap", tall._seen);
        Assert.DoesNotContain("swipe", tall._seen);
    }

    [Fact]
    public void Subscribing_a_handler_twice_calls_it_once_and_one_removal_removes_it()
    {
        int taps = 0;
        void OnTap(Gesture g) => taps++;
        Gestures.SimpleTap += OnTap;
        // Both conversions of OnTap give equal delegates, with the same method and closure. An
        // ordinary C# event would call it twice and keep one after a single removal.
        Gestures.SimpleTap += OnTap;
        Touch(0f, 2);
        Assert.Equal(1, taps);

        Gestures.SimpleTap -= OnTap;
        Touch(0f, 2);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void A_handler_may_unsubscribe_while_being_called()
    {
        int calls = 0;
        Action<Gesture>? once = null;
        // The lambda reads the variable when it runs, so once is declared before it is assigned.
        // The recording handler must still see both starts: removing one handler during a call may
        // not cost another its turn.
        once = g => { calls++; Gestures.TouchStart -= once; };
        Gestures.TouchStart += once;
        Touch(0f, 1);
        Touch(0f, 1);
        Assert.Equal(1, calls);
        Assert.Equal(2, _seen.Count(s => s == "start"));
    }

    [Fact]
    public void With_debug_logging_the_gesture_sequence_is_written()
    {
        // These switches are static and outlive the test, so their values are saved here and put
        // back in the finally block even when an assertion fails.
        bool debug = Log.DebugEnabled, console = Log.ConsoleEnabled;
        Log.DebugEnabled = true;
        Log.ConsoleEnabled = false;
        try
        {
            using var log = Log.Capture();
            Touch(0f, 2);
            Touch(50f, 4);
            // Takes the word after "Gesture:". The 50 px drag reports a swipe in several frames
            // but is expected to log a single swipe line.
            var lines = log.Messages.Where(m => m.StartsWith("Gesture:")).Select(m => m.Split(' ')[1]).ToArray();
            Assert.Equal(new[] { "touch", "touch", "simple", "touch", "swipe", "touch" }, lines);
        }
        finally
        {
            Log.DebugEnabled = debug;
            Log.ConsoleEnabled = console;
        }
    }
}

public sealed class KeyboardTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_key_is_pressed_for_one_frame_held_while_down_and_released_for_one_frame()
    {
        var frames = new List<(bool Down, bool Held, bool Up)>();
        // Reads all three states together; it must run right after a frame, because the down and
        // up edges are gone one frame later.
        void Sample() => frames.Add((Corvane.Engine.Input.Input.GetKeyDown(Key.Space), Corvane.Engine.Input.Input.GetKey(Key.Space), Corvane.Engine.Input.Input.GetKeyUp(Key.Space)));

        _host.KeyDown(Key.Space);
        _host.RunFrame(); Sample();
        _host.RunFrame(); Sample();
        _host.KeyUp(Key.Space);
        _host.RunFrame(); Sample();
        _host.RunFrame(); Sample();

        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, false, true), (false, false, false) }, frames);
    }

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_is_down_and_up_in_that_frame()
    {
        _host.KeyDown(Key.W);
        _host.KeyUp(Key.W);
        _host.RunFrame();
        Assert.True(Corvane.Engine.Input.Input.GetKeyDown(Key.W));
        Assert.True(Corvane.Engine.Input.Input.GetKeyUp(Key.W));
        Assert.False(Corvane.Engine.Input.Input.GetKey(Key.W));
        // Counts the press itself, so it is true although the key is no longer held.
        Assert.True(Corvane.Engine.Input.Input.AnyKeyDown());
        _host.RunFrame();
        Assert.False(Corvane.Engine.Input.Input.GetKeyDown(Key.W) || Corvane.Engine.Input.Input.GetKeyUp(Key.W));
    }
}
