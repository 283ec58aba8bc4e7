/*
 * Checks QuestsManager on a small fixed catalogue and then through the real quests window. Most
 * tests boot the game, prepare the saved text under the manager's key, and create a second manager
 * that loads it on activation, so the save must be written before Manager is called. Progress
 * comes in through TriggerEvent or played levels; a claim or skip pays coins, puts a new quest in
 * the same slot and adds a step to the global quest. Results are read from CurrentSave and again
 * from stores reopened on disk.
 */
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Lunder;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Comeback;

/// Quests: drawn in catalogue order, fed by level starts and ends and coins, claimed (or skipped after a video) with
/// their coins in one saved step, filling the global quest.
public sealed class QuestsTests
{
    /// <summary>
    /// The position in this array is the DataIndex that saves refer to, so reordering or inserting
    /// entries changes the expected indexes in the tests below. Indexes 0 and 4 share the type
    /// WinXTime but differ in objective and reward.
    /// </summary>
    static QuestsConfig FiveQuests() => new(new[]
    {
        new QuestData { Type = QuestType.WinXTime, ObjectiveParameter = 3, Reward = 30, LongText = "Win {0} levels" },
        new QuestData { Type = QuestType.EndXTime, ObjectiveParameter = 5, Reward = 25, LongText = "Play {0} levels" },
        new QuestData { Type = QuestType.GrabXCoins, ObjectiveParameter = 30, Reward = 40, LongText = "Collect {0} coins" },
        new QuestData { Type = QuestType.PlayXMinutes, ObjectiveParameter = 5, Reward = 50, LongText = "Play {0} minutes" },
        new QuestData { Type = QuestType.WinXTime, ObjectiveParameter = 10, Reward = 100, LongText = "Win {0} levels" },
    });

    /// A second manager on that catalogue, made the way the interface makes its own.
    static QuestsManager Manager(QuestsConfig config)
    {
        // The object stays inactive until Config and random are set, because the manager loads its
        // save and draws quests on activation and needs both by then. The fixed seed makes random
        // draws repeatable.
        var o = SceneManager.ActiveScene!.Create("TEST QUESTS");
        o.SetActive(false);
        var m = o.AddComponent<QuestsManager>();
        m.Config = config;
        m.random = new Random(7);
        o.SetActive(true);
        return m;
    }

    /// <summary>
    /// The catalogue indexes in slot order; the tests compare the order as well as the content.
    /// </summary>
    static int[] Indexes(QuestsManager m) => m.CurrentSave!.CurrentQuests.Select(q => q.DataIndex).ToArray();

    /// <summary>
    /// The price is amount × (1 + level / 10), cut down to the multiple. 30 at level 2 gives 36 and
    /// pays 35; 25 at level 1 gives 27.5 and pays 25; 50 at level 3 gives exactly 65 and stays.
    /// </summary>
    [Theory]
    [InlineData(30, 2, 5, 35)]
    [InlineData(50, 3, 5, 65)]
    [InlineData(30, 0, 5, 30)]
    [InlineData(200, 4, 10, 280)]
    [InlineData(25, 1, 5, 25)]
    public void Rewards_grow_ten_percent_a_offline_level_cut_to_a_multiple(int amount, int level, int multiple, int paid) =>
        Assert.Equal(paid, QuestsManager.RealPrice(amount, level, multiple));

    [Fact]
    public void A_fresh_install_draws_in_order_and_a_claim_replaces_the_quest_in_place_and_fills_the_global_quest()
    {
        using var road = new ComebackRoad("quests-order");
        road.Boot(level: 2);
        // The booted game has a quests manager of its own using the same key, so the key is
        // cleared to give the second manager a fresh start.
        BinaryPrefs.Default.DeleteKey(QuestsManager.SaveKey);
        var m = Manager(FiveQuests());
        Assert.Equal(new[] { 0, 1, 2 }, Indexes(m));
        // CurrentQuestIndex is the next catalogue entry to draw: with 0, 1 and 2 handed out it
        // stands at 3, and that entry fills the slot claimed below.
        Assert.Equal(3, m.CurrentSave!.CurrentQuestIndex);
        // Quest 1 has no progress yet, so the claim is refused. Five EndXTime events then meet its
        // objective of 5.
        Assert.False(m.Claim(1));
        m.TriggerEvent(QuestType.EndXTime, 5);
        Assert.True(m.HasQuestToClaim());
        double before = road.Wallet;
        // The price has to be taken before the claim, since afterwards slot 1 holds a different
        // quest with a different reward.
        int price = m.QuestRealPrice(m.CurrentSave.CurrentQuests[1].Data!);
        Assert.True(m.Claim(1));
        Assert.Equal(new[] { 0, 3, 2 }, Indexes(m));
        Assert.Equal(1, m.CurrentSave.GlobalQuestProgress);
        // The coins and the consumed quest reached the disk together.
        Assert.Equal(before + price, road.WalletOnDisk);
        var onDisk = QuestsSave.FromJson(road.PrefsOnDisk.GetString(QuestsManager.SaveKey))!;
        Assert.Equal(new[] { 0, 3, 2 }, onDisk.CurrentQuests.Select(q => q.DataIndex));
        Assert.Equal(1, onDisk.GlobalQuestProgress);
        // Slots run from 0 to 2; an index on either side is refused with false instead of
        // throwing.
        Assert.False(m.Claim(-1));
        Assert.False(m.Claim(3));
    }

