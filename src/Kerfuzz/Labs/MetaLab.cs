using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using MavrinPackages;
using Raylib_cs;
using Color = Corvane.Engine.Color;
using Mesh = Corvane.Engine.Rendering.Mesh;
using Material = Corvane.Engine.Rendering.Material;

namespace Corvane.Kerfuzz.App.Labs;

/// The wallet, the day and session counters and a running countdown, over a pile of coins that grows with the wallet.
/// Keys: Space or click +10 coins, P the small coin pack, R spend 50, D a new day. Every launch pays a lab-only bonus
/// of 25 coins, so the saved wallet visibly carries over from one run to the next.
public static class MetaLab
{
    public const double LaunchBonus = 25;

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

        var meta = scene.Create("Meta");
        meta.AddComponent<TimeManager>();
        meta.AddComponent<ItemManager>();
        meta.AddComponent<CurrencyManager>();

        // The countdown comes before the lab so it has restored its saved end date when the lab looks at it.
        var countdown = scene.Create("Chest Countdown").AddComponent<UICountdown>();
        countdown.buttonKey = "MetaLab_Countdown";
        var lab = scene.Create("Meta Lab").AddComponent<MetaLabState>();
        countdown.countdownDisplayText = lab.CountdownText;
        lab.Countdown = countdown;
        lab.SceneObject.AddComponent<ActualTime>().text = lab.ClockText;

        var pile = scene.Create("Coin Pile");
        lab.Pile = pile;

        if (Raylib.IsWindowReady() && EngineRuntime.Current.FindModule<MetaLabOverlay>() is null)
            EngineRuntime.Current.AddModule(new MetaLabOverlay());
    }

    static void Set(this MeshRenderer r, Mesh mesh, Color c)
    {
        r.Mesh = mesh;
        r.SharedMaterial = new Material(c);
    }

    sealed class Label : ITextDisplay
    {
        public string Text { get; set; } = "";
    }

    /// Drives the lab: keys, the launch bonus, the countdown restart and the coin pile.
    public sealed class MetaLabState : Component
    {
        public readonly ITextDisplay CountdownText = new Label(), ClockText = new Label();
        public UICountdown? Countdown;
        public SceneObject? Pile;
        readonly List<SceneObject> _coins = new();
        static readonly Mesh CoinMesh = Primitives.Box(new Vector3(0.7f, 0.12f, 0.7f));
        float _nextLog;

        public static MetaLabState? Current { get; private set; }
        public Currency? Wallet => CurrencyManager.Instance?.MainCurrency;

        protected override void OnActivated() => Current = this;
        protected override void OnDeactivated() { if (Current == this) Current = null; }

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
            if (Input.GetKeyDown(Key.Space) || Input.GetPointerDown()) wallet.AddToMainCurrency(10);
            if (Input.GetKeyDown(Key.R)) wallet.RemoveFromMainCurrency(50);
            if (Input.GetKeyDown(Key.P)) ItemManager.Instance?.GetPack(201)?.Collect();
            if (Input.GetKeyDown(Key.D)) TimeManager.Instance?.IncreaseDayCountExternal();
            UpdatePile();
            if (!Raylib.IsWindowReady() && Time.RealtimeSinceStartup >= _nextLog)
            {
                _nextLog = Time.RealtimeSinceStartup + 1f;
                Log.Info("meta-lab: " + string.Join(" | ", Lines()));
            }
        }

        void UpdatePile()
        {
            if (Pile is null || Wallet is null) return;
            // One disc per 10 coins, up to a pile of 96.
            int want = (int)Math.Min(96, Math.Ceiling(Wallet.currentAmount / 10));
            while (_coins.Count < want)
            {
                int i = _coins.Count;
                var c = Pile.CreateChild("Coin " + i);
                c.AddComponent<MeshRenderer>().Set(CoinMesh, i % 2 == 0 ? new Color(1f, 0.78f, 0.24f) : new Color(0.95f, 0.68f, 0.15f));
                int stack = i / 12, level = i % 12;
                c.Transform.LocalPosition = new Vector3(-4.4f + stack * 1.25f, 0.06f + level * 0.13f, 1f + (stack % 2) * 0.4f);
                c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, level * 0.35f);
                _coins.Add(c);
            }
            while (_coins.Count > want)
            {
                EngineObject.Destroy(_coins[^1]);
                _coins.RemoveAt(_coins.Count - 1);
            }
        }

        public IEnumerable<string> Lines()
        {
            var w = Wallet;
            var tm = TimeManager.Instance;
            yield return w is null ? "Wallet: (no catalogue)" : $"Wallet: {w.GetDisplayedValue()} coins ({w.currentAmount:0})";
            if (tm is not null) yield return $"Day {tm.DayCount}   Session {tm.SessionCount}   Today's session {tm.DailySessionCount}";
            yield return $"Next chest in: {(CountdownText.Text.Length > 0 ? CountdownText.Text : "now")}";
            yield return $"Local time: {ClockText.Text}";
        }
    }

    /// Draws the lab's values over the 3-D view (plain text until the interface toolkit draws it).
    sealed class MetaLabOverlay : EngineModule
    {
        public override int Order => 5_000;

        public override void Render()
        {
            var lab = MetaLabState.Current;
            if (lab is null) return;
            int y = 24;
            Raylib.DrawRectangle(16, 14, 560, 176, new Raylib_cs.Color(0, 0, 0, 150));
            bool first = true;
            foreach (var line in lab.Lines())
            {
                Raylib.DrawText(line, 30, y, first ? 34 : 24, first ? new Raylib_cs.Color(255, 205, 60, 255) : Raylib_cs.Color.RayWhite);
                y += first ? 44 : 32;
                first = false;
            }
            Raylib.DrawText("Space/click +10   P coin pack +250   R spend 50   D new day", 30, y + 4, 18, new Raylib_cs.Color(190, 200, 220, 255));
            Raylib.DrawText("Saves: " + BinaryPrefs.Default.Folder, 16, Raylib.GetScreenHeight() - 28, 16, new Raylib_cs.Color(160, 170, 190, 255));
            // Flushed now so a screenshot taken before the frame is presented shows the text.
            Rlgl.DrawRenderBatchActive();
        }
    }
}
