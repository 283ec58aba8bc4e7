/*
 * Runs tweens through whole engine frames of 0.1 s, so the expected values follow from counting
 * frames. The constructor loads a scene with one object and keeps its transform; each test starts
 * tweens on it or through the static Tweens class, runs frames and reads the result. Tweens are
 * held outside the host object, and the last test shows that building a new host clears them.
 */
using System.Numerics;
using Corvane.Engine.Tweening;

namespace Corvane.Engine.Tests.Tweening;

/// Tweens inside the engine's frame: clocks, the physics step, transforms and runtime resets.
public sealed class EngineTweenTests : IDisposable
{
    readonly EngineHost _host = new(frameSeconds: 0.1);
    readonly Transform _t;

    public EngineTweenTests()
    {
        // A readonly field cannot be assigned inside a lambda, so a local carries the transform
        // out. This relies on LoadScene running the callback before it returns.
        Transform? t = null;
        _host.LoadScene(s => t = s.Create("Mover").Transform);
        _t = t!;
    }

    public void Dispose() => _host.Dispose();

    static float Yaw(Transform t) => TweenMath.ToEuler(t.Rotation).Y;

    [Fact]
    public void With_the_time_scale_at_zero_only_unscaled_tweens_and_real_time_delayed_calls_advance()
    {
        Time.TimeScale = 0f;
        var scaled = 0f;
        var unscaled = 0f;
        int realCalls = 0, scaledCalls = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetUpdate(UpdateType.Unscaled).SetDelay(0.2f);
        Tweens.DelayedCall(0.3f, () => realCalls++);
        Tweens.DelayedCall(0.3f, () => scaledCalls++, ignoreTimeScale: false);

        // Two frames are 0.2 s, exactly the delay, so the value has not moved. Six more reach 0.8
        // s, past delay plus duration (0.7 s) and past the 0.3 s call. That call passes no
        // ignoreTimeScale and still fires, so ignoring the scale is the default.
        _host.RunFrames(2);
        Assert.Equal(0f, unscaled); // still in its delay
        _host.RunFrames(6);
        Assert.Equal(1f, unscaled);
        Assert.Equal(0f, scaled);
        Assert.Equal(1, realCalls);
        Assert.Equal(0, scaledCalls);
    }

    [Fact]
    public void Physics_tweens_advance_by_whole_fixed_steps()
    {
        Time.FixedDeltaTime = 0.05f; // two steps per 0.1 s frame
        int updates = 0;
        var t = _t.TweenMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetUpdate(UpdateType.Physics).OnUpdate(() => updates++);
        _host.RunFrames(2);
        // Two frames of two steps make 4 updates and 4 · 0.05 = 0.2 s, which is 0.4 of the 0.5 s
        // duration. Three more frames complete it, and the end value is compared without
        // tolerance.
        Assert.Equal(4, updates);
        Assert.Equal(0.4f, _t.Position.X, 4);
        _host.RunFrames(3);
        Assert.False(t.IsActive);
        Assert.Equal(1f, _t.Position.X);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 270f, 315f)]         // the short way round: through -45
    [InlineData(RotateMode.FastBeyond360, 270f, 135f)] // as numbers, the long way
    [InlineData(RotateMode.FastBeyond360, 720f, 0f)]   // two whole turns: halfway is one turn
    [InlineData(RotateMode.Incremental, 360f, 180f)]   // a full turn added
    public void Rotation_modes_choose_the_way_round(RotateMode mode, float endYaw, float yawHalfway)
    {
        var tween = _t.TweenRotate(new Vector3(0, endYaw, 0), 1f, mode).SetEase(Ease.Linear);
        // Five frames are half the duration. Fast goes from 0 to 270 by turning −90, so halfway is
        // −45, read back as 315. FastBeyond360 to 720 is at 360 by then, read back as 0.
        _host.RunFrames(5);
        Assert.Equal(yawHalfway, Yaw(_t), 2);
        _host.RunFrames(6);
        Assert.False(tween.IsActive);
        // A rotation does not remember whole turns, so the requested yaw is wrapped before
        // comparing: 720 must match 0.
        Assert.Equal(TweenMath.Wrap(endYaw), Yaw(_t) % 360f, 2);
    }

    [Fact]
    public void Incremental_spins_keep_adding_turns()
    {
        int halfTurns = 0;
        _t.TweenLocalRotate(new Vector3(0, 180, 0), 0.5f, RotateMode.Incremental)
          .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).OnStepComplete(() => halfTurns++);
        // 25 frames are 2.5 s, or five loops of 0.5 s. Five half turns make 900 degrees, two full
        // turns plus 180.
        _host.RunFrames(25);
        Assert.Equal(5, halfTurns);
        Assert.Equal(180f, Yaw(_t), 2);
    }

    [Fact]
    public void Transform_moves_and_scales_write_what_they_name()
    {
        var child = _t.SceneObject.Scene!.Create("Child").Transform;
        child.SetParent(_t, keepWorld: false);
        _t.Position = new Vector3(10, 0, 0);

        child.TweenLocalMove(new Vector3(0, 2, 0), 0.5f);
        _t.TweenScaleX(3f, 0.5f);
        _host.RunFrames(6);

        Assert.Equal(new Vector3(0, 2, 0), child.LocalPosition);
        Assert.Equal(new Vector3(3, 1, 1), _t.LocalScale);
        // The parent is now at x = 10 and scaled by 3 on X, so reaching the world origin takes a
        // local x of about −3.33. A tween that wrote the target as a local position would end at x
        // = 10.
        child.TweenMove(new Vector3(0, 0, 0), 0.5f);
        _host.RunFrames(6);
        Assert.True(child.Position.Length() < 1e-4f);
    }

    [Fact]
    public void Kill_by_transform_and_punch_scale_return_the_transform_to_rest()
    {
        _t.TweenPunchScale(new Vector3(0.5f), 0.6f);
        _t.TweenMove(new Vector3(5, 0, 0), 1f);
        _host.RunFrames(2);
        Assert.True(Tweens.IsTweening(_t));
        // Completing moves each tween to its end state before removing it: the target position for
        // the move, but the starting scale for the punch, since a punch ends where it began.
        Assert.Equal(2, Tweens.Kill(_t, complete: true));
        Assert.Equal(Vector3.One, _t.LocalScale);
        Assert.Equal(new Vector3(5, 0, 0), _t.Position);
    }

    [Fact]
    public void Destroying_the_target_ends_its_tweens()
    {
        bool killed = false;
        _t.TweenMove(new Vector3(5, 0, 0), 1f).OnKill(() => killed = true);
        _host.RunFrames(1);
        // The move still has 0.9 s to run, so OnKill can come only from the target's destruction
        // and not from the tween finishing.
        EngineObject.Destroy(_t.SceneObject);
        _host.RunFrames(2);
        Assert.True(killed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_runtime_reset_drops_every_tween()
    {
        int fired = 0;
        Tweens.DelayedCall(0.5f, () => fired++);
        _t.TweenMove(Vector3.One, 1f);
        Assert.Equal(2, Tweens.ActiveCount);

        // Constructing a second host is what triggers the reset; the first one is still alive and
        // is disposed after the test. Running frames afterwards shows that the delayed call is
        // really gone and not just missing from the count.
        using var fresh = new EngineHost();
        Assert.Equal(0, Tweens.ActiveCount);
        fresh.RunFrames(60);
        Assert.Equal(0, fired);
    }
}
