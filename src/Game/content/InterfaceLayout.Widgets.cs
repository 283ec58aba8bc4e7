/*
 * Builds the play-time and level-end widgets entirely in code: each builder creates a canvas or
 * rect tree, adds the widget components, fills their fields and stores the result in the shared
 * InterfaceTree. Most links to the game run through InterfaceEvents, either as event objects
 * handed to a widget or as handlers registered with Bind. BuildBarIconAndGrid returns three
 * widgets that BindBarIconAndGrid then connects, while the other builders do their own wiring.
 * BuildPlayScreen and BuildRankBar write to t.menu, so the menu must already be in the tree when
 * they run. Most widget roots are switched off while components are added, so that activation
 * finds the fields filled, and handlers test IsAlive because a widget can be gone while its event
 * still fires.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Lunder;
using MavrinPackages;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// The play-time widgets of the persistent interface: the fever gauge, the race icon with the running score and the
/// hearts of boss levels, the icon bar with its stars and the grid, the rank bar, the continue popup and the new-item
/// popup. Same 1920×1080 reference as the rest of the interface.
public static partial class InterfaceLayout
{
    /// <summary>
    /// Shared backing colour for the bars below: the track, the gauge, the rank bar and the timer
    /// ring all use it, so a change here shows in all of them.
    /// </summary>
    static readonly Color InkTranslucent = new(0.07f, 0.06f, 0.14f, 0.55f);
    static readonly Color Orange = new(1f, 0.55f, 0.15f);
    static readonly Color Red = new(0.95f, 0.25f, 0.25f);
    /// <summary>
    /// Anchor at x 0, y 1. Offsets from it run right with positive x and down with negative y,
    /// which is why the rects anchored here have negative y values.
    /// </summary>
    static readonly Vector2 TopLeft = new(0f, 1f);

    /// Tuning of the widgets, registered once unless a scene brought its own.
    static void RegisterWidgetSettings()
    {
        // Both BuildBarIconAndGrid and BuildPlayScreen call this method, so every block tests
        // instance first. Settings that already exist are left untouched, even if their values
        // differ from the ones written here.
        if (FeverSettings.instance is null)
            new FeverSettings
            {
                Name = "FEVER SETTINGS",
                feverBarBack = new Color(0.07f, 0.06f, 0.14f, 0.75f),
                feverBarBorder = White,
                feverBarTextColor = White,
                feverIcon = "Fire",
                feverButtonBorderColor = White,
                feverButtonBackColor = Orange,
            }.INIT();
        if (ProgressBarIconSettings.instance is null)
            new ProgressBarIconSettings
            {
                Name = "PROGRESS BAR ICON SETTINGS",
                spriteBarIcon = "Timer",
                // A clock runs the bar: its step count means nothing to the player.
                showTextProgression = false,
                colorBarIconBack = new Color(0.07f, 0.06f, 0.14f, 0.6f),
                colorBarIconMain = Blue,
                colorBarIconOutline = White,
            }.INIT();
        // Only the name is given, so the stars panel runs on the default values of its settings
        // class.
        if (StarPanelSettings.instance is null) new StarPanelSettings { Name = "STAR PANEL SETTINGS" }.INIT();
        if (ProgressBarGridSettings.instance is null)
            new ProgressBarGridSettings
            {
                Name = "PROGRESS BAR GRID SETTINGS",
                colorCircle = new Color(0.07f, 0.06f, 0.14f, 0.7f),
                colorCircleOutline = White,
                colorCircleStart = Green,
                colorCircleOutlineStart = White,
                colorCircleUnlockedBack = White,
                colorLineBackground = new Color(0.07f, 0.06f, 0.14f, 0.55f),
            }.INIT();
    }

    // ------------------------------------------------------------------ icon bar, stars, grid

    /// The icon bar (a clock losing its three stars) and the grid of step cells, in the in-game panel's content;
    /// the in-game panel keeps the one the run's bar type names. The stars panel has its own canvas, over the
    /// success panel.
    static (FillImageWithIcon Icon, UIGridManager Grid, StarsPanel Stars) BuildBarIconAndGrid(Scene scene, SceneObject root, RectTransform content, InterfaceTree t, InterfaceEvents e)
    {
        // Comes before any component is added, so the settings exist by the time the bars and the
        // stars panel are activated.
        RegisterWidgetSettings();

        // ---- stars panel ----
        var starsCanvas = Canvas(scene, root, "CANVAS STARS", 44);
        var starsRoot = Ui.Rect(starsCanvas, "Stars Panel", Top, new Vector2(0, -96), new Vector2(520, 170));
        // Off until the canvas, the group and the three star elements are assigned. The matching
        // SetActive(true) follows the loop; moving it up would activate the panel with an empty
        // star list.
        starsRoot.SceneObject.SetActive(false);
        var stars = starsRoot.SceneObject.AddComponent<StarsPanel>();
        stars._canvas = starsCanvas;
        stars.canvasGroup = starsRoot.SceneObject.AddComponent<CanvasGroup>();
        stars.canvasGroup.BlocksRaycasts = false;
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and higher than its neighbours. For i = 0, 1, 2 the x
            // offsets are -165, 0, 165, the sizes 120, 150, 120 and the heights -8, 14, -8.
            float size = i == 1 ? 150 : 120;
            var cell = Ui.Rect(starsRoot, "Star " + (i + 1), Centre, new Vector2((i - 1) * 165, i == 1 ? 14 : -8), new Vector2(size, size));
            var star = cell.SceneObject.AddComponent<StarElement>();
            star.emptyWhite = Ui.Image(cell, "Empty", "StarEmpty", White, Centre, Vector2.Zero, new Vector2(size, size));
            star.fullYellow = Ui.Image(cell, "Full", "Star", White, Centre, Vector2.Zero, new Vector2(size, size));
            // The yellow star covers the empty one exactly and is filled from side to side, so its
            // fill amount decides how much of the empty star stays visible. It has to be created
            // after the empty star to draw over it.
            star.fullYellow.Type = ImageType.Filled;
            star.fullYellow.FillMethod = FillMethod.Horizontal;
            star.emptyWhite.RaycastTarget = star.fullYellow.RaycastTarget = false;
            // The list order is the order of creation, left to right, so index 0 is the left star.
            stars.starElements.Add(star);
        }
        starsRoot.SceneObject.SetActive(true);
        t.stars = stars;

        // ---- icon bar ----
        var iconRoot = Ui.Rect(content, "Fill Image With Icon", Top, new Vector2(0, -120), new Vector2(900, 120));
        // Kept off while the bar is put together and switched on at the end of the method, once
        // the fields of both bars are filled.
        iconRoot.SceneObject.SetActive(false);
        var iconContainer = Ui.Rect(iconRoot, "Container Bar", Centre, new Vector2(0, -40), new Vector2(700, 60));
        // The three layers are nested by size: 640×46, then 632×38, then 620×26. That leaves a 4
        // unit outline and a 6 unit margin around the fill, so resizing one layer means resizing
        // the others.
        var outline = Ui.Image(iconContainer, "Outline", "RoundedRectSmall", White, Centre, Vector2.Zero, new Vector2(640, 46));
        var back = Ui.Image(iconContainer, "Back", "RoundedRectSmall", InkTranslucent, Centre, Vector2.Zero, new Vector2(632, 38));
        var fill = Ui.Image(iconContainer, "Fill", "White", Blue, Centre, Vector2.Zero, new Vector2(620, 26));
        // Progress shows through the fill amount while the rect keeps its full 620 width.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        foreach (var img in new[] { outline, back, fill }) img.RaycastTarget = false;
        var markers = new StarFillIconParent[3];
        // The three markers are all created at the centre of the bar. Their places along it are
        // not set here; the bar receives them through starParents.
        for (int i = 0; i < 3; i++)
        {
            var m = Ui.Rect(iconContainer, "Star Marker " + (i + 1), Centre, Vector2.Zero, new Vector2(64, 64));
            var marker = m.SceneObject.AddComponent<StarFillIconParent>();
            marker.star = Ui.Image(m, "Star", "Star", White, Centre, new Vector2(0, 4), new Vector2(64, 64));
            marker.star.RaycastTarget = false;
            markers[i] = marker;
        }
        // The bar's outline ends at x = -320, so the icon is centred 10 units beyond its left end
        // and covers that end.
        var iconParent = Ui.Rect(iconContainer, "Icon Parent", Centre, new Vector2(-330, 0), new Vector2(96, 96));
        var iconDisc = Ui.Image(iconParent, "Disc", "Circle", Blue, Centre, Vector2.Zero, new Vector2(96, 96));
        var iconRing = Ui.Image(iconParent, "Ring", "Ring", White, Centre, Vector2.Zero, new Vector2(96, 96));
        var icon = Ui.Image(iconParent, "Icon", "Timer", White, Centre, Vector2.Zero, new Vector2(66, 66));
        // Has the same centre and size as Icon, so either picture can stand on the disc without
        // moving anything.
        var iconBonus = Ui.Image(iconParent, "Icon Bonus", "Star", White, Centre, Vector2.Zero, new Vector2(66, 66));
        foreach (var img in new[] { iconDisc, iconRing, icon, iconBonus }) img.RaycastTarget = false;
        var iconText = Label(iconContainer, "Text Progression", "0/40", 34, White, Centre, new Vector2(0, -52), new Vector2(200, 44));
        var iconBar = iconRoot.SceneObject.AddComponent<FillImageWithIcon>();
        iconBar.containerBar = iconContainer;
        iconBar.fillImage = fill;
        // The bar's outline and the ring of the icon are passed together, so whatever the widget
        // does to its outlines reaches both. The disc is not passed in and keeps the colour given
        // above.
        iconBar.imagesOutline = new[] { outline, iconRing };
        iconBar.imageBack = new[] { back };
        iconBar.icon = icon;
        iconBar.iconBonus = iconBonus;
        iconBar.iconParent = iconParent;
        iconBar.iconToShowOrNot = new[] { iconParent.SceneObject };
        iconBar.textProgression = iconText;
        iconBar.starParents = markers;
        // The bar holds a reference to the stars panel, which is why that panel is built first.
        iconBar.starsPanel = stars;
        iconBar.textLevel = Label(iconRoot, "Text Level", "LEVEL 1", 84, White, Centre, Vector2.Zero, new Vector2(900, 120));
        // Its full bar is the end of the clock, not a win: its completion goes nowhere.
        iconBar.progressionCompletedEvent = new CvGameEvent { Name = "iconBarCompleted" };

        // ---- grid ----
        const int cells = 8;
        // Same anchor, offset and size as the icon bar's root: the two are alternatives for one
        // place on the screen, not neighbours.
        var gridRoot = Ui.Rect(content, "UI Grid Manager", Top, new Vector2(0, -120), new Vector2(900, 120));
        gridRoot.SceneObject.SetActive(false);
        var gridContainer = Ui.Rect(gridRoot, "Container Bar", Centre, new Vector2(0, -40), new Vector2(1100, 110));
        var line = Ui.Image(gridContainer, "Line", "White", White, Centre, Vector2.Zero, new Vector2(680, 12));
        line.RaycastTarget = false;
        // The caps and the cells in use stand in one centred row: the row shrinks to the level's step count.
        var row = Ui.Rect(gridContainer, "Row", Centre, Vector2.Zero, new Vector2(1100, 110));
        // The layout group places the children, so the zero positions passed for caps and cells do
        // not matter. With 5 cells in use the row measures 5×84 + 2×110 + 6×24 = 784 units and
        // stays centred.
        var rowLayout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.Spacing = 24;
        rowLayout.ChildAlignment = TextAnchor.MiddleCenter;
        var grid = gridRoot.SceneObject.AddComponent<UIGridManager>();
        grid.imageLineBackground = line;
        (grid.imageRoundLeftBorder, grid.imageRoundLeft, grid.textCurrentLevel) = Cap(row, "Round Left", 0);
        // Creation order is layout order: the left cap comes before this loop and the right cap
        // after it. Building both caps together would put them side by side.
        for (int i = 0; i < cells; i++)
        {
            var cellRect = Ui.Rect(row, "Cell " + (i + 1), Centre, Vector2.Zero, new Vector2(84, 84));
            var cell = cellRect.SceneObject.AddComponent<GridProgressionElement>();
            // The piece of line that joins a cell to what stands on its left. The cell's edge is
            // at -42 and the gap is 24 wide, so it runs from -42 to -66. The line covers -39 to
            // -69, overlapping 3 units on both sides. Changing the row's spacing or the cell size
            // breaks this fit.
            cell.imageLineBackground = Ui.Image(cellRect, "Line", "White", White, Centre, new Vector2(-54, 0), new Vector2(30, 12));
            var locked = Ui.Rect(cellRect, "Locked", Centre, Vector2.Zero, new Vector2(84, 84));
            cell.lockedGO = locked.SceneObject;
            Ui.Image(locked, "Ring", "Ring", new Color(1f, 1f, 1f, 0.9f), Centre, Vector2.Zero, new Vector2(84, 84));
            cell.imageFillLOCKED = Ui.Image(locked, "Fill", "Circle", White, Centre, Vector2.Zero, new Vector2(66, 66));
            cell.reflectGO = Ui.Image(cellRect, "Reflect", "Circle", new Color(1f, 1f, 1f, 0.45f), Centre, new Vector2(-14, 14), new Vector2(16, 16)).SceneObject;
            var unlocked = Ui.Rect(cellRect, "Unlocked", Centre, Vector2.Zero, new Vector2(84, 84));
            cell.unlockedGO = unlocked.SceneObject;
            cell.imageBorderUNLOCKED = Ui.Image(unlocked, "Border", "Circle", White, Centre, Vector2.Zero, new Vector2(84, 84));
            cell.imageFillUNLOCKED = Ui.Image(unlocked, "Fill", "Circle", White, Centre, Vector2.Zero, new Vector2(66, 66));
            // A child of the unlocked fill, so the tick appears and disappears with the unlocked
            // state and needs no field of its own.
            Ui.Image(cell.imageFillUNLOCKED, "Tick", "Tick", Green, Centre, Vector2.Zero, new Vector2(48, 48)).RaycastTarget = false;
            cell.imageStar = Ui.Image(cellRect, "Star", "Star", White, Centre, new Vector2(0, 52), new Vector2(56, 56));
            // The argument true includes inactive objects. It runs after the last image of the
            // cell is created, so the whole cell lets touches through.
            foreach (var img in cellRect.SceneObject.GetComponentsInChildren<Image>(true)) img.RaycastTarget = false;
            // The order matters: the border turns green after Setup, so Setup cannot overwrite
            // that colour, and SetDefault then puts the cell in its opening state before the grid
            // receives it.
            cell.Setup();
            cell.imageBorderUNLOCKED.Color = Green;
            cell.SetDefault();
            grid.gridProgressionElements.Add(cell);
        }
        (grid.imageRoundRightBorder, grid.imageRoundRight, grid.textNextLevel) = Cap(row, "Round Right", 0);
        grid.containerBar = gridContainer;
        grid.textLevel = Label(gridRoot, "Text Level", "LEVEL 1", 84, White, Centre, Vector2.Zero, new Vector2(900, 120));
        // Unlike the icon bar, which gets a private event, the grid reports its completion through
        // the shared event, so a full grid counts for the rest of the game.
        grid.progressionCompletedEvent = e.progressionCompletedEvent;
        grid.OnGridProgressionStepCompleted = new CvGameEventBool { Name = "OnGridProgressionStepCompleted" };

        // Both bars are switched on here, whichever one the run uses. The choice between them is
        // made later by the in-game panel.
        iconRoot.SceneObject.SetActive(true);
        gridRoot.SceneObject.SetActive(true);
        (t.iconBar, t.grid) = (iconBar, grid);
        return (iconBar, grid, stars);
    }

    /// A round cap of the grid with a level number on it.
    static (Image Border, Image Fill, Text Level) Cap(RectTransform parent, string name, float x)
    {
        // The border is the parent of both the fill and the number. The 94 unit fill inside the
        // 110 unit disc leaves an 8 unit rim, and the label comes last so that it draws over the
        // fill.
        var border = Ui.Image(parent, name, "Circle", White, Centre, new Vector2(x, 0), new Vector2(110, 110));
        var fill = Ui.Image(border, "Fill", "Circle", Green, Centre, Vector2.Zero, new Vector2(94, 94));
        border.RaycastTarget = fill.RaycastTarget = false;
        var level = Label(border, "Level", "1", 52, White, Centre, Vector2.Zero, new Vector2(110, 80));
        return (border, fill, level);
    }

    /// The widgets that follow the level's events by themselves (the in-game panel reaches only the current one).
    static void BindBarIconAndGrid(SceneObject owner, FillImageWithIcon iconBar, UIGridManager grid, StarsPanel stars, InterfaceEvents e)
    {
        foreach (var w in new UIProgression[] { iconBar, grid })
        {
            // The handlers outlive the loop and capture this local, so each one stays tied to its
            // own bar.
            var widget = w;
            // The in-game panel keeps just one of the two bars, while both sets of handlers stay
            // bound to the owner. The IsAlive test turns calls for a destroyed bar into nothing.
            Bind(owner, e.levelCompletedEvent, (l, s, sc) => { if (widget.IsAlive) widget.OnLevelCompleted(l, s, sc); });
            Bind(owner, e.onGameManagerStarted, () => { if (widget.IsAlive) widget.OnGameManagerStarted(); });
            // The panel starts the bar's scale-in itself when play starts by touch; the rest comes from the event.
            Bind(owner, e.gameHasStartedEvent, b => { if (widget.IsAlive && (!b || e.useButtonToStart.value)) widget.OnGameHasStarted(b); });
        }
        // Both calls share one handler so that their order is fixed: the panel first handles the
        // start of the manager, then it is hidden.
        Bind(owner, e.onGameManagerStarted, () => { if (stars.IsAlive) { stars.OnGameManagerStarted(); stars.HIDE_STAR_PANEL_EVENT(); } });
    }

    // ------------------------------------------------------------------ play screen

    /// The fever gauge under the level's health grid, the race track and the running score at the top, the hearts
    /// beside the player's health bar.
    static void BuildPlayScreen(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        // Repeated here so that this method does not depend on BuildBarIconAndGrid having run
        // first. It must come before BuildFever, whose widgets take their tuning from
        // FeverSettings.
        RegisterWidgetSettings();
        BuildFever(scene, root, t, e);

        var canvas = Canvas(scene, root, "CANVAS PLAY", 21);
        // Handlers are bound to the canvas object rather than to single widgets. They therefore
        // stay registered when a widget is destroyed, hence the IsAlive tests inside them.
        var owner = canvas.SceneObject;

        // ---- race track ----
        bool timerMode = ABTestHandler.instance is { TIMER: true };
        // In timer mode the track hangs 126 units lower, at -188 instead of -62. With no
        // ABTestHandler the pattern above gives false, so the upper place is used.
        var trackRoot = Ui.Rect(canvas, "Race Track", Top, new Vector2(0, timerMode ? -188 : -62), new Vector2(700, 100));
        var trackGroup = trackRoot.SceneObject.AddComponent<CanvasGroup>();
        trackGroup.BlocksRaycasts = false;
        // Starts invisible. The gameHasStarted handler below fades it in, so until play begins the
        // track is there but not seen.
        trackGroup.Alpha = 0f;
        var trackOutline = Ui.Image(trackRoot, "Track Outline", "RoundedRectSmall", White, Centre, Vector2.Zero, new Vector2(616, 22));
        var track = Ui.Image(trackRoot, "Track", "RoundedRectSmall", InkTranslucent, Centre, Vector2.Zero, new Vector2(608, 14));
        var start = Ui.Image(trackRoot, "Start", "Circle", White, Centre, new Vector2(-300, 0), new Vector2(34, 34));
        var trophy = Ui.Image(trackRoot, "Trophy", "Trophy", White, Centre, new Vector2(318, 6), new Vector2(88, 88));
        trophy.SceneObject.AddComponent<Outline>().EffectColor = Shadow;
        // Created last among the images so that it draws over the track and the trophy, and placed
        // on the start disc at x = -300.
        var fist = Ui.Image(trackRoot, "Fist", "Fist", White, Centre, new Vector2(-300, 0), new Vector2(84, 84));
        foreach (var img in new[] { trackOutline, track, start, trophy, fist }) img.RaycastTarget = false;
        var race = fist.SceneObject.AddComponent<UIRaceProgression>();
        // The two ends of the icon's run are the transforms of the start disc and the trophy, not
        // fixed numbers. Moving either image therefore moves the run: as built it goes from x =
        // -300 to x = 318.
        race.refPos0 = start.Transform;
        race.refPos1 = trophy.Transform;
        race.progression = e.progression;
        race.useThisIcon = e.useThisIcon;
        t.race = race;
        Bind(owner, e.onGameManagerStarted, () => { if (race.IsAlive) race.OnGameManagerStarted(); });
        Bind(owner, e.soUpdateEvent, () => { if (race.IsAlive) race.OnUpdate(); });
        // Play's updates stop with the level: the level's end places the icon once more (on the trophy after a win).
        Bind(owner, e.levelCompletedEvent, (l, s, sc) => { if (race.IsAlive) race.OnUpdate(); });

        // ---- running score ----
        var scoreText = Label(canvas, "Score", "0", 76, White, Top, new Vector2(520, -62), new Vector2(220, 90));
        var scoreGroup = scoreText.SceneObject.AddComponent<CanvasGroup>();
        scoreGroup.BlocksRaycasts = false;
        var score = scoreText.SceneObject.AddComponent<UIScoreInGame>();
        score.text = scoreText;
        score.canvasGroup = scoreGroup;
        score.score = e.score;
        score.textScorePosition = e.textScorePosition;
        t.scoreText = score;
        // The score arrives through the menu's own event, not through InterfaceEvents, so t.menu
        // must be set before this line. The listener is not tied to the canvas and relies on the
        // IsAlive test.
        t.menu.onScoreUpdated.AddListener(v => { if (score.IsAlive) score.OnScoreUpdated(v); });
        Bind(owner, e.gameHasStartedEvent, b =>
        {
            // Stays ahead of the early return, so the score still hears of the start or end when
            // the track no longer exists.
            if (score.IsAlive) score.OnGameHasStarted(b);
            if (!trackGroup.IsAlive) return;
            // Drops a fade that is still waiting or running. Without this, a game started within
            // the 1.3 seconds after an end could have the old fade-out hide the track again.
            Tweens.Kill(trackGroup);
            // On a start the track appears at once over 0.3 seconds. On an end it stays for 0.8
            // seconds and then fades for 0.5, so the icon's final place can still be seen.
            trackGroup.TweenFade(b ? 1f : 0f, b ? 0.3f : 0.5f).SetDelay(b ? 0f : 0.8f).SetUpdate(true);
        });

        // ---- hearts ----
        if (PanelMunitionSettings.instance is null)
            new PanelMunitionSettings { Name = "PANEL MUNITION SETTINGS", usePanelMunition = true, itemTemplate = HeartTemplate() }.INIT();
        // The pivot is on the left edge, so x = 400 is where the row begins and hearts are added
        // to the right. At 58 units a heart with 6 between them, six take 6×58 + 5×6 = 378 of the
        // 400 available.
        var heartsRect = Ui.Rect(canvas, "Panel Munition", TopLeft, new Vector2(400, -195), new Vector2(400, 64), new Vector2(0f, 0.5f));
        heartsRect.SceneObject.SetActive(false);
        var row = heartsRect.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 6;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        var hearts = heartsRect.SceneObject.AddComponent<PanelMunition>();
        hearts.canvasGroup = heartsRect.SceneObject.AddComponent<CanvasGroup>();
        hearts.canvasGroup.BlocksRaycasts = false;
        hearts.panelMunitionEmptyEvent = e.panelMunitionEmptyEvent;
        heartsRect.SceneObject.SetActive(true);
        // Activation just above may end with the panel destroyed. In that case t.hearts and the
        // menu's panelMunition are left as they were and no handler is bound, so code that uses
        // them has to allow for a level without hearts.
        if (hearts.IsAlive)
        {
            t.hearts = hearts;
            t.menu.panelMunition = hearts;
            Bind(owner, e.gameHasStartedEvent, b => { if (hearts.IsAlive) hearts.OnGameStarted(b); });
            Bind(owner, e.levelCompletedEvent, (l, s, sc) => { if (hearts.IsAlive) hearts.OnLevelCompleted(l, s, sc); });
            Bind(owner, e.onMainSceneWillBeReload, () => { if (hearts.IsAlive) hearts.OnMainSceneWillBeReloaded(); });
        }
    }

    /// One heart of the row: a template, instantiated by the panel into its pool.
    static MunitionItem HeartTemplate()
    {
        // The template is created apart from the scene tree, with a RectTransform as its root
        // because the copies stand in a layout row.
        var o = SceneObject.CreateTemplate("HEART", new RectTransform());
        ((RectTransform)o.Transform).SizeDelta = new Vector2(58, 58);
        var shadow = Ui.Image((RectTransform)o.Transform, "Shadow", "Heart", new Color(0f, 0f, 0f, 0.35f), Centre, new Vector2(3, -3), new Vector2(58, 58));
        shadow.RaycastTarget = false;
        // The heart is a child of its shadow, so its offset (-3, 3) cancels the shadow's (3, -3)
        // and the heart ends up centred in the item. Change both offsets together.
        var heart = Ui.Image(shadow, "Heart", "Heart", White, Centre, new Vector2(-3, 3), new Vector2(58, 58));
        heart.RaycastTarget = false;
        var item = o.AddComponent<MunitionItem>();
        // The item knows the heart image but not the shadow, so a change made through item.image
        // alters the heart and leaves its shadow's own colour as it is.
        item.image = heart;
        return item;
    }

    /// <summary>
    /// Builds the gauge and the fever button as siblings on one canvas, then routes the level's
    /// events to UIPanelFever. FeverSettings must be registered beforehand, which BuildPlayScreen
    /// sees to. One extra handler places the gauge at each start of play.
    /// </summary>
    static void BuildFever(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS FEVER", 22);
        // The pivot is the top left corner, so the rect's position is its top edge;
        // PlaceBelowHealthGrid relies on that. The offset -548 is the place the gauge keeps when
        // no health grid is found.
        var gaugeRect = Ui.Rect(canvas, "UI Panel Fever", TopLeft, new Vector2(40, -548), new Vector2(360, 70), new Vector2(0f, 1f));
        var owner = gaugeRect.SceneObject;
        owner.SetActive(false);
        var body = Ui.Fill(gaugeRect, "Content");
        var group = body.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var container = owner.AddComponent<UIPanelContainer>();
        container.canvas = canvas;
        container.canvasGroup = group;
        // The root handed over is the whole canvas, so switching it off also takes away the fever
        // button, which is not inside the gauge.
        container.rootObject = canvas.SceneObject;
        var border = Ui.Image(body, "Border", "RoundedRect", White, new Vector2(0f, 0.5f), new Vector2(200, -6), new Vector2(300, 46));
        var back = Ui.Image(border, "Back", "RoundedRect", InkTranslucent, Centre, Vector2.Zero, new Vector2(290, 36));
        var fill = Ui.Image(back, "Fill", "White", Orange, Centre, Vector2.Zero, new Vector2(278, 26));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var shade = fill.SceneObject.AddComponent<Gradient>();
        shade.Top = new Color(1f, 0.9f, 0.3f);
        shade.Bottom = Red;
        var text = Label(back, "Text", "FEVER", 30, White, Centre, new Vector2(0, 1), new Vector2(280, 40));
        // Created after the bar so that the flame draws over the bar's left end.
        var flame = Ui.Image(body, "Icon", "Fire", White, new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(84, 84));
        flame.SceneObject.AddComponent<Outline>().EffectColor = Shadow;
        foreach (var img in new[] { border, back, fill, flame }) img.RaycastTarget = false;

        // The fever button of the button mode (it removes itself unless the settings ask for it).
        var buttonRect = Ui.Rect(canvas, "Button Fever", new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(260, 260));
        var buttonGroup = buttonRect.SceneObject.AddComponent<CanvasGroup>();
        var rays = Ui.Image(buttonRect, "Rays", "Rays", new Color(1f, 0.9f, 0.5f, 0.7f), Centre, Vector2.Zero, new Vector2(360, 360));
        rays.RaycastTarget = false;
        // Rays and Picture are siblings, so the widget can scale or turn one without affecting the
        // other. The rays come first and stay behind.
        var picture = Ui.Rect(buttonRect, "Picture", Centre, Vector2.Zero, new Vector2(200, 200));
        var bBorder = Ui.Image(picture, "Border", "Circle", White, Centre, Vector2.Zero, new Vector2(200, 200));
        var bBack = Ui.Image(bBorder, "Back", "Circle", Orange, Centre, Vector2.Zero, new Vector2(180, 180));
        var bIcon = Ui.Image(bBack, "Icon", "Fire", White, Centre, Vector2.Zero, new Vector2(130, 130));
        // In the picture, the border alone remains a touch target, because it carries the Button.
        // The rays are excluded above as well, since at 360 units they reach far beyond the 200
        // unit disc.
        bBack.RaycastTarget = bIcon.RaycastTarget = false;
        var button = bBorder.SceneObject.AddComponent<Button>();
        button.Transition = Transition.Scale;
        var feverButton = buttonRect.SceneObject.AddComponent<ButtonFever>();
        feverButton.feverButtonCanvasGroup = buttonGroup;
        feverButton.triggerButtons = new[] { button };
        feverButton.imageParent = picture;
        feverButton.rayonFadeBack = rays.Transform;
        (feverButton.imageBorder, feverButton.imageBack, feverButton.imageRayon, feverButton.iconFever) = (bBorder, bBack, rays, bIcon);

        // Added last, since it needs the container and the button built above, and while its
        // object is still off. SetActive(true) below comes only after every field has been
        // assigned.
        var fever = owner.AddComponent<UIPanelFever>();
        fever.container = container;
        fever.imageFill = fill;
        fever.imageBorder = border;
        fever.imageBack = back;
        fever.text = text;
        fever.onFeverTriggered = e.onFeverTriggered;
        fever.buttonFever = feverButton;
        fever.useFever = e.useFever;
        owner.SetActive(true);
        t.fever = fever;
        // The canvas object owns the handlers, so the gauge's own object can be switched off or
        // removed without taking them along.
        var listen = canvas.SceneObject;
        Bind(listen, e.soUpdateEvent, () => { if (fever.IsAlive) fever.OnUpdate(); });
        Bind(listen, e.addFeverAmount, () => { if (fever.IsAlive) fever.Add1Fever(); });
        Bind(listen, e.onFeverDone, () => { if (fever.IsAlive) fever.OnFeverDone(); });
        Bind(listen, e.gameHasStartedEvent, b => { if (fever.IsAlive) fever.OnGameStarted(b); });
        // Runs on starts only, and on each of them, because the height of the health grid can
        // differ from one level to the next. An end of play leaves the gauge where it is.
        Bind(listen, e.gameHasStartedEvent, b => { if (b && gaugeRect.IsAlive) PlaceBelowHealthGrid(gaugeRect); });
        Bind(listen, e.levelCompletedEvent, (l, s, sc) => { if (fever.IsAlive) fever.OnLevelCompleted(l, s, sc); });
    }

    /// The gauge hangs under the level's health grid, whose height follows the number of fighters.
    static void PlaceBelowHealthGrid(RectTransform gauge)
    {
        // With no CanvasEnergy in the scene, no grid on it or a destroyed grid, the gauge keeps
        // its present place.
        if (SceneObject.FindObjectOfType<CanvasEnergy>() is not { grid: { } grid } || !grid.IsAlive) return;
        float lowest = float.MaxValue;
        // Allocated once outside the loop and overwritten for each child, so the stack does not
        // grow with the number of children.
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var c in grid.SceneObject.Children)
        {
            // Hidden children are skipped, so unused places in the grid do not push the gauge
            // down. The loop looks at direct children only, not at what they contain.
            if (!c.ActiveInHierarchy || c.Transform is not RectTransform rt) continue;
            rt.GetWorldCorners(corners);
            // corners[0].Y is taken as the child's bottom edge in world units. The minimum over
            // the children is then the bottom of the visible grid.
            lowest = MathF.Min(lowest, corners[0].Y);
        }
        // Still at its starting value, so no visible child was found: the gauge is left alone
        // instead of being sent to a huge coordinate.
        if (lowest == float.MaxValue) return;
        // Turns the 24 unit gap into world units. With the grid's bottom at 300 and a scale of
        // 0.5, the gauge's top goes to 300 - 12 = 288. A zero or negative scale counts as 1, so
        // the gap never closes or turns upward.
        float scale = gauge.LossyScale.Y > 0f ? gauge.LossyScale.Y : 1f;
        var p = gauge.Position;
        gauge.Position = new Vector3(p.X, lowest - 24f * scale, p.Z);
    }

    // ------------------------------------------------------------------ rank bar

    /// The rank bar, over both level-end panels.
    static void BuildRankBar(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS RANK BAR", 46);
        // Top left, across the screen from the coin counter: the two counters of a level's end.
        var barRoot = Ui.Rect(canvas, "Progression", TopLeft, new Vector2(40, -22), new Vector2(560, 96), new Vector2(0f, 1f));
        // The bar is still switched off when this method returns. Showing it is left to the code
        // that reaches it through t.rankBar or t.menu.progression.
        barRoot.SceneObject.SetActive(false);
        var group = barRoot.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var pill = Ui.Image(barRoot, "Back", "RoundedRect", new Color(0f, 0f, 0f, 0.45f), Centre, Vector2.Zero, new Vector2(560, 96));
        // The rank is anchored to the left end and the bar to the right end, so a change of the
        // pill's width opens or closes the space between them. Check for overlap when making it
        // narrower.
        var rank = Label(barRoot, "Text Ranking", "Rank 1", 48, Gold, new Vector2(0f, 0.5f), new Vector2(108, 2), new Vector2(200, 80));
        var barBack = Ui.Image(barRoot, "Bar Outline", "RoundedRectSmall", White, new Vector2(1f, 0.5f), new Vector2(-176, 0), new Vector2(330, 46));
        var barInner = Ui.Image(barBack, "Bar Back", "RoundedRectSmall", InkTranslucent, Centre, Vector2.Zero, new Vector2(320, 36));
        var fill = Ui.Image(barInner, "Fill", "White", Green, Centre, Vector2.Zero, new Vector2(308, 26));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var points = Label(barBack, "Text Ranking Progression", "0 / 1000", 30, White, Centre, new Vector2(0, 1), new Vector2(320, 40));
        foreach (var img in new[] { pill, barBack, barInner, fill }) img.RaycastTarget = false;
        var bar = barRoot.SceneObject.AddComponent<Progression>();
        bar.canvasGroupParent = group;
        bar.textRanking = rank;
        bar.textRankingProgression = points;
        bar.fillImage = fill;
        t.rankBar = bar;
        // The menu gets the same object as the tree, so t.menu must exist before the rank bar is
        // built.
        t.menu.progression = bar;
        // The next level's home screen has no rank bar.
        Bind(canvas.SceneObject, e.onMainSceneWillBeReload, () => IMenuManager.DOFadeOutProgression(0.2f, 0f));
    }

    // ------------------------------------------------------------------ continue popup

    static void BuildContinue(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS CONTINUE", 50);
        var popup = Ui.Fill(canvas, "Continue Screen");
        // Off before ContinueScreen is added, so the screen's first activation, at the end of this
        // method, finds its buttons, timer and groups assigned.
        popup.SceneObject.SetActive(false);
        // Comes before the rest of the popup so that the dimming lies behind the question and not
        // over it.
        Dim(popup, 0.6f);

        var ask = Ui.Rect(popup, "Ask For Continue", Centre, new Vector2(0, 10), new Vector2(820, 760));
        var askGroup = ask.SceneObject.AddComponent<CanvasGroup>();
        var frame = Ui.Image(ask, "Frame", "RoundedRect", White, Centre, Vector2.Zero, new Vector2(820, 760));
        var panel = Ui.Image(frame, "Panel", "RoundedRect", Blue, Centre, Vector2.Zero, new Vector2(796, 736));
        var shade = panel.SceneObject.AddComponent<Gradient>();
        shade.Top = White;
        shade.Bottom = new Color(0.75f, 0.78f, 0.9f);
        frame.RaycastTarget = panel.RaycastTarget = false;
        Label(ask, "Title", "CONTINUE?", 100, White, Centre, new Vector2(0, 290), new Vector2(800, 130));
        var ringBack = Ui.Image(ask, "Timer Back", "Ring", InkTranslucent, Centre, new Vector2(0, 50), new Vector2(300, 300));
        var timer = Ui.Image(ask, "Timer", "Ring", Gold, Centre, new Vector2(0, 50), new Vector2(300, 300));
        // The gold ring lies exactly over the dark one and is filled counterclockwise from the
        // top. At a fill of 0.75 the empty quarter lies between 12 and 3 o'clock, so a falling
        // value clears the ring in clockwise order.
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillOrigin = FillOrigin.RadialTop;
        timer.FillClockwise = false;
        var film = Ui.Image(ask, "Video", "VideoCamera", White, Centre, new Vector2(0, 50), new Vector2(150, 150));
        film.SceneObject.AddComponent<Outline>().EffectColor = Shadow;
        ringBack.RaycastTarget = timer.RaycastTarget = film.RaycastTarget = false;
        var (yes, _, _, _) = Button(ask, "Button Yes", "<sprite name=\"VideoCamera\"> CONTINUE", Green, Centre, new Vector2(0, -190), new Vector2(560, 140), 62);
        yes.SceneObject.AddComponent<ButtonScaleAnim>();
        var noRect = Ui.Rect(ask, "Button No", Centre, new Vector2(0, -320), new Vector2(400, 80));
        var noText = Label(noRect, "Text", "No thanks", 46, new Color(1f, 1f, 1f, 0.9f), Centre, Vector2.Zero, new Vector2(400, 80));
        // This button has no image, so its text has to receive the touches. Without this line
        // nothing in it could be hit.
        noText.RaycastTarget = true;
        var no = noRect.SceneObject.AddComponent<Button>();
        no.Transition = Transition.Scale;

        // The countdown after the video: beside the popup, which is switched off while the video plays.
        var countdown = Ui.Fill(canvas, "Countdown");
        var countdownGroup = countdown.SceneObject.AddComponent<CanvasGroup>();
        Dim(countdown, 0.45f);
        // The label is left empty because its text component goes to the screen as textCountdown,
        // the place where the count is written.
        var (tap, _, _, tapText) = Button(countdown, "Button Countdown", "", Green, Centre, new Vector2(0, 0), new Vector2(640, 220), 96);
        tap.SceneObject.AddComponent<ButtonScaleAnim>();

        var screen = popup.SceneObject.AddComponent<ContinueScreen>();
        screen.showCountDown = true;
        screen.imageFilm = film.RectTransform;
        screen.textCountdown = tapText;
        screen.buttonCountdown = tap;
        screen.parentCountdown = countdownGroup;
        screen.buttonYES = new[] { yes };
        screen.buttonNO = no;
        // A group of its own, inside the one that covers the whole question, so the refusal can be
        // faded or blocked while the rest stays usable.
        screen.buttonNoCanvasGroup = noRect.SceneObject.AddComponent<CanvasGroup>();
        screen.canvasGroupAskForContinue = askGroup;
        screen.imageCountDownPopUpContinue = timer;
        // Switched off before the popup is activated below, so the countdown is not left showing
        // over the first home screen.
        countdown.SceneObject.SetActive(false);
        // Created now (its opening state set), closed until a game over asks.
        popup.SceneObject.SetActive(true);
        popup.SceneObject.SetActive(false);
        t.continueScreen = screen;
    }

    // ------------------------------------------------------------------ new-item popup

    static void BuildNewItem(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS NEW ITEM", 55);
        // Sits on the canvas object, which stays on, while the box beneath it is opened and
        // closed. The controller can thus be reached while the popup is shut.
        var controller = canvas.SceneObject.AddComponent<PanelNewItemUnlockedControllerSO>();
        // The record of items already shown comes from InterfaceEvents and is not created here, so
        // a rebuilt interface carries on from what that record holds.
        controller._listItemsAlreadyUnlocked = e.newItemsPresented;

        var box = Ui.Fill(canvas, "Panel New Item Unlocked");
        // Remains off at the end of this method; the popup waits closed until the controller or
        // the view opens it.
        box.SceneObject.SetActive(false);
        Dim(box, 0.7f);
        var raysBig = Ui.Image(box, "Rays", "Rays", new Color(1f, 0.82f, 0.3f, 0.32f), Centre, new Vector2(0, 10), new Vector2(1100, 1100));
        var raysSmall = Ui.Image(box, "Rays Inner", "Rays", new Color(1f, 0.95f, 0.8f, 0.28f), Centre, new Vector2(0, 10), new Vector2(760, 760));
        raysBig.RaycastTarget = raysSmall.RaycastTarget = false;
        // The item stands on a medallion, so a pale item reads against the light rays.
        var ring = Ui.Image(box, "Medallion Ring", "Circle", White, Centre, new Vector2(0, 10), new Vector2(470, 470));
        var disc = Ui.Image(ring, "Medallion", "Circle", new Color(0.3f, 0.45f, 0.95f), Centre, Vector2.Zero, new Vector2(446, 446));
        var discShade = disc.SceneObject.AddComponent<Gradient>();
        discShade.Top = White;
        discShade.Bottom = new Color(0.62f, 0.66f, 0.85f);
        ring.RaycastTarget = disc.RaycastTarget = false;
        // Created after the medallion so that the item draws over it. At 560 units against the
        // ring's 470, the picture can reach 45 units past the ring on every side.
        var picture = Ui.Rect(box, "Item", Centre, new Vector2(0, 10), new Vector2(560, 560)).SceneObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        var preview = picture.SceneObject.AddComponent<UiModelPreview>();
        preview.image = picture;
        preview.layer = PanelNewItemUnlockedControllerSO.UiLayer;
        var title = Label(box, "Title", "", 104, Gold, Centre, new Vector2(0, 370), new Vector2(1700, 140));
        var (ok, _, _, _) = Button(box, "Button Close", "OK", Green, Centre, new Vector2(0, -360), new Vector2(380, 140), 72);
        ok.SceneObject.AddComponent<ButtonScaleAnim>();

        var view = canvas.SceneObject.AddComponent<PanelNewItemUnlocked>();
        view.text = title;
        // Both fields point to the same box. Keep them equal when changing the container, since
        // the view may go through either one.
        view.container = view.containerGO = box.SceneObject;
        view.controller = controller;
        view.radialImages = new List<Image> { raysBig, raysSmall };
        view.objectToShowParent = preview;
        view.OnCloseUnlockPopup = e.onCloseUnlockPopup;
        ok.OnClick.AddListener(view.Close);
        // Known from the start, so a home screen in the first frame already finds the popup.
        controller.myRootObject = box.SceneObject;
        // Controller and view refer to each other: the view got its controller above and the
        // controller gets its view here. Leaving out either link breaks the way from a request to
        // the popup or back.
        controller.panelNewItemUnlocked = view;
        t.newItemController = controller;
        t.newItemView = view;

        var holder = root.CreateChild("NEW ITEMS");
        // Switched off before the catalogue is built beneath it, so that the objects created there
        // do not become active in the scene.
        holder.SetActive(false);
        var byLevel = NewItemCatalog.Build(scene, holder, NewItemCatalog.Load());
        // The catalogue's result is built without a link to the popup, so it is connected here
        // before the tree hands it on.
        byLevel.controller = controller;
        t.newItems = byLevel;
        // A game scene asks at its home screen (InterfaceWiring.PresentNewItems): scenes without the items ask nothing.
    }
}
