/*
 * Tests the coin reward from claim to counter: the wallet is credited the moment coins are
 * claimed, while the on-screen counter catches up as coin sprites land. A test builds a HomeKit,
 * sets Rewards.coinsEarned, then calls RewardManager.SpawnUICoins directly or the claim panel's
 * click handlers, and moves time on with Host.RunSeconds. coinsEarned has to be set before the
 * spawn or Show, because both work from it. lastBatch points to the newest batch only, so a test
 * that needs an older one keeps its reference before spawning again.
 */
using Corvane.Engine;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Home;

public sealed class RewardTests : IDisposable
{
    readonly HomeKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The amount is shared over at most 50 sprites by whole-number division, and what is left
    /// lands in entries after the per-sprite ones. For 149 coins, 149 / 50 gives 2 per sprite and
    /// 50 * 2 = 100, so the later entries must bring the other 49; 49 coins give 49 sprites of 1.
    /// The last number is a wallet change made during the flight, with -30 for a spend.
    /// </summary>
    [Theory]
    [InlineData(49, 49, 1, 0)]
    [InlineData(50, 50, 1, 0)]
    [InlineData(149, 50, 2, 0)]
    [InlineData(149, 50, 2, 7)]
    [InlineData(137, 50, 2, -30)]
    public void Claimed_coins_land_in_batches_and_the_wallet_ends_exact(int claimed, int sprites, int perSprite, int changedMidFlight)
    {
        _kit.Build();
        int start = _kit.Coins;
        _kit.Rewards.coinsEarned = claimed;
        int callbacks = 0;
        RewardManager.SpawnUICoins(_kit.Start, _kit.Target, _kit.Target, () => callbacks++, false, true, 50);
        var batch = _kit.Rewards.lastBatch!;
        Assert.Equal(start + claimed, _kit.Coins);          // credited at the claim
        _kit.Host.RunSeconds(0.4f);
        // This change does not belong to the batch, so a counter that only added up landings would
        // end wrong. With 137 claimed and -30 here, wallet and counter must both end at start +
        // 107.
        _kit.Wallet.Add(changedMidFlight, true);
        _kit.Host.RunSeconds(4f);

        Assert.Equal(sprites, batch.f);
        Assert.Equal(Enumerable.Repeat(perSprite, sprites), batch.landings.Take(sprites));
        Assert.Equal(claimed, batch.landings.Sum());
        Assert.Equal(start + claimed + changedMidFlight, _kit.Coins);
        Assert.Equal(_kit.Coins, _kit.Counter.displayedCoins);
        Assert.Equal(1, callbacks);
        Assert.False(_kit.Rewards.IsPlaying());
        Assert.Equal(0, _kit.Rewards.coinsEarned);
    }

    [Fact]
    public void The_counter_shows_coins_arriving_while_the_wallet_already_holds_them_on_disk()
    {
        _kit.Build();
        int start = _kit.Coins;
        _kit.Rewards.coinsEarned = 20;
        RewardManager.SpawnUICoins(_kit.Start, _kit.Target, _kit.Target, null, false, true, 50);
        _kit.Host.RunFrame();
        Assert.Equal(start, _kit.Counter.displayedCoins);
        // A new BinaryPrefs on the same folder reads what was written to disk, not the wallet's
        // value in memory, so this shows that the save was done within one frame of the claim.
        Assert.Equal(start + 20.0, ((SavedCurrency)new BinaryPrefs(_kit.Env.Folder).GetClass<SavedItem>(_kit.Wallet.SaveKey)!).value);
        _kit.Host.RunSeconds(1.6f);
        // At least one of the 20 coins must still be missing from the counter at this moment,
        // hence the upper bound of start + 19.
        Assert.InRange(_kit.Counter.displayedCoins, start, start + 19);
        _kit.Host.RunSeconds(3f);
        Assert.Equal(start + 20, _kit.Counter.displayedCoins);
    }

