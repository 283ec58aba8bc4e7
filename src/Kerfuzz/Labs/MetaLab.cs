/*
 * Builds a test scene for the saved meta systems: Build lays out camera, stage, panels and
 * fighter, then hands the widgets to one MetaLabState component. Buttons and keys change state
 * only through that component's methods or the singleton managers, which hold the coins, skins and
 * day count. Results are not pushed to the screen; OnFrame reads the managers' state again and
 * refreshes texts, buttons, fighter and coin pile from it. Build has to fill the component's
 * fields before the scene starts, because OnSceneStart uses the countdown and the wardrobe panel.
 */
using System.Numerics;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using MavrinPackages;

namespace Corvane.Kerfuzz.App.Labs;

/// The meta progression on one screen, over the run's real META object: the wallet, the day and session counters and a
/// running countdown; a wardrobe of every catalogue skin (collect, use, lose) beside a fighter wearing the skin in
/// use; the STARTER page's payment with its rising price; reward packs; and the last analytics lines. Keys: Space +10,
/// P coin pack, R spend 50, D new day, B buy on STARTER, 1–5 the reward packs. Every launch pays a lab-only bonus of
/// 25 coins, so the saved wallet visibly carries over from one run to the next. KERFUZZ_META_LAB_DEMO=1 plays two coin
/// packs, two STARTER purchases, the holiday box and the chest-room skin in the first two seconds (for screenshots).
public static class MetaLab
{
    public const double LaunchBonus = 25;
    public const string ModuleName = "MetaLab";
    /// The reward packs of the lab's buttons: label and catalogue id.
    public static readonly (string Label, int Id)[] RewardButtons =
        { ("COIN PACK", 201), ("+25", 204), ("+500", 208), ("HOLIDAY BOX", 209), ("CHEST SKIN", 220) };

    /// <summary>
    /// Grey is the colour SetInteractable gives to a button that is off. Row is white at alpha 18
    /// of 255, a faint stripe behind every second wardrobe row.
    /// </summary>
    static readonly Color Panel = Color.FromBytes(28, 32, 52, 230), Gold = Color.FromBytes(255, 200, 60),
        Soft = Color.FromBytes(200, 210, 235), Orange = Color.FromBytes(255, 140, 40), Teal = Color.FromBytes(30, 190, 160),
        Pink = Color.FromBytes(240, 80, 120), Sky = Color.FromBytes(60, 150, 250), Violet = Color.FromBytes(150, 90, 230),
        Grey = Color.FromBytes(110, 116, 136), Row = Color.FromBytes(255, 255, 255, 18);
    /// <summary>
    /// Anchors in parent fractions, with y = 1 at the top edge. Offsets from the top anchors
    /// therefore have a negative y to go down, and offsets from TopRight a negative x to go left.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), BottomLeft = new(0, 0), Left = new(0, 0.5f);

