using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Levels;

/// The camera rig: screen-ratio scale, on-screen spread, zoom steps and the follow factor.
public sealed class CameraRigTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.45f, false, 1.25f)]
    [InlineData(0.45f, true, 1.7777778f)]
    [InlineData(16f / 9f, false, 1f)]
    [InlineData(0.5625f, false, 1f)]
    public void Narrow_screens_grow_the_rig(float ratio, bool camFar, float factor) =>
        Assert.Equal(factor, MainCameraParent.NarrowScreenFactor(ratio, camFar), 4);

    [Fact]
    public void Spread_is_the_largest_x_or_y_distance_between_any_two_points()
    {
        Assert.Equal(0f, MainCameraParent.Spread([new Vector2(0.3f, 0.3f)]));
        Assert.Equal(0.6f, MainCameraParent.Spread([new(0.5f, 0.5f), new(0.1f, 0.6f), new(0.7f, 0.2f)]), 4);
    }

    [Fact]
    public void Before_play_the_rig_follows_the_player_by_the_lerp_and_after_it_zooms_in_up_to_the_top_level_alone()
    {
        MainCameraParent? rig = null;
        StandingFighter? f = null;
        _host.LoadScene(scene =>
        {
            var floor = scene.Create("Floor", 14);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            f = FighterTemplate.Spawn<StandingFighter>(scene, Vector3.Zero, 0, new PlayerColor("RED", Color.White), visuals: false);
            var o = scene.Create("Rig");
            var cam = o.CreateChild("Cam");
            cam.Transform.LocalPosition = new Vector3(0, 0, -20);
            rig = o.AddComponent<MainCameraParent>();
            rig.mainCamera = cam.AddComponent<Camera>();
            rig.cameraSettingsDefault = new CameraSettings { offset = new Vector3(0, 0, 5), positionLerp = 0.1f };
        });
        _host.RunFrame();
        rig!.Init([f!]);
        Assert.Equal(16f, Math3D.ToEuler(rig.Transform.LocalRotation).X, 2);
        var startPos = rig.Transform.Position;
        var target = f!.Root!.Transform.Position + new Vector3(0, 0, 5);
        rig.Transform.Position = target + new Vector3(10, 0, 0);
        rig.DoFixedUpdate(false);
        Assert.Equal(target.X + 9f, rig.Transform.Position.X, 2);
        Assert.Equal(0f, rig.ZoomLevel);

        rig.ZoomLevel = -3f;
        for (int i = 0; i < 10; i++) rig.DoFixedUpdate(true);
        Assert.Equal(0f, rig.ZoomLevel);   // one fighter: spread 0 zooms in, clamped at the top level
        Assert.NotEqual(startPos, rig.Transform.Position);
    }
}
