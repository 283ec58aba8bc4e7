using MavrinPackages;
using MavrinPackages.Tech.VideoButtons;
using Room = MavrinPackages.Tech.ChestRoom.ChestRoom;

namespace Corvane.Kerfuzz.Tests.ChestRoom;

/// The rules of the chest room, its keys and the start video, as tables.
public sealed class ChestRoomRulesTests
{
    [Theory]
    // None unlocked of several: the best reward may come from the first chest.
    [InlineData(0, 5, 0, false)]
    // One chest-room skin, still locked: held back for the first six chests.
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 1, 5, true)]
    [InlineData(0, 1, 6, false)]
    // One of four unlocked: held back for the first three.
    [InlineData(1, 4, 2, true)]
    [InlineData(1, 4, 3, false)]
    // Three of four (only the last left): held back for six.
    [InlineData(3, 4, 3, true)]
    [InlineData(3, 4, 5, true)]
    [InlineData(3, 4, 6, false)]
    public void The_best_reward_is_held_back_by_the_chest_room_skins_owned(int unlocked, int available, int picked, bool heldBack) =>
        Assert.Equal(heldBack, Room.ForbidBestReward(unlocked, available, picked));

    [Theory]
    [InlineData(1, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(14, 3)]
    [InlineData(15, 4)]
    [InlineData(29, 4)]
    [InlineData(30, 5)]
    public void With_the_frequency_switch_keys_come_further_apart_as_levels_grow(int level, int wait) =>
        Assert.Equal(wait, ChestRoomKeysManager.KeyRhythm(level));

    [Theory]
    [InlineData(0, false, false, 1, false)]   // level 1: below the minimum
    [InlineData(0, false, false, 2, true)]
    [InlineData(3, false, false, 2, false)]   // an interstitial is due
    [InlineData(7, false, false, 5, false)]
    [InlineData(11, false, false, 5, false)]
    [InlineData(4, false, false, 5, true)]
    [InlineData(0, true, false, 2, false)]    // play has started
    [InlineData(0, false, true, 2, false)]    // already watched in this level
    public void The_start_video_shows_from_level_2_once_per_level_and_not_when_an_interstitial_is_due(int interstitials, bool started, bool taken, int level, bool shown) =>
        Assert.Equal(shown, StartRVButton.ShouldShow(interstitials, started, true, taken, level, 2));

    [Fact]
    public void The_start_video_stays_away_with_its_switch_off() =>
        Assert.False(StartRVButton.ShouldShow(0, false, false, false, 5, 2));
}
