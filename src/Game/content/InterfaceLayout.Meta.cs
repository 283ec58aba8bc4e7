/*
 * Builds the upgrade row and its tabbed alternative, the offline-earnings popup and the settings
 * column under the gear, and binds them to the game's events. The main builders keep an owner or
 * holder inactive while components are added and fields filled, then activate it and bind the
 * events. Results pass through the InterfaceTree, which fixes the order of calls: BuildUpgrades
 * reads t.tuto, and BuildOfflineEarnings reads t.counter and t.upgrades. BuildUpgrades calls
 * BuildUpgradeButton for each upgrade and BuildIncrementalPanel once, and both of these use
 * TutorialHand.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;

using static Corvane.Internal.EventBindings;
using GridController = Corvane.Internal.UI.GridTopLeftSetCanvasOrder;

namespace Corvane.Kerfuzz;

/// The home screen's upgrade offer, the offline-earnings popup and the gear's settings grid.
public static partial class InterfaceLayout
{
    /// <summary>
    /// Marks offers paid for by watching a video: the upgrade buttons' RV colours, the panel's RV
    /// button and the free chest's ×2 button share it, so a change here shows in all of them.
    /// </summary>
    static readonly Color VideoMagenta = new(0.86f, 0.22f, 0.72f);
    public const string SettingsGridScriptVariable = "KERFUZZ_SETTINGS_GRID";

    /// Where the home screen's hint stands while the upgrade row takes the bottom of the screen: under the strip,
    /// above the fighter's head.
    static readonly Vector2 HintAboveUpgrades = new(0, 675);

    // ------------------------------------------------------------------ upgrades

    static void BuildUpgrades(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        // Builds both presentations of the upgrades, the row and the panel, and hands them to one
        // UpgradeManager together with the useUpgradeManager setting. The hint, t.tuto, must
        // already exist, since its transform is read here.
        var u = UpgradeAssets.Current;
        // Publishes each upgrade's current value into its shared variable before any control is
        // built, so code that reads the variable does not see a stale number. The offline popup
        // reads one of them.
        foreach (var up in u.upgrades) up.VALUE_TO_USE.value = up.Value;
        var canvas = Canvas(scene, root, "CANVAS UPGRADES", 25);
        var owner = canvas.SceneObject.CreateChild("UPGRADE MANAGER", new RectTransform());
        ((RectTransform)owner.Transform).Stretch(0, 0, 0, 0);
        // The manager is added while its owner is inactive, so it does not start with empty
        // fields. The owner is activated once they are all filled.
        owner.SetActive(false);
        var content = Ui.Fill(canvas, "Content");
        var group = content.SceneObject.AddComponent<CanvasGroup>();

        // The row: three buttons low on the screen, above the sponsor banner.
        var row = Ui.Rect(content, "Upgrade Buttons", Bottom, new Vector2(0, 250), new Vector2(1000, 260));
        var buttons = new List<UpgradeButton>();
        var byName = new Dictionary<string, UpgradeButton>(StringComparer.Ordinal);
        for (int i = 0; i < u.upgrades.Count; i++)
        {
            // Centres the row for any number of upgrades with a step of 300: three give x = -300,
            // 0 and 300, two give -150 and 150, and a single one sits at 0.
            float x = (i - (u.upgrades.Count - 1) / 2f) * 300f;
            var b = BuildUpgradeButton(row, u.upgrades[i], new Vector2(x, 0), t, e, u);
            buttons.Add(b);
            // Names are compared exactly, case included. If two definitions share a name, the
            // later button replaces the earlier one in this lookup, though both stay in the list.
            byName[u.upgrades[i].definition.name] = b;
        }
        // Prerequisites need a second pass because an upgrade may name one that comes later in the
        // list. An empty or unknown prerequisite name leaves upgradableIfUnlocked untouched.
        foreach (var b in buttons)
            if (u.Find(b.NAME!.value)?.definition.prerequisite is { Length: > 0 } pre && byName.TryGetValue(pre, out var p)) b.upgradableIfUnlocked = p;

        var panel = BuildIncrementalPanel(content, u, t, e);

        var m = owner.AddComponent<UpgradeManager>();
        m.canvas = canvas;
        m.canvasGroup = group;
        m.rootObject = canvas.SceneObject;
        m.useUpgradeManager = u.useUpgradeManager;
        m.gameHasStarted = FrameworkAssets.Current.gameIsStarted;
        // The hint moves above the row whenever the offer is on screen.
        m.hintToLift = (RectTransform)t.tuto.Transform;
        m.hintLiftedPosition = HintAboveUpgrades;
        m.buttons = buttons;
        m.buttonsRoot = row.SceneObject;
        m.IncrementalPanelView = panel;
        t.upgrades = m;
        t.upgradeButtons = buttons;
        t.incrementalPanel = panel;
        owner.SetActive(true);
        // Activation can end with the manager gone, and then there is nothing to bind. The tree
        // fields were set before this point, so later code must test t.upgrades.IsAlive, as
        // BuildOfflineEarnings does.
        if (!m.IsAlive) return;

        Bind(owner, e.onGameManagerStarted, m.OnGameManagerStarted);
        Bind(owner, e.gameHasStartedEvent, m.OnGameStarted);
        Bind(owner, u.onUpgradeCompetence, m.OnUpgrade);
        Bind(owner, u.onAnimCamUpgradeUICompleted, m.OnAnimCamUpgradeCompleted);
        // Every button listens for coin changes and for the end of the upgrade animation. The
        // IsAlive test matters because the bindings are made with the manager's owner, and a
        // button can be destroyed while that owner still exists.
        foreach (var b in buttons)
        {
            var button = b;
            Bind(owner, u.OnUpdateCoinEvent, () => { if (button.IsAlive) button.OnUpdateCoinsEvent(); });
            Bind(owner, u.onAnimCamUpgradeUICompleted, () => { if (button.IsAlive) button.OnAnimUpgradeCompleted(); });
        }
        // The panel is refreshed only while it is actually visible. Coin changes that arrive while
        // it is hidden are skipped here, so its price state has to be brought up to date when it
        // is shown.
        Bind(owner, u.OnUpdateCoinEvent, () => { if (panel.IsAlive && panel.SceneObject.ActiveInHierarchy) panel.OnTotalCoinsUpdated(); });
    }

    /// <summary>
    /// Builds one upgrade button from its definition. The root stays inactive until the component
    /// has all its fields, and is activated just before the return. The prerequisite link is not
    /// set here: BuildUpgrades adds it once all the buttons exist.
    /// </summary>
    static UpgradeButton BuildUpgradeButton(Component parent, Upgrade up, Vector2 position, InterfaceTree t, InterfaceEvents e, UpgradeAssets u)
    {
        var d = up.definition;
        var rt = Ui.Rect(parent, "Upgrade " + d.name, Centre, position, new Vector2(360, 340));
        rt.SceneObject.SetActive(false);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var outline = Ui.Image(rt, "Outline", "RoundedRect", White, Centre, Vector2.Zero, new Vector2(360, 340));
        var main = Ui.Image(outline, "Main", "RoundedRect", d.color, Centre, Vector2.Zero, new Vector2(336, 316));
        main.RaycastTarget = false;
        var shade = main.SceneObject.AddComponent<Gradient>();
        shade.Top = White;
        shade.Bottom = new Color(0.78f, 0.78f, 0.84f);
        Label(main, "Title", d.title, 54, White, Centre, new Vector2(0, 112), new Vector2(330, 70));
        // A definition without an icon falls back to the star, so the sprite lookup does not get
        // an empty name. The panel's tabs follow the same rule.
        var icon = Ui.Image(main, "Icon", string.IsNullOrEmpty(d.icon) ? "Star" : d.icon, White, Centre, new Vector2(0, 26), new Vector2(112, 112));
        icon.RaycastTarget = false;
        var level = Label(main, "Level", "LVL 1", 42, White, Centre, new Vector2(0, -56), new Vector2(330, 54));
        var priceBack = Ui.Image(main, "Price Back", "RoundedRect", new Color(0f, 0f, 0f, 0.3f), Centre, new Vector2(0, -116), new Vector2(290, 74));
        priceBack.RaycastTarget = false;
        var price = Label(priceBack, "Price", "", 56, White, Centre, Vector2.Zero, new Vector2(290, 74));
        price.RichText = true;
        // The video caption lies exactly over the price, in the same box. It starts hidden, and
        // whoever shows it must hide the price or the two texts overlap.
        var rv = Label(priceBack, "Video", "<sprite name=\"VideoCamera\"> FREE", 50, White, Centre, Vector2.Zero, new Vector2(290, 74));
        rv.RichText = true;
        rv.SceneObject.SetActive(false);
        var soon = Ui.Image(rt, "Soon", "RoundedRect", Magenta, Centre, new Vector2(0, 20), new Vector2(260, 80));
        soon.RaycastTarget = false;
        // The angle is in radians: 0.2 is about 11.5 degrees, enough to make the badge look stuck
        // on at a slant.
        soon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        Label(soon, "Text", "SOON", 54, White, Centre, Vector2.Zero, new Vector2(260, 80));
        soon.SceneObject.SetActive(false);

        // The tutorial hand at the button's lower corner, pointing at its price.
        var tuto = TutorialHand(rt, new Vector2(150, -150));
        var handTuto = tuto.SceneObject.AddComponent<UpgradeHandTuto>();
        handTuto.isShowingUpgradeHandTuto = e.isShowingUpgradeHandTuto;

        // The kind picks the component class, and with it the behaviour. A kind without its own
        // case gets the plain UpgradeButton, so adding a new kind works without a change here as
        // long as the base behaviour is enough. The fields below are common to all of them.
        UpgradeButton b = d.kind switch
        {
            UpgradeKind.Force => rt.SceneObject.AddComponent<ForceUpgradeButton>(),
            UpgradeKind.OfflineEarnings => rt.SceneObject.AddComponent<OfflineEarningsUpgradeButton>(),
            UpgradeKind.Arms => rt.SceneObject.AddComponent<ArmsButton>(),
            _ => rt.SceneObject.AddComponent<UpgradeButton>(),
        };
        handTuto.myUpgradeButton = b;
        b.AVAILABLE_SOON = d.availableSoon;
        // The component receives the objects it has to switch, the video caption, the hand and the
        // SOON badge, as references. Moving them in the hierarchy is harmless, but dropping an
        // assignment here leaves the field unset.
        b.rvText = rv.SceneObject;
        b.NAME = up.NAME;
        b.onUpgradeCompetence = u.onUpgradeCompetence;
        b.buttonUpgradeTuto = tuto;
        b.onShowHandTutoUpgrade = u.onShowHandTutoUpgrade;
        b.onHideHandTutoUpgrade = u.onHideHandTutoUpgrade;
        b.AVAILABLE_SOON_GO = soon.SceneObject;
        // Only the coloured body is listed for greying; the white outline and the icon are not in
        // the list.
        b.imagesToGreyScaleIfSoon = new List<Image> { main };
        b.OnUpdateCoinEvent = u.OnUpdateCoinEvent;
        b.animCurved = up.animCurved;
        b.level = up.level;
        b.VALUE_TO_USE = up.VALUE_TO_USE;
        b.textPrice = price;
        b.textLevel = level;
        (b.price0, b.priceBase, b.priceMult) = (d.price0, d.priceBase, d.priceMult);
        b.canvasGroup = group;
        // Each list holds a single colour, made for this button alone: the definition's own colour
        // for the coin price and the video magenta for the free offer.
        b.colors = new GlobalListColor { Name = d.name + " COLORS", value = new() { d.color } };
        b.RVColors = new GlobalListColor { Name = d.name + " RV COLORS", value = new() { VideoMagenta } };
        // The click component sits on the outline, the largest image. The images above it have
        // raycasts off, so a tap on the body or icon still reaches it, and the scale transition
        // moves the whole face because the body is the outline's child.
        var click = outline.SceneObject.AddComponent<Button>();
        click.Transition = Transition.Scale;
        click.OnClick.AddListener(b.OnClicked);
        // Clicks are added in build order, which is the order of the upgrades.
        t.upgradeButtonClicks.Add(click);
        rt.SceneObject.SetActive(true);
        return b;
    }

    /// A tutorial hand (hidden) at a point of its parent, pointing up and left at what it shows, bobbing.
    static ButtonUpgradeTuto TutorialHand(Component parent, Vector2 position)
    {
        // The rectangle fixes the place and carries the returned component, while the image inside
        // it does the moving. The bob therefore never shifts the position given by the caller. The
        // caller gets the hand hidden and must have it shown.
        var handRect = Ui.Rect(parent, "Hand Tuto", Centre, position, new Vector2(120, 120));
        handRect.SceneObject.SetActive(false);
        var hand = Ui.Image(handRect, "Hand", "Hand", White, Centre, Vector2.Zero, new Vector2(120, 120));
        hand.RaycastTarget = false;
        hand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.75f);
        hand.SceneObject.AddComponent<Outline>().EffectColor = Shadow;
        // Moves 18 units left and up in 0.45 s and back again, endlessly, so one full bob takes
        // 0.9 s.
        hand.Transform.TweenLocalMove(new Vector3(-18, 18, 0), 0.45f).SetEase(Corvane.Engine.Tweening.Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        return handRect.SceneObject.AddComponent<ButtonUpgradeTuto>();
    }

    /// <summary>
    /// Builds the tabbed form of the same upgrades: one tab for each, and below them a single area
    /// with description, level and price for the selected one. The view is given the same upgrade
    /// and tutorial-hand events as the row's buttons, so either form can drive an upgrade.
    /// </summary>
    static IncrementalPanelView BuildIncrementalPanel(RectTransform content, UpgradeAssets u, InterfaceTree t, InterfaceEvents e)
    {
        // As low as the row of buttons: the panel under the fighter's feet, its tabs on top.
        var panelRoot = Ui.Rect(content, "Incremental Panel", Bottom, new Vector2(0, 245), new Vector2(1120, 330));
        panelRoot.SceneObject.SetActive(false);
        var back = Ui.Image(panelRoot, "Panel Back", "RoundedRect", White, Centre, new Vector2(0, -30), new Vector2(1100, 230));
        back.RaycastTarget = false;
        var backOutline = back.SceneObject.AddComponent<Outline>();
        backOutline.EffectDistance = new Vector2(6, -6);
        var line = Ui.Image(panelRoot, "Selected Line", "RoundedRectSmall", White, Centre, new Vector2(0, 78), new Vector2(1060, 12));
        line.RaycastTarget = false;

        var tabs = new List<IncrementalPanelButton>();
        for (int i = 0; i < u.upgrades.Count; i++)
        {
            var up = u.upgrades[i];
            var d = up.definition;
            // Same centring as the row, with a step of 340: three tabs stand at -340, 0 and 340,
            // and at 320 wide they leave a gap of 20 between neighbours.
            float x = (i - (u.upgrades.Count - 1) / 2f) * 340f;
            var tabRoot = Ui.Rect(panelRoot, "Tab " + d.name, Centre, new Vector2(x, 125), new Vector2(320, 84));
            var tabGroup = tabRoot.SceneObject.AddComponent<CanvasGroup>();
            var bgOutline = Ui.Image(tabRoot, "BG Outline", "RoundedRect", White, Centre, Vector2.Zero, new Vector2(320, 84));
            var bg = Ui.Image(bgOutline, "BG", "RoundedRect", d.color, Centre, Vector2.Zero, new Vector2(304, 68));
            bg.RaycastTarget = false;
            var tabIcon = Ui.Image(bg, "Icon", string.IsNullOrEmpty(d.icon) ? "Star" : d.icon, White, new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(56, 56));
            tabIcon.RaycastTarget = false;
            Label(bg, "Title", d.title, 42, White, Centre, new Vector2(30, 0), new Vector2(230, 70));
            var soon = Ui.Image(tabRoot, "Soon", "RoundedRectSmall", Magenta, new Vector2(1f, 1f), new Vector2(-40, -6), new Vector2(120, 40));
            soon.RaycastTarget = false;
            Label(soon, "Text", "SOON", 28, White, Centre, Vector2.Zero, new Vector2(120, 40), outline: false);
            soon.SceneObject.SetActive(false);
            var tab = tabRoot.SceneObject.AddComponent<IncrementalPanelButton>();
            tab.soonGO = soon.SceneObject;
            // The tab is tied to its upgrade through the config, whose NAME is also what the
            // prerequisite search below compares.
            tab.Config = up.config;
            tab.BG = bg;
            tab.BGOutline = bgOutline;
            tab.canvasGroup = tabGroup;
            // The click sits on the outline because the coloured background and icon ignore
            // raycasts.
            var click = bgOutline.SceneObject.AddComponent<Button>();
            click.Transition = Transition.None;
            click.OnClick.AddListener(tab.OnButtonClicked);
            tab.Button = click;
            tabs.Add(tab);
        }
        // Runs after all tabs exist, so a prerequisite may stand to the right of the tab that
        // needs it. tabs[i] matches u.upgrades[i] because the loop above adds exactly one tab for
        // each upgrade. The first tab with the wanted name wins, and no match leaves the link
        // unset.
        for (int i = 0; i < tabs.Count; i++)
            if (u.upgrades[i].definition.prerequisite is { Length: > 0 } pre && tabs.FirstOrDefault(x => x.Config?.NAME?.value == pre) is { } p) tabs[i].upgradableIfUnlocked = p;

        var desc = Label(back, "Description", "", 64, Ink, Centre, new Vector2(-270, 40), new Vector2(480, 80), outline: false);
        var levelBack = Ui.Image(back, "Back Level Panel", "RoundedRect", Blue, Centre, new Vector2(-270, -48), new Vector2(300, 76));
        levelBack.RaycastTarget = false;
        var level = Label(levelBack, "Level", "LVL 1", 48, White, Centre, Vector2.Zero, new Vector2(300, 80));

        var (buy, buyMain, _, _) = Button(back, "Buy Button", "", Green, Centre, new Vector2(260, 0), new Vector2(420, 140));
        var coinIcon = Ui.Image(buyMain, "Coin", "CoinUI", White, new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(86, 86));
        coinIcon.RaycastTarget = false;
        var price = Label(buyMain, "Price", "50", 72, White, Centre, new Vector2(40, 0), new Vector2(300, 120));
        // Occupies the same place and size as the buy button, so only one of the two should be
        // active; the video one starts hidden.
        var (rvButton, _, _, _) = Button(back, "RV Button", "<sprite name=\"VideoCamera\"> FREE", VideoMagenta, Centre, new Vector2(260, 0), new Vector2(420, 140), 64);
        rvButton.SceneObject.SetActive(false);

        var tuto = TutorialHand(back, new Vector2(460, -70));

        var view = panelRoot.SceneObject.AddComponent<IncrementalPanelView>();
        view.panelBack = back;
        view.backLevelPanel = levelBack;
        view.Buttons = tabs;
        view._onUpgradeCompetence = u.onUpgradeCompetence;
        view._onShowHandTutoUpgrade = u.onShowHandTutoUpgrade;
        view._onHideHandTutoUpgrade = u.onHideHandTutoUpgrade;
        view._onUpdateCoinEvent = u.OnUpdateCoinEvent;
        view._buttonUpgradeTuto = tuto;
        view._textPrice = price;
        view._textLevel = level;
        view._descText = desc;
        view._buyButton = buy;
        view._rvButton = rvButton;
        view._selectedButtonLine = line;
        view._selectedButtonOutline = backOutline;
        // Both buttons call the same handler, so the view must work out from its own state whether
        // the upgrade is paid in coins or by video.
        buy.OnClick.AddListener(view.OnClicked);
        rvButton.OnClick.AddListener(view.OnClicked);
        t.incrementalTabs = tabs;
        // Switching the root on and straight off again lets the components run their activation
        // code once, with every field filled, and still leaves the panel hidden until it is called
        // for.
        panelRoot.SceneObject.SetActive(true);
        panelRoot.SceneObject.SetActive(false);
        return view;
    }

    // ------------------------------------------------------------------ offline earnings

    static void BuildOfflineEarnings(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        // Under the coin counter (60), so the coins land on a counter that shows.
        var canvas = Canvas(scene, root, "CANVAS OFFLINE EARNINGS", 55);
        var owner = canvas.SceneObject.CreateChild("UI OFFLINE EARNINGS", new RectTransform());
        ((RectTransform)owner.Transform).Stretch(0, 0, 0, 0);
        owner.SetActive(false);
        var content = Ui.Fill(canvas, "Content");
        var group = content.SceneObject.AddComponent<CanvasGroup>();
        // Darker than the level-end panels' dim: the home screen's buttons stay under it.
        var dim = Ui.Image(content, "Dim", "White", new Color(0.02f, 0.03f, 0.1f, 0.72f), Centre, Vector2.Zero, Reference);
        // The negative margins carry the dim 200 units past each edge of its parent, so no bright
        // border shows around it.
        dim.RectTransform.Stretch(-200, -200, -200, -200);
        var panel = Ui.Rect(content, "Panel", Centre, new Vector2(0, 60), new Vector2(1000, 820));
        var banner = Banner(panel, "OFFLINE EARNINGS", Green, new Vector2(0, -40));
        // The banner comes with its own CanvasGroup, which is set fully opaque here because this
        // panel does not fade the banner in separately. The lookup expects that group to be there.
        banner.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1f;
        var rays = Ui.Image(panel, "Rays", "Rays", new Color(1f, 0.95f, 0.6f, 0.5f), Centre, new Vector2(0, 60), new Vector2(520, 520));
        rays.RaycastTarget = false;
        var icon = Ui.Image(panel, "Reward Icon", "CoinUI", White, Centre, new Vector2(0, 60), new Vector2(200, 200));
        icon.RaycastTarget = false;
        // The clock is a child of the coin icon, anchored to its lower right corner, so it follows
        // whatever the popup does to the icon.
        var clock = Ui.Image(icon, "Clock", "Clock", White, new Vector2(1f, 0f), new Vector2(-10, 20), new Vector2(90, 90));
        clock.RaycastTarget = false;
        clock.SceneObject.AddComponent<Outline>().EffectColor = Shadow;
        var amount = Label(panel, "Amount", "", 104, Gold, Centre, new Vector2(0, -120), new Vector2(700, 130));
        amount.RichText = true;
        var (cb, claim) = ClaimButton(panel, "Claim", "CLAIM", Green, new Vector2(-250, -275), new Vector2(400, 140), 68, pulse: false);
        // Only this button pulses, which draws the eye to the video offer rather than the plain
        // claim.
        var (xb, claimX5) = ClaimButton(panel, "Claim x5", "<sprite name=\"VideoCamera\"> CLAIM x5", Magenta, new Vector2(250, -275), new Vector2(460, 140), 60, pulse: true);

        var popup = owner.AddComponent<UICollectOfflineEarningsContainer>();
        popup.canvas = canvas;
        popup.canvasGroup = group;
        popup.rootObject = canvas.SceneObject;
        popup.container = panel.SceneObject;
        popup.rewardIcon = icon;
        popup.imageRadialRayon = rays;
        popup.claimBtn = claim;
        popup.claimRvBtn = claimX5;
        popup.textCountCoins = amount;
        // The coins fly to the counter's first child, so the order of children in the counter
        // matters: putting another object in front would redirect them.
        popup.targetUICoin = (RectTransform)t.counter.Transform.GetChild(0);
        popup.OnUpdateCoinEvent = e.onUpdateCoinTotal;
        // This is the variable BuildUpgrades filled from the offline upgrade. Without such an
        // upgrade in the assets it is null, and the popup has to cope with that.
        popup.VALUE_TO_USE = UpgradeAssets.Current.Find(UpgradeAssets.OfflineName)?.VALUE_TO_USE;
        cb.OnClick.AddListener(popup.OnClickedClaim);
        xb.OnClick.AddListener(popup.OnClickedClaimX5);
        // The group is disabled before the owner is activated, so the popup does not flash up or
        // take taps while it starts.
        Cg.Disable(group);
        owner.SetActive(true);
        (t.offlineEarnings, t.offlineClaimButton, t.offlineClaimX5Button) = (popup, cb, xb);
        // Lets the upgrade offer give way to this popup. The link is made only if the manager
        // survived its own activation, which is why the upgrades have to be built first.
        if (t.upgrades.IsAlive) t.upgrades.yieldTo = popup;
        Bind(owner, e.onGameManagerStarted, popup.OnGameManagerHasStarted);
    }

    // ------------------------------------------------------------------ settings grid

    static void BuildSettingsGrid(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        // Builds the gear and the column of round buttons that it folds and unfolds. Gear and
        // column are siblings under one holder, so either can be hidden without the other. The
        // holder is activated only after the controller has its lists.
        var settings = SettingsGridSettings.Load();
        var canvas = Canvas(scene, root, "CANVAS SETTINGS", 22);
        var holder = Ui.Rect(canvas, "Grid Top Left", TopLeft, new Vector2(90, -90), new Vector2(120, 120));
        holder.SceneObject.SetActive(false);

        // The column: cells of 50.6 (the folded spacing stacks them exactly), drawn at twice that size.
        // Below the player's health bar, which the home screen shows under the gear.
        var column = Ui.Rect(holder, "Grid", Centre, new Vector2(0, -140), new Vector2(50.6f, 320f), pivot: new Vector2(0.5f, 1f));
        column.LocalScale = new Vector3(2f);
        var grid = column.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50.6f, 50.6f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        grid.ChildAlignment = TextAnchor.UpperCenter;

        // Filled by Element in the order of the calls below, so the same index in both lists means
        // the same button. That order is also the order in the hierarchy, and with it the order in
        // the column.
        var canvases = new List<Canvas?>();
        var groups = new List<CanvasGroup?>();
        (T Element, Button Click, Image Icon) Element<T>(string name, string icon) where T : GridTopLeftElement, new()
        {
            var rt = Ui.Rect(column, name, Centre, Vector2.Zero, new Vector2(50.6f, 50.6f));
            // Each cell has its own canvas with overridden sorting, so the controller can decide
            // which button lies on top when the folded cells share one spot.
            var c = rt.SceneObject.AddComponent<Canvas>();
            c.OverrideSorting = true;
            var g = rt.SceneObject.AddComponent<CanvasGroup>();
            var bg = Ui.Image(rt, "Back", "Circle", new Color(0.09f, 0.1f, 0.18f, 0.78f), Centre, Vector2.Zero, new Vector2(48, 48));
            var ring = Ui.Image(rt, "Ring", "Ring", new Color(1f, 1f, 1f, 0.85f), Centre, Vector2.Zero, new Vector2(48, 48));
            ring.RaycastTarget = false;
            var img = Ui.Image(rt, "Icon", icon, White, Centre, Vector2.Zero, new Vector2(30, 30));
            img.RaycastTarget = false;
            var el = rt.SceneObject.AddComponent<T>();
            el.canvas = c;
            el.canvasGroup = g;
            canvases.Add(c);
            groups.Add(g);
            // The click is on the dark disc; the ring and icon over it ignore raycasts, so the
            // full circle responds.
            var click = bg.SceneObject.AddComponent<Button>();
            click.Transition = Transition.Scale;
            return (el, click, img);
        }

        var (sound, soundClick, soundOn) = Element<ButtonSounds>("Button Sound", "SoundOn");
        sound.buttonIsOn = soundOn.SceneObject;
        // Lies exactly over the sound-on icon. The button is given both objects, so it can show
        // one and hide the other.
        var off = Ui.Image(sound, "Icon Off", "SoundOff", White, Centre, Vector2.Zero, new Vector2(30, 30));
        off.RaycastTarget = false;
        sound.buttonIsOff = off.SceneObject;
        soundClick.OnClick.AddListener(sound.OnClicked);

        var (vibrate, vibrateClick, _) = Element<ButtonVibrate>("Button Vibrate", "Vibration");
        vibrate.vibrationEnabled = new GlobalSavedBool { Name = "VIBRATION ENABLED" };
        // The button is its own parent here, so whatever it does to that object affects the whole
        // cell, not just the icon.
        vibrate.parent = vibrate.SceneObject;
        vibrateClick.OnClick.AddListener(vibrate.OnClicked);

        var (consent, consentClick, _) = Element<Corvane.Internal.UI.ButtonGDPR>("Button GDPR", "Shield");
        consentClick.OnClick.AddListener(consent.OnClicked);

        var (social, socialClick, _) = Element<ButtonSocialPage>("Button Social Page", "Share");
        social.url = settings.socialPageUrl;
        socialClick.OnClick.AddListener(social.OnClicked);

        // The handler sits on the column, not on the consent button it is given, so it keeps
        // running even if that button's object is switched off.
        var gdpr = column.SceneObject.AddComponent<Corvane.Internal.UI.GDPRHandler>();
        gdpr.buttonGDPR = consent.SceneObject;

        // The gear, above the column it folds and unfolds.
        var gearBack = Ui.Image(holder, "Gear Button", "Circle", new Color(0.09f, 0.1f, 0.18f, 0.6f), Centre, Vector2.Zero, new Vector2(112, 112));
        var gear = Ui.Image(gearBack, "Gear", "Gear", White, Centre, Vector2.Zero, new Vector2(82, 82));
        gear.RaycastTarget = false;
        var gearClick = gearBack.SceneObject.AddComponent<Button>();
        gearClick.Transition = Transition.Scale;

        var controller = holder.SceneObject.AddComponent<GridController>();
        controller.grid = grid;
        // The controller gets the inner gear image, not the disc behind it, so what it does to the
        // image leaves the click area alone.
        controller.imageEngrenage = gear;
        controller.canvaGroups = groups;
        controller.canvases = canvases.ToArray();
        gearClick.OnClick.AddListener(controller.OnClicked);
        // Activated after the last field is set, so the sound, vibration, consent and social
        // buttons and the controller all start with their references in place.
        holder.SceneObject.SetActive(true);
        (t.settingsGrid, t.gearButton, t.soundButton, t.consent, t.socialButton) = (controller, gearClick, sound, gdpr, social);

        Bind(holder.SceneObject, e.onGameManagerStarted, controller.OnGameManagerStarted);
        Bind(holder.SceneObject, e.gameHasStartedEvent, controller.OnGameHasStarted);
        Bind(holder.SceneObject, e.onGameManagerStarted, gdpr.OnGameManagerHasStarted);
        // Redraws the sound icon at each level start, in case the setting was changed elsewhere in
        // the meantime.
        Bind(holder.SceneObject, e.onGameManagerStarted, () => { if (sound.IsAlive) sound.Refresh(); });
        // With --dev, KERFUZZ_SETTINGS_GRID=open unfolds the grid through its gear a second after the first level start
        // (for screenshots).
        if (LaunchOptions.Current.Dev && Environment.GetEnvironmentVariable(SettingsGridScriptVariable) == "open")
        {
            // The start event can fire for later levels too, and this flag limits the script to
            // the first. The delayed call also checks isOpen, because OnClicked on an open grid
            // would fold it again.
            bool done = false;
            Bind(holder.SceneObject, e.onGameManagerStarted, () =>
            {
                if (done) return;
                done = true;
                Tweens.DelayedCall(1f, () => { if (controller.IsAlive && !controller.isOpen) controller.OnClicked(); }, ignoreTimeScale: true);
            });
        }
        // The gear belongs to the home screen: during play the back button has its corner.
        Bind(canvas.SceneObject, e.onGameManagerStarted, () => gearBack.SceneObject.SetActive(true));
        // Only a true value hides the gear; false leaves it as it is, and it returns with the next
        // onGameManagerStarted. The column is not touched here, since its own controller listens
        // to the same two events.
        Bind(canvas.SceneObject, e.gameHasStartedEvent, started => { if (started) gearBack.SceneObject.SetActive(false); });
    }
}
