/*
 * Builds the chest room, its templates and the key pop-up in code. BuildModulesOfThisBuild makes
 * the room and the free chest, gives both the same item claimer and adds them to the host's module
 * list. BuildChestRoom takes an inactive screen from ModuleScreen and fills it with keys, chests,
 * the best reward, two alternative buttons and a coin counter. The key, chest and reveal builders
 * return inactive templates, which the room's areas and chests hold. BuildKeyPopUp stands apart,
 * on a canvas of its own, and leaves its handle in the InterfaceTree.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.Buttons;
using MavrinPackages.Tech.ChestRoom;
using MavrinPackages.Tech.RVModules;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// The chest room on the modules' screen, and the key pop-up over the level.
public static partial class InterfaceLayout
{
    public const string ChestRoomTitle = "CHEST ROOM";
    static readonly Color RoomNight = Color.FromBytes(36, 24, 70), RoomPanel = Color.FromBytes(58, 40, 110);
    /// <summary>
    /// Shared by the grid's rect, its cells, the chest template and the reveals, so a change here
    /// keeps all of them the same size.
    /// </summary>
    const float ChestCellWidth = 240f, ChestCellHeight = 180f;

    /// The modules beside the wheel on the host's screen: the chest room (and the free chest).
    static void BuildModulesOfThisBuild(SceneObject root, Canvas canvas, RVWrapper host, InterfaceTree t, InterfaceEvents e, ItemClaimer claimer)
    {
        var room = BuildChestRoom(root, canvas, host, t, e);
        room.itemClaimer = claimer;
        host.rvModules.Add(room);
        var free = BuildFreeChest(canvas, host, t);
        free.itemClaimer = claimer;
        host.rvModules.Add(free);
        // Under the claim popup, which presents the skins the modules hand out.
        room.Transform.SetSiblingIndex(claimer.Transform.GetSiblingIndex());
        // The claimer's index is read again because the room's move may have shifted it. With the
        // claimer at 5 and the modules after it at 6 and 7, the room goes to 5 and pushes the
        // claimer to 6, then the free chest goes to 6 and pushes it to 7: room, free chest,
        // claimer.
        free.Transform.SetSiblingIndex(claimer.Transform.GetSiblingIndex());
        BuildFreeChestButton(root.Scene!, root, t, e, host);
    }

    /// The room on the host's screen: the keys, the 3 × 3 chests, the best reward, the new-keys video and CONTINUE.
    /// Closing the room asks for the next level for whoever took the level's end (the coin claim).
    static ChestRoom BuildChestRoom(SceneObject root, Canvas canvas, RVWrapper host, InterfaceTree t, InterfaceEvents e)
    {
        var content = ChestRoomContent.Current.content;
        // The screen comes back inactive with its module, data and button hub in place, so
        // everything set below is filled in before the room is first shown.
        var room = ModuleScreen<ChestRoom>(canvas, ChestRoomKeysManager.ChestRoomModuleName, content.picker, content.overrides, content.burst,
            ChestRoomTitle, Magenta, Color.FromBytes(92, 64, 160), RoomNight, out var screen);
        var o = screen.SceneObject;
        var hub = room.buttonHub!;
        room.keysNumber = content.module.keysNumber;
        room.chestsNumber = content.module.chestsNumber;
        room.onHideDelay = content.module.onHideDelay;
        room.animationQuantityRatio = content.module.animationQuantityRatio;
        // The room gets this event in place of the interface's own next-level event. When it is
        // raised, the binding below reads LevelEndChoice.owner at that moment, falls back to the
        // room if there is none, and only then passes the request on to
        // e.onClickedNextLevelButton.
        var closed = new CvGameEvent { Name = "onChestRoomClosed" };
        room.onClickedNextLevelButton = closed;
        // Always active: the room's own objects are down by the time it reports its closing.
        Bind(root.CreateChild("CHEST ROOM"), closed, () =>
            LevelEndChoice.RequestNextLevel(LevelEndChoice.owner ?? room, e.onClickedNextLevelButton));
        var glow = Ui.Image(screen, "Glow", "Circle", new Color(1f, 0.8f, 0.4f, 0.12f), Centre, new Vector2(-200, -30), new Vector2(1100, 900));
        glow.RaycastTarget = false;
        // The backdrop is the screen's first child and the banner its second; index 1 slips the
        // glow between them, so it lights the backdrop without covering the title.
        glow.Transform.SetSiblingIndex(1);

        // ---- the keys under the title
        var keys = Ui.Rect(screen, "Key Area", Top, new Vector2(-200, -235), new Vector2(480, 110));
        // Three keys of 120 with two gaps of 30 take 420 of the 480 units given to the row. A
        // larger key count in the content needs a wider rect or a smaller gap.
        var row = keys.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var keyArea = keys.SceneObject.AddComponent<KeyArea>();
        keyArea.keyTemplate = RoomKeyTemplate(content.key);
        room.keyArea = keyArea;

        // ---- the chests, left of the middle
        var gridRect = Ui.Rect(screen, "Chest Grid", Centre, new Vector2(-200, -30), new Vector2(3 * ChestCellWidth, 3 * ChestCellHeight));
        var grid = gridRect.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(ChestCellWidth, ChestCellHeight);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Three fixed columns make nine chests fill the rect: 3 × 240 = 720 wide and 3 × 180 = 540
        // high. The number of chests comes from the content, and more than nine would start a
        // fourth row outside the rect.
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        var chestArea = gridRect.SceneObject.AddComponent<ChestArea>();
        chestArea.chestGrid = gridRect;
        chestArea.chest = ChestTemplate(content);
        room.chestArea = chestArea;

        // ---- the best reward on the right
        var card = Ui.Image(screen, "Best Reward", "RoundedRect", RoomPanel, Centre, new Vector2(590, -30), new Vector2(400, 520));
        card.RaycastTarget = false;
        card.SceneObject.AddComponent<Outline>().EffectColor = Gold;
        Label(card, "Title", "BEST PRIZE", 56, Gold, Top, new Vector2(0, -60), new Vector2(400, 80));
        var rays = Ui.Image(card, "Rays", "Rays", new Color(1f, 0.88f, 0.54f, 0.35f), Centre, new Vector2(0, -20), new Vector2(380, 380));
        rays.RaycastTarget = false;
        rays.SceneObject.AddComponent<EasedAnimation>().animationData = TurnData("Best reward rays", 20f);
        var bestImage = Ui.Image(card, "Item", null, White, Centre, new Vector2(0, -20), new Vector2(240, 240));
        bestImage.PreserveAspect = true;
        bestImage.RaycastTarget = false;
        Label(card, "Hint", "A NEW SKIN!", 40, White, Bottom, new Vector2(0, 60), new Vector2(400, 60));
        var best = card.SceneObject.AddComponent<BestRewardArea>();
        best.image = bestImage;
        room.bestRewardArea = best;

        // ---- the offers under the chests: new keys for a video, or CONTINUE
        var (video, videoMain, _, _) = Button(screen, "Button RV Keys", "          3 KEYS", VideoMagenta, Bottom, new Vector2(-200, 150), new Vector2(560, 120), 60);
        var rv = KitButton<ButtonRV>(video);
        rv.rewardedVideoType = MavrinPackages.Tool.MavrinTuneHelper.RewardedVideoType.GetReward;
        rv.OnRVEnded += room.RVCompleted;
        var rvIcon = Ui.Image(videoMain, "Video", "VideoCamera", White, Centre, new Vector2(-190, 0), new Vector2(86, 86));
        rvIcon.RaycastTarget = false;
        var keyIcon = Ui.Image(videoMain, "Key", "Key", White, Centre, new Vector2(-100, 0), new Vector2(70, 70));
        keyIcon.RaycastTarget = false;
        var rvVisual = video.SceneObject.AddComponent<ButtonRVVisual>();
        rvVisual.rvButton = rv;
        var (cont, _, _, _) = Button(screen, "Button Continue", "CONTINUE", Green, Bottom, new Vector2(-200, 150), new Vector2(480, 120), 64);
        var continueHandler = KitButton<ButtonStandard>(cont);
        // CONTINUE closes by way of the host, not the room, so the host's own hiding runs. The
        // test covers a host destroyed before the click.
        continueHandler.OnClicked += () => { if (host.IsAlive) host.Hide(); };
        // Both offers stand at the same place, (-200, 150), so they are meant to be up one at a
        // time. Each goes into the hub as a state under a constant from the module classes, and
        // both buttons start inactive until a state is chosen.
        hub.states.Add(new State { name = RVModule.HubVideoState, buttonHandlers = { rv } });
        hub.states.Add(new State { name = ChestRoom.ContinueState, buttonHandlers = { continueHandler } });
        rv.SceneObject.SetActive(false);
        cont.SceneObject.SetActive(false);

        // ---- the coins' counter, where the menu's stands
        var (counter, coin) = ModuleCoinCounter(screen);
        // An empty rect at the middle of the chest grid, there only to give the coins' flight its
        // starting point; the flight ends on the counter's coin picture. If the grid moves, this
        // has to move with it.
        var centre = Ui.Rect(screen, "Coins From", Centre, new Vector2(-200, -30), new Vector2(10, 10));
        room.animationSource = centre;
        room.animationDestination = coin.RectTransform;
        (t.chestRoom, t.chestRoomVideo, t.chestRoomContinue) = (room, rv, continueHandler);
        _ = counter;
        return room;
    }

    /// A module's full screen on the host's canvas (down until shown): the module with its content and button hub, a
    /// gradient backdrop and the title banner.
    static T ModuleScreen<T>(Canvas canvas, string name, MavrinPackages.Tech.Rewards.RewardPickerData picker, MavrinPackages.Tech.Rewards.RewardPickerOverrides overrides,
        ItemAnimationData burst, string title, Color titleColor, Color top, Color bottom, out RectTransform screen) where T : RVModule, new()
    {
        screen = Ui.Fill(canvas, name);
        var o = screen.SceneObject;
        // Switched off before the first component is added, so the module and its hub receive
        // their data while the screen is down.
        o.SetActive(false);
        var module = o.AddComponent<T>();
        module.data = picker;
        module.overrides = overrides;
        module.itemAnimation = burst;
        module.buttonHub = o.AddComponent<ButtonHub>();
        var backdrop = Ui.Image(screen, "Backdrop", "White", White, Centre, Vector2.Zero, Reference);
        // The negative margins carry the backdrop 200 units past each edge, so a window of another
        // shape than Reference shows no bare strip beside it.
        backdrop.RectTransform.Stretch(-200, -200, -200, -200);
        backdrop.RaycastTarget = false;
        var shade = backdrop.SceneObject.AddComponent<Gradient>();
        (shade.Top, shade.Bottom) = (top, bottom);
        // The opaque backdrop fills the window: the level behind the module is not drawn while it shows.
        o.AddComponent<OpaqueScreenCover>();
        var banner = Banner(screen, title, titleColor, new Vector2(0, -70));
        // The banner is shown at full strength at once, as nothing here fades it in. The line
        // relies on Banner having put a CanvasGroup on the object and throws without one.
        banner.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1f;
        if (banner.text is not null) banner.text.FontSize = 80;
        return module;
    }

    /// A coin counter in a dark pill at the top right of a module's screen.
    static (CurrencyCounter Counter, Image Coin) ModuleCoinCounter(RectTransform screen)
    {
        var pill = Ui.Image(screen, "Coin Counter", "RoundedRect", new Color(0f, 0f, 0f, 0.45f), TopRight, new Vector2(-190, -70), new Vector2(300, 96));
        pill.RaycastTarget = false;
        var coin = Ui.Image(pill, "Coin", "CoinUI", White, new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(84, 84));
        coin.RaycastTarget = false;
        var counter = pill.SceneObject.AddComponent<CurrencyCounter>();
        counter.icon = coin;
        counter.amount = Label(pill, "Amount", "", 58, White, Centre, new Vector2(40, 0), new Vector2(200, 90));
        counter.animation = CurrencyCounter.InstallPulse(pill.SceneObject, pill.Transform);
        return (counter, coin);
    }

    /// <summary>
    /// Makes a looping turn about Z. The cycle lasts one second, so the angle per cycle equals the
    /// angle per second: a caller passing 20 gets a Z value of 20. Changing the duration alone
    /// would change the speed the parameter promises.
    /// </summary>
    static AnimationData TurnData(string name, float degreesPerSecond)
    {
        var data = new AnimationData { Name = name, duration = 1f, loop = true };
        data.rotate.toggle = true;
        data.rotate.rotate = new Vector3(0, 0, degreesPerSecond);
        return data;
    }

    /// One key of the room's row: the key sprite over a soft glow.
    static KeyVisual RoomKeyTemplate(KeyLook look)
    {
        var o = SceneObject.CreateTemplate("Key", new RectTransform());
        ((RectTransform)o.Transform).SizeDelta = new Vector2(120, 120);
        var rt = (RectTransform)o.Transform;
        var glow = Ui.Image(rt, "Glow", "Circle", new Color(1f, 0.85f, 0.3f, 0.35f), Centre, Vector2.Zero, new Vector2(130, 130));
        glow.RaycastTarget = false;
        var img = Ui.Image(rt, "Image", "Key", look.enabledColor, Centre, Vector2.Zero, new Vector2(110, 110));
        img.RaycastTarget = false;
        img.SceneObject.AddComponent<Outline>().EffectColor = Shadow;
        var key = o.AddComponent<KeyVisual>();
        key.image = img;
        // One sprite serves both states, so a held key and a missing one differ by colour: the
        // picture starts in enabledColor, and disableColor is kept for the other state.
        key.keyEnable = key.keyDisable = SpriteAtlas.Get("Key");
        key.disableColor = look.disabledColor;
        key.fadeLight = glow;
        o.SetActive(false);
        return key;
    }

    /// One chest of the grid: the chest picture on a button, its giggle and opening clips, and its two reveals.
    static Chest ChestTemplate(ChestRoomContent.File content)
    {
        var o = SceneObject.CreateTemplate("Chest", new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(ChestCellWidth, ChestCellHeight);
        // A fully transparent picture over the whole 240 × 180 cell takes the press, while the
        // shadow and the body have their raycasts off. A tap beside the chest but inside its cell
        // therefore still counts.
        var hit = o.AddComponent<Image>();
        hit.Sprite = SpriteAtlas.Get("White");
        hit.Color = new Color(1f, 1f, 1f, 0f);
        var button = o.AddComponent<Button>();
        // The button has no press effect of its own, since its picture is invisible; the chest's
        // movement is left to ChestVisual and its trigger.
        button.Transition = Transition.None;
        var shadow = Ui.Image(rt, "Shadow", "Circle", new Color(0f, 0f, 0f, 0.35f), Centre, new Vector2(0, -62), new Vector2(150, 30));
        shadow.RaycastTarget = false;
        var body = Ui.Image(rt, "Body", "Chest", content.chest.bodyColor, Centre, new Vector2(0, 0), new Vector2(170, 170));
        body.RaycastTarget = false;
        body.PreserveAspect = true;
        var trigger = o.AddComponent<ChestAnimationTrigger>();
        var visual = o.AddComponent<ChestVisual>();
        visual.body = body;
        visual.trigger = trigger;
        visual.timeBetweenLoop = content.chest.timeBetweenLoop;
        visual.openedColor = content.chest.openedColor;
        var chest = o.AddComponent<Chest>();
        chest.button = button;
        chest.chestVisual = visual;
        // Each chest carries both reveals, the picture alone and the picture with an amount, so
        // either kind of reward can come out of any chest.
        chest.chestHidderBig = RevealTemplate(content.reveal, false);
        chest.chestHidderText = RevealTemplate(content.reveal, true);
        o.SetActive(false);
        return chest;
    }

    /// A reward popping out of a chest: the picture in rays, with its amount under it (or the picture alone).
    static ChestHidder RevealTemplate(RevealLook look, bool withAmount)
    {
        var o = SceneObject.CreateTemplate(withAmount ? "Reveal Text" : "Reveal Big", new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(ChestCellWidth, ChestCellHeight);
        var content = Ui.Rect(rt, "Content", Centre, Vector2.Zero, new Vector2(ChestCellWidth, ChestCellHeight));
        var glow = Ui.Image(content, "Glow", "Circle", look.glowColor, Centre, new Vector2(0, withAmount ? 15 : 0), new Vector2(200, 200));
        glow.RaycastTarget = false;
        // With an amount the picture shrinks from 150 to 105 and rises by 22, which puts its lower
        // edge at 22 - 52.5 = -30.5 and leaves the bottom of the cell to the text centred at -58.
        float size = withAmount ? 105 : 150;
        var img = Ui.Image(content, "Item", null, White, Centre, new Vector2(0, withAmount ? 22 : 0), new Vector2(size, size));
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.SceneObject.AddComponent<Outline>().EffectColor = Shadow;
        var text = Label(content, "Amount", "", 58, look.textColor, Centre, new Vector2(0, -58), new Vector2(ChestCellWidth, 70));
        // The text is built in both variants and only switched off in the picture-only one, so
        // hidder.text is set either way.
        text.SceneObject.SetActive(withAmount);
        var hidder = o.AddComponent<ChestHidder>();
        hidder.content = content;
        hidder.image = img;
        hidder.text = text;
        o.SetActive(false);
        return hidder;
    }

    /// The keys held, shown over the level after each pickup.
    static void BuildKeyPopUp(Scene scene, SceneObject root, InterfaceTree t)
    {
        var canvas = Canvas(scene, root, "CANVAS KEY POPUP", 45);
        var holder = Ui.Rect(canvas, "Key PopUp", TopRight, new Vector2(-300, -200), new Vector2(520, 170));
        var container = Ui.Image(holder, "Container", "RoundedRect", new Color(0.05f, 0.04f, 0.14f, 0.78f), Centre, Vector2.Zero, new Vector2(500, 160));
        container.RaycastTarget = false;
        container.SceneObject.AddComponent<Outline>().EffectColor = Gold;
        var row = Ui.Rect(container, "Keys", Centre, Vector2.Zero, new Vector2(460, 140));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Three icons of 120 with two gaps of 30 take 420 of the row's 460 units; a fourth would
        // bring it to 570 and past the pill's edge.
        layout.Spacing = 30f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;

        var iconTemplate = SceneObject.CreateTemplate("Key Icon", new RectTransform());
        ((RectTransform)iconTemplate.Transform).SizeDelta = new Vector2(120, 120);
        var img = Ui.Image((RectTransform)iconTemplate.Transform, "Image", "Key", new Color(0f, 0f, 0f, 1f), Centre, Vector2.Zero, new Vector2(115, 115));
        img.RaycastTarget = false;
        var icon = iconTemplate.AddComponent<KeyIcon>();
        icon.m_KeyIcon = img;
        iconTemplate.SetActive(false);

        // The component sits on the holder and not on the pill, because the pill is what it hides:
        // the holder stays active and can bring the pill back.
        var popUp = holder.SceneObject.AddComponent<KeyPopUp>();
        popUp.m_KeyTemplate = icon;
        // The whole pill shows and hides; the icons go in its row.
        popUp.m_KeyContainer = container.Transform;
        popUp.m_KeyIconParent = row;
        t.keyPopUp = popUp;
    }
}
