/*
 * Drives the race-lab development scene the way a person at the keyboard would. The constructor
 * loads the scene and finds its RaceLabKeys component. The tests then tap keys through the host
 * and read the finish pieces, stadium, emoji, popup and menu which that component exposes. Each
 * test case starts from a freshly loaded scene, so the order of taps inside a test is the only
 * history that counts.
 */
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Kerfuzz.App;
using Corvane.Kerfuzz.App.Labs;
using Corvane.Lunder;

namespace Corvane.Kerfuzz.Tests.Race;

public sealed class RaceLabTests : IDisposable
{
    readonly GameTestEnv _env = new("race-lab");
    readonly RaceLabKeys _keys;

    public RaceLabTests()
    {
        Host.LoadScene(DevScenes.All["race-lab"], "race-lab");
        // The lookup below needs the scene's objects to exist, and the frames let their start-up
        // work finish before a test reads them.
        Host.RunFrames(2);
        _keys = SceneObject.FindObjectOfType<RaceLabKeys>()!;
    }

    public void Dispose() => _env.Dispose();

    EngineHost Host => _env.Host;

    [Fact]
    public void The_finish_starts_as_the_jump_with_its_stadium_and_Tab_builds_each_other_finish_in_turn()
    {
        var p = _keys.pieces!;
        Assert.Equal(EndGameType.Jump, _keys.selector!.EndGameType);
        Assert.True(p.jump.ActiveSelf);
        Assert.True(_keys.stadium!.SceneObject.ActiveSelf);
        Assert.Equal("10  <sprite name=\"CoinUI\">", p.jump.GetComponent<EndGameJump>()!.Arrivals[0].Arrival!.CoinText!.Value);

        // Tab steps from jump to podium, then wall with arrival line, then chest, then back to the
        // jump. The selector is read again from the keys after a tap, while the pieces fetched
        // once stay valid throughout.
        Host.TapKey(Key.Tab);
        Assert.Equal(EndGameType.Podium, _keys.selector!.EndGameType);
        // Changing the finish must not leave the former selector behind next to the new one.
        Assert.Single(SceneObject.FindObjectsOfType<EndGameSelector>());
        Assert.True(p.podium.ActiveSelf);
        Assert.False(p.jump.ActiveSelf);
        Assert.False(_keys.stadium.SceneObject.ActiveSelf);
        Host.TapKey(Key.Tab);
        Assert.True(p.wall.ActiveSelf && p.arrivalLine.ActiveSelf);
        Host.TapKey(Key.Tab);
        Assert.True(p.chest.ActiveSelf && !p.wall.ActiveSelf);
        Host.TapKey(Key.Tab);
        Assert.True(_keys.stadium.SceneObject.ActiveSelf);
    }

    [Fact]
    public void F_starts_the_celebration_and_B_prepares_the_stadium_for_a_bonus_level()
    {
        var st = _keys.stadium!;
        Assert.False(st.IsSingleLane);
        Assert.True(st.ToDisableInSingleLane[0]!.ActiveSelf);
        Host.TapKey(Key.F);
        Assert.True(st.Started && st.WaveRunning);
        Assert.All(st.ConfettisParticles, c => Assert.True(c!.SceneObject.ActiveSelf));

        // B is tapped while the celebration runs, so preparing the bonus level must also end it:
        // Started goes back to false and the confetti is switched off again.
        Host.TapKey(Key.B);
        Assert.True(st.IsSingleLane);
        Assert.False(st.Started);
        Assert.False(st.ToDisableInSingleLane[0]!.ActiveSelf);
        Assert.False(st.objectsToDsableIfNewLevelBonus[0]!.ActiveSelf);
        Assert.All(st.ConfettisParticles, c => Assert.False(c!.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(Key.Alpha1)]
    [InlineData(Key.Alpha2)]
    [InlineData(Key.O)]
    [InlineData(Key.S)]
    public void The_rank_finish_and_start_keys_pop_an_emoji(Key key)
    {
        Host.TapKey(key);
        Assert.True(_keys.smiley!.IsPopping);
        // Half a second is enough for the pop to grow to nearly full size, and well short of its
        // end.
        Host.RunSeconds(0.5);
        Assert.True(_keys.smiley.AnimatedTr!.LocalScale.X > 0.9f);
    }

    [Fact]
    public void U_opens_the_unlock_popup_and_X_closes_it_with_one_reward_however_often_it_is_pressed()
    {
        var popup = _keys.unlock!;
        Assert.False(popup.IsOpen);
        Host.TapKey(Key.U);
        Assert.True(popup.IsOpen);
        Assert.Equal("SAW UNLOCKED!", popup.unlockedText!.Value);
        Assert.Equal(3, popup.radialImages.Count);
        // The second tap finds the popup already closed and must not count another reward.
        Host.TapKey(Key.X);
        Host.TapKey(Key.X);
        Assert.False(popup.IsOpen);
        Assert.Equal(1, _keys.rewards);
    }

    [Fact]
    public void The_menu_shows_the_arms_button_named_after_the_saved_levels_record()
    {
        var sel = _keys.upgrades!;
        Assert.True(sel.ArmsButton!.ActiveSelf);
        Assert.False(sel.AirShipButton!.ActiveSelf);
        Assert.StartsWith("ARMS  LV 1", _keys.armsLabel!.Value);
        Assert.Contains("ORDER", _keys.armsLabel.Value);
    }
}
