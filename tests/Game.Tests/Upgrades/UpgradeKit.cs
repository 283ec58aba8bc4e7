using System.Numerics;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Kerfuzz.Tests.Home;
using Corvane.Kerfuzz.Tests.Meta;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Upgrades;

/// The run's whole interface (home screen, upgrades, offline popup, settings grid) over the real wallet, on fresh
/// save folders; a level start is the game manager's started event.
public sealed class UpgradeKit : IDisposable
{
    public readonly MetaTestEnv Env = new();
    public readonly EngineHost Host;
    public readonly HomeKit.Presenter Cards = new();
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;
    public InterfaceTree Tree = null!;

    public string KvPath => Path.Combine(Env.Folder, "prefs.json");

    /// cohort: the A/B cohort ("INCREMENTAL" for the tabbed panel); video: the SDK stand-in with a rewarded video.
    public UpgradeKit(int level, int coins, bool video = false, string? cohort = null)
    {
        LaunchOptions.Current = new LaunchOptions { DataDir = Env.Folder, Cohort = cohort ?? "" };
        Host = Env.Launch();
        KeyValueStore.Default = new KeyValueStore(KvPath);
        new CurrentLevel { Name = "CurrentLevel" }.INIT();
        new MenuManagerSettings { PROGRESSION_BAR_TYPE = PROGRESSION_BAR_TYPE.GRID_STEP_BONUS }.INIT();
        new PanelSuccessSettings().INIT();
        CurrentLevel.instance!.currentLevel = level;
        var tests = cohort is null ? null : FrameworkAssets.Current.abTests;
        // The main scene's build index: the offline claim flies its coins there.
        SceneCatalog.Register(BootChain.MainIndex, "Main", s =>
        {
            MetaObject.Ensure(s);
            var service = new SceneObject("CVZORBEL", null, s);
            service.SetActive(false);
            FrameworkState.Current.Singletons[typeof(CvZorbel)] = service.AddComponent<CvZorbel>();
            if (video)
            {
                MavrinSdk.Presenter = Cards;
                s.Create("Sdk").AddComponent<MavrinSdkObject>();
            }
            if (tests is not null)
            {
                var o = new SceneObject(ABTestHandler.ObjectName, null, s);
                o.SetActive(false);
                var holder = o.AddComponent<ABTestHandler>();
                holder._CvABTests = tests;
                holder.OnABTestInitialized = new CvGameEvent();
                holder.BindFromResources();
                o.SetActive(true);
            }
            Tree = InterfaceLayout.Build(s, new InterfaceEvents());
        });
        SceneManager.Load(BootChain.MainIndex);
        Host.RunFrames(4);
        ABTestHandler.instance?.UpdateCohort();
        if (video) Host.RunSeconds(1f);
        Wallet.SetValue(coins);
        NewLevel();
    }

    public Currency Wallet => CurrencyManager.Instance!.MainCurrency!;

    /// A level set-up: what the game manager's started event drives.
    public void NewLevel()
    {
        Tree.events.onGameManagerStarted.Raise();
        Host.RunFrames(2);
    }

    public UpgradeButton Button(string name) => Tree.upgradeButtons.Single(b => b.NAME!.value == name);
    public Button ClickOf(UpgradeButton b) => Tree.upgradeButtonClicks[Tree.upgradeButtons.IndexOf(b)];

    public static Vector2 ScreenOf(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        var mid = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(mid.X, Screen.Height - mid.Y);
    }

    /// A press and release on the control, as the player makes it.
    public void Tap(Component c)
    {
        Host.PointerDown(ScreenOf(c));
        Host.RunFrame();
        Host.PointerUp();
        Host.RunFrame();
    }

    /// The last sponsor card ends: watched to the end, or closed early.
    public void FinishCard(bool watched)
    {
        var card = Cards.Cards[^1];
        Cards.Cards.RemoveAt(Cards.Cards.Count - 1);
        card(watched ? SponsorCardResult.RanToEnd : SponsorCardResult.ClosedEarly);
        Host.RunFrames(2);
    }

    public List<JsonElement> Reports(string name)
    {
        string path = Path.Combine(Env.Folder, AnalyticsFile.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.TryGetProperty("name", out var n) && n.GetString() == name).ToList();
    }

    /// What a start finds on the disk now, without a further checkpoint: (wallet, saved level of the upgrade).
    public (double Wallet, int Level) OnDisk(string upgrade) =>
        (new BinaryPrefs(Env.Folder).GetClass<SavedCurrency>(Wallet.SaveKey)?.value ?? double.NaN,
         new KeyValueStore(KvPath).GetInt("GlobalPlayerPrefsInt_" + upgrade, 0));

    public void Dispose()
    {
        SaveCheckpoint.Stage = null;
        MavrinSdk.Presenter = null;
        LaunchOptions.Current = _savedOptions;
        KeyValueStore.ResetDefault();
        Env.Dispose();
    }
}
