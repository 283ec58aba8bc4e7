/*
 * Tests the coin balance on two levels. The arithmetic tests use a bare Currency from Coins and
 * note its events with Record, while the others load a scene through StartMeta and work with the
 * wallet as the game does. Within a test, StartMeta on the running host acts as a new level and
 * env.Launch as a restart, which decides whether a balance carries on in memory or comes from the
 * save. The last tests damage or remove saves and check that the starting balance is not handed
 * out again.
 */
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public class CurrencyTests
{
    /// A game scene as the meta features need it: time, catalogue and wallet.
    static (ItemManager Items, CurrencyManager Wallet) StartMeta(EngineHost host)
    {
        // Filled in by the scene callback, and returned as non-null after the frame below has run.
        ItemManager? items = null;
        CurrencyManager? wallet = null;
        host.LoadScene(s =>
        {
            var meta = s.Create("Meta");
            meta.AddComponent<TimeManager>();
            items = meta.AddComponent<ItemManager>();
            wallet = meta.AddComponent<CurrencyManager>();
        });
        // The frame gives the components the chance to start, so callers can use the catalogue and
        // MainCurrency right after this method returns.
        host.RunFrame();
        return (items!, wallet!);
    }

    /// <summary>
    /// Builds a currency that does not come from the catalogue. Its id 1 is also its save key,
    /// which is why the tests look under "1", and without a max the cap is far out of reach.
    /// </summary>
    static Currency Coins(double balance, double max = double.MaxValue) =>
        new() { Name = "Coins", id = 1, itemName = "Coins", currentAmount = balance, maxAmount = max };

    /// <summary>
    /// The amount is cut toward zero before it is applied: 2.9 adds 2, and -3.7 takes 3, leaving 7,
    /// where rounding the sum 6.3 down would leave 6. A negative amount is announced as a removal.
    /// 0.99 adds nothing yet is still announced, and sums above 100 stop at the cap.
    /// </summary>
    [Theory]
    [InlineData(10, 2.9, 12, "added changed")]
    [InlineData(10, -3.7, 7, "removed changed")]
    [InlineData(10, 0.99, 10, "added changed")]
    [InlineData(10, 1e9, 100, "added changed")]
    [InlineData(99, 5, 100, "added changed")]
    public void Add_keeps_whole_units_and_the_cap_and_announces_the_change(double start, double add, double expected, string events)
    {
        using var env = new MetaTestEnv();
        var c = Coins(start, max: 100);
        var seen = Record(c);
        c.Add(add, true);
        Assert.Equal(expected, c.currentAmount);
        Assert.Equal(events, string.Join(" ", seen));
        Assert.Equal(expected, env.Prefs.GetClass<SavedCurrency>("1")!.value);
    }

    /// <summary>
    /// The amount loses its fraction before it is compared with the balance, so 9.9 out of 9
    /// succeeds and leaves 0, while 10 is refused. A negative amount or NaN is refused as well and
    /// leaves the balance alone.
    /// </summary>
    [Theory]
    [InlineData(9, 10, 9, false)]
    [InlineData(9, 9, 0, true)]
    [InlineData(9, 9.9, 0, true)]
    [InlineData(9, 3.5, 6, true)]
    [InlineData(9, -4, 9, false)]
    [InlineData(9, double.NaN, 9, false)]
    public void Remove_takes_whole_units_only_when_covered(double start, double remove, double expected, bool ok)
    {
        using var env = new MetaTestEnv();
        var c = Coins(start);
        var seen = Record(c);
        Assert.Equal(ok, c.Remove(remove, true));
        Assert.Equal(expected, c.currentAmount);
        Assert.Equal(ok ? "removed changed" : "failed", string.Join(" ", seen));
        // A failed removal saves nothing.
        Assert.Equal(ok, env.Prefs.HasKey("1"));
    }

    /// <summary>
    /// Values are held between 0 and 100, and infinity ends at the cap. Setting a value raises the
    /// changed event alone, with no added or removed event before it.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(50, 50)]
    [InlineData(500, 100)]
    [InlineData(double.PositiveInfinity, 100)]
    public void SetValue_clamps_into_zero_to_the_maximum_and_always_saves(double value, double expected)
    {
        using var env = new MetaTestEnv();
        var c = Coins(10, max: 100);
        var seen = Record(c);
        c.SetValue(value);
        Assert.Equal(expected, c.currentAmount);
        Assert.Equal("changed", string.Join(" ", seen));
        Assert.Equal(expected, env.Prefs.GetClass<SavedCurrency>("1")!.value);
    }

    /// <summary>
    /// With false as the second argument the balance still moves, 9 + 5 = 14, but no event is
    /// raised and no record is written. A refused silent removal raises no failed event either.
    /// </summary>
    [Fact]
    public void Silent_changes_are_neither_announced_nor_saved_and_a_balance_query_is_not_truncated()
    {
        using var env = new MetaTestEnv();
        var c = Coins(9);
        var seen = Record(c);
        c.Add(5, false);
        Assert.False(c.Remove(100, false));
        Assert.Equal(14, c.currentAmount);
        Assert.Empty(seen);
        Assert.False(env.Prefs.HasKey("1"));
        // The query compares the full 9.5 with 9 and says no, although Remove would cut the same
        // amount to 9 and succeed.
        Assert.False(Coins(9).IsAmountAvailable(9.5));
        Assert.True(Coins(9).IsAmountAvailable(9));
        // NaN has to be ignored; once added, it would turn the balance itself into NaN.
        c.Add(double.NaN);
        Assert.Equal(14, c.currentAmount);
    }

    /// <summary>
    /// Subscribes to the four events and returns a list that keeps growing, so it has to be called
    /// before the change under test. The names are kept in the order raised, so the joined text
    /// checks the order as well as the set.
    /// </summary>
    static List<string> Record(Currency c)
    {
        var seen = new List<string>();
        c.OnCurrencyAdded += _ => seen.Add("added");
        c.OnCurrencyRemovedSuccess += _ => seen.Add("removed");
        c.OnCurrencyRemovedFailed += _ => seen.Add("failed");
        c.OnCurrencyChanged += _ => seen.Add("changed");
        return seen;
    }

    [Fact]
    public void The_shipped_catalogue_loads_with_the_coin_wallet_first_and_a_coin_pack()
    {
        using var env = new MetaTestEnv();
        var (items, wallet) = StartMeta(env.Launch());
        Assert.True(items.IsInitialized);
        Assert.False(env.Log.Contains("There is no item"));
        Assert.Equal(0, env.Log.Lines.Count(l => l.Level == LogLevel.Error));
        var coins = Assert.IsType<Currency>(wallet.MainCurrency);
        Assert.Equal("Coins", coins.itemName);
        Assert.Equal(1, coins.id);
        Assert.True(coins.maxAmount > 1e9);
        Assert.Equal(20, items.GetItems(i => i is Skin).Count);
        // SequenceEqual with a one-element array finds a pack that holds a single coin entry and
        // nothing else.
        Assert.Contains(items.GetPacks(), p => p.contents.Select(c => c.id).SequenceEqual(new[] { coins.id }));
        Assert.Equal(items.GetItems().Select(i => i.id).Distinct().Count(), items.GetItems().Count);
    }

    /// <summary>
    /// Automatic start is switched off so that the state before Initialize can be seen: lookups
    /// give null or an empty list instead of throwing. The second Initialize must not raise the
    /// event again.
    /// </summary>
    [Fact]
    public void The_catalogue_announces_itself_once_and_answers_nothing_before()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        ItemManager? items = null;
        int ready = 0;
        host.LoadScene(s =>
        {
            items = s.Create("Items").AddComponent<ItemManager>();
            items.initializeOnAwake = false;
        });
        Assert.Null(items!.GetItem(1));
        Assert.Empty(items.GetPacks());
        items.onInitializeSuccess.AddListener(() => ready++);
        items.Initialize();
        items.Initialize();
        Assert.Equal(1, ready);
        Assert.NotNull(items.GetItem(1));
    }

    /// <summary>
    /// With the shipped catalogue switched off nothing is loaded. The manager still has to become
    /// ready and raise its event, or code waiting for it would never go on.
    /// </summary>
    [Fact]
    public void An_empty_data_folder_warns_and_still_becomes_ready()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        ItemManager? items = null;
        int ready = 0;
        host.LoadScene(s =>
        {
            items = s.Create("Items").AddComponent<ItemManager>();
            items.initializeOnAwake = false;
            items.registerShippedCatalogue = false;
        });
        items!.onInitializeSuccess.AddListener(() => ready++);
        items.Initialize();
        Assert.True(items.IsInitialized);
        Assert.Equal(1, ready);
        Assert.True(env.Log.Contains("There is no item in your game ! Please verify that everything is setup correctly"));
        Assert.True(env.Log.Contains("There is no pack in your game ! Please verify that everything is setup correctly"));
    }

    [Fact]
    public void The_starting_balance_is_granted_once_per_install_and_the_wallet_survives_restarts()
    {
        using var env = new MetaTestEnv();
        var (_, wallet) = StartMeta(env.Launch());
        var coins = wallet.MainCurrency!;
        Assert.Equal(coins.defaultAmount, coins.currentAmount);
        wallet.AddToMainCurrency(120.7);

        // A second level of the same first session must not reset the wallet to its default.
        (_, wallet) = StartMeta(env.Host!);
        // 120.7 was added as 120 on top of the default amount. The running host is reused here, so
        // this is a new scene within the same session.
        Assert.Equal(120 + coins.defaultAmount, wallet.MainCurrency!.currentAmount);

        // A restart restores the balance from the save.
        (_, wallet) = StartMeta(env.Launch());
        Assert.Equal(120 + coins.defaultAmount, wallet.MainCurrency!.currentAmount);
        Assert.False(wallet.RemoveFromMainCurrency(1e6));
        Assert.True(wallet.RemoveFromMainCurrency(20));
        wallet.AddToCurrency(5, currencyId: 1);
        wallet.AddToCurrency(5, currencyId: int.MinValue);
        wallet.AddToCurrency(5, new Currency { id = 99 });
        // 120 - 20 + 5 = 105 on top of the default. The add with id 1 counts; those for
        // int.MinValue and for a currency with id 99 must not end up in the main wallet.
        Assert.Equal(105 + coins.defaultAmount, wallet.MainCurrency!.currentAmount);
    }

    /// <summary>
    /// The wallet is changed and a single frame is run, with no save call, so the write has to
    /// happen within that frame. The balance is then read by a reopened store.
    /// </summary>
    [Fact]
    public void A_wallet_change_reaches_the_disk_by_the_end_of_its_frame_so_a_crash_keeps_it()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        var (_, wallet) = StartMeta(host);
        wallet.AddToMainCurrency(300);
        host.RunFrame();
        // No quit, no focus loss: the process dies here.
        var reopened = env.Reopen();
        Assert.Equal(300 + wallet.MainCurrency!.defaultAmount, reopened.GetClass<SavedCurrency>("1")!.value);
    }

    [Fact]
    public void A_hand_corrupted_wallet_file_is_quarantined_and_the_game_starts_from_the_backup()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        var (_, wallet) = StartMeta(host);
        // Two changes with a frame after each are needed: writing 450 moves the file with 400 into
        // the backup, and that is the balance expected after the damage.
        wallet.SetMainCurrency(400);
        host.RunFrame();
        wallet.SetMainCurrency(450);
        host.RunFrame();
        // The game is shut down before the file is overwritten, so the running wallet cannot write
        // over the damage.
        env.Quit();
        File.WriteAllText(Path.Combine(env.Folder, "1.mavrinsave"), "{ \"coins\": 999999 }");

        (_, wallet) = StartMeta(env.Launch());
        Assert.Equal(400, wallet.MainCurrency!.currentAmount);
        Assert.True(env.Log.Contains("key '1' is unreadable"));
        Assert.Contains(env.FilesInFolder(), f => f.StartsWith("1.mavrinsave.corrupt-"));
    }

    /// <summary>
    /// Pack 203 holds 500 coins and skin 102. Collecting it has to change both and pass one success
    /// event on through the catalogue. Skin 103 is not in the pack and shows that nothing else was
    /// unlocked.
    /// </summary>
    [Fact]
    public void A_pack_hands_its_contents_to_the_items_and_the_catalogue_relays_its_result()
    {
        using var env = new MetaTestEnv();
        var (items, wallet) = StartMeta(env.Launch());
        var collected = new List<string>();
        items.OnPackCollectSuccessful += p => collected.Add("ok " + p.packName);
        items.OnPackCollectFailed += p => collected.Add("failed " + p.packName);
        var bundle = items.GetPack(203)!;
        double before = wallet.MainCurrency!.currentAmount;
        Assert.True(bundle.Collect());
        Assert.Equal(before + 500, wallet.MainCurrency.currentAmount);
        var ninja = Assert.IsType<Skin>(items.GetItem(102));
        Assert.True(ninja.isCollected);
        Assert.Equal(new[] { "ok Starter bundle" }, collected);

        // The skin's state is back after a restart.
        (items, _) = StartMeta(env.Launch());
        Assert.True(((Skin)items.GetItem(102)!).isCollected);
        Assert.False(((Skin)items.GetItem(103)!).isCollected);
    }

    /// <summary>
    /// Both kinds are readable records that are not a currency. SavedItem is the base type under
    /// which a SavedCurrency can be read, so "item" checks that a plain base record is not taken
    /// for a wallet. With a backup the balance returns to 400; without one it is lost.
    /// </summary>
    [Theory]
    [InlineData("skin", true)]
    [InlineData("item", true)]
    [InlineData("skin", false)]
    [InlineData("item", false)]
    public void A_record_of_another_kind_under_the_wallet_key_is_set_aside_and_never_replaced_by_the_starting_balance(string kind, bool backup)
    {
        using var env = new MetaTestEnv();
        var (_, wallet) = StartMeta(env.Launch());
        wallet.SetMainCurrency(400);
        env.Quit();
        // The foreign record is written through the store itself, so the file is well formed and
        // its kind is the one thing wrong with it.
        var p = env.Reopen();
        p.SetClass("1", kind == "skin" ? new SavedSkin { id = 1, isCollected = true } : new SavedItem { id = 1 });
        Assert.True(p.ForceSave());   // 400 is now the backup
        if (!backup) File.Delete(Path.Combine(env.Folder, "1.mavrinsave.bak"));

        (_, wallet) = StartMeta(env.Launch());
        Assert.True(env.Log.Contains("doesn't match. Key '1' holds"));
        Assert.Contains(env.FilesInFolder(), f => f.StartsWith("1.mavrinsave.corrupt-"));
        if (backup)
            Assert.Equal(400, wallet.MainCurrency!.currentAmount);
        else
        {
            // The test fixes just that the default is not granted, and leaves the amount after a
            // loss open.
            Assert.NotEqual(wallet.MainCurrency!.defaultAmount, wallet.MainCurrency.currentAmount);
            Assert.True(env.Log.Contains("the saved balance of Coins (key '1') was lost; no starting balance is granted"));
        }
    }

    [Fact]
    public void The_starting_balance_is_granted_on_the_first_launch_only()
    {
        using var env = new MetaTestEnv();
        var (_, wallet) = StartMeta(env.Launch());
        Assert.Equal(wallet.MainCurrency!.defaultAmount, wallet.MainCurrency.currentAmount);
        wallet.SetMainCurrency(30);
        // This second launch raises the session count, so the launch after the deletion is the
        // third, as the log message has to say.
        StartMeta(env.Launch());
        // The wallet file is gone without a trace, but sessions were counted before: no gift in its place.
        env.Quit();
        // The pattern also matches the backup and any quarantined file, so there is nothing left
        // to restore from.
        foreach (var f in Directory.GetFiles(env.Folder, "1.mavrinsave*")) File.Delete(f);
        (_, wallet) = StartMeta(env.Launch());
        Assert.NotEqual(wallet.MainCurrency!.defaultAmount, wallet.MainCurrency.currentAmount);
        Assert.True(env.Log.Contains("has no saved balance on launch 3"));
    }

    /// <summary>
    /// Three launches on three different days bring the session count and the day count to 3. When
    /// the session count is lost, the day count stands in for it, and the new launch makes it 3 + 1
    /// = 4. A count restarted at 1 would look like a first launch and bring the starting balance
    /// back.
    /// </summary>
    [Theory]
    [InlineData("string")]
    [InlineData("garbage")]
    public void A_lost_session_count_is_not_taken_for_a_first_launch(string damage)
    {
        using var env = new MetaTestEnv();
        var (_, wallet) = StartMeta(env.Launch());
        wallet.SetMainCurrency(30);
        env.Now = env.Now.AddDays(1);
        StartMeta(env.Launch());
        env.Now = env.Now.AddDays(1);
        StartMeta(env.Launch());   // day 3, session 3
        env.Quit();
        var path = Path.Combine(env.Folder, TimeManager.SessionCountKey + ".mavrinsave");
        // The backup is removed first, because otherwise the damaged count would be restored from
        // it and no loss would be seen.
        File.Delete(path + ".bak");
        // Saving the text under the count's key moves the real count into a new backup, so that
        // has to be deleted again.
        if (damage == "string") { var p = env.Reopen(); p.SetString(TimeManager.SessionCountKey, "three"); Assert.True(p.ForceSave()); File.Delete(path + ".bak"); }
        else File.WriteAllText(path, "not a save");
        // The wallet goes too: only a first launch may grant the starting balance.
        foreach (var f in Directory.GetFiles(env.Folder, "1.mavrinsave*")) File.Delete(f);

        var host = env.Launch();
        var (_, again) = StartMeta(host);
        var time = TimeManager.Instance!;
        Assert.Equal(4, time.SessionCount);   // counted on from the day count
        Assert.True(env.Log.Contains("the saved session count was lost"));
        Assert.NotEqual(again.MainCurrency!.defaultAmount, again.MainCurrency.currentAmount);
    }
}