    [DevScene("meta-lab")]
    public static void Build(Scene scene)
    {
        // The layer is named only if no layer is called "Ground" yet, so an existing name is kept.
        // The stage below is put on layer 14 by number.
        if (Corvane.Engine.Layers.NameToLayer("Ground") < 0) Corvane.Engine.Layers.SetName(14, "Ground");
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0, 4.6f, -10f);
        // CreateFromAxisAngle takes radians, hence the conversion of the 17 degree pitch.
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 17f * MathF.PI / 180f);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.16f, 0.2f, 0.3f);

        var stage = scene.Create("Stage", 14);
        // The collider is 0.4 high and centred at -0.2, which puts its top at y = 0, the height at
        // which the fighter and the coin pile are placed.
        stage.Transform.Position = new Vector3(0, -0.2f, 0.3f);
        stage.AddComponent<BoxCollider>().Size = new Vector3(5, 0.4f, 5);
        stage.AddComponent<MeshRenderer>().Set(Primitives.Cylinder(2.6f, 0.4f, 48), new Color(0.42f, 0.3f, 0.24f));
        var rim = scene.Create("Stage rim");
        // The rim is wider than the stage but its top is at -0.26 + 0.15 = -0.11, so it shows as a
        // ring below the edge. It has no collider.
        rim.Transform.Position = new Vector3(0, -0.26f, 0.3f);
        rim.AddComponent<MeshRenderer>().Set(Primitives.Cylinder(2.8f, 0.3f, 48), new Color(1f, 0.78f, 0.24f));

        // Has to come before the lab's component: with no ItemManager.Instance, OnSceneStart
        // returns early and there is no bonus, no countdown restart and no wardrobe.
        MetaObject.Ensure(scene);

        // Any non-empty value turns the demo on, "0" included.
        if (Environment.GetEnvironmentVariable("KERFUZZ_META_LAB_DEMO") is { Length: > 0 }) LabDemoKeys.Install(LabDemoKeys.MetaLabScript);
        var canvas = Ui.Canvas(scene, "Canvas", new Vector2(1920, 1080), 0.5f);
        var lab = scene.Create("Meta Lab").AddComponent<MetaLabState>();
        lab.Dispenser = lab.SceneObject.AddComponent<PackDispenser>();
        // The shop's demonstration listener: it logs each skin bought and holds a purchase's reveal 1.5 s.
        lab.SceneObject.AddComponent<ShopDemoScript>();
        lab.Dispenser.moduleName = ModuleName;

        // ---- the wallet and the calendar, top left
        var panel = Ui.Image(canvas, "Panel", "RoundedRect", Panel, TopLeft, new Vector2(400, -200), new Vector2(740, 360));
        Ui.Label(panel, "Title", "<b>META LAB</b>", 34, Soft, Top, new Vector2(0, -38), new Vector2(700, 50));
        // Makes an empty, left-aligned text across the panel, 1.4 times as high as its font, so
        // size 60 gives a height of 84. Two lines with the same y share a row once one of them is
        // shifted right, as the countdown and the clock are.
        Text Line(string name, float y, float size, Color c) =>
            Ui.Label(panel, name, "", size, c, Top, new Vector2(0, y), new Vector2(680, size * 1.4f), TextAnchor.MiddleLeft);
        // The countdown comes before the lab's state so it has restored its saved end date when the lab looks at it.
        var countdown = scene.Create("Chest Countdown").AddComponent<UICountdown>();
        countdown.buttonKey = "MetaLab_Countdown";
        lab.WalletText = Line("Wallet", -105, 60, Gold);
        lab.CounterText = Line("Counters", -185, 32, Color.White);
        Line("Countdown label", -240, 32, Soft).Value = "Next chest in";
        // One text is shared by the countdown component and the lab. The lab only places it, 240
        // to the right of its label, and does not write its value.
        countdown.countdownDisplayText = lab.CountdownText = Line("Countdown", -240, 32, Color.White);
        lab.CountdownText.RectTransform.AnchoredPosition += new Vector2(240, 0);
        Line("Clock label", -295, 32, Soft).Value = "Local time";
        lab.ClockText = Line("Clock", -295, 32, Color.White);
        lab.ClockText.RectTransform.AnchoredPosition += new Vector2(240, 0);
        lab.SceneObject.AddComponent<ActualTime>().text = lab.ClockText;
        lab.Countdown = countdown;

        // ---- buying and rewards, under it
        var shopPanel = Ui.Image(canvas, "Shop Panel", "RoundedRect", Panel, TopLeft, new Vector2(400, -612), new Vector2(740, 424));
        Ui.Label(shopPanel, "Title", "<b>PAYMENTS AND REWARDS</b>", 28, Soft, Top, new Vector2(0, -34), new Vector2(700, 40));
        // The label serves as both object name and caption. Positions are button centres measured
        // from the parent's top left corner.
        Button Add(Component parent, string label, Color c, Vector2 at, Vector2 size, float font, Action a)
        {
            var b = Ui.Button(parent, label, label, c, TopLeft, at, size, font);
            b.OnClick.AddListener(a);
            return b;
        }
        // The caption is only a start value: UpdateStarter rewrites it with the current price or
        // the reason the button is off.
        lab.StarterButton = Add(shopPanel, "STARTER", Violet, new Vector2(200, -110), new Vector2(340, 84), 32, lab.BuyStarter);
        lab.StarterColor = Violet;
        lab.StarterText = Ui.Label(shopPanel, "Starter info", "", 26, Soft, TopLeft, new Vector2(555, -110), new Vector2(340, 84), TextAnchor.MiddleLeft);
        // The null checks are made at click time, so a click without the manager does nothing.
        Add(shopPanel, "+10 COINS", Orange, new Vector2(135, -205), new Vector2(220, 70), 28, () => CurrencyManager.Instance?.AddToMainCurrency(10));
        Add(shopPanel, "SPEND 50", Pink, new Vector2(370, -205), new Vector2(220, 70), 28, () => CurrencyManager.Instance?.RemoveFromMainCurrency(50));
        Add(shopPanel, "NEW DAY", Sky, new Vector2(605, -205), new Vector2(220, 70), 28, () => TimeManager.Instance?.IncreaseDayCountExternal());
        Ui.Label(shopPanel, "Rewards label", "Reward packs", 24, Soft, TopLeft, new Vector2(133, -266), new Vector2(200, 30), TextAnchor.MiddleLeft);
        for (int i = 0; i < RewardButtons.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own id; capturing i
            // would give all of them its final value.
            var (label, id) = RewardButtons[i];
            // Three buttons to a row, with the second row shifted by half a column. Index 0 is at
            // (140, -316), index 2 at (600, -316), index 3 at (255, -382) and index 4 at (485,
            // -382), so both rows are centred on x = 370, the middle of the panel.
            var b = Add(shopPanel, label, Teal, new Vector2(140 + (i % 3) * 230 + (i >= 3 ? 115 : 0), -316 - (i / 3) * 66), new Vector2(214, 56), 24,
                () => lab.HandOut(id));
            // The caption is kept with its pack id so that UpdateTexts can rename the button of a
            // pack whose content varies.
            lab.RewardLabels.Add((b.SceneObject.GetComponentInChildren<Text>()!, id));
        }

        // ---- the wardrobe, right
        var wardrobe = Ui.Image(canvas, "Wardrobe", "RoundedRect", Panel, TopRight, new Vector2(-395, -451), new Vector2(750, 862));
        Ui.Label(wardrobe, "Title", "<b>WARDROBE</b>", 30, Soft, Top, new Vector2(0, -32), new Vector2(700, 44));
        lab.WardrobeRoot = wardrobe;
        lab.OwnedText = Ui.Label(wardrobe, "Owned", "", 24, Soft, Top, new Vector2(215, -32), new Vector2(240, 44), TextAnchor.MiddleRight);

        // ---- the analytics, along the bottom
        var log = Ui.Image(canvas, "Analytics", "RoundedRect", Panel, BottomLeft, new Vector2(960, 112), new Vector2(1880, 144));
        Ui.Label(log, "Title", "<b>analytics.jsonl</b>", 22, Soft, TopLeft, new Vector2(110, -24), new Vector2(190, 28), TextAnchor.MiddleLeft);
        Ui.Label(log, "Note", "last events", 18, Soft, TopLeft, new Vector2(110, -50), new Vector2(190, 26), TextAnchor.MiddleLeft);
        for (int i = 0; i < MetaLabState.AnalyticsLines; i++)
        {
            var line = Ui.Label(log, "Line " + i, "", 19, Color.White, TopLeft, new Vector2(1050, -20 - i * 26), new Vector2(1640, 26), TextAnchor.MiddleLeft);
            // Lines are 26 apart and 26 high, so a wrapped event would run into the next one.
            line.Wrap = false;
            lab.AnalyticsTexts.Add(line);
        }

        lab.FolderText = Ui.Label(canvas, "Folder", "", 20, Soft, BottomLeft, new Vector2(960, 8), new Vector2(1880, 30), TextAnchor.MiddleLeft);
        // With the pivot on the lower edge, the offset of 8 is the gap between the canvas bottom
        // and the text's bottom rather than its centre.
        lab.FolderText.RectTransform.Pivot = new Vector2(0.5f, 0);

        lab.WearingText = Ui.Label(canvas, "Wearing", "", 34, Color.White, Top, new Vector2(0, -60), new Vector2(380, 50));
        lab.Fighter = FighterTemplate.Spawn<StandingFighter>(scene, new Vector3(0, 0, 0.5f), 180f, new PlayerColor("BLUE", new Color(0.3f, 0.55f, 0.95f)), "Wardrobe fighter", true);
        FaceExpression.Attach(lab.Fighter);
        lab.Pile = scene.Create("Coin Pile");
        lab.Pile.Transform.Position = new Vector3(1.3f, 0, -0.6f);
    }

    /// <summary>
    /// Creates a new material per call, so objects can share a mesh, as the coins do, and still
    /// differ in colour.
    /// </summary>
    static void Set(this MeshRenderer r, Mesh mesh, Color c)
    {
        r.Mesh = mesh;
        r.SharedMaterial = new Material(c);
    }

    /// Drives the lab: keys, the launch bonus, the countdown restart, the wardrobe, the payment and the texts.
    public sealed class MetaLabState : Component
    {
        public const int AnalyticsLines = 5;
        /// <summary>
        /// Matched with RewardButtons by index. A button added there without a key here can still
        /// be clicked, because the key loop stops at the shorter list.
        /// </summary>
        static readonly Key[] RewardKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5 };

        public Text? WalletText, CounterText, CountdownText, ClockText, FolderText, StarterText, OwnedText, WearingText;
        public UICountdown? Countdown;
        public SceneObject? Pile;
        public Image? WardrobeRoot;
        public Button? StarterButton;
        public Color StarterColor;
        public PackDispenser? Dispenser;
        public StandingFighter? Fighter;
        public readonly List<(Text Label, int Id)> RewardLabels = new();
        public readonly List<Text> AnalyticsTexts = new();
        readonly List<WardrobeRow> _rows = new();
        /// <summary>
        /// The discs on show, in stacking order: the index of a disc decides its place, so
        /// UpdatePile adds and removes only at the end.
        /// </summary>
        readonly List<SceneObject> _coins = new();
        /// <summary>
        /// Shared by the discs. At 0.12 thick and stacked 0.13 apart, they keep a gap of 0.01.
        /// </summary>
        static readonly Mesh CoinMesh = Primitives.Box(new Vector3(0.7f, 0.12f, 0.7f));
        /// <summary>
        /// Real-time moments at which the next log line and the next file check are due. Starting
        /// at 0, both are due on the first frame.
        /// </summary>
        float _nextLog, _nextAnalytics;
        /// <summary>
        /// No file has length -1, so the first check goes on to read even when the file is missing
        /// and counts as 0.
        /// </summary>
        long _analyticsLength = -1;
        Skin? _worn;
        /// <summary>
        /// Tells "not dressed yet" from "dressed with no skin", which both leave _worn null.
        /// </summary>
        bool _dressed;

        public Currency? Wallet => CurrencyManager.Instance?.MainCurrency;

        /// The STARTER page of the shop's main category.
        public SubCategorySkinData? StarterPage =>
            Shop.Instance?.shopData?.MainCategory?.SkinPages.FirstOrDefault(p => p.title == "STARTER");

        /// <summary>
        /// One skin with the widgets that show its state. The null! fields are filled by
        /// BuildWardrobe before the row enters _rows.
        /// </summary>
        sealed class WardrobeRow
        {
            public Skin Skin = null!;
            public Text State = null!;
            public Button Collect = null!, Use = null!, Lose = null!;
        }

        protected override void OnSceneStart()
        {
            var items = ItemManager.Instance;
            if (items is null) return;
            // The catalogue may be ready already or still loading. In the second case the bonus
            // waits for the success event, since an event raised earlier would not reach a
            // listener added now.
            if (items.IsInitialized) PayBonus();
            else items.onInitializeSuccess.AddListener(PayBonus);
            Countdown!.OnCountdownEnded += RestartCountdown;
            // A countdown still running from its restored end date is left alone; otherwise a new
            // one begins.
            if (!Countdown.IsCountdownRunning()) RestartCountdown();
            BuildWardrobe();
        }

        // Runs after the wallet's own start: the managers start in the order they were added.
        void PayBonus()
        {
            // Unsubscribing first makes the bonus a one-time payment, even if the event is raised
            // again.
            ItemManager.Instance?.onInitializeSuccess.RemoveListener(PayBonus);
            CurrencyManager.Instance?.AddToMainCurrency(LaunchBonus);
            Log.Info($"meta-lab: launch bonus of {LaunchBonus} coins paid; the wallet holds {Wallet?.currentAmount}");
        }

        /// <summary>
        /// Also the handler of OnCountdownEnded, so the countdown starts over with 90 seconds
        /// whenever it runs out. The end date is reset before the seconds are added.
        /// </summary>
        void RestartCountdown()
        {
            if (Countdown is null) return;
            Countdown.ResetEndDate();
            Countdown.AddSeconds(90);
            Countdown.StartCountdown();
        }

        /// <summary>
        /// Runs once, from OnSceneStart. The set of rows is fixed from then on, and UpdateWardrobe
        /// only refreshes their state.
        /// </summary>
        void BuildWardrobe()
        {
            if (WardrobeRoot is null) return;
            var skins = Resources.LoadAll<Skin>(ItemManager.ResourcesPath).Where(s => s.enabled).ToList();
            var shop = Shop.Instance;
            for (int i = 0; i < skins.Count; i++)
            {
                var skin = skins[i];
                // Rows are 38.5 apart and 37 high. The panel's height of 862 holds 20 of them: row
                // 19 is centred at -815.5 and ends at -834, while row 20 would end at -872.5.
                float y = -84 - i * 38.5f;
                var row = Ui.Image(WardrobeRoot, skin.Name, null, i % 2 == 0 ? Row : new Color(0, 0, 0, 0), Top, new Vector2(0, y), new Vector2(716, 37));
                // Alpha is forced to 1 so that a translucent skin colour still gives a solid
                // swatch.
                Ui.Image(row, "Swatch", "RoundedRect", new Color(skin.color.R, skin.color.G, skin.color.B, 1f), Left, new Vector2(22, 0), new Vector2(26, 26));
                Ui.Label(row, "Name", skin.itemName, 24, Color.White, Left, new Vector2(122, 0), new Vector2(150, 36), TextAnchor.MiddleLeft);
                // A dash stands for a skin that is on no shop page, or for a missing shop.
                string page = shop?.GetSubCategoryDataSkin(skin)?.title ?? "—";
                Ui.Label(row, "Page", page, 18, Soft, Left, new Vector2(262, 0), new Vector2(120, 36), TextAnchor.MiddleLeft);
                var r = new WardrobeRow { Skin = skin };
                r.State = Ui.Label(row, "State", "", 20, Soft, Left, new Vector2(373, 0), new Vector2(90, 36), TextAnchor.MiddleLeft);
                Button Small(string label, Color c, float x, Action a)
                {
                    var b = Ui.Button(row, label, label, c, Left, new Vector2(x, 0), new Vector2(90, 33), 18);
                    b.OnClick.AddListener(a);
                    return b;
                }
                // The handlers capture this pass's own skin variable, so each row's buttons act on
                // that row's skin.
                r.Collect = Small("COLLECT", Teal, 476, () => Collect(skin));
                r.Use = Small("USE", Gold, 572, () => Use(skin));
                r.Lose = Small("LOSE", Pink, 668, () => Lose(skin));
                _rows.Add(r);
            }
        }

        // ---- what the buttons do, through the managers of the game

        public void Collect(Skin skin)
        {
            // The manager is preferred; without it one copy is collected directly on the skin.
            if (SkinManager.Instance is { } skins) skins.CollectSkin(skin);
            else skin.Collect(1);
        }

        public void Use(Skin skin)
        {
            // A skin that isn't collected is ignored without a message.
            if (skin.isCollected) Shop.Instance?.UseSkin(skin);
        }

        public void Lose(Skin skin) => SkinManager.Instance?.LoseSkin(skin);

        public void HandOut(int packId)
        {
            // An id the catalogue doesn't know gives no pack, and the call does nothing.
            if (ItemManager.Instance?.GetPack(packId) is { } pack) Dispenser?.HandOut(pack);
        }

        /// Buys a random locked skin of the STARTER page at the page's price and puts it in use, in one saved step.
        public void BuyStarter()
        {
            var shop = Shop.Instance;
            // Stops unless the page exists, is paid in currency and can be bought now. The button
            // state is not relied on, because the B key calls this directly.
            if (shop is null || StarterPage is not { payment: PaymentCurrency pay } page || !pay.IsAvailable) return;
            if (shop.GetSkin(page) is not { } skin) return;
            // Read before Purchase, which raises the purchase count and with it the price;
            // afterwards the report would show the next price. The cast drops any fraction.
            int price = (int)pay.Price;
            SaveTransaction.Run(() =>
            {
                // A refused payment leaves before anything is reported, collected or put in use.
                if (!pay.Purchase()) return;
                if (pay.currency is not null) Dispenser?.ReportItem(pay.currency, 0, -price);
                Collect(skin);
                Dispenser?.ReportItem(skin, 0, 1);
                shop.UseSkin(skin);
            });
        }

        /// <summary>
        /// Keys are handled before the display is refreshed, so their effect shows in the same
        /// frame. Without a CurrencyManager the whole frame is skipped, keys and texts included.
        /// </summary>
        protected override void OnFrame()
        {
            var wallet = CurrencyManager.Instance;
            if (wallet is null) return;
            if (Input.GetKeyDown(Key.Space)) wallet.AddToMainCurrency(10);
            if (Input.GetKeyDown(Key.R)) wallet.RemoveFromMainCurrency(50);
            if (Input.GetKeyDown(Key.P)) HandOut(201);
            if (Input.GetKeyDown(Key.B)) BuyStarter();
            if (Input.GetKeyDown(Key.D)) TimeManager.Instance?.IncreaseDayCountExternal();
            for (int i = 0; i < RewardButtons.Length && i < RewardKeys.Length; i++)
                if (Input.GetKeyDown(RewardKeys[i])) HandOut(RewardButtons[i].Id);
            DressFighter();
            UpdateTexts();
            UpdateWardrobe();
            UpdatePile();
            // The file is checked at most four times a second, in real time, to keep disk access
            // out of most frames.
            if (Time.RealtimeSinceStartup >= _nextAnalytics)
            {
                _nextAnalytics = Time.RealtimeSinceStartup + 0.25f;
                UpdateAnalytics();
            }
            // Without a window the state goes to the log once a second. It comes after the updates
            // because it reuses the texts they have just written, markup included.
            if (LaunchOptions.Current.Headless && Time.RealtimeSinceStartup >= _nextLog)
            {
                _nextLog = Time.RealtimeSinceStartup + 1f;
                Log.Info($"meta-lab: {WalletText?.Value} | {CounterText?.Value} | {StarterText?.Value} | wearing {_worn?.itemName ?? "nothing"}");
            }
        }

        /// The fighter wears the skin in use, re-dressed the frame it changes.
        void DressFighter()
        {
            // The fighter may not be set up in the first frames. Returning with _dressed still
            // false makes the next frame try again.
            if (Fighter is null || !Fighter.IsSetUp) return;
            var worn = SkinsOnFighters.EquippedSkin();
            if (_dressed && worn == _worn) return;
            _dressed = true;
            _worn = worn;
            SkinHelper.ApplySkin(Fighter, worn);
            if (WearingText is not null) WearingText.Value = $"<size=24><color=#C8D2EB>wearing</color></size>  <b>{(worn?.itemName ?? "nothing").ToUpperInvariant()}</b>";
        }

        /// <summary>
        /// The skin last applied to the fighter. It can differ from the equipped one until the
        /// fighter is set up.
        /// </summary>
        public Skin? Worn => _worn;

        void UpdateTexts()
        {
            var w = Wallet;
            var tm = TimeManager.Instance;
            if (WalletText is not null)
                WalletText.Value = w is null ? "no catalogue" : $"<sprite name=\"CoinUI\"> {w.GetDisplayedValue()}  <size=28><color=#FFFFFFA0>({w.currentAmount:0} coins)</color></size>";
            if (CounterText is not null && tm is not null)
                CounterText.Value = $"Day <b>{tm.DayCount}</b>    Session <b>{tm.SessionCount}</b>    Today's session <b>{tm.DailySessionCount}</b>";
            if (FolderText is not null) FolderText.Value = "Saves: " + BinaryPrefs.Default.Folder + "     keys: Space +10, P pack, R spend, B buy, 1-5 rewards, D new day";
            UpdateStarter();
            // Only pack 220 gets a live caption. If it holds exactly one item and that item is a
            // skin, the skin's name is used, so "Robot" would give "ROBOT SKIN"; otherwise the
            // pack's own name is shown.
            foreach (var (label, id) in RewardLabels)
                if (id == 220 && ItemManager.Instance?.GetPack(id) is { } offer)
                    label.Value = offer.contents.Count == 1 && ItemManager.Instance.GetItem(offer.contents[0].id) is Skin s ? s.itemName.ToUpperInvariant() + " SKIN" : offer.packName.ToUpperInvariant();
        }

        /// <summary>
        /// Picks one of three states: no page with a currency payment, no skin left to buy, or on
        /// sale at the current price. The first two turn the button off and return.
        /// </summary>
        void UpdateStarter()
        {
            if (StarterButton is null || StarterText is null) return;
            var page = StarterPage;
            var pay = page?.payment as PaymentCurrency;
            var label = StarterButton.SceneObject.GetComponentInChildren<Text>()!;
            // True while at least one skin of the page is uncollected. A page with no skins gives
            // false and so counts as done.
            bool locked = page is not null && page.skins.Any(s => !s.isCollected);
            if (pay is null || !locked)
            {
                label.Value = pay is null ? "NO STARTER PAGE" : "STARTER DONE";
                SetInteractable(StarterButton, false, StarterColor);
                StarterText.Value = pay is null ? "" : $"{pay.NumberOfPurchaseDone} bought";
                return;
            }
            label.Value = $"STARTER  <sprite name=\"CoinUI\"> {pay.Price:0}";
            // The button stays on when the payment is available, or when the payment isn't set to
            // lock while it can't be bought. BuyStarter makes its own check on IsAvailable.
            bool can = pay.IsAvailable || !pay.lockedOnNotPurchasable;
            SetInteractable(StarterButton, can, StarterColor);
            int owned = page!.skins.Count(s => s.isCollected);
            // The button shows the price of the coming purchase and this line the one after it:
            // with 2 bought, it asks for GetPrice(3).
            StarterText.Value = $"{pay.NumberOfPurchaseDone} bought, {owned}/{page.skins.Count} owned\nnext: <sprite name=\"CoinUI\"> {pay.GetPrice(pay.NumberOfPurchaseDone + 1):0}" +
                                (can ? "" : "  <color=#FF8080>short</color>");
        }

        /// <summary>
        /// Reads every row's skin again each frame, so a change made by a pack, the STARTER
        /// purchase or a row button shows without any event.
        /// </summary>
        void UpdateWardrobe()
        {
            int owned = 0;
            foreach (var r in _rows)
            {
                var s = r.Skin;
                if (s.isCollected) owned++;
                // "In use" is tested first, because a skin in use is normally collected too and
                // would otherwise show as owned.
                r.State.Value = s.isUsed ? "<color=#FFC83C><b>IN USE</b></color>" : s.isCollected ? "<color=#40D0B0>owned</color>" : "<color=#8088A0>locked</color>";
                SetInteractable(r.Collect, !s.isCollected, Teal);
                SetInteractable(r.Use, s.isCollected && !s.isUsed, Gold);
                SetInteractable(r.Lose, s.isCollected, Pink);
            }
            if (OwnedText is not null) OwnedText.Value = $"{owned}/{_rows.Count} owned";
        }

        static void SetInteractable(Button b, bool on, Color colour)
        {
            // Called every frame for many buttons, so it leaves when both the flag and the colour
            // are right already. The flag alone isn't enough: a button can have the right flag and
            // still need its colour set.
            if (b.Interactable == on && b.GetComponent<Image>() is { } same && same.Color == (on ? colour : Grey)) return;
            b.Interactable = on;
            if (b.GetComponent<Image>() is { } img) img.Color = on ? colour : Grey;
        }

        /// The last custom events of analytics.jsonl, read again when the file grows.
        void UpdateAnalytics()
        {
            string path = AnalyticsFile.FilePath;
            long length;
            // A missing file counts as length 0. On an IOException the stored length stays as it
            // was, so the next check tries again.
            try { length = File.Exists(path) ? new FileInfo(path).Length : 0; }
            catch (IOException) { return; }
            // Any change of length leads to a new read, so a file that was cleared or replaced by
            // a shorter one is picked up too.
            if (length == _analyticsLength) return;
            _analyticsLength = length;
            var lines = LastEvents(path, AnalyticsLines);
            // Labels beyond the number of events found are emptied, so no old lines stay on
            // screen.
            for (int i = 0; i < AnalyticsTexts.Count; i++) AnalyticsTexts[i].Value = i < lines.Count ? lines[i] : "";
        }

        /// The last custom events of the file, oldest first, each as "name  key=value …".
        public static List<string> LastEvents(string path, int count)
        {
            var result = new List<string>();
            // The limit passed is 4 << 20 = 4,194,304. If the read fails, the result is an empty
            // list, not an exception.
            if (!SafeFile.TryReadAllText(path, 4 << 20, out var text, out _)) return result;
            // Goes from the newest line backwards, so parsing can stop once enough events are
            // found.
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Reverse())
            {
                if (result.Count == count) break;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    var e = doc.RootElement;
                    // Lines without a name are skipped and don't count towards the limit.
                    if (!e.TryGetProperty("name", out var name)) continue;
                    // The values are turned into strings here, while the document is open; its
                    // elements can't be used after it is disposed.
                    var parts = new List<string> { $"<color=#FFC83C>{name.GetString()}</color>" };
                    if (e.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object)
                        foreach (var p in props.EnumerateObject()) parts.Add($"<color=#A0AACC>{p.Name}</color>={p.Value}");
                    result.Add(string.Join("  ", parts));
                }
                catch (JsonException) { }
            }
            // Restores file order: for events A to G and a count of 5, the loop collects G, F, E,
            // D, C and the caller gets C to G.
            result.Reverse();
            return result;
        }

        void UpdatePile()
        {
            if (Pile is null || Wallet is null) return;
            // One disc per 25 coins, up to a pile of 48.
            int want = (int)Math.Min(48, Math.Ceiling(Wallet.currentAmount / 25));
            while (_coins.Count < want)
            {
                int i = _coins.Count;
                var c = Pile.CreateChild("Coin " + i);
                c.AddComponent<MeshRenderer>().Set(CoinMesh, i % 2 == 0 ? new Color(1f, 0.78f, 0.24f) : new Color(0.95f, 0.68f, 0.15f));
                // Twelve discs to a stack, four stacks at most. Disc 13 is stack 1, level 1, at x
                // = 0.8, y = 0.06 + 0.13 = 0.19 and z = 0.6; odd stacks stand further back. The
                // 0.06 is half a disc's thickness, so the lowest one rests on the ground.
                int stack = i / 12, level = i % 12;
                c.Transform.LocalPosition = new Vector3(stack * 0.8f, 0.06f + level * 0.13f, (stack % 2) * 0.6f);
                // Each level is turned 0.35 radians further than the one below, so the square
                // discs don't line up.
                c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, level * 0.35f);
                _coins.Add(c);
            }
            while (_coins.Count > want)
            {
                // Removes the top disc of the last stack and takes it off the list at once, so
                // that Count keeps matching what is shown and the next disc added gets the freed
                // place.
                EngineObject.Destroy(_coins[^1]);
                _coins.RemoveAt(_coins.Count - 1);
            }
        }
    }
}