    /// <summary>
    /// Four saved quests lose the first and keep 1, 2, 3. In the second case -1 and 9 lie outside
    /// the catalogue of five, so quest 1 moves to the front and two more are drawn; -1 in the
    /// expected array means that slot may hold whichever valid index was drawn. The third text is
    /// cut off mid-object and leads to a fresh draw with global progress 0.
    /// </summary>
    [Theory]
    [InlineData("{\"CurrentQuests\":[{\"DataIndex\":0,\"Progress\":1},{\"DataIndex\":1,\"Progress\":2},{\"DataIndex\":2,\"Progress\":0},{\"DataIndex\":3,\"Progress\":4}],\"GlobalQuestProgress\":2,\"CurrentQuestIndex\":4}", new[] { 1, 2, 3 }, 2)]
    [InlineData("{\"CurrentQuests\":[{\"DataIndex\":-1,\"Progress\":1},{\"DataIndex\":1,\"Progress\":2},{\"DataIndex\":9,\"Progress\":0}],\"GlobalQuestProgress\":1,\"CurrentQuestIndex\":5}", new[] { 1, -1, -1 }, 1)]
    [InlineData("{\"CurrentQuests\":[{\"DataIndex\":0,\"Progress\":", new[] { 0, 1, 2 }, 0)]
    public void Saved_quests_keep_the_last_ones_drop_unknown_indexes_and_unreadable_text_is_kept_aside(string saved, int[] expected, int global)
    {
        using var road = new ComebackRoad("quests-load");
        road.Boot(level: 2);
        BinaryPrefs.Default.SetString(QuestsManager.SaveKey, saved);
        var m = Manager(FiveQuests());
        var got = Indexes(m);
        Assert.Equal(3, got.Length);
        for (int i = 0; i < 3; i++) if (expected[i] >= 0) Assert.Equal(expected[i], got[i]);
        Assert.All(got, i => Assert.InRange(i, 0, 4));
        Assert.Equal(global, m.CurrentSave!.GlobalQuestProgress);
        // This applies to the truncated case: the manager starts afresh, but the unreadable text
        // survives unchanged under the .corrupt key.
        if (QuestsSave.FromJson(saved) is null) Assert.Equal(saved, BinaryPrefs.Default.GetString(QuestsManager.SaveKey + ".corrupt"));
    }

    /// <summary>
    /// Moving copies the text as it stands and removes the old key, so a later load finds a single
    /// source. Slot 0 keeps saved quest 4; the remaining slots are filled by drawing and are not
    /// compared here.
    /// </summary>
    [Fact]
    public void The_old_save_key_moves_to_the_new_one()
    {
        using var road = new ComebackRoad("quests-move");
        road.Boot(level: 2);
        string old = "{\"CurrentQuests\":[{\"DataIndex\":4,\"Progress\":1}],\"GlobalQuestProgress\":3,\"CurrentQuestIndex\":5}";
        BinaryPrefs.Default.SetString(QuestsManager.OldSaveKey, old);
        var m = Manager(FiveQuests());
        Assert.Equal(4, Indexes(m)[0]);
        Assert.Equal(3, m.CurrentSave!.GlobalQuestProgress);
        Assert.False(BinaryPrefs.Default.HasKey(QuestsManager.OldSaveKey));
        Assert.Equal(old, BinaryPrefs.Default.GetString(QuestsManager.SaveKey));
    }

