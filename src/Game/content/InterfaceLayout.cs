/*
 * Builds the game's screen interface in code and returns it as an InterfaceTree, the record
 * through which the builders hand parts to one another. Ensure guards the single live tree, while
 * Build creates an inactive root, runs the builders in a fixed order and then joins the pieces
 * that refer to each other. A panel builder creates a canvas, lays out widgets with the small
 * helpers, fills in the components' fields while their objects are inactive, switches them on and
 * binds them to the events in InterfaceEvents. Order matters because later steps read what earlier
 * ones stored in the tree.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// The persistent interface written as a tree: home screen, success and game-over panels, coin claim,
/// coin counter and confetti. Laid out on a landscape 1920×1080 reference, scaled by the mean of width
/// and height, so a 16:9 window of any size shows the same picture.
public static partial class InterfaceLayout
{
    /// <summary>
    /// Design size in units passed to Ui.Canvas; the positions and sizes below are written against
    /// it. Changing it rescales the whole layout without moving pieces relative to their anchors,
    /// so pieces hung on different anchors would drift apart or overlap.
    /// </summary>
    public static readonly Vector2 Reference = new(1920, 1080);

    static readonly Color Magenta = new(0.93f, 0.2f, 0.62f);
    static readonly Color Blue = new(0.2f, 0.42f, 0.95f);
    static readonly Color Green = new(0.2f, 0.78f, 0.42f);
    static readonly Color Gold = new(1f, 0.8f, 0.22f);
    static readonly Color Ink = new(0.09f, 0.1f, 0.18f);
    static readonly Color Shadow = new(0f, 0f, 0f, 0.4f);
    static readonly Color White = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up: 0 is the left or bottom edge, 1 the
    /// right or top. Offsets from Top and TopRight are therefore negative in y to come down into
    /// the screen.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), TopRight = new(1f, 1f);

    /// Builds the tree once per run in the persistent set; later calls return the live one.
    public static InterfaceTree Ensure(Scene scene, InterfaceEvents? events = null)
    {
        // The tree is kept on a module of the current engine runtime and not in a static field
        // here, so it belongs to that runtime.
        var module = EngineRuntime.Current.GetModule<InterfaceTreeModule>();
        // A stored tree counts only while its root is alive; if the root was destroyed, a new tree
        // is built over the stale one. When the live tree is returned the events argument is
        // ignored, so a caller that needs its own InterfaceEvents wired in has to come first.
        if (module.tree is { } t && t.root.IsAlive) return t;
        module.tree = Build(scene, events ?? new InterfaceEvents());
        return module.tree;
    }

    /// <summary>
    /// Builds a new tree each time and does not store it on the module; Ensure does that. Calling
    /// it directly while another tree lives gives two interfaces, both bound to whatever events
    /// they share.
    /// </summary>
    public static InterfaceTree Build(Scene scene, InterfaceEvents e)
    {
        var t = new InterfaceTree { events = e };
        var root = scene.Create("INTERFACE");
        // The root stays inactive until the wiring at the end is done, so the canvases hung under
        // it do not appear half built.
        root.SetActive(false);
        t.root = root;

        // Comes first because it stores t.menu, which the links below fill in. The returned object
        // is still inactive, and Build switches it on as its last step.
        var menu = BuildMenuManager(scene, t, e);
        // Has to run before BuildSuccess, which takes the coin icon out of t.counter as the target
        // for its claimed coins.
        BuildCounterAndRewards(scene, root, t, e);
        BuildHome(scene, root, t, e);
        BuildConfetti(scene, root, t, e);
        BuildSuccess(scene, root, t, e);
        BuildGameOver(scene, root, t, e);
        BuildPlayScreen(scene, root, t, e);
        BuildRankBar(scene, root, t, e);
        BuildContinue(scene, root, t, e);
        BuildNewItem(scene, root, t, e);
        // Joins two separately built screens, so it has to stay below both BuildGameOver and
        // BuildContinue; moved above BuildGameOver, t.gameOver would not be set yet.
        t.gameOver.continueScreen = t.continueScreen;
        BuildUpgrades(scene, root, t, e);
        BuildOfflineEarnings(scene, root, t, e);
        BuildSettingsGrid(scene, root, t, e);
        BuildRewardModules(scene, root, t, e);
        BuildShop(scene, root, t, e);
        BuildMetaButtons(scene, root, t, e);
        BuildKeyPopUp(scene, root, t);
        BuildVideoButtons(scene, root, t, e);
        BuildComeback(scene, root, t, e);
        // The interface manager holds the panels it routes to: the in-game panel's progression, the confetti of a
        // won level and the game-over panel's continue gate.
        t.menu.uiPanelInGame = t.inGame.SceneObject;
        t.menu.uiPanelSuccess = t.success;
        t.menu.uiPanelGameOver = t.gameOver;
        t.menu._continueScreen = t.continueScreen;
        t.menu.uiConfettis = t.confetti;
        // Progress takes two hops: the game's events call the manager, as bound in
        // BuildMenuManager, and the manager's own events call the in-game panel here. Increment
        // and ForceProgression are overloaded, and the argument type of the event picks the
        // overload.
        t.menu.incrementProgressionVoidEvent.AddListener(t.inGame.Increment);
        t.menu.incrementProgressionBoolEvent.AddListener(t.inGame.Increment);
        t.menu.incrementProgressionFloatEvent.AddListener(t.inGame.Increment);
        t.menu.forceProgressionEvent.AddListener(t.inGame.ForceProgression);
        t.menu.forceProgressionIntEvent.AddListener(t.inGame.ForceProgression);
        t.menu.initProgressionEvent.AddListener(t.inGame.Init);
        root.SetActive(true);
        root.KeepAcrossLoads();
        // The manager's canvas is not a child of root, so switching root on does not reach it. It
        // is activated last, when its panel fields and listeners are in place.
        menu.SetActive(true);
        return t;
    }

    // ------------------------------------------------------------------ pieces

    static Canvas Canvas(Scene scene, SceneObject root, string name, int order)
    {
        // The order argument ranks the canvases: 20 for the in-game screen, 40 for success, 41 for
        // game over, 45 for confetti and 60 for coins. The menu manager makes its own canvas with
        // 100. Pick a new value by where the screen should lie among these.
        var c = Ui.Canvas(scene, name, Reference, 0.5f, order);
        c.Transform.SetParent(root.Transform, false);
        return c;
    }

    /// A plain "No thanks" text that takes presses (an offer's way out), centred at pos.
    static Button NoThanksButton(Component parent, Vector2 pos, Vector2 box, float size)
    {
        var rect = Ui.Rect(parent, "No Thanks", Centre, pos, box);
        var text = Label(rect, "Text", "No thanks", size, new Color(1f, 1f, 1f, 0.85f), Centre, Vector2.Zero, box);
        // The rect that carries the Button has no image of its own, so the text is made the
        // raycast target to catch presses for it. The text gets the same box as the rect, so the
        // whole box responds and not just the letters.
        text.RaycastTarget = true;
        var button = rect.SceneObject.AddComponent<Button>();
        button.Transition = Transition.Scale;
        return button;
    }

    /// <summary>
    /// Wraps Ui.Label and adds a soft dark outline, offset 3 units right and 3 down, to keep light
    /// text readable over the scene. Pass outline as false, or call Ui.Label directly as the combo
    /// text does, when another outline colour is wanted.
    /// </summary>
    static Text Label(Component parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box, bool outline = true)
    {
        var l = Ui.Label(parent, name, text, size, color, anchor, pos, box);
        if (outline)
        {
            var o = l.SceneObject.AddComponent<Outline>();
            o.EffectColor = Shadow;
            o.EffectDistance = new Vector2(3, -3);
        }
        return l;
    }

    /// <summary>
    /// Nests three layers: a white outline image, the coloured body inside it and the label inside
    /// that. The outline is 14 units larger in both directions, which leaves a 7 unit border: a
    /// 440×150 button has a 454×164 outline. The parts are returned separately so that callers can
    /// hand them to the component that styles or hides the button.
    /// </summary>
    static (Button Button, Image Main, Image Outline, Text Text) Button(Component parent, string name, string label, Color color, Vector2 anchor, Vector2 pos, Vector2 size, float font = 56)
    {
        var outline = Ui.Image(parent, name, "RoundedRect", White, anchor, pos, size + new Vector2(14, 14));
        var main = Ui.Image(outline, "Main", "RoundedRect", color, Centre, Vector2.Zero, size);
        // The Button component sits on the outline object, so the body lets presses through to the
        // larger image behind it and the border is pressable too.
        main.RaycastTarget = false;
        var shade = main.SceneObject.AddComponent<Gradient>();
        shade.Top = White;
        shade.Bottom = new Color(0.8f, 0.8f, 0.86f);
        var text = Label(main, "Label", label, font, White, Centre, Vector2.Zero, size);
        // Needed for labels that hold sprite tags, such as the Refresh icon of the back and replay
        // buttons; without rich text the tag would show as plain characters.
        text.RichText = true;
        var b = outline.SceneObject.AddComponent<Button>();
        b.Transition = Transition.None;
        return (b, main, outline, text);
    }

    /// A claim button with its own group; the five-times one pulses.
    static (Button Button, UIButtonClaim Claim) ClaimButton(Component parent, string name, string label, Color color, Vector2 pos, Vector2 size, float font, bool pulse)
    {
        // The claim component, its canvas group and the Button share one object, so the group's
        // fade covers outline, body and label together.
        var (b, main, outline, text) = Button(parent, name, label, color, Centre, pos, size, font);
        if (pulse) b.SceneObject.AddComponent<ButtonScaleAnim>();
        var claim = b.SceneObject.AddComponent<UIButtonClaim>();
        claim.canvasGroup = b.SceneObject.AddComponent<CanvasGroup>();
        (claim.imageMain, claim.imageOutline, claim.text) = (main, outline, text);
        return (b, claim);
    }

    /// <summary>
    /// The white border is 900×170 and the coloured body 876×146, which leaves a 12 unit frame all
    /// round. The position is measured from the top of the parent, so callers pass a negative y.
    /// The component gets its parts here, but the panel that owns the banner decides when it plays.
    /// </summary>
    static UIBandeauSuccessGameOver Banner(Component parent, string text, Color color, Vector2 pos)
    {
        var border = Ui.Image(parent, "Banner", "RoundedRect", White, Top, pos, new Vector2(900, 170));
        border.RaycastTarget = false;
        var b = border.SceneObject.AddComponent<UIBandeauSuccessGameOver>();
        b.imagePanelBorder = border;
        b.imagePanel = Ui.Image(border, "Body", "RoundedRect", color, Centre, Vector2.Zero, new Vector2(876, 146));
        b.imagePanel.RaycastTarget = false;
        b.reflectImagesParent = Ui.Rect(border, "Shine", Centre, Vector2.Zero, new Vector2(876, 146));
        // The streak starts left of centre under its own parent, reflectImagesParent, so it can be
        // moved apart from the body and text. The text is created after it and so lies later among
        // the border's children.
        var shine = Ui.Image(b.reflectImagesParent, "Streak", "White", new Color(1f, 1f, 1f, 0.22f), Centre, new Vector2(-250, 0), new Vector2(46, 146));
        shine.RaycastTarget = false;
        // The angle is in radians: 0.35 is about 20 degrees.
        shine.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        b.text = Label(border, "Text", text, 92, White, Centre, Vector2.Zero, new Vector2(880, 150));
        border.SceneObject.AddComponent<CanvasGroup>();
        return b;
    }

    /// <summary>
    /// Makes the content that a panel shows and hides. Content is a child of the canvas beside the
    /// owner, not below it, so fading or hiding content leaves the owner and the listeners bound to
    /// it alone. The shown callers pass an owner that is still inactive, and add their panel
    /// component to it later.
    /// </summary>
    static UIPanelContainer Container(Canvas canvas, SceneObject owner, out RectTransform content)
    {
        content = Ui.Fill(canvas, "Content");
        var group = content.SceneObject.AddComponent<CanvasGroup>();
        var c = owner.AddComponent<UIPanelContainer>();
        c.canvas = canvas;
        c.canvasGroup = group;
        c.rootObject = canvas.SceneObject;
        return c;
    }

    /// The run's interface manager: the shared congratulation and combo text, the floating score texts, the score,
    /// and the routes of the game manager's events to the panels. Left inactive until the panels exist.
    static SceneObject BuildMenuManager(Scene scene, InterfaceTree t, InterfaceEvents e)
    {
        var c = Ui.Canvas(scene, "MENU MANAGER", Reference, 0.5f, 100);
        var o = c.SceneObject;
        // Inactive from before the component is added, so that its fields, including the panels
        // Build assigns much later, are filled in before it goes live.
        o.SetActive(false);
        var m = o.AddComponent<MenuManager>();
        m.canvas = c;
        m.settings = FrameworkAssets.Current.menuManagerSettings;
        m.score = e.score;
        m.bestScore = e.bestScore;
        m.textScorePosition = e.textScorePosition;
        m.isOldDevice = e.isOldDevice;
        m.menuManagerCanvasGroup = o.AddComponent<CanvasGroup>();
        // This canvas has the highest order and covers the screen; if its group blocked raycasts,
        // it could swallow presses meant for the buttons on the panels below.
        m.menuManagerCanvasGroup.BlocksRaycasts = false;
        var combo = Ui.Label(c, "Text Combo Count", "", 96, new Color(1f, 0.86f, 0.25f), Centre, new Vector2(0, 180), new Vector2(1400, 140));
        combo.SceneObject.AddComponent<Outline>().EffectColor = new Color(0.35f, 0.15f, 0f, 0.6f);
        combo.SceneObject.AddComponent<ResetMenuManagerElementSceneLoaded>();
        m.textComboCount = combo;
        // A template for the floating score texts and not a visible label. It is assembled by hand
        // because the Ui helpers need a parent, and it is handed to the manager with a prepool
        // total of 6.
        var template = SceneObject.CreateTemplate("TEXT SCORE IN GAME", new RectTransform());
        ((RectTransform)template.Transform).SizeDelta = new Vector2(300, 90);
        var text = template.AddComponent<Text>();
        text.FontSize = 64;
        text.Color = White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        template.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.4f);
        var ts = template.AddComponent<ITextScoreInGame>();
        ts.text = text;
        ts.prepoolTotal = 6;
        m.textScoreInGameUITemplate = ts;
        // The first argument of Bind is the object that the listener belongs to, here the
        // manager's own object.
        Bind(o, e.onGameManagerStarted, m.OnGameManagerStarted);
        Bind(o, e.gameHasStartedEvent, m.OnGameStarted);
        Bind(o, e.levelCompletedEvent, m.OnLevelCompleted);
        Bind(o, e.addPoint, m.OnAddPoint);
        Bind(o, e.initMenuManager, m.Init);
        Bind(o, e.incrementProgression, m.IncrementProgression);
        // IncrementProgression and ForceProgression have several overloads, so lambdas carry the
        // event's value and its type selects the right one: bool here, then float, and for forced
        // progress float or int.
        Bind(o, e.incrementProgressionBool, b => m.IncrementProgression(b));
        Bind(o, e.incrementProgressionFloat, f => m.IncrementProgression(f));
        Bind(o, e.forceProgression, f => m.ForceProgression(f));
        Bind(o, e.forceProgressionInt, i => m.ForceProgression(i));
        t.menu = m;
        return o;
    }

    static void BuildCounterAndRewards(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS COINS", 60);
        var pill = Ui.Image(canvas, "Coin Counter", "RoundedRect", new Color(0f, 0f, 0f, 0.45f), TopRight, new Vector2(-190, -70), new Vector2(300, 96));
        pill.RaycastTarget = false;
        // Off while the counter's fields are set, on again once the last one, the amount label, is
        // assigned.
        pill.SceneObject.SetActive(false);
        var group = pill.SceneObject.AddComponent<CanvasGroup>();
        // Keep this icon as the pill's first child: BuildSuccess finds it with GetChild(0) and
        // uses it as the target of the claimed coins. Anything created under the pill before it
        // would take its place without an error.
        var icon = Ui.Image(pill, "Coin", "CoinUI", White, new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(84, 84));
        icon.RaycastTarget = false;
        var counter = pill.SceneObject.AddComponent<CoinUiParent>();
        counter.canvas = canvas;
        counter.canvasGroup = group;
        counter.onUpdateCoinTotal = e.onUpdateCoinTotal;
        counter.textCoins = Label(pill, "Amount", "0", 58, White, Centre, new Vector2(40, 0), new Vector2(200, 90));
        pill.SceneObject.SetActive(true);
        t.counter = counter;

        // The reward manager is a plain child of root and not part of the coin canvas, so hiding
        // the counter does not switch it off. It needs the finished counter, hence its place after
        // the pill.
        var rm = root.CreateChild("REWARD MANAGER");
        rm.SetActive(false);
        var r = rm.AddComponent<RewardManager>();
        r.coinUiParent = counter;
        r.useRewardManager = e.useRewardManager;
        r.coinUITemplate = RewardManager.CreateCoinTemplate(72f);
        r.onUpdateCoinTotal = e.onUpdateCoinTotal;
        rm.SetActive(true);
        t.rewards = r;
        // Collecting goes to the reward manager, while the counter listens for the total. Both
        // hold the same onUpdateCoinTotal event, which is how a new total reaches the text.
        Bind(rm, e.onCollectCoin, r.OnCollectCoin);
        Bind(rm, e.onMainSceneWillBeReload, r.OnMainSceneWillBeReloaded);
        Bind(pill.SceneObject, e.onGameManagerStarted, counter.OnGameManagerStarted);
        Bind(pill.SceneObject, e.gameHasStartedEvent, counter.OnGameHasStarted);
        Bind(pill.SceneObject, e.levelCompletedEvent, counter.OnLevelCompleted);
        Bind(pill.SceneObject, e.onUpdateCoinTotal, counter.OnUpdateCoinTotal);
    }

    /// <summary>
    /// Builds the in-game screen: level bar, bonus strip, hint, start and back buttons, best score
    /// and bonus banner. The widgets come first, then the UIPanelInGame that refers to them, then
    /// activation, and the listeners last because some widgets may no longer be alive after
    /// activation.
    /// </summary>
    static void BuildHome(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS IN GAME", 20);
        var owner = canvas.SceneObject.CreateChild("UI PANEL IN GAME", new RectTransform());
        ((RectTransform)owner.Transform).Stretch(0, 0, 0, 0);
        owner.SetActive(false);
        var container = Container(canvas, owner, out var content);

        // The level-number widget: the bar, used for its level text when no strip is shown.
        var barRoot = Ui.Rect(content, "Fill Image", Top, new Vector2(0, -120), new Vector2(900, 120));
        // Stays off until the panel holds its references; bar and strip are then switched on
        // together near the end of the method.
        barRoot.SceneObject.SetActive(false);
        var containerBar = Ui.Rect(barRoot, "Container Bar", Centre, new Vector2(0, -110), new Vector2(700, 44));
        var back = Ui.Image(containerBar, "Back", "RoundedRectSmall", new Color(0f, 0f, 0f, 0.35f), Centre, Vector2.Zero, new Vector2(700, 44));
        back.RaycastTarget = false;
        var fill = Ui.Image(containerBar, "Fill", "White", Gold, Centre, Vector2.Zero, new Vector2(680, 30));
        // Progress is drawn by the filled fraction of the image, not by resizing it, so the rect
        // keeps its 680×30 size and leaves 10 units at the ends and 7 above and below inside the
        // 700×44 back.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var bar = barRoot.SceneObject.AddComponent<FillImage>();
        bar.fillImage = fill;
        bar.containerBar = containerBar;
        bar.textLevel = Label(barRoot, "Text Level", "LEVEL 1", 84, White, Centre, Vector2.Zero, new Vector2(900, 120));
        bar.progressionCompletedEvent = e.progressionCompletedEvent;
        t.bar = bar;

        // The strip toward the bonus level.
        var stripRoot = Ui.Rect(content, "Grid Step To Bonus", Top, new Vector2(0, -250), new Vector2(760, 120));
        stripRoot.SceneObject.SetActive(false);
        // Parented to content and not to the strip, so hiding or destroying the strip does not
        // remove it; the code further down hides it explicitly. It stands at the same spot as the
        // bar's own level text, so only one of the two should be visible at a time.
        var stripLevel = Label(content, "Text Level Strip", "LEVEL 1", 84, White, Top, new Vector2(0, -120), new Vector2(900, 120));
        var cells = new List<UIGridStepToBonusElement>();
        // A step total of zero or less still gives one cell. The total is read once here, so a
        // later change to totalSteps adds or removes no cells.
        int n = Math.Max(1, e.totalSteps.value);
        for (int i = 0; i < n; i++)
        {
            // Centres the row with 140 units between cells. With 5 cells x runs -280, -140, 0,
            // 140, 280; with 4 it runs -210, -70, 70, 210; a single cell sits at 0.
            float x = (i - (n - 1) / 2f) * 140f;
            if (i < n - 1)
            {
                // Joins this cell to the next, so the last cell has none. Its middle is halfway,
                // at x + 70, and its 70 unit width reaches 13 units into the 96 unit circles on
                // either side. It is created before both cells so that they draw over its ends.
                var line = Ui.Image(stripRoot, "Line", "White", new Color(1f, 1f, 1f, 0.6f), Centre, new Vector2(x + 70, 0), new Vector2(70, 10));
                line.RaycastTarget = false;
            }
            var cellRect = Ui.Rect(stripRoot, "Cell " + (i + 1), Centre, new Vector2(x, 0), new Vector2(96, 96));
            var cell = cellRect.SceneObject.AddComponent<UIGridStepToBonusElement>();
            cell.outline = Ui.Image(cellRect, "Outline", "Circle", White, Centre, Vector2.Zero, new Vector2(96, 96));
            cell.inner = Ui.Image(cellRect, "Inner", "Circle", Blue, Centre, Vector2.Zero, new Vector2(78, 78));
            cell.iconValidatedLevel = Ui.Image(cellRect, "Tick", "Tick", White, Centre, Vector2.Zero, new Vector2(58, 58));
            cell.iconCurrentPosition = Ui.Image(cellRect, "Current", "Play", White, Centre, new Vector2(4, 0), new Vector2(48, 48));
            cell.imageIconBonus = Ui.Image(cellRect, "Bonus Icon", "Star", White, Centre, new Vector2(0, 4), new Vector2(60, 60));
            cell.textBonus = Label(cellRect, "Bonus", "BONUS", 28, White, Centre, new Vector2(0, -74), new Vector2(160, 40));
            // The strip only shows state, so its images let presses pass through to whatever lies
            // beneath.
            foreach (var img in new[] { cell.outline, cell.inner, cell.iconValidatedLevel, cell.iconCurrentPosition, cell.imageIconBonus }) img.RaycastTarget = false;
            cells.Add(cell);
        }
        var strip = stripRoot.SceneObject.AddComponent<UiGridStepToBonus>();
        strip.containerBar = stripRoot;
        strip.totalSteps = e.totalSteps;
        strip.currentStep = e.currentStep;
        strip.textCurrentLevel = stripLevel;
        strip.list = cells;
        t.strip = strip;

        // The hint.
        var tutoRect = Ui.Rect(content, "Tuto", Bottom, new Vector2(0, 200), new Vector2(1000, 120));
        tutoRect.SceneObject.SetActive(false);
        var tuto = tutoRect.SceneObject.AddComponent<UITutoContainer>();
        tuto.canvasGroup = tutoRect.SceneObject.AddComponent<CanvasGroup>();
        tuto.canvasGroup.BlocksRaycasts = false;
        tuto.imageBack = Ui.Image(tutoRect, "Back", "RoundedRect", new Color(0f, 0f, 0f, 0.35f), Centre, Vector2.Zero, new Vector2(720, 110));
        tuto.imageBack.RaycastTarget = false;
        tuto.text = Label(tutoRect, "Text", "", 60, White, Centre, Vector2.Zero, new Vector2(1000, 110));
        tuto.tutoTexts = e.tutoTexts;
        tuto.useButtonToStart = e.useButtonToStart;
        tuto.showTuto = e.showTuto;
        var hand = Ui.Rect(tutoRect, "Hand", Centre, new Vector2(420, 0), new Vector2(90, 90));
        var handImages = hand.SceneObject.AddComponent<TutoContainer>();
        // Adds two poses of the same picture in this order, the second turned by 0.25 radians,
        // about 14 degrees. TutoContainer receives them as a list, so the order here is the order
        // it sees.
        foreach (var (name, rot) in new[] { ("Hand", 0f), ("Hand Down", 0.25f) })
        {
            var h = Ui.Image(hand, name, "Hand", White, Centre, Vector2.Zero, new Vector2(90, 90));
            h.RaycastTarget = false;
            h.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rot);
            handImages.images.Add(h);
        }
        t.tuto = tuto;
        // The listener belongs to the owner, which can outlive or stay active longer than the
        // hint, so it checks that the hand still exists and is visible before starting its
        // animation.
        Bind(owner, e.onGameManagerStarted, () => { if (handImages.IsAlive && handImages.SceneObject.ActiveInHierarchy) handImages.ShowTuto(); });

        // The start button.
        var startRoot = Ui.Rect(content, "Button Start", Bottom, new Vector2(0, 380), new Vector2(460, 170));
        startRoot.SceneObject.SetActive(false);
        // The visible button is a child named Container, while UIButtonStart sits on the parent.
        // The component can then hide its container and still be active to show it again; the back
        // button below is built the same way.
        var (sb, sMain, sOutline, sText) = Button(startRoot, "Container", "PLAY", Magenta, Centre, Vector2.Zero, new Vector2(440, 150), 76);
        sb.SceneObject.AddComponent<Corvane.Internal.ButtonAnimation>();
        sb.SceneObject.AddComponent<ButtonScaleAnim>();
        var start = startRoot.SceneObject.AddComponent<UIButtonStart>();
        start.container = sb.SceneObject;
        start.useButtonToStart = e.useButtonToStart;
        start.isShowingUpgradeHandTuto = e.isShowingUpgradeHandTuto;
        start.onClickedStartButton = e.onClickedStartButton;
        (start.imageMain, start.imageOutline, start.text) = (sMain, sOutline, sText);
        // A press goes to OnClicked, while the shared onClickedStartButton event is bound to
        // OnStartRequested further down, so a start raised elsewhere through that event reaches
        // this component too.
        sb.OnClick.AddListener(start.OnClicked);
        startRoot.SceneObject.SetActive(true);
        t.start = start;
        t.startButton = sb;

        // The back button, during play only.
        var backRoot = Ui.Rect(content, "Button Back", new Vector2(0f, 1f), new Vector2(90, -80), new Vector2(110, 110));
        backRoot.SceneObject.SetActive(false);
        // Only the Button is kept: ButtonBackInGame takes a container and no images or text to
        // recolour.
        var (bb, _, _, _) = Button(backRoot, "Container", "<sprite name=\"Refresh\">", Blue, Centre, Vector2.Zero, new Vector2(96, 96), 60);
        var backButton = backRoot.SceneObject.AddComponent<ButtonBackInGame>();
        backButton.container = bb.SceneObject;
        bb.OnClick.AddListener(backButton.OnClickedButtonBackInGame);
        backRoot.SceneObject.SetActive(true);
        t.back = backButton;

        // Top right, under the coin counter.
        t.bestScore = BuildBestScore(content, owner, e, TopRight, new Vector2(-190, -185));

        var banner = Banner(content, "BONUS LEVEL", Magenta, new Vector2(0, -420));
        var (iconBar, grid, stars) = BuildBarIconAndGrid(scene, root, content, t, e);

        // Added while the owner is still inactive, so the references below are all set before the
        // panel goes live.
        var panel = owner.AddComponent<UIPanelInGame>();
        panel.container = container;
        panel.onClickedStartButton = e.onClickedStartButton;
        panel.useLogo = e.useLogo;
        panel.displayTextLevel = e.displayTextLevel;
        panel.tutoContainer = tuto;
        panel.fillImage = bar;
        panel.FillImageIcon = iconBar;
        panel.uiGridManager = grid;
        panel.starsPanel = stars;
        panel.useButtonToStart = e.useButtonToStart;
        panel.uiBandeauStartBonusLevel = banner;
        barRoot.SceneObject.SetActive(true);
        stripRoot.SceneObject.SetActive(true);
        owner.SetActive(true);
        t.inGame = panel;

        Bind(owner, e.onGameManagerStarted, panel.OnGameManagerStarted);
        Bind(owner, e.gameHasStartedEvent, panel.OnGameHasStarted);
        Bind(owner, e.DOShowUIBonusBandeauEvent, panel.DOUIBonusLevelAnimATSTART);
        // Listeners sit on the panel's owner, which stays active while its content is hidden.
        Bind(owner, e.onGameManagerStarted, start.OnGameManagerStarted);
        Bind(owner, e.gameHasStartedEvent, start.OnGameHasStarted);
        Bind(owner, e.onClickedStartButton, start.OnStartRequested);
        Bind(owner, e.onGameManagerStarted, backButton.OnGameManagerStarted);
        Bind(owner, e.gameHasStartedEvent, backButton.OnGameStarted);
        Bind(owner, e.gameHasStartedEvent, b => { if (tuto.IsAlive) tuto.GameHasStarted(b); });
        Bind(owner, e.levelCompletedEvent, (l, s, sc) => { if (tuto.IsAlive) tuto.OnLevelCompleted(l, s, sc); });
        // The strip has been activated by now and may not have survived it, so its listeners are
        // bound only if it is alive. The handlers test again because the owner can outlive the
        // strip. With no strip, the separate level text is hidden at once, leaving that spot to
        // the bar's own text.
        if (strip.IsAlive)
        {
            Bind(owner, e.onGameManagerStarted, () => { if (strip.IsAlive) strip.OnGameManagerStarted(); });
            Bind(owner, e.gameHasStartedEvent, b => { if (strip.IsAlive) strip.OnGameHasStarted(b); });
            // The strip's level text is outside the strip, so it needs its own listener to
            // disappear when play starts; the event's false value leaves it as it is.
            Bind(owner, e.gameHasStartedEvent, b => { if (b && stripLevel.IsAlive) stripLevel.SceneObject.SetActive(false); });
        }
        else stripLevel.SceneObject.SetActive(false);
        BindBarIconAndGrid(owner, iconBar, grid, stars, e);
        // Same rule as for the strip: bind only if the bar outlived its activation, and check
        // again in the handlers.
        if (bar.IsAlive)
        {
            Bind(owner, e.levelCompletedEvent, (l, s, sc) => { if (bar.IsAlive) bar.OnLevelCompleted(l, s, sc); });
            Bind(owner, e.onGameManagerStarted, () => { if (bar.IsAlive) bar.OnGameManagerStarted(); });
        }
    }

    /// The best score with its crown, bound to the game's events on <paramref name="listener"/> (an object that
    /// stays active while the screen holding the text is hidden). Null when score texts are off.
    public static UITextBestScore? BuildBestScore(Component parent, SceneObject listener, InterfaceEvents e, Vector2 anchor, Vector2 position)
    {
        var group = Ui.Rect(parent, "Best Score", anchor, position, new Vector2(300, 100));
        group.SceneObject.SetActive(false);
        var best = group.SceneObject.AddComponent<UITextBestScore>();
        best.bestScore = e.bestScore;
        best.displayTextScore = e.displayTextScore;
        best.canvasGroup = group.SceneObject.AddComponent<CanvasGroup>();
        best.imageCrown = Ui.Image(group, "Crown", "Crown", Gold, new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(84, 84));
        best.imageCrown.RaycastTarget = false;
        best.textBestScore = Label(group, "Text", "", 64, White, new Vector2(0f, 0.5f), new Vector2(200, 0), new Vector2(190, 90));
        best.textBestScore.Alignment = TextAnchor.MiddleLeft;
        // Play squeezes it and the level end grows it back; a level change cuts those tweens off.
        group.SceneObject.AddComponent<ResetMenuManagerElementSceneLoaded>();
        group.SceneObject.SetActive(true);
        // Has to follow the activation above, since that is when the component can drop out.
        // Callers must accept null; in that case nothing is bound.
        if (!best.IsAlive) return null;
        // The handlers recheck IsAlive because they belong to the listener object, which may live
        // longer than the score text.
        Bind(listener, e.onGameManagerStarted, () => { if (best.IsAlive) best.OnGameManagerStarted(); });
        Bind(listener, e.levelCompletedEvent, (l, s, sc) => { if (best.IsAlive) best.OnLevelCompleted(l, s, sc); });
        Bind(listener, e.gameHasStartedEvent, b => { if (best.IsAlive) best.OnGameStarted(b); });
        return best;
    }

    static void BuildConfetti(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS CONFETTI", 45);
        t.confetti = ConfettiBursts(canvas, "UI Confettis");
        // The interface manager shows it on a won level and hides it at the next home screen.
    }

    /// Confetti over the whole of its parent: bursts from the bottom corners, then from the sides. Made at once, its
    /// creation puts it away until it is shown.
    static UIConfettis ConfettiBursts(Component parent, string name)
    {
        var holder = Ui.Fill(parent, name);
        holder.SceneObject.SetActive(false);
        // The index fixes the role: 0 is bottom left, 1 bottom right, 2 left and 3 right. They are
        // all created at the same corner with the same size, so only the assignment below tells
        // them apart.
        var emitters = new UiConfettiEmitter[4];
        for (int i = 0; i < 4; i++)
            emitters[i] = Ui.Rect(holder, "Emitter " + i, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<UiConfettiEmitter>();
        var c = holder.SceneObject.AddComponent<UIConfettis>();
        (c.bottomLeftParticleParent, c.bottomRightParticleParent, c.leftParticleParent, c.rightParticleParent) = (emitters[0], emitters[1], emitters[2], emitters[3]);
        c.spawnLeftRight = true;
        holder.SceneObject.SetActive(true);
        return c;
    }

    /// <summary>
    /// Darkens the screen behind a panel. The Reference size is only a starting value: the stretch
    /// then pushes the edges 200 units past the content on each side, 2320×1480 on a 1920×1080
    /// canvas, so no bright rim shows if the content moves or scales. Call it before adding other
    /// content, so that it lies behind them and does not take their presses.
    /// </summary>
    static SceneObject Dim(RectTransform content, float alpha = 0.55f)
    {
        var dim = Ui.Image(content, "Dim", "White", new Color(0.02f, 0.03f, 0.1f, alpha), Centre, Vector2.Zero, Reference);
        dim.RectTransform.Stretch(-200, -200, -200, -200);
        return dim.SceneObject;   // a raycast target: nothing under an open panel takes presses
    }

    /// <summary>
    /// Builds the won-level panel with two ways onward: a claim box for coins and a plain next
    /// button, with replay beside it. UIPanelSuccess receives all three and chooses among them when
    /// levelCompletedEvent arrives; this method leaves them hidden.
    /// </summary>
    static void BuildSuccess(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS SUCCESS", 40);
        var owner = canvas.SceneObject.CreateChild("UI PANEL SUCCESS", new RectTransform());
        owner.SetActive(false);
        var container = Container(canvas, owner, out var content);
        Dim(content);
        var panelParent = Ui.Rect(content, "Panel", Centre, new Vector2(0, 10), new Vector2(1000, 900));
        var banner = Banner(panelParent, "LEVEL COMPLETED!", Blue, new Vector2(0, -80));

        // The claim box.
        var boxRoot = Ui.Rect(panelParent, "Collect Reward", Centre, new Vector2(0, -60), new Vector2(900, 640));
        boxRoot.SceneObject.SetActive(false);
        // The contents and their canvas group sit one level below boxRoot, which carries the
        // component, so a fade of the body does not involve the component's own object.
        var body = Ui.Fill(boxRoot, "Body");
        var group = body.SceneObject.AddComponent<CanvasGroup>();
        var rays = Ui.Image(body, "Rays", "Rays", new Color(1f, 0.95f, 0.6f, 0.55f), Centre, new Vector2(0, 150), new Vector2(520, 520));
        rays.RaycastTarget = false;
        var icon = Ui.Image(body, "Reward Icon", "CoinUI", White, Centre, new Vector2(0, 150), new Vector2(190, 190));
        icon.RaycastTarget = false;
        var amount = Label(body, "Amount", "", 96, Gold, Centre, new Vector2(0, -25), new Vector2(700, 120));
        amount.RichText = true;
        // Both claim buttons use the same place, so showing them together would stack them. The
        // box is at y -60 and the buttons at -190 within it, which makes -250 from the panel's
        // centre, the same row as the next and replay buttons.
        var (cb, claim) = ClaimButton(body, "Claim", "CLAIM", Green, new Vector2(0, -190), new Vector2(420, 140), 68, pulse: false);
        var (xb, claimX5) = ClaimButton(body, "Claim x5", "<sprite name=\"VideoCamera\"> CLAIM x5", Magenta, new Vector2(0, -190), new Vector2(520, 140), 64, pulse: true);
        var noThanks = NoThanksButton(body, new Vector2(0, -310), new Vector2(360, 70), 44);
        var box = boxRoot.SceneObject.AddComponent<UICollectRewardContainer>();
        box.canvasGroup = group;
        box.rewardIcon = icon;
        box.imageRadialRayon = rays;
        // Gives the way out its own group, so that it can fade in on its own, using the delay and
        // duration passed below, without affecting the claim buttons.
        box.noThanksBtn = noThanks.SceneObject.AddComponent<CanvasGroup>();
        box.claimBtn = claim;
        box.claimRvBtn = claimX5;
        box.textCountCoins = amount;
        // Child 0 of the counter is its coin icon. This relies on BuildCounterAndRewards having
        // run earlier and on the icon staying first in the pill.
        box.targetUICoin = (RectTransform)t.counter.Transform.GetChild(0);
        box.onClickedClaimCoin = e.onClickedClaimCoin;
        box.onClickedNextLevelButton = e.onClickedNextLevelButton;
        box.onCollectCoin = e.onCollectCoin;
        box.noThanksFadeDuration = e.noThanksFadeDuration;
        box.noThanksFadeDelay = e.noThanksFadeDelay;
        cb.OnClick.AddListener(box.OnClickedClaim);
        xb.OnClick.AddListener(box.OnClickedClaimX5);
        noThanks.OnClick.AddListener(box.OnClickedNoThanks);
        // Switched on once with its fields complete and then straight off again, so the box ends
        // hidden until it is called for through the panel.
        boxRoot.SceneObject.SetActive(true);
        boxRoot.SceneObject.SetActive(false);

        var (nb, nMain, nOutline, nText) = Button(panelParent, "Button Next Level", "NEXT", Green, Centre, new Vector2(0, -250), new Vector2(440, 150), 72);
        nb.SceneObject.SetActive(false);
        var next = nb.SceneObject.AddComponent<UIButtonNextLevel>();
        next.onClickedNextLevelButton = e.onClickedNextLevelButton;
        next.canvasGroup = nb.SceneObject.AddComponent<CanvasGroup>();
        (next.imageMain, next.imageOutline, next.text) = (nMain, nOutline, nText);
        nb.OnClick.AddListener(next.OnClicked);

        // Beside the claim and next buttons, on their row: lower down the sponsor banner covers it.
        var (rb, rMain, rOutline, _) = Button(panelParent, "Button Replay", "<sprite name=\"Refresh\">", Blue, Centre, new Vector2(-390, -250), new Vector2(120, 120), 70);
        rb.SceneObject.SetActive(false);
        var replay = rb.SceneObject.AddComponent<UIButtonReset>();
        replay.useResetButton = e.useResetButton;
        replay.canvasGroup = rb.SceneObject.AddComponent<CanvasGroup>();
        (replay.imageMain, replay.imageOutline, replay.imageIcon) = (rMain, rOutline, null);
        // Replay refers to the next button, which is why next is created first.
        replay.buttonNextLevel = next;
        rb.OnClick.AddListener(replay.OnClicked);

        var panel = owner.AddComponent<UIPanelSuccess>();
        panel.container = container;
        panel.buttonNextLevel = next;
        panel.uiBandeau = banner;
        panel.panelParent = panelParent;
        panel.uiButtonReset = replay;
        panel.useRewardManager = e.useRewardManager;
        panel.useResetButton = e.useResetButton;
        panel.uiCollectRewardContainer = box;
        // The buttons go on before their owner, and Setup runs once the whole panel is active.
        // HideNow comes after Setup, so the buttons begin hidden whatever activation and Setup did
        // to them.
        nb.SceneObject.SetActive(true);
        rb.SceneObject.SetActive(true);
        owner.SetActive(true);
        panel.Setup();
        next.HideNow();
        // The replay button may be gone after activation, so it is tested first. It is stored in
        // the tree either way, and readers of t.replay should check IsAlive too.
        if (replay.IsAlive) replay.HideNow();
        (t.success, t.successNext, t.successNextButton, t.replay, t.replayButton, t.claim) = (panel, next, nb, replay, rb, box);
        (t.claimButton, t.claimX5Button, t.noThanksButton) = (cb, xb, noThanks);

        Bind(owner, e.levelCompletedEvent, panel.OnLevelCompleted);
        // Two events lead to the same reset, the coming scene reload and the game manager's start,
        // so HideForNewLevel can run twice for one level change and must tolerate being called on
        // a hidden panel.
        Bind(owner, e.onMainSceneWillBeReload, panel.HideForNewLevel);
        Bind(owner, e.onGameManagerStarted, panel.HideForNewLevel);
    }

    /// <summary>
    /// Follows the success panel's shape without a claim box or replay button, and adds a line for
    /// the reason of the loss. The continue screen is not known yet at this point; Build connects
    /// it after BuildContinue.
    /// </summary>
    static void BuildGameOver(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS GAME OVER", 41);
        var owner = canvas.SceneObject.CreateChild("UI PANEL GAME OVER", new RectTransform());
        owner.SetActive(false);
        var container = Container(canvas, owner, out var content);
        Dim(content);
        var panelParent = Ui.Rect(content, "Panel", Centre, new Vector2(0, 10), new Vector2(1000, 900));
        var banner = Banner(panelParent, "GAME OVER", new Color(0.85f, 0.22f, 0.3f), new Vector2(0, -80));
        var face = Ui.Image(panelParent, "Icon", "Heart", new Color(1f, 0.45f, 0.5f), Centre, new Vector2(0, 60), new Vector2(220, 220));
        face.RaycastTarget = false;
        var reasonRect = Ui.Rect(panelParent, "Reason", Centre, new Vector2(0, -110), new Vector2(900, 90));
        reasonRect.SceneObject.SetActive(false);
        // Borrows the hint component for the reason text. Only the group and the text are assigned
        // here, not the back image, hint texts or start settings that BuildHome gives it, so
        // changes to UITutoContainer must work without them.
        var reason = reasonRect.SceneObject.AddComponent<UITutoContainer>();
        reason.canvasGroup = reasonRect.SceneObject.AddComponent<CanvasGroup>();
        reason.text = Label(reasonRect, "Text", "", 50, White, Centre, Vector2.Zero, new Vector2(900, 90));

        var (nb, nMain, nOutline, nText) = Button(panelParent, "Button Next Level", "TRY AGAIN", Green, Centre, new Vector2(0, -250), new Vector2(480, 150), 68);
        nb.SceneObject.SetActive(false);
        var next = nb.SceneObject.AddComponent<UIButtonNextLevel>();
        // Try again raises the same event as the success panel's next button, so whoever listens
        // cannot tell from the event which button was pressed.
        next.onClickedNextLevelButton = e.onClickedNextLevelButton;
        next.canvasGroup = nb.SceneObject.AddComponent<CanvasGroup>();
        (next.imageMain, next.imageOutline, next.text) = (nMain, nOutline, nText);
        nb.OnClick.AddListener(next.OnClicked);
        nb.SceneObject.AddComponent<ButtonScaleAnim>();

        var panel = owner.AddComponent<UIPanelGameOver>();
        panel.container = container;
        panel.buttonNextLevel = next;
        panel.uiBandeau = banner;
        panel.panelParent = panelParent;
        panel.tutoGameOver = reason;
        nb.SceneObject.SetActive(true);
        owner.SetActive(true);
        // Same order as on the success panel: activate, set up, then hide the button, so that it
        // starts out of sight.
        panel.Setup();
        next.HideNow();
        (t.gameOver, t.gameOverNext, t.gameOverNextButton) = (panel, next, nb);

        Bind(owner, e.levelCompletedEvent, panel.OnLevelCompleted);
        // The reason arrives through its own event, separate from levelCompletedEvent, and the
        // panel passes it on to the reason line.
        Bind(owner, e.gameOverWhyEvent, panel.GameOverWhy);
        Bind(owner, e.onMainSceneWillBeReload, panel.HideForNewLevel);
        Bind(owner, e.onGameManagerStarted, panel.HideForNewLevel);
    }






}
