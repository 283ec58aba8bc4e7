/*
 * Builds the reward modules' screen and the home button that opens the wheel, then registers both
 * with the RVWrapper host. BuildRewardModules is the entry: it makes the wheel, the claim popup
 * and the burst icons on one inactive canvas, hands them to the host and binds the game events
 * that show or hide the button. On the wheel screen SPIN calls wheel.Play, an RVModuleListener
 * swaps the panels by module state, the video button ends in wheel.RVCompleted, and the close and
 * no-thanks buttons hide the host. The parts built here are left in the InterfaceTree, where later
 * builders and other code pick them up.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.Buttons;
using MavrinPackages.Tech.RVModules;
using MavrinPackages.Tech.WheelOfFortune;

using static Corvane.Internal.EventBindings;
using TweenEase = Corvane.Engine.Tweening.Ease;
using WheelModule = MavrinPackages.Tech.WheelOfFortune.WheelOfFortune;

namespace Corvane.Kerfuzz;

/// The reward modules' screen over the menu (the wheel of fortune with its coin counter and claim popup) and the
/// wheel's button on the right of the home screen.
public static partial class InterfaceLayout
{
    /// <summary>
    /// Higher than the 24 given to the canvases of the home screen's side buttons, so the module
    /// screen lies over them.
    /// </summary>
    public const int RewardModulesSortingOrder = 58;
    public const string WheelTitle = "WHEEL OF FORTUNE";
    static readonly Color WheelNight = Color.FromBytes(43, 27, 79), WheelGold = Color.FromBytes(255, 210, 63), LampDim = Color.FromBytes(120, 90, 40);
    static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    /// <summary>
    /// Diameters for the first two, a radius for the lamps. The pie ends at 320 and the disc at
    /// 380, so lamps centred at 350 and 30 wide cover 335 to 365 and stay inside the rim band.
    /// Change the three together.
    /// </summary>
    const float WheelSize = 760f, PieSize = 640f, LampRadius = 350f;

    /// Builds the module screen on the run's host (on the META object). Without a host (a lab with its own meta
    /// singletons) there is no wheel.
    static void BuildRewardModules(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        // The host on the current META object wins; the shared instance is the fallback when there
        // is no such object or it carries no wrapper.
        var host = MetaObject.Current?.GetComponent<RVWrapper>() ?? RVWrapper.Instance;
        // Leaves t.rewardModules, t.wheel and t.wheelButton unset, so code that uses them has to
        // allow for null, as BuildVideoButtons does.
        if (host is null) return;
        var content = WheelContent.Current;

        var canvas = Canvas(scene, root, "CANVAS RV MODULES", RewardModulesSortingOrder);
        // Off from the start, so building the screen does not flash it over the menu. The host
        // gets this object as host.canvas below.
        canvas.SceneObject.SetActive(false);
        var dim = Ui.Image(canvas, "Dim", "White", new Color(0.03f, 0.02f, 0.1f, 0.86f), Centre, Vector2.Zero, Reference);
        dim.RectTransform.Stretch(-200, -200, -200, -200);
        dim.SceneObject.AddComponent<RVScreenBlocker>();

        // The canvas is filled back to front: the dim, the wheel, the claim popup, then the layer
        // for the burst icons. The popup is built after the wheel, which is why the wheel gets its
        // claimer in a separate step.
        var wheel = BuildWheelOfFortune(canvas, content, host, t);
        var claimer = BuildItemClaimer(canvas, t);
        wheel.itemClaimer = claimer;
        var icons = Ui.Fill(canvas, "Reward Icons");
        if (ItemParticlesAnimator.Instance is { } bursts)
        {
            // The animator is a shared instance, while the icon layer belongs to this canvas, so a
            // new build has to point it at the new layer. Without an animator the step is skipped.
            bursts.parentObjects = icons;
            bursts.itemToAnimateTemplate = RewardIconTemplate();
        }

        host.canvas = canvas.SceneObject;
        host.rvModules.Add(wheel);
        BuildModulesOfThisBuild(root, canvas, host, t, e, claimer);
        // BuildWheelOfFortune has set both animation ends by now: coins leave from the wheel's
        // centre and fly to the coin picture of its counter.
        host.CoinParent = wheel.animationSource;
        host.CoinDestination = wheel.animationDestination;
        // Drops the entries of an earlier build, and with them whatever was added before this
        // line. Code that wants its own object toggled has to add it after this method, as
        // BuildVideoButtons does.
        host.objectToToggle.Clear();
        // Menu parts that are missing or no longer alive come out as null here and are left off
        // the list.
        foreach (var o in new[] { t.inGame.container?.canvasGroup?.SceneObject, t.upgrades.IsAlive ? t.upgrades.canvasGroup?.SceneObject : null,
                     t.counter.IsAlive ? t.counter.SceneObject : null, t.settingsGrid.IsAlive ? t.settingsGrid.SceneObject : null })
            if (o is not null) host.objectToToggle.Add(o);

        // The position is looked up once BuildModulesOfThisBuild has had its turn with the host,
        // so the button gets the wheel's place in the list as it stands then.
        var button = BuildWheelButton(scene, root, t, content, host.rvModules.IndexOf(wheel));
        host.objectToToggle.Add(button.SceneObject);
        t.rewardModules = host;
        t.wheel = wheel;
        t.wheelButton = button;

        // Always active: a level change closes the module; the button follows the home screen and the level.
        var listener = root.CreateChild("REWARD MODULES");
        // The host is looked up outside this scene's tree, so an open module has to be closed by
        // hand before the scene goes.
        Bind(listener, e.onMainSceneWillBeReload, () => { if (host.IsAlive) host.HideIfShowing(); });
        Bind(listener, e.onGameManagerStarted, () =>
        {
            if (!button.IsAlive) return;
            // No CurrentLevel instance counts as too early and hides the button. The bound is
            // inclusive: with fromLevel at 3, level 2 hides it and level 3 shows it.
            if (CurrentLevel.instance is { } level && level.currentLevel >= content.Module.fromLevel) button.ShowButton();
            else button.HideButton();
        });
        // Only a start hides the button; a false value is ignored, and showing it again is left to
        // the manager's event above.
        Bind(listener, e.gameHasStartedEvent, started => { if (started && button.IsAlive) button.HideButton(); });
    }

    static WheelModule BuildWheelOfFortune(Canvas canvas, WheelContent content, RVWrapper host, InterfaceTree t)
    {
        var screen = Ui.Fill(canvas, "WheelOfFortune");
        var o = screen.SceneObject;
        // The module's object is off while its components are wired, and this method does not turn
        // it on again.
        o.SetActive(false);
        var wheel = o.AddComponent<WheelModule>();
        wheel.data = content.Picker;
        wheel.overrides = content.Overrides;
        wheel.itemAnimation = content.Burst;
        wheel.rewardMultiplier = content.Module.rewardMultiplier;
        wheel.onHideDelay = content.Module.onHideDelay;
        wheel.animationQuantityRatio = content.Module.animationQuantityRatio;
        var hub = o.AddComponent<ButtonHub>();
        wheel.buttonHub = hub;

        var banner = Banner(screen, WheelTitle, Magenta, new Vector2(0, -100));
        // Forces the banner visible. The lookup relies on Banner putting a CanvasGroup on its
        // object; without one this line throws.
        banner.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1f;
        if (banner.text is not null) banner.text.FontSize = 76;

        // ---- the wheel, left of the middle
        var disc = Ui.Rect(screen, "Wheel", Centre, new Vector2(-300, -70), new Vector2(WheelSize, WheelSize));
        // 24 wider than the disc and 16 lower, so it shows 12 at the sides and 28 below, while its
        // top edge stays hidden 4 behind the disc.
        var shadow = Ui.Image(disc, "Shadow", "Circle", new Color(0f, 0f, 0f, 0.4f), Centre, new Vector2(0, -16), new Vector2(WheelSize + 24, WheelSize + 24));
        shadow.RaycastTarget = false;
        var background = Ui.Image(disc, "Background", "Circle", WheelNight, Centre, Vector2.Zero, new Vector2(WheelSize, WheelSize));
        background.RaycastTarget = false;
        // A child of the background, so it follows whatever the visual does to that transform. The
        // slices, lamps and cursor hang on the disc and do not.
        var rim = Ui.Image(background, "Rim", "Ring", WheelGold, Centre, Vector2.Zero, new Vector2(WheelSize, WheelSize));
        rim.RaycastTarget = false;
        var sliceRoot = Ui.Rect(disc, "Slices", Centre, Vector2.Zero, new Vector2(PieSize, PieSize));
        var lamps = BuildLamps(disc);
        // Made after the slices so that it covers the point where their tips meet.
        var hubRing = Ui.Image(disc, "Hub", "Circle", WheelGold, Centre, Vector2.Zero, new Vector2(150, 150));
        hubRing.RaycastTarget = false;
        var hubInner = Ui.Image(hubRing, "Inner", "Circle", WheelNight, Centre, Vector2.Zero, new Vector2(124, 124));
        hubInner.RaycastTarget = false;
        var star = Ui.Image(hubInner, "Star", "Star", White, Centre, new Vector2(0, 2), new Vector2(84, 84));
        star.RaycastTarget = false;
        var centre = Ui.Rect(disc, "Coins From", Centre, Vector2.Zero, new Vector2(10, 10));
        // A small rect at the wheel's centre, used as a pivot: turning it carries the pointer
        // round the rim, 410 from the middle (760 / 2 + 30).
        var cursor = Ui.Rect(disc, "Cursor", Centre, Vector2.Zero, new Vector2(10, 10));
        var pointer = Ui.Image(cursor, "Pointer", "WheelCursor", White, Centre, new Vector2(WheelSize / 2 + 30, 0), new Vector2(150, 72));
        // The pivot lies 0.125 of the way along the picture, 18.75 of its 150 units. After the
        // half turn below, the remaining 131.25 units reach from the pivot towards the wheel's
        // centre.
        pointer.RectTransform.Pivot = new Vector2(32f / 256f, 0.5f);
        pointer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        pointer.RaycastTarget = false;
        pointer.SceneObject.AddComponent<Outline>().EffectColor = Shadow;
        var confetti = Ui.Rect(disc, "Reward Confetti", Centre, Vector2.Zero, new Vector2(10, 10));
        // Handed to the visual as particlesReward while off, so the emitter is set up before it
        // first becomes active.
        confetti.SceneObject.SetActive(false);
        var burst = confetti.SceneObject.AddComponent<UiConfettiEmitter>();
        (burst.count, burst.spread, burst.speedMin, burst.speedMax) = (60, 70f, 900f, 1600f);
        burst.colors.AddRange(content.Visual.sliceColor);

        var visual = o.AddComponent<WheelOfFortuneVisual>();
        visual.module = wheel;
        visual.visual = content.Visual;
        visual.sequence = content.Sequence;
        visual.sliceTemplate = SliceTemplate();
        visual.sliceRoot = sliceRoot;
        visual.cursorRoot = cursor;
        visual.canvasGroupBackground = background.RectTransform;
        visual.lampsAnimator = lamps;
        visual.particlesReward = confetti.SceneObject;

        // ---- the offer beside it, by state: SPIN, the spin, the reward and its video offer
        var panel = Ui.Rect(screen, "Controls", Centre, new Vector2(520, -70), new Vector2(720, 700));
        var idle = Ui.Rect(panel, "Idle", Centre, Vector2.Zero, new Vector2(720, 700));
        Label(idle, "Hint", "SPIN AND WIN!", 76, Gold, Centre, new Vector2(0, 150), new Vector2(720, 110));
        var (spin, _, _, _) = Button(idle, "Button Spin", "SPIN", Green, Centre, new Vector2(0, -40), new Vector2(440, 160), 84);
        // The handler wraps the plain button, so the wheel listens to OnClicked here and not to
        // the button's own OnClick.
        var spinHandler = KitButton<ButtonStandard>(spin);
        spinHandler.OnClicked += wheel.Play;
        var playing = Ui.Rect(panel, "Playing", Centre, Vector2.Zero, new Vector2(720, 700));
        var luck = Label(playing, "Luck", "GOOD LUCK!", 84, Gold, Centre, new Vector2(0, 60), new Vector2(720, 120));
        // The wish stands while the cursor turns; once it rests the coins' flight has the screen.
        visual.SpinStarted += () => { if (luck.IsAlive) luck.SceneObject.SetActive(true); };
        visual.SpinEnded += () => { if (luck.IsAlive) luck.SceneObject.SetActive(false); };
        var complete = Ui.Rect(panel, "Complete", Centre, Vector2.Zero, new Vector2(720, 700));
        Label(complete, "Won", "YOU WON", 64, White, Centre, new Vector2(0, 230), new Vector2(720, 90));
        var amount = Label(complete, "Amount", "", 110, Gold, Centre, new Vector2(0, 120), new Vector2(720, 140));
        amount.RichText = true;
        var rewardLabel = complete.SceneObject.AddComponent<WheelOfFortuneRewardLabel>();
        rewardLabel.module = wheel;
        rewardLabel.text = amount;
        var (video, videoMain, _, _) = Button(complete, "Button x2", "      ×2", VideoMagenta, Centre, new Vector2(0, -40), new Vector2(440, 150), 80);
        var rv = KitButton<ButtonRV>(video);
        rv.rewardedVideoType = MavrinPackages.Tool.MavrinTuneHelper.RewardedVideoType.MultiplyReward;
        // The bonus hangs on the end of the video and not on the press, so a press alone does not
        // reach RVCompleted.
        rv.OnRVEnded += wheel.RVCompleted;
        var rvIcon = Ui.Image(videoMain, "Video", "VideoCamera", White, Centre, new Vector2(-70, 0), new Vector2(92, 92));
        rvIcon.RaycastTarget = false;
        var iconRV = rvIcon.SceneObject.AddComponent<IconRV>();
        iconRV.image = rvIcon;
        iconRV.rvSprite = SpriteAtlas.Get("VideoCamera");
        iconRV.loadingSprite = SpriteAtlas.Get("Refresh");
        // Negative degrees turn the icon clockwise. Turning does not start the animation itself;
        // IconRV holds it along with the two sprites.
        iconRV.genericAnimation = Turning(rvIcon.SceneObject, -200f);
        var rvVisual = video.SceneObject.AddComponent<ButtonRVVisual>();
        rvVisual.rvButton = rv;
        rvVisual.rvIcon = iconRV;
        var noThanksButton = NoThanksButton(complete, new Vector2(0, -180), new Vector2(420, 80), 48);
        var noThanks = noThanksButton.SceneObject.AddComponent<ButtonStandard>();
        noThanks.OnClicked += () => { if (host.IsAlive) host.Hide(); };
        // The hub keeps the video button and the refusal as one pair under this state. Both are
        // switched off below, so opening the Complete panel is not enough to reveal them.
        hub.states.Add(new State { name = RVModule.HubVideoState, buttonHandlers = { rv, noThanks } });
        rv.SceneObject.SetActive(false);
        noThanks.SceneObject.SetActive(false);

        var (close, _, _, _) = Button(screen, "Button Close", "<sprite name=\"Close\">", Blue, TopLeft, new Vector2(100, -90), new Vector2(110, 110), 64);
        var closeHandler = KitButton<ButtonStandard>(close);
        closeHandler.OnClicked += () => { if (host.IsAlive) host.Hide(); };

        var states = o.AddComponent<RVModuleListener>();
        states.module = wheel;
        // Idle has two entries because the close button lives outside the idle panel. It is tied
        // to that state alone, so during a spin it is not offered, and on the reward the way out
        // is the no-thanks button.
        states.displayPairs = new[]
        {
            new RVModuleListener.DisplayPair(idle.SceneObject, RVModuleState.Idle),
            new RVModuleListener.DisplayPair(close.SceneObject, RVModuleState.Idle),
            new RVModuleListener.DisplayPair(playing.SceneObject, RVModuleState.Playing),
            new RVModuleListener.DisplayPair(complete.SceneObject, RVModuleState.Complete),
        };

        // ---- the coins' counter, where the menu's stands
        var pill = Ui.Image(screen, "Coin Counter", "RoundedRect", new Color(0f, 0f, 0f, 0.45f), TopRight, new Vector2(-190, -70), new Vector2(300, 96));
        pill.RaycastTarget = false;
        var coin = Ui.Image(pill, "Coin", "CoinUI", White, Left, new Vector2(52, 0), new Vector2(84, 84));
        coin.RaycastTarget = false;
        var counter = pill.SceneObject.AddComponent<CurrencyCounter>();
        counter.icon = coin;
        // Shifted 40 to the right to clear the coin: in a pill 300 wide the coin covers 10 to 94
        // from the left edge, and the text box runs from 90 to 290 with its text centred.
        counter.amount = Label(pill, "Amount", "", 58, White, Centre, new Vector2(40, 0), new Vector2(200, 90));
        counter.animation = CurrencyCounter.InstallPulse(pill.SceneObject, pill.Transform);

        // Must be set before returning, since BuildRewardModules copies both ends to the host.
        wheel.animationSource = centre;
        wheel.animationDestination = coin.RectTransform;
        (t.wheelVisual, t.wheelSpin, t.wheelVideo, t.wheelNoThanks, t.wheelClose, t.wheelCounter) =
            (visual, spinHandler, rv, noThanks, closeHandler, counter);
        return wheel;
    }

    /// A kit handler (with the kit's press animation) on a button built by <see cref="Button"/>.
    static T KitButton<T>(Button b) where T : ButtonHandler, new()
    {
        // Call it once per button, since a second call would add another handler and another
        // animation to the same object. The caller subscribes to the returned handler's OnClicked.
        var handler = b.SceneObject.AddComponent<T>();
        handler.button = b;
        var anim = b.SceneObject.AddComponent<MavrinPackages.Tech.Buttons.ButtonAnimation>();
        anim.buttonHandler = handler;
        anim.animator = MavrinPackages.Tech.Buttons.ButtonAnimation.InstallClips(b.SceneObject, b.Transform);
        return handler;
    }

    /// An eased animation that turns its object about z (the loading sign of a video icon).
    static EasedAnimation Turning(SceneObject o, float degreesPerSecond)
    {
        // One loop lasts one second, which is what makes the rotation per loop equal to degrees
        // per second; another duration would change the speed. At 18 a full turn takes 20 seconds,
        // at -200 it takes 1.8.
        var data = new AnimationData { Name = o.Name + " turn", duration = 1f, loop = true };
        data.rotate.toggle = true;
        data.rotate.rotate = new Vector3(0, 0, degreesPerSecond);
        var a = o.AddComponent<EasedAnimation>();
        // Nothing moves until the component that is given the animation starts it.
        a.launchAtStart = false;
        a.animationData = data;
        return a;
    }

    /// The lamps on the rim: in turn at rest, chasing round while the wheel spins ("Idle" and "Spin").
    static ClipPlayer BuildLamps(RectTransform disc)
    {
        const int count = 16;
        var holder = Ui.Rect(disc, "Lamps", Centre, Vector2.Zero, new Vector2(10, 10));
        var bulbs = new Image[count];
        for (int i = 0; i < count; i++)
        {
            // The lamps are 22.5 degrees apart, counter-clockwise from the right: lamp 1 is at
            // (350, 0) and lamp 5, at 90 degrees, is at (0, 350).
            float a = i * MathF.Tau / count;
            bulbs[i] = Ui.Image(holder, "Lamp " + (i + 1), "Circle", LampDim, Centre, new Vector2(MathF.Cos(a), MathF.Sin(a)) * LampRadius, new Vector2(30, 30));
            bulbs[i].RaycastTarget = false;
        }
        // Repaints the whole ring from a test on the index, so a step never depends on what the
        // one before left lit, and a change of clip needs no reset.
        void Light(Func<int, bool> on)
        {
            for (int i = 0; i < count; i++) bulbs[i].Color = on(i) ? White : LampDim;
        }
        var p = holder.SceneObject.AddComponent<ClipPlayer>();
        // Even and odd lamps swap every half second.
        p.AddClip(WheelOfFortuneVisual.IdleTrigger, 1f, loop: true)
            .At(0f, () => Light(i => i % 2 == 0))
            .At(0.5f, () => Light(i => i % 2 == 1));
        var spin = p.AddClip(WheelOfFortuneVisual.SpinTrigger, 0.8f, loop: true);
        // Sixteen steps of 0.05 seconds fill the 0.8 second loop. Each lights four lamps, four
        // apart: k = 1 lights indices 1, 5, 9 and 13, and k = 2 moves them on by one, so the light
        // runs counter-clockwise.
        for (int k = 0; k < count; k++)
        {
            // A copy for each step is needed: the lambdas run later and would otherwise share k,
            // which is 16 once the loop has ended, so the same lamps would be lit at every step.
            int lit = k;
            // Adding count keeps the dividend positive when i is below lit: for i = 0 and lit = 1
            // it is 15, which leaves 3, so the lamp stays dim.
            spin.At(k * 0.8f / count, () => Light(i => (i - lit + count) % 4 == 0));
        }
        // Clip and trigger share one constant, so the visual that receives this player can fire
        // its own trigger names. Keep the names equal to those given to AddClip.
        p.PlayOnTrigger(WheelOfFortuneVisual.SpinTrigger, WheelOfFortuneVisual.SpinTrigger);
        p.PlayOnTrigger(WheelOfFortuneVisual.IdleTrigger, WheelOfFortuneVisual.IdleTrigger);
        return p;
    }

    /// One slice: a radial fill from its starting angle (turning counter-clockwise), the light over it, the reward's
    /// icon and label.
    static WheelOfFortuneSlice SliceTemplate()
    {
        var o = SceneObject.CreateTemplate("Slice", new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(PieSize, PieSize));
        var slice = o.AddComponent<WheelOfFortuneSlice>();
        // Makes one full-size layer of the slice. The fill starts at the right and grows
        // counter-clockwise; its amount is not set here, since it depends on how many slices there
        // are.
        Image Pie(string name, Color c)
        {
            var child = o.CreateChild(name, new RectTransform());
            ((RectTransform)child.Transform).Stretch(0, 0, 0, 0);
            var img = child.AddComponent<Image>();
            img.Sprite = SpriteAtlas.Get("Circle");
            img.Color = c;
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Radial360;
            img.FillOrigin = FillOrigin.RadialRight;
            img.FillClockwise = false;
            img.RaycastTarget = false;
            return img;
        }
        slice.image = Pie("Pie", White);
        // Made after the pie and so drawn over it, with the same shape but mostly transparent.
        slice.imageOverlay = Pie("Light", new Color(1f, 1f, 1f, 0.35f));
        var icon = o.CreateChild("Icon", new RectTransform());
        ((RectTransform)icon.Transform).SizeDelta = new Vector2(100, 100);
        // The icon and the label get a size and a style here, but no picture, text or place,
        // because these differ from slice to slice.
        slice.rewardIcon = icon.AddComponent<Image>();
        slice.rewardIcon.RaycastTarget = false;
        // Keeps reward pictures that are not square from being stretched to the 100 by 100 box.
        slice.rewardIcon.PreserveAspect = true;
        var label = o.CreateChild("Label", new RectTransform());
        ((RectTransform)label.Transform).SizeDelta = new Vector2(200, 76);
        slice.label = label.AddComponent<Text>();
        slice.label.FontSize = 60;
        slice.label.Color = White;
        slice.label.Alignment = TextAnchor.MiddleCenter;
        slice.label.RaycastTarget = false;
        var outline = label.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0f, 0f, 0.45f);
        outline.EffectDistance = new Vector2(3, -3);
        // The same 0.35 as the light's alpha above; keep the two in step.
        slice.opacityOverlay = 0.35f;
        return slice;
    }

    /// A pooled reward icon of the bursts.
    static ItemParticlesAnimation RewardIconTemplate()
    {
        var o = SceneObject.CreateTemplate("Reward Icon", new RectTransform());
        ((RectTransform)o.Transform).SizeDelta = new Vector2(72, 72);
        var img = o.AddComponent<Image>();
        // Icons in flight pass over the buttons, so they must not catch presses meant for what
        // lies beneath.
        img.RaycastTarget = false;
        var icon = o.AddComponent<ItemParticlesAnimation>();
        icon.image = img;
        icon.rectTransform = (RectTransform)o.Transform;
        return icon;
    }

    /// The "NEW SKIN!" popup: the won item on a medallion in turning rays, its name and CLAIM.
    static ItemClaimer BuildItemClaimer(Canvas canvas, InterfaceTree t)
    {
        var holder = Ui.Fill(canvas, "Item Claimer");
        // The claimer sits on the holder, which stays on, and gets the child to show and hide. On
        // the visuals themselves it would be switched off together with the popup.
        var claimer = holder.SceneObject.AddComponent<ItemClaimer>();
        var visuals = Ui.Fill(holder, "Visuals");
        visuals.SceneObject.SetActive(false);
        var dim = Dim(visuals, 0.78f);
        dim.AddComponent<RVScreenBlocker>();
        var rays = Ui.Image(visuals, "Rays", "Rays", new Color(1f, 0.85f, 0.35f, 0.4f), Centre, new Vector2(0, 20), new Vector2(1000, 1000));
        rays.RaycastTarget = false;
        var ring = Ui.Image(visuals, "Medallion Ring", "Circle", White, Centre, new Vector2(0, 20), new Vector2(440, 440));
        ring.RaycastTarget = false;
        // 416 inside 440 leaves a white band 12 wide all round.
        var medal = Ui.Image(ring, "Medallion", "Circle", Blue, Centre, Vector2.Zero, new Vector2(416, 416));
        medal.RaycastTarget = false;
        var shade = medal.SceneObject.AddComponent<Gradient>();
        shade.Top = White;
        shade.Bottom = new Color(0.62f, 0.66f, 0.85f);
        // Starts without a sprite; the claimer receives the image and the name label and fills
        // them for the item won.
        var picture = Ui.Image(ring, "Item", null, White, Centre, new Vector2(0, 6), new Vector2(300, 300));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.SceneObject.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 0f, 0.35f);
        Label(visuals, "Title", "NEW SKIN!", 110, Gold, Centre, new Vector2(0, 380), new Vector2(1400, 150));
        var name = Label(visuals, "Name", "", 64, White, Centre, new Vector2(0, -235), new Vector2(1000, 90));
        var (claim, _, _, _) = Button(visuals, "Button Claim", "CLAIM", Green, Centre, new Vector2(0, -370), new Vector2(420, 140), 72);
        var claimHandler = KitButton<ButtonStandard>(claim);

        claimer.visuals = visuals.SceneObject;
        claimer.image = picture;
        claimer.nameText = name;
        claimer.claimButton = claimHandler;
        // Both animations are made with launchAtStart off and handed over in this list, so the
        // rays and the pulse do not run behind a hidden popup.
        claimer.animations.Add(Turning(rays.SceneObject, 18f));
        var pulseData = new AnimationData { Name = "Item pulse", duration = 1.4f, loop = true };
        pulseData.scale.toggle = true;
        pulseData.scale.xyzData = new FloatData { toggle = true, methodChoice = 1, startValue = 1f, endValue = 1.07f };
        // Put on the ring so that the medallion and the item, being its children, grow with it: at
        // 1.07 the 440 ring measures about 471.
        var pulse = ring.SceneObject.AddComponent<EasedAnimation>();
        pulse.launchAtStart = false;
        pulse.animationData = pulseData;
        claimer.animations.Add(pulse);
        (t.itemClaimer, t.itemClaim) = (claimer, claimHandler);
        return claimer;
    }

    /// The wheel's button on the right of the home screen: a small turning wheel over "SPIN".
    /// A round button of the home screen's sides: a white ring round a coloured disc over a label tag. The button sits
    /// on the root of the picture, so hiding it hides all of it; the ring takes the presses.
    static (Button Click, Image Ring, Image Back) HomeRoundButton(RectTransform holder, Color back, string label, Color tagColor)
    {
        var clickRoot = Ui.Rect(holder, "Button", Centre, Vector2.Zero, new Vector2(220, 270));
        // Raised by 30 to make room for the tag: the ring covers -68 to 128 and the tag -127 to
        // -57, so they overlap by 11 and both fit the height of 270.
        var ring = Ui.Image(clickRoot, "Ring", "Circle", White, Centre, new Vector2(0, 30), new Vector2(196, 196));
        var disc = Ui.Image(ring, "Back", "Circle", back, Centre, Vector2.Zero, new Vector2(178, 178));
        disc.RaycastTarget = false;
        var tag = Ui.Image(clickRoot, "Tag", "RoundedRect", tagColor, Centre, new Vector2(0, -92), new Vector2(170, 70));
        tag.RaycastTarget = false;
        // Longer words get smaller type to fit the 170 wide tag: "SPIN" has 4 characters and takes
        // 50, "SIZE UP" has 7 and takes 42.
        Label(tag, "Text", label, label.Length > 5 ? 42 : 50, White, Centre, Vector2.Zero, new Vector2(170, 70));
        var click = clickRoot.SceneObject.AddComponent<Button>();
        // The button's own transition is off because ButtonScaleAnim gives the feedback.
        click.Transition = Transition.None;
        clickRoot.SceneObject.AddComponent<ButtonScaleAnim>();
        return (click, ring, disc);
    }

    static ButtonWOF BuildWheelButton(Scene scene, SceneObject root, InterfaceTree t, WheelContent content, int index)
    {
        var canvas = Canvas(scene, root, "CANVAS WHEEL BUTTON", 24);
        var holder = Ui.Rect(canvas, "Button WOF", Right, new Vector2(-150, 150), new Vector2(220, 270));
        holder.SceneObject.SetActive(false);
        var (click, ring, back) = HomeRoundButton(holder, WheelNight, "SPIN", Magenta);
        var mini = Ui.Rect(back, "Mini Wheel", Centre, Vector2.Zero, new Vector2(150, 150));
        // Needs at least one colour, since the index below is taken modulo the length. With fewer
        // than eight they repeat: given three, the fourth slice has the first colour again.
        var colours = content.Visual.sliceColor;
        for (int i = 0; i < 8; i++)
        {
            var s = Ui.Image(mini, "Slice " + (i + 1), "Circle", colours[i % colours.Length], Centre, Vector2.Zero, new Vector2(150, 150));
            (s.Type, s.FillMethod, s.FillOrigin, s.FillClockwise, s.FillAmount) = (ImageType.Filled, FillMethod.Radial360, FillOrigin.RadialRight, false, 1f / 8f);
            // Each slice fills an eighth of the circle and is turned 45 degrees further than the
            // last, so the eight close the disc without a gap.
            s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 8f);
            s.RaycastTarget = false;
        }
        // One clockwise turn in 8 seconds, without end. Linear easing and incremental loops let a
        // turn run into the next with no pause or jump back.
        mini.Transform.TweenLocalRotate(new Vector3(0, 0, -360), 8f, RotateMode.Incremental).SetEase(TweenEase.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        // The hub hangs on the back and the pointer on the ring, outside the mini wheel, so they
        // stand still while the slices turn.
        var hub = Ui.Image(back, "Hub", "Circle", WheelGold, Centre, Vector2.Zero, new Vector2(40, 40));
        hub.RaycastTarget = false;
        var pointer = Ui.Image(ring, "Pointer", "WheelCursor", White, Centre, new Vector2(0, 112), new Vector2(64, 32));
        pointer.RectTransform.Pivot = new Vector2(32f / 256f, 0.5f);
        // A quarter turn clockwise makes a sprite that points along +x point down, from above the
        // ring towards the hub.
        pointer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        pointer.RaycastTarget = false;

        var button = holder.SceneObject.AddComponent<ButtonWOF>();
        button.gameHasStarted = FrameworkAssets.Current.gameIsStarted;
        button.m_Button = click;
        // A position in host.rvModules and not a reference, so reordering or removing modules
        // after this build would make the button open another one.
        button.m_IGButtonIndex = index;
        button.m_HoursDelay = content.Module.hoursDelay;
        // The press arrives on the child made by HomeRoundButton, while ButtonWOF sits on the
        // holder, so hiding the holder takes the picture and the press area with it.
        click.OnClick.AddListener(button.OnClick);
        // The button object stays down until a home screen shows it (from the wheel's level on).
        t.wheelButtonClick = click;
        return button;
    }
}
