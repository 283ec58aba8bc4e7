/*
 * Checks how FloatData turns a progress value from 0 to 1 into a number, and how EasedAnimation
 * applies that number to a scene object while simulated time runs. The value tests call Evaluate
 * directly; the others use Play to build a one-object scene, advance the host and read the
 * transform or data.percentage. Play hands its EngineHost to the caller, which has to dispose it.
 */
using System.Numerics;
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public class EasedAnimationTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(1f, 0f)]
    public void A_ping_pong_goes_out_and_back(float p, float expected)
    {
        var d = new FloatData { toggle = true, methodChoice = 1, startValue = 0, endValue = 1 };
        Assert.Equal(expected, d.Evaluate(p), 4);
        // An untoggled value gives 0 even at the halfway peak, where a toggled one gives 1.
        Assert.Equal(0f, new FloatData { toggle = false, methodChoice = 1, endValue = 1 }.Evaluate(0.5f));
    }

    /// <summary>
    /// The scene builder must have run by the time LoadScene returns, since anim is read right
    /// after it. The scale of 2 is set before the component is added, so 2 is the origin it can
    /// remember.
    /// </summary>
    static (EngineHost Host, EasedAnimation Anim) Play(AnimationData data, bool animated = true)
    {
        var host = new EngineHost();
        EasedAnimation? anim = null;
        host.LoadScene(s =>
        {
            var o = s.Create("Icon");
            o.Transform.LocalScale = new Vector3(2, 2, 2);
            anim = o.AddComponent<EasedAnimation>();
            anim.animationData = data;
            anim.animated = animated;
        });
        return (host, anim!);
    }

    [Fact]
    public void A_scale_pulse_plays_from_the_remembered_origin_and_a_zero_duration_moves_nothing_but_keeps_the_delays()
    {
        var data = new AnimationData { duration = 1f };
        data.scale.toggle = true;
        data.scale.xyzData = new FloatData { toggle = true, methodChoice = 1, startValue = 1f, endValue = 1.5f };
        var (host, anim) = Play(data);
        using (host)
        {
            host.RunSeconds(0.5);
            // The value multiplies the origin: it peaks at 1.5 halfway, so 2 × 1.5 = 3. At 0.95 s
            // it has fallen to 1.05, which gives 2.1.
            Assert.InRange(anim.Transform.LocalScale.X, 2.9f, 3.0f);
            host.RunSeconds(0.45);
            Assert.InRange(anim.Transform.LocalScale.X, 2f, 2.2f);
        }

        var still = new AnimationData { duration = 0f, beforeDelay = 0.5f };
        still.position.toggle = true;
        still.position.xyzData = new FloatData { toggle = true, methodChoice = 1, endValue = 5f };
        (host, anim) = Play(still);
        using (host)
        {
            host.RunSeconds(0.25);
            // percentage also runs during the delay: 0.25 s out of 0.5 s is about half.
            Assert.InRange(still.percentage, 0.4f, 0.6f);
            host.RunSeconds(1);
            Assert.Equal(Vector3.Zero, anim.Transform.LocalPosition);
        }
    }

    [Fact]
    public void A_looping_animation_with_nothing_to_wait_for_still_yields_and_can_be_stopped()
    {
        var data = new AnimationData { duration = 1f, loop = true };
        var (host, anim) = Play(data, animated: false);
        using (host)
        {
            host.RunFrames(5); // would hang if the cycle never yielded
            anim.StopAnimation();
            host.RunFrames(2);
            Assert.Equal(0f, data.percentage);
        }
    }
}

public class FloatDataCurveTests
{
    [Fact]
    public void A_curve_value_is_scaled_by_its_multiplier()
    {
        var d = new FloatData { toggle = true, methodChoice = 0, curve = Corvane.Engine.Tweening.EaseCurve.Linear(), multiplier = 3f };
        Assert.Equal(1.5f, d.Evaluate(0.5f), 3);
        // With methodChoice 0 and no curve set, the result is 0 and not an exception.
        Assert.Equal(0f, new FloatData { toggle = true, methodChoice = 0 }.Evaluate(0.5f));
    }
}
