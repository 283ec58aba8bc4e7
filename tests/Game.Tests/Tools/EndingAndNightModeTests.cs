/*
 * Tests of the ending's cube board (EndScript), the night-mode button, three GravickUtils helpers
 * and the step block's reset. xUnit makes a new instance of the class for each case, so the shared
 * _env starts anew and Dispose closes it. Board loads a scene and lays the cubes with a fixed
 * seed. Blast does the same in an environment of its own and returns one cube's velocity after a
 * single frame, so that two explosions can be compared. The remaining tests build what they need
 * in a scene or call a helper directly.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Fennor;
using Corvane.Gravick;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class EndingAndNightModeTests : IDisposable
{
    readonly GameTestEnv _env = new("ending");
    public void Dispose() => _env.Dispose();

    static readonly Material White = new(Color.White) { Name = "white" }, Black = new(Color.Black) { Name = "black" };

    /// <summary>
    /// The seed makes the board's random draws repeatable. Materials and random source are set
    /// inside the load callback, before DOIT lays the cubes, which happens only once the scene is
    /// loaded.
    /// </summary>
    EndScript Board(int seed = 3)
    {
        EndScript end = null!;
        _env.Host.LoadScene(s =>
        {
            LayersInt.EnsureNames();
            end = s.Create("End").AddComponent<EndScript>();
            end.cubeWhite = White; end.cubeBlack = Black;
            end.random = new Random(seed);
        });
        end.DOIT();
        return end;
    }

    [Fact]
    public void The_board_is_303_still_cubes_on_the_end_layer_in_a_checkerboard()
    {
        var end = Board();
        var list = end.list;
        Assert.Equal(303, list.Count);
        Assert.All(list, b => Assert.True(b.IsKinematic));
        Assert.All(list, b => Assert.Equal(LayersInt.END, b.SceneObject.Layer));
        Assert.Equal("END", Layers.LayerToName(LayersInt.END));
        (Vector3 At, Material Look) Cube(int i) => (list[i].Transform.LocalPosition, list[i].GetComponent<MeshRenderer>()!.SharedMaterial!);
        // Cubes are laid x first, then z: index = (z + 1) * 101 + (x + 50). Index 0 is (-50, 0,
        // -1), 151 = 101 + 50 is the centre, and 302 = 2 * 101 + 100 is the far corner.
        Assert.Equal((new Vector3(-50, 0, -1), Black), Cube(0));
        Assert.Equal((new Vector3(0, 0, 0), White), Cube(151));
        Assert.Equal((new Vector3(50, 0, 1), Black), Cube(302));
        // Index 152 is the neighbour along x and 151 + 101 the one along z, so the colour has to
        // alternate in both directions.
        Assert.NotSame(Cube(151).Look, Cube(152).Look);
        Assert.NotSame(Cube(151).Look, Cube(151 + 101).Look);
        // Being kinematic, the cubes must still be in place after ten physics frames.
        _env.Host.RunFrames(10);
        Assert.Equal(new Vector3(50, 0, 1), list[302].Transform.LocalPosition);
    }


    [Fact]
    public void The_push_away_from_the_player_is_all_a_cube_at_the_players_place_goes_without()
    {
        // Same draws, two player positions: at cube 151's own place and straight along −x from it.
        var atCube = Blast(151, Vector3.Zero);
        var beside = Blast(151, new Vector3(-30, 0, 0));
        var step = Time.FixedDeltaTime;
        // Both runs use seed 11, so the random pushes cancel in the subtraction. What is left is
        // the push away from the player, 1000 per second along +x for one fixed step; at the
        // cube's own place that direction has no length and adds nothing.
        Assert.Equal(1000f * step, beside.X - atCube.X, 2);
        Assert.Equal(beside.Y, atCube.Y, 3);
        Assert.InRange(atCube.Y, 300f * step - 0.2f, 1000f * step);
    }

    [Fact]
    public void A_player_far_below_makes_the_first_push_lift_every_cube()
    {
        var end = Board();
        // From 1000 below, the direction to a cube at x = 50 is almost vertical: its y share is
        // about 0.9988, or 998.8 of 1000. The separate upward push has to bring every cube over
        // the 1000 the assertion asks for.
        end.DOExplosion(new Vector3(0, -1000, 0));
        _env.Host.RunFrame();
        Assert.All(end.list, b => Assert.True(b.Velocity.Y > 1000f * Time.FixedDeltaTime, $"{b.Velocity}"));
        Assert.All(end.list, b => Assert.False(b.IsKinematic));
    }

    /// <summary>
    /// Runs one explosion in a fresh environment, so a second call in the same test inherits no
    /// bodies. The velocity is read after exactly one frame and before the using disposes the
    /// environment.
    /// </summary>
    Vector3 Blast(int cube, Vector3 player)
    {
        using var env = new GameTestEnv("blast");
        EndScript end = null!;
        env.Host.LoadScene(s =>
        {
            LayersInt.EnsureNames();
            end = s.Create("End").AddComponent<EndScript>();
            end.random = new Random(11);
            // No gravity: the first step's velocity is the pushes alone.
            Physics.Gravity = Vector3.Zero;
        });
        end.DOIT();
        end.DOExplosion(player);
        env.Host.RunFrame();
        return end.list[cube].Velocity;
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Night_mode_is_on_only_for_a_saved_one_and_the_button_shows_the_moon_otherwise(int? saved, bool night)
    {
        // The saved value has to be in the store before the scene loads, because the flag is
        // settled as the button starts. Null writes nothing and covers the missing key.
        if (saved is { } v) KeyValueStore.Default.SetInt(ButtonNightMode.SaveKey, v);
        ButtonNightMode button = null!;
        _env.Host.LoadScene(s =>
        {
            button = s.Create("Night mode").AddComponent<ButtonNightMode>();
            button.imageNight = s.Create("Moon");
            button.imageSun = s.Create("Sun");
        });
        _env.Host.RunFrame();
        Assert.Equal(night, ButtonNightMode.isNightMode);
        Assert.Equal(night, GravickUtils.isNightMode);
        Assert.Equal(!night, button.imageNight!.ActiveSelf);
        Assert.Equal(night, button.imageSun!.ActiveSelf);

        // A press refreshes the images from the flag and leaves the flag.
        KeyValueStore.Default.SetInt(ButtonNightMode.SaveKey, night ? 0 : 1);
        button.OnClickedNightMode();
        // The fallback of -1 keeps a missing key from passing for a stored 0.
        Assert.Equal(night ? 0 : 1, KeyValueStore.Default.GetInt(ButtonNightMode.SaveKey, -1));
        Assert.Equal(night, button.imageNight.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, 5, false)]     // straight ahead
    [InlineData(0, 0, -5, true)]     // straight behind
    [InlineData(5, 0, 0, true)]      // exactly beside
    [InlineData(0, 0, 0, true)]      // at the observer's place
    public void A_target_is_behind_unless_it_lies_ahead_of_the_observers_facing(float x, float y, float z, bool behind)
    {
        _env.Host.LoadScene(_ => { });
        // The observer keeps its default pose, at the origin facing +z, so the sign of the
        // target's z decides. At z = 0, beside or on the spot, the answer is behind.
        var observer = new SceneObject("Observer").Transform;
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(x, y, z);
        Assert.Equal(behind, GravickUtils.IsBehind(target, observer));
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(0.5f, true)]
    public void Around_the_origin_an_outward_facing_observer_sees_inward_points_behind_it(float targetZ, bool behind) =>
        Assert.Equal(behind, GravickUtils.IsBehind(new Vector3(0, 0, targetZ), new Vector3(0, 0, 1)));

    [Fact]
    public void Dividing_by_a_zero_component_gives_infinity_there()
    {
        // Float division by zero raises no exception: 3 / 0 is positive infinity, while 1 / 2 and
        // 2 / 4 both give 0.5.
        var r = GravickUtils.Divide(new Vector3(1, 2, 3), new Vector3(2, 4, 0));
        Assert.Equal(0.5f, r.X);
        Assert.Equal(0.5f, r.Y);
        Assert.True(float.IsPositiveInfinity(r.Z));
    }

    [Fact]
    public void A_step_block_switched_off_and_on_comes_back_unsquashed_and_in_its_default_look()
    {
        Step step = null!;
        var plain = new Material(Color.White) { Name = "plain" };
        _env.Host.LoadScene(s =>
        {
            var o = s.Create("Step");
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = plain;
            step = o.AddComponent<Step>();
            step.renderer = r;
            step.defaultMaterial = plain;
        });
        // Material gives the renderer an instance of its own, so the red tween leaves plain
        // untouched. The end of the test checks that plain is shared again and still white.
        var own = step.renderer!.Material!;
        step.Transform.TweenScale(new Vector3(1.4f, 0.5f, 1.4f), 1f);
        float k = 0;
        // SetTarget ties the tween to the material; without it IsTweening(own) could not find it
        // and the last check would prove nothing.
        Tweens.To(() => k, v => { k = v; own.Color = Color.Lerp(Color.White, Color.Red, v); }, 1f, 1f).SetTarget(own);
        // Half of the one-second tweens, so the block is caught partly squashed before it is
        // switched off.
        _env.Host.RunSeconds(0.5);
        Assert.NotEqual(Vector3.One, step.Transform.LocalScale);
        step.SceneObject.SetActive(false);
        step.SceneObject.SetActive(true);
        // Longer than the half second the tweens had left, so one that survived the switch would
        // show in the scale.
        _env.Host.RunSeconds(1);
        Assert.Equal(Vector3.One, step.Transform.LocalScale);
        Assert.Same(plain, step.renderer.SharedMaterial);
        Assert.False(Tweens.IsTweening(own));
        Assert.Equal(Color.White, plain.Color);
    }
}
