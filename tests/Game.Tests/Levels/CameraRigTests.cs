/*
 * Tests the camera rig at two levels: its static rules as plain numbers, and the component itself
 * in small scenes with a floor and one or two fighters. The static rules cover the narrow-screen
 * factor, the spread of points and the pitch needed to see over a boss. In the scene tests the rig
 * gets its camera and settings first, then Init with its targets, the player leading the list.
 * After that it is moved either by direct DoFixedUpdate calls or by running the host, and its
 * position, zoom or line of sight is checked.
 */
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

    /// <summary>
    /// The factor is 1 at a ratio of 0.5625 and on the wide 16:9 screen. At 0.45 it is 0.5625 /
    /// 0.45 = 1.25, and camFar raises it for that same ratio.
    /// </summary>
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
        // Here x runs from 0.1 to 0.7 and y from 0.2 to 0.6, so the spreads are 0.6 and 0.4 and
        // the larger one is returned. A single point has none.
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
        // Puts the rig 10 units off its target along x. With a lerp of 0.1 one update covers 1 of
        // them, which leaves the 9 checked below.
        rig.Transform.Position = target + new Vector3(10, 0, 0);
        // Passing false is the state before play: the rig follows but the zoom level stays at 0.
        rig.DoFixedUpdate(false);
        Assert.Equal(target.X + 9f, rig.Transform.Position.X, 2);
        Assert.Equal(0f, rig.ZoomLevel);

        // Ten updates have to bring the level back from -3, so a zoom step under 0.3 would fail
        // here.
        rig.ZoomLevel = -3f;
        for (int i = 0; i < 10; i++) rig.DoFixedUpdate(true);
        Assert.Equal(0f, rig.ZoomLevel);   // one fighter: spread 0 zooms in, clamped at the top level
        Assert.NotEqual(startPos, rig.Transform.Position);
    }

    [Theory]
    // player 5 m beyond a 9 m boss on the camera's side: tilt down over it
    [InlineData(0f, 5f, true)]
    // right behind it: as steep as allowed
    [InlineData(0f, 1.5f, true)]
    // far beyond it, beside it, or the boss behind the player: the level's pitch
    [InlineData(0f, 30f, false)]
    [InlineData(6f, 5f, false)]
    [InlineData(0f, -5f, false)]
    public void The_pitch_rises_only_while_a_boss_stands_between_the_camera_and_the_player(float side, float beyond, bool tilts)
    {
        var boss = new Vector3(2f, 0.9f, 1f);
        // The player's height comes to 1.5, which leaves 8 units up to the 9.5 passed as the
        // boss's top.
        var player = boss + new Vector3(side, 0.6f, beyond);
        float pitch = MainCameraParent.PitchToSeeOver(player, boss, 9.5f, 2.7f, Vector3.UnitZ, 38f, 76f);
        // Exact equality is meant: when no tilt is needed, the level's 38 comes back unchanged.
        if (!tilts) { Assert.Equal(38f, pitch); return; }
        Assert.InRange(pitch, 38.5f, 76f);
        // The sight line from the player back at that pitch clears the boss's top at the boss's near side.
        float run = MathF.Max(beyond - 2.7f * 0.5f, 0.1f);
        // For 5 beyond, run is 5 - 1.35 = 3.65 and the line needs tan above 8 / 3.65, about 65.5
        // degrees. For 1.5 beyond, run is 0.15 and would need almost 89 degrees, so reaching the
        // cap of 76 is accepted instead.
        Assert.True(pitch >= 75.99f || player.Y + run * MathF.Tan(pitch * MathF.PI / 180f) > 9.5f, $"pitch {pitch}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_boss_level_the_camera_sees_the_player_over_a_boss_standing_in_front_of_it(bool lookOverBoss)
    {
        MainCameraParent? rig = null;
        StandingFighter? player = null, boss = null;
        _host.LoadScene(scene =>
        {
            var floor = scene.Create("Floor", 14);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            // The player stands 5 units from the boss along z and the camera looks from beyond the
            // boss, whose body is scaled by 3, so the boss is in the line of sight.
            player = FighterTemplate.Spawn<StandingFighter>(scene, new Vector3(0, 0, 5), 180, new PlayerColor("YELLOW", Color.White), "Player", true, visuals: false);
            boss = FighterTemplate.Spawn<StandingFighter>(scene, Vector3.Zero, 0, new PlayerColor("PURPLE", Color.White), "Boss", false, bodyScale: 3f, visuals: false);
            var o = scene.Create("Rig");
            var cam = o.CreateChild("Cam");
            cam.Transform.LocalPosition = new Vector3(0, 0, -GameScene.CameraDistance);
            rig = o.AddComponent<MainCameraParent>();
            rig.mainCamera = cam.AddComponent<Camera>();
            rig.cameraSettingsDefault = LevelAssets.Current.cameraDefault;
            rig.lookOverBoss = lookOverBoss;
            // The boss fight's zoom-out.
            o.Transform.LocalScale = new Vector3(1.5f);
        });
        _host.RunFrame();
        rig!.Init([player!, boss!]);
        // Time for the rig to move and tilt into place; the checks below are about the settled
        // view.
        _host.RunSeconds(3f);

        var eye = rig.mainCamera!.Transform.Position;
        var to = player!.Body!.Transform.Position - eye;
        // The first solid collider on the way from the camera to the player's body tells who is
        // visible. The extra unit of length lets the ray reach the body itself, and triggers are
        // ignored because they hide nothing.
        Assert.True(Physics.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() + 1f, triggers: QueryTriggerInteraction.Ignore));
        var seen = hit.Collider.GetComponentInParent<RagdollController>();
        if (lookOverBoss)
        {
            Assert.Same(player, seen);
            Assert.True(rig.pitch > LevelAssets.Current.cameraDefault.rotation.X + 5f, $"pitch {rig.pitch}");
        }
        else Assert.Same(boss, seen);   // the level's own pitch: the boss hides the player
        // The player keeps its place on screen, near the middle.
        var v = rig.mainCamera.WorldToViewportPoint(player.Root!.Transform.Position);
        // Viewport coordinates run from 0 to 1 with 0.5 in the middle, so tilting over the boss
        // must not push the player towards an edge.
        Assert.InRange(v.X, 0.35f, 0.65f);
        Assert.InRange(v.Y, 0.2f, 0.8f);
    }
}
