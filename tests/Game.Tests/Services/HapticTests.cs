/*
 * Tests the rate limit on haptics: light and medium impacts are dropped when they follow the last
 * one too closely, heavy ones are not. HapticHelper keeps its cap, last time and counts in static
 * state, so each test sets the cap it needs and moves the host clock by exact frame lengths. The
 * counts of played haptics then show which calls got through.
 */
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Services;

public sealed class HapticTests : IDisposable
{
    readonly EngineHost _host = new();
    /// <summary>
    /// Read before a test changes it, so Dispose can put the shared cap back.
    /// </summary>
    readonly float _cap = HapticHelper.hapticCap;

    public HapticTests() => _host.RunFrame(1.0);   // well past the launch interval

    public void Dispose()
    {
        HapticHelper.hapticCap = _cap;
        _host.Dispose();
    }

    /// <summary>
    /// 0.01 s apart is inside a cap of 0.02, so one plays; 0.03 s is outside it, so both play; the
    /// same 0.03 s is inside a cap of 0.05, so one plays again.
    /// </summary>
    [Theory]
    [InlineData(0.01, 0.02f, 1)]
    [InlineData(0.03, 0.02f, 2)]
    [InlineData(0.03, 0.05f, 1)]
    public void Light_impacts_closer_than_the_cap_play_once(double apart, float cap, int played)
    {
        HapticHelper.hapticCap = cap;
        HapticHelper.LightImpact();
        _host.RunFrame(apart);
        HapticHelper.LightImpact();
        Assert.Equal(played, HapticHelper.PlayedCount(HapticTypes.LightImpact));
    }

    [Fact]
    public void A_heavy_impact_inside_the_interval_plays_and_the_next_light_one_still_measures_from_the_last_light_one()
    {
        HapticHelper.hapticCap = 0.05f;
        HapticHelper.LightImpact();
        float last = HapticHelper.lastHaptic;
        _host.RunFrame(0.02);
        HapticHelper.HeavyImpact();
        Assert.Equal(1, HapticHelper.PlayedCount(HapticTypes.HeavyImpact));
        // The heavy impact leaves lastHaptic alone. If it had moved it to 0.02 s, the medium
        // impact at 0.06 s would be only 0.04 s later and would still be refused.
        Assert.Equal(last, HapticHelper.lastHaptic);

        _host.RunFrame(0.02);                         // 0.04 s after the light one: still inside
        HapticHelper.MediumImpact();
        Assert.Equal(0, HapticHelper.PlayedCount(HapticTypes.MediumImpact));
        Assert.False(HapticHelper.canHapticLONG);
        _host.RunFrame(0.02);                         // 0.06 s
        Assert.True(HapticHelper.canHapticLONG);
        HapticHelper.MediumImpact();
        Assert.Equal(1, HapticHelper.PlayedCount(HapticTypes.MediumImpact));
    }

    [Fact]
    public void With_vibration_off_nothing_plays_and_the_last_time_stays()
    {
        HapticHelper.vibrationEnabled = false;
        // The three calls below go through different entry points, and none of them may count a
        // play or move this time.
        float last = HapticHelper.lastHaptic;
        HapticHelper.LightImpact();
        HapticHelper.Success();
        HapticHelper.Haptic(HapticTypes.Failure);
        Assert.Equal(0, HapticHelper.PlayedTotal);
        Assert.Equal(last, HapticHelper.lastHaptic);
    }
}
