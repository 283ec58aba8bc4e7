using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using MavrinPackages;

namespace Corvane.Kerfuzz.App.Labs;

/// The wallet, the day and session counters and a running countdown, over a pile of coins that grows with the wallet.
/// Buttons (or keys Space +10, P coin pack, R spend 50, D new day) change them. Every launch pays a lab-only bonus
/// of 25 coins, so the saved wallet visibly carries over from one run to the next.
public static class MetaLab
{
    public const double LaunchBonus = 25;

    static readonly Color Panel = Color.FromBytes(28, 32, 52, 230), Gold = Color.FromBytes(255, 200, 60),
        Soft = Color.FromBytes(200, 210, 235), Orange = Color.FromBytes(255, 140, 40), Teal = Color.FromBytes(30, 190, 160),
        Pink = Color.FromBytes(240, 80, 120), Sky = Color.FromBytes(60, 150, 250);
    static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), Bottom = new(0.5f, 0), BottomLeft = new(0, 0);

    [DevScene("meta-lab")]
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0, 4.5f, -8);
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 24f * MathF.PI / 180f);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.16f, 0.2f, 0.3f);

        var table = scene.Create("Table");
        table.AddComponent<MeshRenderer>().Set(Primitives.Box(new Vector3(12, 0.4f, 6)), new Color(0.42f, 0.3f, 0.24f));
        table.Transform.Position = new Vector3(0, -0.2f, 1);

        MetaObject.Ensure(scene);

        var canvas = Ui.Canvas(scene, "Canvas", new Vector2(1920, 1080), 0.5f);
        var panel = Ui.Image(canvas, "Panel", "RoundedRect", Panel, TopLeft, new Vector2(470, -250), new Vector2(860, 420));
        Ui.Label(panel, "Title", "<b>META LAB</b>", 34, Soft, Top, new Vector2(0, -40), new Vector2(800, 50));
        Text Line(string name, float y, float size, Color c) =>
            Ui.Label(panel, name, "", size, c, Top, new Vector2(0, y), new Vector2(800, size * 1.4f), TextAnchor.MiddleLeft);

        // The countdown comes before the lab so it has restored its saved end date when the lab looks at it.
        var countdown = scene.Create("Chest Countdown").AddComponent<UICountdown>();
        countdown.buttonKey = "MetaLab_Countdown";
        var lab = scene.Create("Meta Lab").AddComponent<MetaLabState>();
        lab.WalletText = Line("Wallet", -115, 64, Gold);
        lab.CounterText = Line("Counters", -200, 36, Color.White);
        Line("Countdown label", -260, 36, Soft).Value = "Next chest in";
        countdown.countdownDisplayText = lab.CountdownText = Line("Countdown", -260, 36, Color.White);
        lab.CountdownText.RectTransform.AnchoredPosition += new Vector2(250, 0);
        Line("Clock label", -320, 36, Soft).Value = "Local time";
        lab.ClockText = Line("Clock", -320, 36, Color.White);
        lab.ClockText.RectTransform.AnchoredPosition += new Vector2(250, 0);
        lab.SceneObject.AddComponent<ActualTime>().text = lab.ClockText;
        lab.Countdown = countdown;
        lab.Pile = scene.Create("Coin Pile");

        var buttons = Ui.Rect(canvas, "Buttons", Bottom, new Vector2(0, 110), new Vector2(1500, 120));
        var row = buttons.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        void Add(string label, Color c, Action a) =>
            Ui.Button(buttons, label, label, c, new Vector2(0.5f), Vector2.Zero, new Vector2(330, 110), 40).OnClick.AddListener(a);
        Add("+10 COINS", Orange, () => CurrencyManager.Instance?.AddToMainCurrency(10));
        Add("COIN PACK", Teal, () => ItemManager.Instance?.GetPack(201)?.Collect());
        Add("SPEND 50", Pink, () => CurrencyManager.Instance?.RemoveFromMainCurrency(50));
        Add("NEW DAY", Sky, () => TimeManager.Instance?.IncreaseDayCountExternal());

        lab.FolderText = Ui.Label(canvas, "Folder", "", 24, Soft, BottomLeft, new Vector2(620, 24), new Vector2(1200, 34), TextAnchor.MiddleLeft);
    }

    static void Set(this MeshRenderer r, Mesh mesh, Color c)
    {
        r.Mesh = mesh;
        r.SharedMaterial = new Material(c);
    }

    /// Drives the lab: keys, the launch bonus, the countdown restart, the texts and the coin pile.
    public sealed class MetaLabState : Component
    {
        public Text? WalletText, CounterText, CountdownText, ClockText, FolderText;
        public UICountdown? Countdown;
        public SceneObject? Pile;
        readonly List<SceneObject> _coins = new();
        static readonly Mesh CoinMesh = Primitives.Box(new Vector3(0.7f, 0.12f, 0.7f));
        float _nextLog;

        public Currency? Wallet => CurrencyManager.Instance?.MainCurrency;

        protected override void OnSceneStart()
        {
            var items = ItemManager.Instance;
            if (items is null) return;
            if (items.IsInitialized) PayBonus();
            else items.onInitializeSuccess.AddListener(PayBonus);
            Countdown!.OnCountdownEnded += RestartCountdown;
            if (!Countdown.IsCountdownRunning()) RestartCountdown();
        }

        // Runs after the wallet's own start: the managers start in the order they were added.
        void PayBonus()
        {
            ItemManager.Instance?.onInitializeSuccess.RemoveListener(PayBonus);
            CurrencyManager.Instance?.AddToMainCurrency(LaunchBonus);
            Log.Info($"meta-lab: launch bonus of {LaunchBonus} coins paid; the wallet holds {Wallet?.currentAmount}");
        }

        void RestartCountdown()
        {
            if (Countdown is null) return;
            Countdown.ResetEndDate();
            Countdown.AddSeconds(90);
            Countdown.StartCountdown();
        }

        protected override void OnFrame()
        {
            var wallet = CurrencyManager.Instance;
            if (wallet is null) return;
            if (Input.GetKeyDown(Key.Space)) wallet.AddToMainCurrency(10);
            if (Input.GetKeyDown(Key.R)) wallet.RemoveFromMainCurrency(50);
            if (Input.GetKeyDown(Key.P)) ItemManager.Instance?.GetPack(201)?.Collect();
            if (Input.GetKeyDown(Key.D)) TimeManager.Instance?.IncreaseDayCountExternal();
            UpdateTexts();
            UpdatePile();
            if (LaunchOptions.Current.Headless && Time.RealtimeSinceStartup >= _nextLog)
            {
                _nextLog = Time.RealtimeSinceStartup + 1f;
                Log.Info($"meta-lab: {WalletText?.Value} | {CounterText?.Value} | {CountdownText?.Value} | {ClockText?.Value}");
            }
        }

        void UpdateTexts()
        {
            var w = Wallet;
            var tm = TimeManager.Instance;
            if (WalletText is not null)
                WalletText.Value = w is null ? "no catalogue" : $"<sprite name=\"CoinUI\"> {w.GetDisplayedValue()}  <size=30><color=#FFFFFFA0>({w.currentAmount:0} coins)</color></size>";
            if (CounterText is not null && tm is not null)
                CounterText.Value = $"Day <b>{tm.DayCount}</b>    Session <b>{tm.SessionCount}</b>    Today's session <b>{tm.DailySessionCount}</b>";
            if (FolderText is not null) FolderText.Value = "Saves: " + BinaryPrefs.Default.Folder + "     keys: Space +10, P pack, R spend, D new day";
        }

        void UpdatePile()
        {
            if (Pile is null || Wallet is null) return;
            // One disc per 10 coins, up to a pile of 72.
            int want = (int)Math.Min(72, Math.Ceiling(Wallet.currentAmount / 10));
            while (_coins.Count < want)
            {
                int i = _coins.Count;
                var c = Pile.CreateChild("Coin " + i);
                c.AddComponent<MeshRenderer>().Set(CoinMesh, i % 2 == 0 ? new Color(1f, 0.78f, 0.24f) : new Color(0.95f, 0.68f, 0.15f));
                int stack = i / 12, level = i % 12;
                c.Transform.LocalPosition = new Vector3(-1f + stack * 1.25f, 0.06f + level * 0.13f, 1f + (stack % 2) * 0.4f);
                c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, level * 0.35f);
                _coins.Add(c);
            }
            while (_coins.Count > want)
            {
                EngineObject.Destroy(_coins[^1]);
                _coins.RemoveAt(_coins.Count - 1);
            }
        }
    }
}
