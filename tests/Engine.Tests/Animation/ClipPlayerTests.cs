/*
 * Plays clips on a lamp and checks the current clip, the lamp's pose and a list of what the
 * callbacks said. Make builds the scene and returns the player, the lamp and that list, which the
 * clip callbacks append to as frames run. The tests then set triggers, the Hold flag or the speed,
 * advance the host and compare all three.
 */
using System.Numerics;
using Corvane.Engine.Animation;
using Corvane.Engine.Tweening;
using static Corvane.Engine.Animation.AnimatorCondition;

namespace Corvane.Engine.Tests.Animation;

public sealed class ClipPlayerTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// A lamp: "Idle" does nothing, "Spin" turns it once a second and says "lap" at 0.5 s; "Flash" grows it, plays once
    /// and goes back to "Idle" unless "Hold" is set. Triggers of the same names play them from anywhere.
    (ClipPlayer Player, SceneObject Lamp, List<string> Said) Make()
    {
        ClipPlayer p = null!;
        SceneObject lamp = null!;
        var said = new List<string>();
        _host.LoadScene(s =>
        {
            lamp = s.Create("Lamp");
            p = lamp.AddComponent<ClipPlayer>();
            p.AddBool("Hold");
            p.AddClip("Idle", 1f, loop: true).OnExit(() => said.Add("idle left"));
            // A linear, relative turn keeps the angle proportional to clip time, so a frozen angle
            // shows a stopped tween.
            p.AddClip("Spin", 1f, loop: true, seq => seq.Append(lamp.Transform.TweenLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetRelative()))
                .At(0.5f, () => said.Add("lap"));
            // The growth takes 0.25 s of the 0.5 s clip, so the scale stays at 2 for the second
            // half until the exit resets it.
            p.AddClip("Flash", 0.5f, build: seq => seq.Append(lamp.Transform.TweenScale(2f, 0.25f)))
                .OnExit(() => lamp.Transform.LocalScale = Vector3.One);
            p.PlayOnTrigger("Spin", "Spin");
            p.PlayOnTrigger("Flash", "Flash");
            p.Then("Flash", "Idle", IsNotSet("Hold"));
        });
        return (p, lamp, said);
    }

    [Fact]
    public void A_trigger_plays_its_clip_whose_events_fire_on_every_loop_and_leaving_it_stops_the_tweens_and_runs_the_exit()
    {
        var (p, lamp, said) = Make();
        Assert.Equal("Idle", p.CurrentClipName);
        p.SetTrigger("Spin");
        _host.RunFrame();
        Assert.Equal("Spin", p.CurrentClipName);
        Assert.Equal(new[] { "idle left" }, said);
        // 1.6 s passes the event at 0.5 s and again at 1.5 s, hence two laps.
        _host.RunSeconds(1.6);
        Assert.Equal(new[] { "idle left", "lap", "lap" }, said);

        p.SetTrigger("Flash");
        _host.RunFrame();
        float angle = lamp.Transform.LocalEulerAngles.Z;
        // 0.3 s is long enough for the growth to finish but too short for Flash to end and reset
        // the scale.
        _host.RunSeconds(0.3);
        Assert.Equal(angle, lamp.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(2f, lamp.Transform.LocalScale.X, 3);
        Assert.DoesNotContain("lap", said.Skip(3));
    }

    [Theory]
    [InlineData(false, "Idle", 1f)]
    [InlineData(true, "Flash", 2f)]
    public void A_clip_played_once_goes_on_when_its_condition_holds_else_it_holds_its_last_pose(bool hold, string after, float scale)
    {
        var (p, lamp, _) = Make();
        p.SetBool("Hold", hold);
        p.SetTrigger("Flash");
        // 0.75 s outlasts the 0.5 s clip: without Hold the exit restores scale 1, with it Flash
        // stays current at scale 2.
        _host.RunSeconds(0.75);
        Assert.Equal(after, p.CurrentClipName);
        Assert.Equal(scale, lamp.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_speed_scales_the_clip_and_its_events_and_zero_freezes_them()
    {
        var (p, lamp, said) = Make();
        p.SetTrigger("Spin");
        p.Speed = 2f;
        // 0.4 s at speed 2 is 0.8 s of clip time, past the lap at 0.5 s; at speed 1 it would not
        // be reached.
        _host.RunSeconds(0.4);
        Assert.Equal(new[] { "idle left", "lap" }, said);
        p.Speed = 0f;
        float angle = lamp.Transform.LocalEulerAngles.Z;
        _host.RunSeconds(1);
        Assert.Equal(angle, lamp.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(2, said.Count);
    }
}
