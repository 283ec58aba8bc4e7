/*
 * Tests the on-screen joystick by feeding pointer events to the host and recording what the
 * joystick reports. Make builds a joystick with the given settings and hooks its move events to
 * the shared list and counters, and Drag then presses at the window centre and moves from there.
 * Pointer events are handled when a frame runs, so each step is followed by RunFrame. Window
 * positions have y pointing down and joystick positions have y pointing up, so the tests convert
 * between them.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Services;

public sealed class JoystickTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly List<Vector2> _moves = new();
    int _starts, _ends;
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The middle of a 1280 by 720 window. It has the same coordinates whether y counts up or down,
    /// since 720 - 360 = 360.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Listeners are added before touch is enabled, so no event is missed. Touch is already on when
    /// the joystick is returned.
    /// </summary>
    CvJoystickInterface Make(CvJoystickSettings settings)
    {
        CvJoystickInterface j = null!;
        _host.LoadScene(s =>
        {
            j = s.Create("Joystick").AddComponent<CvJoystickInterface>();
            j.settings = settings;
        });
        j.UpdateJoystickSize();
        j.onMove.AddListener(_moves.Add);
        j.onMoveStart.AddListener(() => _starts++);
        j.onMoveEnd.AddListener(() => _ends++);
        j.EnableTouch();
        return j;
    }

    /// <summary>
    /// The press gets a frame of its own before any movement. Each offset is measured from Centre
    /// and not from the previous offset, and the pointer is left down at the end.
    /// </summary>
    void Drag(params Vector2[] offsets)
    {
        _host.PointerDown(Centre);
        _host.RunFrame();
        foreach (var o in offsets) { _host.PointerMove(Centre + o); _host.RunFrame(); }
    }

    [Fact]
    public void A_tap_inside_one_frame_starts_and_ends_a_move_and_is_a_short_tap()
    {
        var j = Make(new CvJoystickSettings { joystickMode = JOYSTICK_MODE.DRAG });
        int taps = 0;
        j.onShortTap.AddListener(() => taps++);
        _host.PointerDown(Centre);
        // Press and release both come before the frame, so the joystick must handle the two in
        // order within one update and must not lose the tap.
        _host.PointerUp();
        _host.RunFrame();
        Assert.Equal((1, 1, 1), (_starts, _ends, taps));
        Assert.False(j.touchDown);
        Assert.Empty(_moves);
    }

    [Fact]
    public void In_drag_mode_the_centre_is_pulled_to_the_drag_radius_behind_the_finger()
    {
        var j = Make(new CvJoystickSettings { joystickMode = JOYSTICK_MODE.DRAG });
        Drag(new Vector2(300, 0));

        // Window x right, y down; the joystick's y points up the screen.
        var finger = new Vector2(940, 720 - 360);
        // The finger is 300 to the right of the press, farther than dragSize, so the centre has
        // followed it until just dragSize lies between them.
        Assert.Equal(j.dragSize, Vector2.Distance(finger, j.startPosition), 2);
        Assert.Equal(360f, j.startPosition.Y, 3);
        Assert.Equal(new Vector2(1, 0), _moves[^1]);

        _host.PointerUp();
        _host.RunFrame();
        Assert.False(j.touchDown);
        Assert.Equal((1, 1), (_starts, _ends));
    }

    [Fact]
    public void In_static_mode_the_centre_stays_put_the_dead_zone_gives_nothing_and_speed_tops_out_at_one()
    {
        var j = Make(new CvJoystickSettings { joystickMode = JOYSTICK_MODE.STATIC });
        Drag(new Vector2(0, -8));                       // past the tap distance, inside the dead zone
        Assert.Equal(Vector2.Zero, _moves[^1]);

        _host.PointerMove(Centre + new Vector2(0, -400));
        _host.RunFrame();
        // The finger is now 400 away, yet the centre has not moved and the reported length is cut
        // to 1.
        Assert.Equal(new Vector2(640, 360), j.startPosition);
        Assert.Equal(1f, _moves[^1].Length(), 4);
        Assert.True(_moves[^1].Y > 0.999f);             // up the screen

        var view = j.DebugView;
        Assert.True(view.Touching);
        Assert.Equal(Centre, view.Base);
        // The view is in window coordinates, so up is negative y. The thumb stops at joystickSize
        // from the base although the finger is farther out.
        Assert.Equal(Centre + new Vector2(0, -j.joystickSize), view.Thumb);
    }

    [Fact]
    public void Enabling_touch_twice_leaves_one_subscription_and_disabling_removes_it()
    {
        var j = Make(new CvJoystickSettings());
        // Make has already enabled touch, so these two calls are the second and third; extra
        // subscriptions would raise the counts below.
        j.EnableTouch();
        j.EnableJoystick(true);
        Drag(new Vector2(50, 0));
        Assert.Equal(1, _starts);
        Assert.Single(_moves);

        j.EnableJoystick(false);
        _host.PointerUp();
        _host.RunFrame();
        Drag(new Vector2(50, 0));
        // Disabling came in the middle of a touch, so the release is not heard and no end is
        // counted, and the second drag adds no start.
        Assert.Equal((1, 0), (_starts, _ends));
    }

    [Fact]
    public void Equal_dead_and_joystick_radii_give_no_speed_instead_of_not_a_number()
    {
        // Set in code, so no load-time clamp has run.
        var j = Make(new CvJoystickSettings { joystickMode = JOYSTICK_MODE.STATIC, joystickRadius = 0.05f, deadRadius = 0.05f });
        // With equal radii the span between dead zone and edge is zero, and dividing by it would
        // give NaN or infinity. A short and a long drag are both tried.
        Drag(new Vector2(30, 0), new Vector2(200, 0));
        Assert.All(_moves, m => Assert.Equal(Vector2.Zero, m));
        Assert.False(float.IsNaN(j.speed));
    }

    /// <summary>
    /// A dead radius equal to or above the joystick radius is pulled to 0.001 below it, 0.05 -
    /// 0.001 = 0.049. One that is already smaller, such as 0.02, is kept.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f, 0.049f)]
    [InlineData(0.05f, 0.05f, 0.049f)]
    [InlineData(0.05f, 0.02f, 0.02f)]
    public void Loading_keeps_the_dead_zone_inside_the_joystick(float joystick, float dead, float expected)
    {
        string file = Path.Combine(Path.GetTempPath(), "kerfuzz-joy-" + Guid.NewGuid().ToString("N") + ".json");
        // Invariant formatting keeps the decimal point in the JSON on machines whose culture
        // writes a comma.
        File.WriteAllText(file, FormattableString.Invariant($"{{\"joystickRadius\": {joystick}, \"deadRadius\": {dead}}}"));
        try
        {
            var s = CvJoystickSettings.Load(file);
            Assert.Equal(expected, s.deadRadius, 5);
        }
        finally { File.Delete(file); }
    }
}
