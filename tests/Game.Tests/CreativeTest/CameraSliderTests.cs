/*
 * Drives the creative-test camera sliders in a small hand-built scene and checks the rig's scale,
 * its rotation and the camera's field of view. Each test calls Scene first, which fills the rig,
 * camera and slider fields, then moves sliders and compares the outcome. A slider at 0.5 is
 * neutral, and other values are measured from the state the rig started with. The last test keeps
 * the panel over a second load to see it take up another rig.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal.TestApp;

namespace Corvane.Kerfuzz.Tests.CreativeTest;

/// The four camera sliders against a rig found in the scene.
public sealed class CameraSliderTests : IDisposable
{
    readonly EngineHost _host = new();
    MainCameraParent _rig = null!;
    Camera _camera = null!;
    CreativeTestCamera _sliders = null!;

    public void Dispose() => _host.Dispose();

    void Scene(Vector3 scale, Vector3 rotation, float fov)
    {
        _host.LoadScene(scene =>
        {
            var o = scene.Create("Rig");
            o.Transform.LocalScale = scale;
            o.Transform.LocalRotation = Math3D.Euler(rotation);
            _rig = o.AddComponent<MainCameraParent>();
            _camera = o.CreateChild("Camera").AddComponent<Camera>();
            _camera.FieldOfView = fov;
            _rig.mainCamera = _camera;
            var panel = scene.Create("Panel");
            // Inactive while it is wired, so the component first becomes active with all four
            // sliders assigned and resting at 0.5.
            panel.SetActive(false);
            _sliders = panel.AddComponent<CreativeTestCamera>();
            Slider New(string name) => panel.CreateChild(name, new RectTransform()).AddComponent<Slider>();
            (_sliders.cameraZoomSlider, _sliders.cameraRotXSlider, _sliders.cameraRotYSlider, _sliders.cameraFOVSlider) =
                (New("Zoom"), New("Tilt"), New("Turn"), New("Fov"));
            // 0.5 is the neutral value: twice it, squared, is 1, and the angle and view offsets
            // are 0.
            foreach (var s in new[] { _sliders.cameraZoomSlider, _sliders.cameraRotXSlider, _sliders.cameraRotYSlider, _sliders.cameraFOVSlider })
                s!.SetValueWithoutNotify(0.5f);
            panel.SetActive(true);
        });
        _host.RunFrame();
    }

    static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{want} vs {got}");

    /// <summary>
    /// A quaternion and its negative describe the same turn, hence the absolute dot product;
    /// 0.99999 allows about half a degree.
    /// </summary>
    static void SameTurn(Vector3 euler, Quaternion q) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Math3D.Euler(euler), q)) > 0.99999f, $"{euler} vs {Math3D.ToEuler(q)}");

    [Theory]
    [InlineData(0.75f, 2.25f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 4f)]
    public void The_zoom_slider_scales_the_rig_by_the_square_of_twice_its_value(float value, float scale)
    {
        Scene(Vector3.One, new Vector3(20, 30, 0), 60);
        _sliders.cameraZoomSlider!.Value = value;
        Near(new Vector3(scale), _rig.Transform.LocalScale);
    }

    [Fact]
    public void Tilt_and_turn_move_one_axis_each_from_the_rigs_own_angles()
    {
        Scene(Vector3.One, new Vector3(20, 30, 0), 60);
        _sliders.cameraRotXSlider!.Value = 1f;
        SameTurn(new Vector3(110, 30, 0), _rig.Transform.LocalRotation);
        // Passing through 0.25 (30 - 45 = -15 degrees) and back to 0.5 must give 30 again, so
        // offsets do not add up from move to move.
        _sliders.cameraRotYSlider!.Value = 0.25f;
        _sliders.cameraRotYSlider.Value = 0.5f;
        SameTurn(new Vector3(110, 30, 0), _rig.Transform.LocalRotation);
        _sliders.cameraRotYSlider.Value = 0f;
        SameTurn(new Vector3(110, -60, 0), _rig.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, 110f)]
    [InlineData(0.5f, 60f)]
    public void The_field_of_view_slider_moves_fifty_degrees_either_way(float value, float fov)
    {
        Scene(Vector3.One, Vector3.Zero, 60);
        // Leaves the middle first, so that the 0.5 row is a real change and has to come back from
        // 35 to 60.
        _sliders.cameraFOVSlider!.Value = 0.25f;
        _sliders.cameraFOVSlider.Value = value;
        Assert.Equal(fov, _camera.FieldOfView, 3);
    }

    [Fact]
    public void A_reactivation_keeps_the_zoom_and_reset_brings_the_rig_back()
    {
        Scene(Vector3.One, new Vector3(20, 30, 0), 60);
        _sliders.cameraZoomSlider!.Value = 0.75f;
        _sliders.cameraRotXSlider!.Value = 0.9f;
        _sliders.cameraFOVSlider!.Value = 0.1f;
        _sliders.SceneObject.SetActive(false);
        _sliders.SceneObject.SetActive(true);
        Near(new Vector3(2.25f), _rig.Transform.LocalScale);

        // The bases must still be the first ones after the reactivation: scale 1, not the zoomed
        // 2.25.
        _sliders.Reset();
        Near(Vector3.One, _rig.Transform.LocalScale);
        SameTurn(new Vector3(20, 30, 0), _rig.Transform.LocalRotation);
        Assert.Equal(60f, _camera.FieldOfView, 3);
        // Turn adds 45 to 30 while tilt stays at 20, so the reset has dropped the earlier tilt of
        // 0.9 too.
        _sliders.cameraRotYSlider!.Value = 0.75f;
        SameTurn(new Vector3(20, 75, 0), _rig.Transform.LocalRotation);
    }

    [Fact]
    public void A_new_rig_brings_its_own_bases_and_a_zoom_moved_without_one_waits_for_it()
    {
        Scene(new Vector3(2f), Vector3.Zero, 60);
        _sliders.SceneObject.KeepAcrossLoads();
        Destroy(_rig);
        // With the rig gone there is nothing to scale, yet the value must be kept in cameraZoom.
        _sliders.cameraZoomSlider!.Value = 0.25f;
        Assert.Equal(0.25f, _sliders.cameraZoom);

        _host.LoadScene(scene =>
        {
            var o = scene.Create("Second rig");
            o.Transform.LocalScale = new Vector3(3f);
            _rig = o.AddComponent<MainCameraParent>();
        });
        _host.RunFrame();
        _sliders.cameraRotXSlider!.Value = 0.75f;
        Near(new Vector3(3f), _rig.Transform.LocalScale);   // a tilt finds the rig but does not apply the zoom
        // The base is the second rig's own: 3 * 1.5 * 1.5 = 6.75, where the first rig's 2 would
        // give 4.5.
        _sliders.cameraZoomSlider.Value = 0.75f;
        Near(new Vector3(3f * 2.25f), _rig.Transform.LocalScale);
    }

    void Destroy(Component c)
    {
        EngineObject.Destroy(c.SceneObject);
        _host.RunFrame();
    }
}