    /// <summary>
    /// The overlapping pair brings 30 + 12 = 42 and the cancelled batch 40 more, so wallet and
    /// counter end at start + 82. The first and third batches share one callback counter, which is
    /// why it reads 2 after the cancel.
    /// </summary>
    [Fact]
    public void A_cancelled_batch_shows_its_rest_at_once_and_still_runs_its_callback_and_a_second_batch_keeps_its_own()
    {
        _kit.Build();
        int start = _kit.Coins;
        int first = 0, second = 0;
        _kit.Rewards.coinsEarned = 30;
        RewardManager.SpawnUICoins(_kit.Start, _kit.Target, _kit.Target, () => first++, false, true, 50);
        var a = _kit.Rewards.lastBatch!;
        _kit.Host.RunSeconds(0.3f);
        // The first batch is still under way. It took its 30 at its own spawn, so writing 12 here
        // must not change what it lands.
        _kit.Rewards.coinsEarned = 12;
        RewardManager.SpawnUICoins(_kit.Start, _kit.Target, _kit.Target, () => second++, false, true, 50);
        var b = _kit.Rewards.lastBatch!;
        _kit.Host.RunSeconds(4f);
        Assert.Equal((1, 1), (first, second));
        Assert.Equal((30, 12), (a.landings.Sum(), b.landings.Sum()));
        Assert.Equal(start + 42, _kit.Coins);

        _kit.Rewards.coinsEarned = 40;
        RewardManager.SpawnUICoins(_kit.Start, _kit.Target, _kit.Target, () => first++, false, true, 50);
        _kit.Host.RunSeconds(0.2f);
        // No frame runs between the cancel and the next two asserts, so the callback and the
        // counter's jump have to happen inside this call. The 4 s afterwards check that no
        // leftover flight runs the callback again.
        _kit.Rewards.CancelCurrentAnim();
        Assert.Equal(2, first);
        Assert.Equal(start + 82, _kit.Counter.displayedCoins);
        _kit.Host.RunSeconds(4f);
        Assert.Equal(2, first);
        Assert.Equal(start + 82, _kit.Coins);
        Assert.False(_kit.Rewards.IsPlaying());
    }

    [Fact]
    public void A_display_only_flight_credits_nothing_and_cancel_without_a_batch_only_resets_the_count()
    {
        _kit.Build();
        int start = _kit.Coins;
        _kit.Rewards.coinsEarned = 9;
        _kit.Rewards.CancelCurrentAnim();
        Assert.Equal(0, _kit.Rewards.coinsEarned);
        int done = 0;
        // The two flags are the reverse of those in the crediting tests, and the wallet stays
        // untouched. 120 is asked for, yet the batch holds 50.
        RewardManager.SpawnUICoins(_kit.Start, _kit.Target, _kit.Target, () => done++, true, false, 120);
        Assert.Equal(50, _kit.Rewards.lastBatch!.f);
        _kit.Host.RunSeconds(4f);
        Assert.Equal(1, done);
        Assert.Equal(start, _kit.Coins);
    }

    /// <summary>
    /// The six rows fit 0.05 s times the index modulo 28: index 30 leaves 2 and waits 0.1 s, index
    /// 42 leaves 14 and waits 0.7 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.05f)]
    [InlineData(14, 0.7f)]
    [InlineData(28, 0f)]
    [InlineData(30, 0.1f)]
    [InlineData(42, 0.7f)]
    public void Each_sprite_waits_by_its_index_before_flying(int index, float delay)
    {
        _kit.Build();
        _kit.Rewards.coinsEarned = 50;
        RewardManager.SpawnUICoins(_kit.Start, _kit.Target, _kit.Target, null, false, true, 50);
        var batch = _kit.Rewards.lastBatch!;
        _kit.Host.RunSeconds(1.3f);                // every pop (at most 1 s) and the 0.15 s pause are over
        Assert.True(batch.coins[index].IsMoving);
        Assert.Equal(delay, batch.coins[index].delay, 4);
    }

