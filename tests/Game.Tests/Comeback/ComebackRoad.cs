using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Comeback;

/// The real road for the reasons to come back: a booted game at a chosen level on a fixed local calendar, taps as
/// the player makes them, and reads of what a killed process would leave on disk.
public sealed class ComebackRoad : IDisposable
{
    public readonly GameTestEnv Env;
    public DateTime Now = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);
    public DateTime UtcNow = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc);
    public EngineHost Host => Env.Host;
    public static InterfaceTree Tree => InterfaceTree.Current!;
    public LevelController Gm = null!;

    public ComebackRoad(string name)
    {
        Env = new GameTestEnv(name, dev: true);
        MetaClock.Override(() => Now);
        TemporaryEventsManager.UtcClock = () => UtcNow;
    }

    public void Dispose()
    {
        MetaClock.Override(null);
        TemporaryEventsManager.UtcClock = null;
        Env.Dispose();
    }

    public LevelController Boot(int level)
    {
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level);
        Gm = GameRoad.Boot(Host);
        Assert.True(Host.RunUntil(() => Shop.Instance is { IsInitialized: true } && CurrencyManager.Instance?.MainCurrency is not null, 600));
        CloseNewItem();
        return Gm;
    }

    public void CloseNewItem()
    {
        if (Tree.newItemController is { IsAlive: true, IsVisible: true }) { Tree.newItemView.Close(); Host.RunSeconds(1); }
    }

    /// Plays the level to a win and takes the success panel's way on, to the next home screen.
    public LevelController NextLevel()
    {
        InterfaceWiring.RequestStart(Tree);
        Assert.True(Host.RunUntil(() => Gm.gameHasStarted, 600));
        Gm = Env.WinAndGoOn(Gm);
        CloseNewItem();
        return Gm;
    }

    /// A press and release on the control, as the player makes it.
    public void Tap(Component c) => GameRoad.Tap(Host, c);

    public double Wallet => CurrencyManager.Instance!.MainCurrency!.currentAmount;
    public double WalletOnDisk => new BinaryPrefs(Env.Dir).GetClass<SavedCurrency>("1")!.value;
    /// The key-value store as a killed process leaves it.
    public KeyValueStore StoreOnDisk => new(Env.StorePath);
    public BinaryPrefs PrefsOnDisk => new(Env.Dir);
}