    [Fact]
    public void From_the_home_screen_button_with_its_dot_a_quest_is_claimed_another_skipped_after_a_card_and_the_global_quest_paid()
    {
        using var road = new ComebackRoad("quests-road");
        road.Boot(level: 2);
        var c = ComebackRoad.Tree.comeback;
        var m = c.quests!;
        Assert.True(c.questsButton!.IsShown);
        Assert.False(c.questsButton.Notification!.ActiveSelf);
        // A won level: play 1 and win 1 counted and saved.
        road.NextLevel();
        // This is the manager's live list, not a snapshot: after the claim below, q[0] is already
        // the replacement quest.
        var q = m.CurrentSave!.CurrentQuests;
        Assert.Equal(1f, q.Single(x => x.Data!.Type == QuestType.WinXTime).Progress);
        Assert.Equal(1f, q.Single(x => x.Data!.Type == QuestType.EndXTime).Progress);
        Assert.Equal(1f, QuestsSave.FromJson(road.PrefsOnDisk.GetString(QuestsManager.SaveKey))!.CurrentQuests[0].Progress);
        // The developer key completes them; the next home screen shows the dot.
        road.Host.TapKey(Key.Q);
        road.NextLevel();
        Assert.True(c.questsButton.IsShown && c.questsButton.Notification.ActiveSelf);

        road.Tap(c.questsButtonClick!);
        Assert.True(road.Host.RunUntil(() => c.questsView!.IsVisible && !c.questsView.InTransition, 60));
        // Opening the window clears the dot even though the finished quests are still unclaimed.
        Assert.False(c.questsButton.Notification.ActiveSelf);
        var rows = c.questsView!.Rows;
        Assert.Equal(3, rows.Count);
        Assert.True(rows[0].ClaimDock!.ActiveSelf);
        Assert.Equal("Win 3 levels", rows[0].Desc!.Value);
        double before = road.Wallet;
        // Taken before the tap for the same reason as above: the claim swaps the quest in this
        // slot.
        int paid = m.QuestRealPrice(q[0].Data!);
        road.Tap(rows[0].claimButton!);
        Assert.Equal(before + paid, road.WalletOnDisk);
        Assert.Equal(3, q[0].DataIndex);
        Assert.False(rows[0].ClaimDock!.ActiveSelf);
        Assert.True(rows[0].DefaultDock!.ActiveSelf);
        Assert.Equal("Play 5 minutes", rows[0].Desc!.Value);

        // SKIP plays a sponsor card; only a card that ran to its end skips the quest.
        Assert.True(road.Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 60 * 5));
        // Read again because the claim has just raised the wallet; the skip is measured on its
        // own.
        before = road.Wallet;
        int skipped = m.QuestRealPrice(q[0].Data!);
        road.Tap(rows[0].skipButton!);
        var card = SceneObject.FindObjectOfType<MavrinPackages.SponsorPresenter>()!;
        Assert.True(card.IsCardOpen);
        // Opening the card pays nothing. The reward arrives after the card has closed by itself,
        // and brings global progress to 2: one claim plus one skip.
        Assert.Equal(before, road.Wallet);
        Assert.True(road.Host.RunUntil(() => !card.IsCardOpen, 60 * 12));
        Assert.Equal(before + skipped, road.WalletOnDisk);
        Assert.Equal(2, m.CurrentSave.GlobalQuestProgress);

        // The global quest: its claim shows once its five steps are full.
        Assert.False(c.globalQuestClaim!.SceneObject.ActiveInHierarchy);
        // Skips called directly on the manager need no card. Three are enough to go from 2 to 5,
        // and the bound on i ends the loop if a skip fails to count, so the test fails instead of
        // hanging.
        for (int i = 0; m.CurrentSave.GlobalQuestProgress < 5 && i < 5; i++) m.Skip(0);
        // These skips did not go through the window's buttons, so the view is told to redraw
        // before its steps are counted.
        c.questsView.Refresh();
        Assert.Equal(5, c.questsView.GlobalSteps.Count(s => s.Sprite == c.questsView.DoneSprite));
        before = road.Wallet;
        road.Tap(c.globalQuestClaim);
        Assert.Equal(before + m.GlobalQuestRealPrice(), road.WalletOnDisk);
        // Paying the global quest empties it, and the next round starts again from zero steps.
        Assert.Equal(0, m.CurrentSave.GlobalQuestProgress);
        road.Tap(c.questsClose!);
        Assert.True(road.Host.RunUntil(() => !c.questsView.IsVisible && !c.questsView.InTransition, 60));
    }
}