    [Fact]
    public void A_plain_claim_pays_the_level_coins_once_and_asks_for_the_next_level_half_a_second_after()
    {
        _kit.Build();
        int start = _kit.Coins;
        var raised = new List<int>();
        var l = _kit.Claim.SceneObject.AddComponent<CvGameEventListenerInt>();
        l.gameEvent = _kit.ClaimEvent;
        _kit.ClaimEvent.RegisterListener(l);
        l.Action.AddListener(raised.Add);
        _kit.Rewards.coinsEarned = 10;
        _kit.Claim.Show();
        _kit.Host.RunFrame();
        Assert.Equal("<sprite name=\"CoinUI\">10", _kit.Claim.textCountCoins!.Value);
        _kit.Claim.OnClickedClaim();
        _kit.Claim.OnClickedClaim();
        // The first click settles the claim. The repeated click and the refusal must both be
        // ignored, so the event is raised once and ten coins are paid once.
        _kit.Claim.OnClickedNoThanks();
        Assert.Equal(new[] { 1 }, raised);
        Assert.Equal(start + 10, _kit.Coins);
        _kit.Host.RunSeconds(4f);
        Assert.Equal(1, _kit.NextLevelRequests);
        Assert.Equal(start + 10, _kit.Coins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_five_times_claim_counts_up_after_a_watched_video_only(bool watched)
    {
        _kit.Build(withSdk: true);
        Assert.True(MavrinSdk.IsRewardedVideoAvailable);
        int start = _kit.Coins;
        int collects = 0;
        var l = _kit.Claim.SceneObject.AddComponent<CvGameEventListener>();
        l.soGameEvent = _kit.CollectCoin;
        _kit.CollectCoin.RegisterListener(l);
        l.response.AddListener(() => collects++);
        _kit.Rewards.coinsEarned = 10;
        _kit.Claim.Show();
        _kit.Host.RunFrame();
        Assert.True(_kit.Claim.claimRvBtn!.canvasGroup!.SceneObject.ActiveSelf);
        _kit.Claim.OnClickedClaimX5();
        var card = Assert.Single(_kit.Cards.Cards);
        card(watched ? SponsorCardResult.RanToEnd : SponsorCardResult.ClosedEarly);
        // The watched video decides the claim: a kill during the count-up keeps all fifty coins.
        double onDisk = new BinaryPrefs(_kit.Env.Folder).GetClass<SavedCurrency>(_kit.Wallet.SaveKey)?.value ?? start;
        // If no currency has been saved yet, the read above falls back to start, which is the
        // value expected when the video was closed early.
        Assert.Equal(watched ? start + 50 : start, onDisk);
        Assert.Equal(start, _kit.Counter.displayedCoins);
        _kit.Host.RunSeconds(1.5f);
        if (!watched)
        {
            Assert.Equal(0, collects);
            Assert.Equal(start, _kit.Coins);
            // With the flag down again, the unpaid claim is no longer in progress.
            Assert.False(_kit.Claim.claiming);
            return;
        }
        // The text counts from the earned 10 up to 10 * 5 = 50 and raises the collect event once
        // per added coin, which makes 40.
        Assert.Equal(40, collects);
        Assert.Equal("50", _kit.Claim.textCountCoins!.Value);
        Assert.Equal(start + 50, _kit.Coins);
        var batch = _kit.Rewards.lastBatch!;
        _kit.Host.RunSeconds(4f);
        // 50 coins divide evenly over 50 sprites, so the list has no remainder entry and can be
        // compared whole.
        Assert.Equal(Enumerable.Repeat(1, 50), batch.landings);
        Assert.Equal(start + 50, _kit.Coins);
        Assert.Equal(1, _kit.NextLevelRequests);
    }
}
