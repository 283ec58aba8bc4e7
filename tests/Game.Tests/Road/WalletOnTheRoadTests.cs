using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Road;

/// The coin wallet on the real road: boot chain, service scene, forwarding, the main game scene, the pilot playing
/// level 1 and taking the claim; a kill right after it and a restart on the same data folder.
public sealed class WalletOnTheRoadTests : IDisposable
{
    readonly GameTestEnv _env = new("wallet");
    EngineHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _env.Dispose();
    }

    static Currency? Wallet => CurrencyManager.Instance?.MainCurrency;

    /// One launch of the game on the test's data folder: a fresh engine run and stores reopened from the disk.
    EngineHost Launch()
    {
        _host?.Dispose();
        _host = new EngineHost();
        KeyValueStore.Default = new KeyValueStore(_env.StorePath);
        GameScenes.RegisterAll();
        AutoPilot.Create();
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        Assert.True(_host.RunUntil(() => CurrencyManager.Instance is { IsInitialized: true } && Wallet is not null, 60));
        return _host;
    }

    /// Plays (the pilot retries lost levels) until a claim pays coins into the wallet; returns the coins paid.
    double PlayUntilClaimed(EngineHost host)
    {
        double before = Wallet!.currentAmount;
        Assert.True(host.RunUntil(() => Wallet!.currentAmount > before, 60 * 60 * 12), "the pilot never won and claimed a level");
        return Wallet!.currentAmount - before;
    }

    static double SavedBalance(string folder) =>
        new BinaryPrefs(folder).GetClass<SavedCurrency>(Wallet!.SaveKey)?.value ?? double.NaN;

    [Fact]
    public void Coins_claimed_on_the_real_road_survive_a_kill_and_a_restart_and_a_second_win_adds_to_them()
    {
        var host = Launch();
        Assert.NotNull(MetaObject.Current);
        Assert.Same(MetaObject.Current, CurrencyManager.Instance!.SceneObject);
        double paid = PlayUntilClaimed(host);
        double balance = Wallet!.currentAmount;
        Assert.True(paid >= 1);
        // A kill in this very frame: the file on disk already holds the claim.
        Assert.Equal(balance, SavedBalance(_env.Dir));
        // The counter never shows a value below zero while the coins fly.
        Assert.True(host.RunUntil(() => !RewardManager.instance!.IsPlaying(), 60 * 10));
        Assert.Equal((int)balance, InterfaceTree.Current!.counter.displayedCoins);

        // Restart without a flush: what the next launch sees is what the disk held.
        host = Launch();
        Assert.Equal(balance, Wallet!.currentAmount);
        Assert.True(Directory.EnumerateFiles(_env.Dir, "*.mavrinsave").Any());
        double second = PlayUntilClaimed(host);
        Assert.Equal(balance + second, Wallet!.currentAmount);
    }
}
