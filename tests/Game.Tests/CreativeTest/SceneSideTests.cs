/*
 * Tests the scene-side component on a bare engine host, with no game booted. Scene builds the
 * given number of background canvases, a hidden dot and, if asked for, a joystick, and wires them
 * to the component. The gradient tests write colours and read them back from the canvases. The
 * tracking tests set the joystick's fields by hand and run a frame before they read the dot's
 * position.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.TestApp;

namespace Corvane.Kerfuzz.Tests.CreativeTest;

/// The level's half of the tool: the background canvases' gradient and the tracking dot.
public sealed class SceneSideTests : IDisposable
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0), White = new(1, 1, 1);
    readonly EngineHost _host = new();
    /// <summary>
    /// The type name is written in full because, inside this namespace, CreativeTest alone means
    /// the namespace.
    /// </summary>
    Corvane.Internal.TestApp.CreativeTest _side = null!;
    CanvasBackground[] _canvases = [];
    CvJoystick? _joystick;

    public void Dispose() => _host.Dispose();

    void Scene(int canvases, bool joystick)
    {
        _host.LoadScene(scene =>
        {
            // Both ends start white, so a colour that was written stands out from one left alone.
            _canvases = Enumerable.Range(0, canvases).Select(_ => CanvasBackground.Create(scene, White, White)).ToArray();
            var o = scene.Create("Creative test");
            _side = o.AddComponent<Corvane.Internal.TestApp.CreativeTest>();
            _side.canvasBackground = _canvases;
            var canvas = Ui.Canvas(scene, "Dot canvas", new Vector2(1920, 1080));
            var dot = Ui.Image(canvas, "Dot", "Ring", White, new Vector2(0.5f), Vector2.Zero, new Vector2(90, 90));
            dot.SceneObject.SetActive(false);
            _side.playerTrackingPoint = dot.RectTransform;
            _joystick = joystick ? scene.Create("Joystick").AddComponent<CvJoystick>() : null;
        });
        _host.RunFrame();
    }

    Vector3 Dot => _side.playerTrackingPoint!.Position;

    void DotAt(float x, float y) => Assert.True(Vector3.Distance(new Vector3(x, y, 0), Dot) < 0.01f, $"dot at {Dot}");

    [Fact]
    public void Without_background_canvases_the_gradient_reads_opaque_black_and_writes_nothing()
    {
        Scene(0, false);
        Assert.Equal(new Color(0, 0, 0, 1), _side.GetTopGradientColor());
        Assert.Equal(new Color(0, 0, 0, 1), _side.GetBottomGradientColor());
        // Nothing is asserted here: the call passes if it does not throw with no canvas to write
        // to.
        _side.ChangeBackGroundGradient(Red, Blue);
    }

    [Fact]
    public void A_gradient_is_written_whole_to_every_canvas_and_read_from_the_first()
    {
        Scene(2, false);
        // A gradient lacking one end is dropped as a whole, so even the given red must not appear.
        _side.ChangeBackGroundGradient(Red, null);
        Assert.All(_canvases, c => Assert.Equal((White, White), (c.GetColor(0), c.GetColor(1))));
        _side.ChangeBackGroundGradient(Red, Blue);
        Assert.All(_canvases, c => Assert.Equal((Red, Blue), (c.GetColor(0), c.GetColor(1))));
        Assert.Equal(Blue, _side.GetBottomGradientColor());
        // A single colour goes to both ends of each canvas.
        _side.ChangeBackGroundColor(Green);
        Assert.All(_canvases, c => Assert.Equal((Green, Green), (c.GetColor(0), c.GetColor(1))));
    }

    [Fact]
    public void The_dot_follows_the_finger_while_tracking_and_waits_off_screen_otherwise()
    {
        Scene(1, true);
        _side.ShowThumbTracking(true);
        Assert.True(_side.playerTrackingPoint!.SceneObject.ActiveSelf);
        (_joystick!.touchDown, _joystick.joystickPos) = (true, new Vector2(120, 300));
        _host.RunFrame();
        DotAt(120, 300);
        // A second position shows that the dot keeps following and is not just placed once at the
        // touch.
        _joystick.joystickPos = new Vector2(140, 310);
        _host.RunFrame();
        DotAt(140, 310);
        _side.ShowThumbTracking(false);
        _host.RunFrame();
        Assert.False(_side.playerTrackingPoint.SceneObject.ActiveSelf);
        // Switching off also moves the dot to its parking place, so it cannot reappear at the last
        // touch.
        DotAt(-10000, -10000);
        _side.ShowThumbTracking(true);
        // Tracking is on but the finger is up: the joystick still holds (140, 310), yet the dot
        // must stay parked.
        _joystick.touchDown = false;
        _host.RunFrame();
        DotAt(-10000, -10000);
    }

    [Fact]
    public void Without_a_joystick_tracking_shows_the_dot_parked()
    {
        Scene(1, false);
        // With no joystick there is no position to follow, so the dot becomes active but stays off
        // screen.
        _side.ShowThumbTracking(true);
        _host.RunFrame();
        Assert.True(_side.playerTrackingPoint!.SceneObject.ActiveSelf);
        DotAt(-10000, -10000);
    }
}
