/*
 * Builds, in code, the skin shop's screen and the home screen's shop button, then wires them to
 * the components that run them. BuildShop lays out preview, tabs, pager and payment areas, hands
 * them to a ShopView with the cell, page and category templates, and stores the parts in the
 * InterfaceTree. BuildMetaButtons reads that tree to link the button and its notification dot to
 * the shop, so it has to run after BuildShop. It also takes the wheel and free chest buttons from
 * the tree. Each builder keeps its objects inactive until their references are set, then activates
 * them.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// The skin shop's screen and the home screen's meta buttons: the shop button (from level 2, with its dot) and the
/// components that show and hide the meta buttons by level, switches and play.
public static partial class InterfaceLayout
{
    /// Over the home screen and its buttons, under the coin counter (60), so the wallet shows while shopping.
    public const int ShopSortingOrder = 50;
    /// The preview's stage, apart from the new-item popup's so neither camera sees the other's model.
    static readonly Vector3 ShopStage = new(400f, 5000f, 0f);
    static readonly Color ShopGold = new(1f, 0.78f, 0.2f);
    /// The right-hand column of the screen (pages, tabs, payment) and the left-hand preview, from the centre.
    const float PagesX = 400f, PreviewX = -520f;
    /// <summary>
    /// One size for the pager's viewport, each page and the category row, so a page always fills
    /// the clipped window exactly. Centred on PagesX, it spans x from -100 to 900. The preview
    /// panel, 760 wide around -520, ends at -140, which leaves a gap of 40. Widening either one
    /// needs the two centres checked again.
    /// </summary>
    static readonly Vector2 PagerSize = new(1000f, 480f);

    /// <summary>
    /// Works top to bottom through the screen, then gives every part to the ShopView at the end.
    /// The coin counter must already be in the tree, because its first child is used as the target
    /// of the coin flight.
    /// </summary>
    static void BuildShop(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS SHOP", ShopSortingOrder);
        var viewRoot = Ui.Fill(canvas, "SHOP VIEW");
        // Held inactive while components are added, so none of them is active with its references
        // still missing. The matching SetActive(true) comes after the last assignment to the view,
        // and new wiring belongs before it.
        viewRoot.SceneObject.SetActive(false);
        var group = viewRoot.SceneObject.AddComponent<CanvasGroup>();
        // The screen's backdrop fills the window: once faded in, the level behind it is not drawn.
        viewRoot.SceneObject.AddComponent<OpaqueScreenCover>();

        // Unlike the decorations that follow, this image is left as a raycast target, so a click
        // between the shop's controls stops here instead of reaching the home screen underneath.
        var background = Ui.Image(viewRoot, "Background", "White", new Color(0.11f, 0.21f, 0.34f), Centre, Vector2.Zero, Reference);
        background.RectTransform.Stretch(-200, -200, -200, -200);
        var topBar = Ui.Image(viewRoot, "Top Bar", "White", new Color(0.08f, 0.13f, 0.24f), Top, new Vector2(0, -70), new Vector2(2400, 140));
        topBar.RaycastTarget = false;
        Label(topBar, "Title", "SHOP", 96, White, Centre, new Vector2(0, 0), new Vector2(800, 130));
        var (close, _, _, _) = Button(viewRoot, "Button Close", "<sprite name=\"Close\">", Magenta, TopLeft, new Vector2(95, -70), new Vector2(100, 100), 64);

        // The preview: the skin in use turning on its plate, its name under it.
        var stand = Ui.Image(viewRoot, "Category Background", "RoundedRect", new Color(0.15f, 0.27f, 0.33f), Centre, new Vector2(PreviewX, -30), new Vector2(760, 760));
        stand.RaycastTarget = false;
        var rays = Ui.Image(stand, "Rays", "Rays", new Color(1f, 1f, 1f, 0.12f), Centre, new Vector2(0, 60), new Vector2(700, 700));
        rays.RaycastTarget = false;
        // The RawImage is created first because the preview component on the same object shows its
        // render through it.
        var picture = Ui.Rect(stand, "Preview", Centre, new Vector2(0, 50), new Vector2(640, 620)).SceneObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        var preview = picture.SceneObject.AddComponent<UiModelPreview>();
        preview.image = picture;
        // The layer comes from the new-item panel's own constant, so the two previews are not told
        // apart by layer. What separates them is the distance between their stages, which is why
        // ShopStage must stay away from the other one.
        preview.layer = PanelNewItemUnlockedControllerSO.UiLayer;
        preview.stagePosition = ShopStage;
        preview.modelSize = 2.6f;
        preview.viewDirection = Vector3.Normalize(new Vector3(0f, 0.2f, -1f));
        // A flat picture centred at the same point as the 3D preview. It starts hidden, so the two
        // do not overlap when the screen is first built.
        var icon2D = Ui.Image(stand, "Preview 2D", "Mannequin", White, Centre, new Vector2(0, 50), new Vector2(420, 420));
        icon2D.RaycastTarget = false;
        icon2D.SceneObject.SetActive(false);
        var plate = Ui.Image(stand, "Banner Background", "RoundedRect", ShopGold, Centre, new Vector2(0, -320), new Vector2(520, 100));
        plate.RaycastTarget = false;
        var skinName = Label(plate, "Skin Name", "", 64, White, Centre, Vector2.Zero, new Vector2(520, 100));
        var bannerRoot = Ui.Image(stand, "Gameplay Skins Banner", "RoundedRectSmall", Magenta, Centre, new Vector2(0, 330), new Vector2(420, 76));
        bannerRoot.RaycastTarget = false;
        var banner = bannerRoot.SceneObject.AddComponent<GameplaySkinsBanner>();
        banner.m_BannerText = Label(bannerRoot, "Text", "", 44, White, Centre, Vector2.Zero, new Vector2(420, 76));
        bannerRoot.SceneObject.SetActive(false);

        // The tabs, one per page of the main category, with the arrows at their ends.
        var tabsRoot = Ui.Rect(viewRoot, "Tabs", Centre, new Vector2(PagesX, 345), new Vector2(1000, 90));
        var marker = Ui.Image(tabsRoot, "Selection", "RoundedRect", ShopGold, Centre, Vector2.Zero, new Vector2(200, 78));
        marker.RaycastTarget = false;
        var tabs = tabsRoot.SceneObject.AddComponent<ShopCategoryScrolling>();
        tabs.CategorySelection = marker.RectTransform;
        var tabButtonImages = new List<Image>();
        var pages = CataloguePages();
        for (int i = 0; i < pages.Count; i++)
        {
            // Spreads the tabs evenly around the centre: 200 wide at a step of 215, so 15 apart.
            // With three pages the centres are -215, 0 and 215; with two they are -107.5 and
            // 107.5. Dividing by 2f keeps the half step that an even count needs.
            float x = (i - (pages.Count - 1) / 2f) * 215f;
            var tabBack = Ui.Image(tabsRoot, "Tab " + pages[i], "RoundedRect", new Color(1f, 1f, 1f, 0.12f), Centre, new Vector2(x, 0), new Vector2(200, 78));
            var text = Label(tabBack, "Text", pages[i], 34, White, Centre, Vector2.Zero, new Vector2(200, 78), outline: false);
            text.RaycastTarget = false;
            // The click handler needs its own copy. A for loop has a single i shared by every
            // lambda, so without the copy each tab would report pages.Count when clicked.
            int index = i;
            var tabClick = tabBack.SceneObject.AddComponent<Button>();
            tabClick.Transition = Transition.None;
            tabClick.OnClick.AddListener(() => tabs.OnCategoryClicked(index));
            // Positions, texts and click targets are appended in page order, so entry i of each
            // list belongs to the same tab and to the index its handler passes.
            tabs.CategoryPositions.Add(tabBack.RectTransform);
            tabs.CategoryTexts.Add(text);
            tabButtonImages.Add(tabBack);
            t.shopTabClicks.Add(tabClick);
        }
        // Puts the marker behind the first tab from the start. An empty catalogue has no position
        // to read, and the marker then stays at the centre.
        if (pages.Count > 0) marker.RectTransform.AnchoredPosition = tabs.CategoryPositions[0].AnchoredPosition;
        // Places the arrows just outside the outermost tabs whatever their number. With three
        // pages this is 372.5: the last tab ends at 315 and the arrow, 76 wide, begins at 334.5.
        // The gap stays at 19.5 for any count above zero.
        float arrowX = pages.Count / 2f * 215f + 50f;
        var (left, leftMain, _, leftText) = Button(tabsRoot, "Arrow Left", "<sprite name=\"Arrow\">", Blue, Centre, new Vector2(-arrowX, 0), new Vector2(76, 76), 48);
        // Both arrows use the same sprite; the left one is turned by half a circle. Only the text
        // is rotated, so the button's body and its click area stay as they are.
        leftText.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var (right, rightMain, _, _) = Button(tabsRoot, "Arrow Right", "<sprite name=\"Arrow\">", Blue, Centre, new Vector2(arrowX, 0), new Vector2(76, 76), 48);
        left.OnClick.AddListener(tabs.OnLeftArrowClicked);
        right.OnClick.AddListener(tabs.OnRightArrowClicked);
        (tabs.LeftButton, tabs.RightButton) = (left, right);

        var header = Ui.Rect(viewRoot, "Header", Centre, new Vector2(PagesX, 268), new Vector2(1000, 64));
        Label(header, "Title", "", 54, White, Centre, Vector2.Zero, new Vector2(1000, 64));

        // The pager: one category view at a time as its content, its pages side by side, clipped to one page.
        var pagerBack = Ui.Image(viewRoot, "Pager", "RoundedRect", new Color(0f, 0f, 0f, 0.18f), Centre, new Vector2(PagesX, 0), PagerSize);
        // The mask and the pager's viewport are the same rectangle, so what is clipped and what is
        // scrolled cannot drift apart. Movement is limited to the horizontal axis.
        pagerBack.SceneObject.AddComponent<Mask>();
        var pager = pagerBack.SceneObject.AddComponent<ScrollRectSwipe>();
        pager.Horizontal = true;
        pager.Vertical = false;
        pager.Viewport = pagerBack.RectTransform;
        var dots = Ui.Rect(viewRoot, "Dots", Centre, new Vector2(PagesX, -272), new Vector2(600, 44));

        // Under the pages: one of four payment areas.
        var payArea = Ui.Rect(viewRoot, "Payment Area", Centre, new Vector2(PagesX, -375), new Vector2(1000, 140));
        var (buy, buyMain, _, buyLabel) = Button(payArea, "Buy Button", "BUY", Green, Centre, new Vector2(-130, 0), new Vector2(480, 124), 62);
        // Moves the label to the left part of the button to make room for the price. It now spans
        // -230 to -30, and the coin begins at -20, with the price to its right.
        buyLabel.RectTransform.AnchoredPosition = new Vector2(-130, 0);
        buyLabel.RectTransform.SizeDelta = new Vector2(200, 124);
        var coin = Ui.Image(buyMain, "Coin", "CoinUI", White, Centre, new Vector2(20, 0), new Vector2(80, 80));
        coin.RaycastTarget = false;
        var price = Label(buyMain, "Price", "", 66, White, Centre, new Vector2(150, 0), new Vector2(200, 110));
        // Locked while short of coins, greyed so the player sees it.
        (buy.Transition, buy.TargetGraphic) = (Transition.ColorTint, buyMain);
        // The picker receives the price, the coin and the button together. No click handler is
        // added to the buy button here, unlike the two video buttons; it is passed on through the
        // picker and the tree.
        var picker = payArea.SceneObject.AddComponent<PaymentPicker>();
        (picker.paymentValue, picker.paymentIcon, picker.buttonPicker) = (price, coin, buy);
        var (bonus, bonusMain, _, bonusLabel) = Button(payArea, "RV Button", "", VideoMagenta, Centre, new Vector2(290, 0), new Vector2(300, 124), 62);
        var camera = Ui.Image(bonusMain, "Video", "VideoCamera", White, Centre, new Vector2(-95, 0), new Vector2(70, 70));
        camera.RaycastTarget = false;
        bonusLabel.RectTransform.AnchoredPosition = new Vector2(0, 0);
        bonusLabel.RectTransform.SizeDelta = new Vector2(170, 110);
        var bonusCoin = Ui.Image(bonusMain, "Coin", "CoinUI", White, Centre, new Vector2(118, 0), new Vector2(52, 52));
        (bonus.Transition, bonus.TargetGraphic) = (Transition.ColorTint, bonusMain);
        bonusCoin.RaycastTarget = false;
        // The video button's amount and currency icon are handed over as references; its label
        // starts empty. Clicks go straight to this component.
        var rv = bonus.SceneObject.AddComponent<RVButton>();
        (rv.buttonPicker, rv.value, rv.icon) = (bonus, bonusLabel, bonusCoin);
        rv.rewardedVideoType = MavrinPackages.Tool.MavrinTuneHelper.RewardedVideoType.GetReward;
        bonus.OnClick.AddListener(rv.ShowRewardedVideo);
        // A small invisible rectangle in the middle of the video button. The view gets it as the
        // parent for the coins, while their destination is taken from the wallet counter.
        var coinStart = Ui.Rect(bonus, "Coin Start", Centre, Vector2.Zero, new Vector2(10, 10));

        var chestArea = Ui.Image(viewRoot, "Chest Room Area", "RoundedRect", new Color(0f, 0f, 0f, 0.3f), Centre, new Vector2(PagesX, -375), new Vector2(760, 124));
        chestArea.RaycastTarget = false;
        var chestIcon = Ui.Image(chestArea, "Chest", "Chest", ShopGold, Centre, new Vector2(-310, 0), new Vector2(90, 90));
        chestIcon.RaycastTarget = false;
        Label(chestArea, "Text", "", 56, White, Centre, new Vector2(50, 0), new Vector2(640, 110));
        var soonArea = Ui.Image(viewRoot, "Coming Soon Area", "RoundedRect", new Color(0f, 0f, 0f, 0.3f), Centre, new Vector2(PagesX, -375), new Vector2(760, 124));
        soonArea.RaycastTarget = false;
        Label(soonArea, "Text", "", 56, White, Centre, Vector2.Zero, new Vector2(740, 110));
        var rvArea = Ui.Rect(viewRoot, "RV Area", Centre, new Vector2(PagesX, -375), new Vector2(1000, 140));
        var (videoBuy, videoMain, _, _) = Button(rvArea, "RV Only Button", "<sprite name=\"VideoCamera\"> GET A SKIN", VideoMagenta, Centre, Vector2.Zero, new Vector2(560, 124), 60);
        videoBuy.SceneObject.AddComponent<ButtonScaleAnim>();
        (videoBuy.Transition, videoBuy.TargetGraphic) = (Transition.ColorTint, videoMain);
        var rvOnly = videoBuy.SceneObject.AddComponent<RVOnlyButton>();
        rvOnly.buttonPicker = videoBuy;
        videoBuy.OnClick.AddListener(rvOnly.ShowRewardedVideo);
        // All four areas share the same centre, so only one may be visible at a time. The three
        // alternatives start hidden, which leaves the normal payment area as the initial state.
        foreach (var area in new SceneObject[] { chestArea.SceneObject, soonArea.SceneObject, rvArea.SceneObject }) area.SetActive(false);

        // With --dev, two buttons unlock or lock every skin.
        if (LaunchOptions.Current.Dev)
        {
            var cheat = viewRoot.SceneObject.AddComponent<SkinCheatButton>();
            var (unlock, _, _, _) = Button(viewRoot, "Button Unlock All", "UNLOCK ALL", Blue, TopLeft, new Vector2(330, -70), new Vector2(280, 80), 38);
            var (lockAll, _, _, _) = Button(viewRoot, "Button Lock All", "LOCK ALL", Blue, TopLeft, new Vector2(640, -70), new Vector2(280, 80), 38);
            unlock.OnClick.AddListener(cheat.OnUnlockAllSkinsClicked);
            lockAll.OnClick.AddListener(cheat.OnLockAllSkinsClicked);
        }

        // Confetti when a skin is acquired, over the whole screen.
        var confetti = ConfettiBursts(viewRoot, "Shop Confetti");

        var view = viewRoot.SceneObject.AddComponent<ShopView>();
        view.m_Group = group;
        // Despite the field's name, this is the object with the RawImage and the model preview on
        // it, not a camera object.
        view.shopCamera = picture.SceneObject;
        view.scrollRect = pager;
        view.subCategoryDotZoneParent = dots;
        view.header = header.SceneObject;
        (view.paymentArea, view.chestRoomArea, view.comingSoonArea, view.RVArea) = (payArea.SceneObject, chestArea.SceneObject, soonArea.SceneObject, rvArea.SceneObject);
        view.paymentPicker = picker;
        (view.rvButton, view.rvOnlyButton) = (rv, rvOnly);
        view.previewPlaceholder3D = preview;
        view.preview2D = icon2D;
        view.previewName = skinName;
        view.confetti = confetti;
        // Requires the counter to exist already and its first child to be a RectTransform;
        // otherwise this line throws. Reordering the counter's children would silently change
        // where the coins fly.
        view.CoinDest = (RectTransform)t.counter.Transform.GetChild(0);
        view.CointParent = coinStart;
        // A fresh event for this view. BuildMetaButtons subscribes to it to refresh the
        // notification dot, so replacing it later would cut that link.
        view.OnShopClosed = new CvGameEvent { Name = "OnShopClosed" };
        (view.backgroundImage, view.categoryBackgroundImage, view.bannerBackgroundImage, view.topBarImage) = (background, stand, plate, topBar);
        view.categoryButtonImages = new List<Image> { leftMain, rightMain };
        view.lineImages = new List<Image> { pagerBack };
        view.gameplaySkinsBanner = banner;
        // The three templates nest at run time: cells go in a page's grid, and pages go in a
        // category's row. The category takes the pager's height, so its row matches the viewport.
        view.skinVisualTemplate = SkinCellTemplate();
        view.categoryTemplate = CategoryTemplate(PagerSize.Y);
        view.subCategoryTemplate = PageTemplate();
        // Set only now, though the tab handlers were added earlier. That is harmless to the order,
        // since no click can arrive before the view is active.
        tabs.pager = pager;
        // The shop is looked up at the time of the click, not captured here, so it may be created
        // after this screen. With no shop present the click does nothing.
        close.OnClick.AddListener(() => Shop.Instance?.Hide());
        viewRoot.SceneObject.SetActive(true);
        (t.shopView, t.shopBuy, t.shopRV, t.shopRVOnly, t.shopClose, t.shopTabs, t.shopPager) = (view, buy, rv, rvOnly, close, tabs, pager);
    }

    /// The page titles of the shipped catalogue's main category, for the tabs.
    static List<string> CataloguePages()
    {
        // Takes the first ShopData found under the item path. A missing asset or missing main
        // category gives an empty list, and BuildShop then makes no tabs. Null pages are skipped,
        // and a page with an empty title is listed under its Name.
        var data = Resources.LoadAll<ShopData>(ItemManager.ResourcesPath).FirstOrDefault();
        return data?.MainCategory?.subCategories.Where(p => p is not null).Select(p => p.title.Length > 0 ? p.title : p.Name).ToList() ?? new List<string>();
    }

    /// One skin's cell: slot, picture, greyed placeholder, lock, the outlines of the skin in use and of a locked skin,
    /// the purchase highlight; the toggle on the slot.
    static SkinVisual SkinCellTemplate()
    {
        // Built inactive and returned as its SkinVisual component, through which the parts are
        // reached. The children are created from back to front, so changing their order changes
        // what covers what.
        var o = SceneObject.CreateTemplate("Skin Visual", new RectTransform());
        o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(200, 200);
        // Adds a child that follows its parent's size, with the same inset on all sides. A
        // negative inset reaches beyond the parent: -10 on the 200-wide cell gives 220. Clicks are
        // off by default here.
        Image Stretched(SceneObject parent, string name, string sprite, Color colour, float inset)
        {
            var c = parent.CreateChild(name, new RectTransform());
            ((RectTransform)c.Transform).Stretch(inset, inset, inset, inset);
            var i = c.AddComponent<Image>();
            i.Sprite = SpriteAtlas.Get(sprite);
            i.Color = colour;
            i.RaycastTarget = false;
            return i;
        }
        // Anchors the child by fractions of its parent with zero offsets, so it scales with the
        // cell when the grid resizes it. From 0.25 to 0.75 on a 200 cell gives a 100 square in the
        // middle.
        Image Centred(SceneObject parent, string name, string sprite, Vector2 min, Vector2 max)
        {
            var c = parent.CreateChild(name, new RectTransform());
            var r = (RectTransform)c.Transform;
            (r.AnchorMin, r.AnchorMax, r.OffsetMin, r.OffsetMax) = (min, max, Vector2.Zero, Vector2.Zero);
            var i = c.AddComponent<Image>();
            i.Sprite = SpriteAtlas.Get(sprite);
            i.RaycastTarget = false;
            i.PreserveAspect = true;
            return i;
        }
        // Larger than the cell by 10 on each side and placed behind the background, so only a gold
        // rim shows.
        var selected = Stretched(o, "Selected Outline", "RoundedRect", ShopGold, -10);
        selected.Type = ImageType.Sliced;
        var back = Stretched(o, "Background", "RoundedRect", new Color(0.27f, 0.48f, 0.62f), 0);
        back.Type = ImageType.Sliced;
        // Turns clicks back on for this one image, since the helpers turn them off. Without it
        // nothing in the cell would catch the pointer and the toggle could not be clicked.
        back.RaycastTarget = true;
        var outline = back.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0f, 0f, 0.35f);
        var skinIcon = Centred(o, "Skin Icon", "Mannequin", new Vector2(0.25f), new Vector2(0.75f));
        // Occupies exactly the same rectangle as the skin icon, so one can stand in for the other
        // without a shift.
        var placeholder = Centred(o, "Placeholder Icon", "Mannequin", new Vector2(0.25f), new Vector2(0.75f));
        var lockedOutline = Stretched(o, "Locked Outline", "RoundedRect", new Color(0f, 0f, 0f, 0.28f), 0);
        lockedOutline.Type = ImageType.Sliced;
        // Covers x 124 to 188 and y 12 to 76 of a 200 cell, the lower right corner. The star takes
        // the opposite corner, so the two never overlap.
        var lockIcon = Centred(o, "Locked Icon", "Lock", new Vector2(0.62f, 0.06f), new Vector2(0.94f, 0.38f));
        var star = Centred(o, "Star", "Star", new Vector2(0.06f, 0.62f), new Vector2(0.38f, 0.94f));
        var highlight = Stretched(o, "Highlight", "Outline", White, -4);
        highlight.Type = ImageType.Sliced;
        highlight.SceneObject.SetActive(false);
        var toggle = o.AddComponent<Toggle>();
        // The toggle does no tinting of its own; the selected state has its own outline object,
        // handed to the cell below.
        toggle.Transition = Transition.None;
        toggle.TargetGraphic = back;
        var cell = o.AddComponent<SkinVisual>();
        cell.backgroundImage = back;
        cell.skinIcon = skinIcon;
        cell.placeholderIcon = placeholder;
        cell.LockedIcon = lockIcon;
        cell.SelectedOutline = selected.SceneObject;
        cell.LockedOutline = lockedOutline.SceneObject;
        cell.starImage = star;
        cell.skinSelection = toggle;
        cell.outline = outline;
        cell.highlight = highlight.SceneObject;
        o.SetActive(true);
        return cell;
    }

    /// One page: a grid whose square cells fit the pager's rows and columns.
    static SubCategoryVisual PageTemplate()
    {
        var o = SceneObject.CreateTemplate("Sub Category Visual", new RectTransform());
        o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = PagerSize;
        var gridObject = o.CreateChild("Grid", new RectTransform());
        ((RectTransform)gridObject.Transform).Stretch(0, 0, 0, 0);
        var grid = gridObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new Padding(30f);
        // Padding and spacing limit the cell size. Three columns leave (1000 - 60 - 80) / 3, about
        // 287 wide, while two rows would leave (480 - 60 - 36) / 2 = 192 high, so height would
        // then set the size of a square cell.
        grid.Spacing = new Vector2(40f, 36f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        var fit = gridObject.AddComponent<DynamicGridLayoutGroupCanvas>();
        fit.gridLayoutGroup = grid;
        var page = o.AddComponent<SubCategoryVisual>();
        page.dynamicGridLayoutGroupCanvas = fit;
        // Cells belong under the grid object, not under the page's root, because the layout group
        // arranges only its own children.
        page.content = (RectTransform)gridObject.Transform;
        page.rectTransform = rt;
        o.SetActive(true);
        return page;
    }

    /// One category: its pages in a row from the pager's left edge, its own toggle group, and the dot row it makes.
    static CategoryVisual CategoryTemplate(float height)
    {
        var o = SceneObject.CreateTemplate("Category Visual", new RectTransform());
        o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        // Anchored and pivoted at the left middle, so the row grows to the right as pages are
        // added and the first page stays at the pager's left edge. The width given here is only a
        // start: the size fitter below replaces it with the row's preferred width.
        rt.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(PagerSize.X, height));
        var row = o.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleLeft;
        o.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        o.AddComponent<ToggleGroup>();
        // A separate template, not a child of the category, because the dots are shown in their
        // own zone below the pager, outside the mask.
        var dots = SceneObject.CreateTemplate("Dots", new RectTransform());
        ((RectTransform)dots.Transform).Stretch(0, 0, 0, 0);
        var dotRow = dots.AddComponent<HorizontalLayoutGroup>();
        dotRow.ChildAlignment = TextAnchor.MiddleCenter;
        dotRow.Spacing = 24f;
        var category = o.AddComponent<CategoryVisual>();
        category.layoutGroup = row;
        category.subCategoryDotTemplate = dots;
        o.SetActive(true);
        return category;
    }

    /// The shop button on the left of the home screen, with its dot, and the components that show the meta buttons.
    static void BuildMetaButtons(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        // Sorted at 24, below ShopSortingOrder, so the open shop covers this button.
        var canvas = Canvas(scene, root, "CANVAS SHOP BUTTON", 24);
        var holder = Ui.Rect(canvas, "Button Shop", Left, new Vector2(150, 150), new Vector2(220, 270));
        holder.SceneObject.SetActive(false);
        var group = holder.SceneObject.AddComponent<CanvasGroup>();
        var clickRoot = Ui.Rect(holder, "Button", Centre, Vector2.Zero, new Vector2(220, 270));
        var ring = Ui.Image(clickRoot, "Ring", "Circle", White, Centre, new Vector2(0, 30), new Vector2(196, 196));
        var back = Ui.Image(ring, "Back", "Circle", Blue, Centre, Vector2.Zero, new Vector2(178, 178));
        back.RaycastTarget = false;
        var shade = back.SceneObject.AddComponent<Gradient>();
        shade.Top = White;
        shade.Bottom = new Color(0.75f, 0.78f, 0.9f);
        var cart = Ui.Image(back, "Cart", "Cart", White, Centre, Vector2.Zero, new Vector2(110, 110));
        cart.RaycastTarget = false;
        var tag = Ui.Image(clickRoot, "Tag", "RoundedRect", Green, Centre, new Vector2(0, -92), new Vector2(170, 70));
        tag.RaycastTarget = false;
        var label = Label(tag, "Text", "SHOP", 50, White, Centre, Vector2.Zero, new Vector2(170, 70));
        var dotRing = Ui.Image(clickRoot, "Notification", "Circle", White, Centre, new Vector2(72, 102), new Vector2(58, 58));
        dotRing.RaycastTarget = false;
        var dot = Ui.Image(dotRing, "Dot", "Circle", new Color(0.95f, 0.15f, 0.2f), Centre, Vector2.Zero, new Vector2(46, 46));
        dot.RaycastTarget = false;
        Label(dot, "Mark", "!", 38, White, Centre, Vector2.Zero, new Vector2(46, 46), outline: false);
        // The dot starts hidden; ShopButton holds it as its Notification object, and the refresh
        // calls bound at the end of this method go through that button.
        dotRing.SceneObject.SetActive(false);
        var click = clickRoot.SceneObject.AddComponent<Button>();
        click.Transition = Transition.None;
        clickRoot.SceneObject.AddComponent<ButtonScaleAnim>();

        var button = holder.SceneObject.AddComponent<ShopButton>();
        button.gameHasStarted = FrameworkAssets.Current.gameIsStarted;
        button.Notification = dotRing.SceneObject;
        button.canvas = canvas;
        // Despite its name, this field receives the holder's CanvasGroup.
        button.graphicRaycaster = group;
        // The caption is not handed to ShopButton; it is set directly on the label below.
        button.text = null;
        click.OnClick.AddListener(button.DisplayShop);
        holder.SceneObject.SetActive(true);
        label.Value = "SHOP";

        // A separate object under the root rather than a child of the button. The handler is given
        // the holder to show and hide, and components placed inside it would be switched off along
        // with it.
        var listener = root.CreateChild("META BUTTONS");
        listener.SetActive(false);
        var visibility = listener.AddComponent<MavrinTuneButtonsVisibility>();
        visibility._shopButton = button;
        visibility._buttonWOF = t.wheelButton;
        visibility._freeChestButton = t.freeChestButton;
        var handler = listener.AddComponent<ButtonMetasVisibilityHandler>();
        handler.shopButton = holder.SceneObject;
        handler.buttonWOF = t.wheelButton?.SceneObject;
        handler.freeChestButton = t.freeChestButton?.SceneObject;
        handler.visibility = visibility;
        listener.SetActive(true);
        (t.shopButton, t.shopButtonClick, t.metaButtons) = (button, click, visibility);

        // The IsAlive checks here and below matter because an event can outlive this interface; a
        // late call then does nothing instead of touching a destroyed component.
        Bind(listener, e.onGameManagerStarted, () => { if (visibility.IsAlive) visibility.OnGameManagerStarted(); });
        Bind(listener, e.gameHasStartedEvent, started => { if (visibility.IsAlive) visibility.OnGameStarted(started); });
        // The dot follows the wallet between levels: once the shop is ready and whenever the shop closes.
        if (t.shopView?.OnShopClosed is { } closed) Bind(listener, closed, () => { if (button.IsAlive) button.RefreshNotification(); });
        // Added directly to the shop's own event rather than through Bind, so the listener object
        // is not involved and the IsAlive check is the guard. If no shop exists at this point,
        // nothing is subscribed, and the dot is refreshed from here only by the closing event.
        if (Shop.Instance is { } shop) shop.onInitializeSuccess.AddListener(() => { if (button.IsAlive) button.RefreshNotification(); });
    }
}
