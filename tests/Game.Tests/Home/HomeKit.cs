/*
 * Sets up the reward and claim interface for tests, without a real level. The constructor prepares
 * save data, settings and the engine host; Build must follow, as it loads the scene and fills the
 * fields that start as null. The claim box and the listeners on the Wiring object share the same
 * event instances: NextLevel is counted in NextLevelRequests, and CollectCoin is passed on to the
 * reward manager. Dispose puts the shared static state back.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Kerfuzz.Tests.Meta;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Home;

/// A headless run with the wallet, the reward manager, its coin counter and a claim box, on fresh save folders.
public sealed class HomeKit : IDisposable
{
    public readonly MetaTestEnv Env = new();
    public readonly EngineHost Host;
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;
    public RewardManager Rewards = null!;
    public CoinUiParent Counter = null!;
    /// <summary>
    /// Target is the rectangle of the coin counter itself, and the claim box receives it as
    /// targetUICoin.
    /// </summary>
    public RectTransform Start = null!, Target = null!;
    public UICollectRewardContainer Claim = null!;
    public CvGameEvent NextLevel = new();
    public CvGameEventInt ClaimEvent = new();
    public CvGameEvent_OnCollectCoin CollectCoin = new();
    /// <summary>
    /// Goes up by one each time NextLevel is raised; a test expects 1 here to prove that the game
    /// moves on once.
    /// </summary>
    public int NextLevelRequests;
    public Presenter Cards = new();
    public Canvas Canvas = null!;

    /// <summary>
    /// Keeps the callback of each card instead of answering it, so a test decides when a card ends
    /// and with which result by calling the stored action. Consent is different: it is granted at
    /// once, inside the call.
    /// </summary>
    public sealed class Presenter : ISponsorCardPresenter
    {
        public readonly List<Action<SponsorCardResult>> Cards = new();
        public void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done) => Cards.Add(done);
        public void ShowConsentDialog(Action<bool> done) => done(true);
    }

    public HomeKit()
    {
        // Options, store and settings resource are in place before Env.Launch, so that start-up
        // finds the test's own data.
        LaunchOptions.Current = new LaunchOptions { DataDir = Env.Folder };
        KeyValueStore.Default = new KeyValueStore(Path.Combine(Env.Folder, "store.json"));
        Resources.Register(MavrinSettings.ResourcePath, new MavrinSettings { defaultCohort = "DEF" });
        Host = Env.Launch();
        new CurrentLevel { Name = "CurrentLevel" }.INIT();
        new MenuManagerSettings().INIT();
    }

    /// <summary>
    /// Goes through CurrencyManager.Instance, so it can be read once that manager exists and not
    /// before.
    /// </summary>
    public Currency Wallet => CurrencyManager.Instance!.MainCurrency!;
    /// <summary>
    /// The cast drops any fraction of the amount.
    /// </summary>
    public int Coins => (int)Wallet.currentAmount;

    /// Builds the meta, the reward manager and the claim box; with a video, the SDK stand-in loads one.
    public void Build(bool withSdk = false)
    {
        Host.LoadScene(s =>
        {
            MetaObject.Ensure(s);
            if (withSdk)
            {
                // The presenter is set before the SDK object is added, so that the SDK has it from
                // its first step.
                MavrinSdk.Presenter = Cards;
                var sdk = s.Create("Sdk");
                sdk.AddComponent<MavrinSdkObject>();
            }
            Canvas = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            Start = Ui.Rect(Canvas, "Start", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            var counter = Ui.Rect(Canvas, "Counter", new Vector2(1f, 1f), new Vector2(-150, -60), new Vector2(200, 80));
            Target = counter;
            // Inactive until its label is assigned, so that CoinUiParent does not wake without a
            // text to write to. The reward manager and the claim box below are wired in the same
            // way.
            counter.SceneObject.SetActive(false);
            Counter = counter.SceneObject.AddComponent<CoinUiParent>();
            Counter.textCoins = Ui.Label(counter, "Text", "", 40, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80));
            counter.SceneObject.SetActive(true);

            var rm = s.Create("REWARD MANAGER");
            rm.SetActive(false);
            Rewards = rm.AddComponent<RewardManager>();
            Rewards.coinUiParent = Counter;
            Rewards.coinUITemplate = RewardManager.CreateCoinTemplate();
            rm.SetActive(true);

            var box = Ui.Rect(Canvas, "Claim Box", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 600));
            box.SceneObject.SetActive(false);
            var body = Ui.Fill(box, "Body");
            // The group sits on the body, a child of the box, so changing its alpha leaves the box
            // object and its component active.
            var group = body.SceneObject.AddComponent<CanvasGroup>();
            Claim = box.SceneObject.AddComponent<UICollectRewardContainer>();
            Claim.canvasGroup = group;
            Claim.rewardIcon = Ui.Image(body, "Icon", "CoinUI", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120));
            Claim.textCountCoins = Ui.Label(body, "Amount", "", 60, Color.White, new Vector2(0.5f), new Vector2(0, -100), new Vector2(400, 80));
            Claim.claimBtn = MakeClaimButton(body, "Claim");
            Claim.claimRvBtn = MakeClaimButton(body, "Claim x5");
            Claim.noThanksBtn = Ui.Rect(body, "No thanks", new Vector2(0.5f), new Vector2(0, -260), new Vector2(300, 60)).SceneObject.AddComponent<CanvasGroup>();
            // These must be the very instances held in the fields, because the listeners below
            // subscribe to those.
            Claim.onClickedClaimCoin = ClaimEvent;
            Claim.onClickedNextLevelButton = NextLevel;
            Claim.onCollectCoin = CollectCoin;
            Claim.targetUICoin = Target;
            box.SceneObject.SetActive(true);

            var wiring = s.Create("Wiring");
            var l = wiring.AddComponent<CvGameEventListener>();
            l.soGameEvent = NextLevel;
            l.response.AddListener(() => NextLevelRequests++);
            var c = wiring.AddComponent<CvGameEventListener>();
            c.soGameEvent = CollectCoin;
            c.response.AddListener(() => Rewards.OnCollectCoin());
        });
        // Three frames let the new components start. With the SDK, one more second gives it time
        // to load its video.
        Host.RunFrames(3);
        if (withSdk) Host.RunSeconds(1f);
    }

    /// <summary>
    /// Puts the UIButtonClaim and its CanvasGroup on the button's own object, so the group covers
    /// the whole button, label included.
    /// </summary>
    static UIButtonClaim MakeClaimButton(Component parent, string label)
    {
        var b = Ui.Button(parent, label, label, Color.White, new Vector2(0.5f), new Vector2(0, -180), new Vector2(300, 90));
        var claim = b.SceneObject.AddComponent<UIButtonClaim>();
        claim.canvasGroup = b.SceneObject.AddComponent<CanvasGroup>();
        return claim;
    }

    public void Dispose()
    {
        // The presenter is static, so leaving it set would hand this kit's cards to the next test.
        MavrinSdk.Presenter = null;
        LaunchOptions.Current = _savedOptions;
        Env.Dispose();
    }
}
