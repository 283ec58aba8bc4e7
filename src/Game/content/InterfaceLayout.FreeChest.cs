/*
 * Builds the free chest's screen and the home-screen button that leads to it. BuildFreeChest gets
 * its screen and module from ModuleScreen, then wires the module to its animator, buttons, reward
 * label and coin counter. FreeChestClips supplies that animator, whose clips call a ChestCallback
 * at set times, and BuildFreeChestButton hooks a tap to DisplayChest. Both builders read
 * FreeChestContent.Current, so the content must be in place before either runs, and both store
 * what they make in the InterfaceTree, which is how other code reaches it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.Buttons;
using MavrinPackages.Tech.FreeChest;
using MavrinPackages.Tech.RVModules;
using MavrinPackages.Tech.WheelOfFortune;

using static Corvane.Internal.EventBindings;
using TweenEase = Corvane.Engine.Tweening.Ease;

namespace Corvane.Kerfuzz;

/// The free chest on the modules' screen and its button on the right of the home screen.
public static partial class InterfaceLayout
{
    public const string FreeChestTitle = "FREE CHEST";

    /// <summary>
    /// Copies the tuning numbers from the content onto the module first, then builds the stage, the
    /// offers for each state and the links between them. The coin counter comes near the end
    /// because the module's animation destination is taken from it.
    /// </summary>
    static FreeChest BuildFreeChest(Canvas canvas, RVWrapper host, InterfaceTree t)
    {
        var content = FreeChestContent.Current.content;
        var chest = ModuleScreen<FreeChest>(canvas, FreeChestButton.ModuleName, content.picker, content.overrides, content.burst,
            FreeChestTitle, Blue, Color.FromBytes(40, 140, 200), Color.FromBytes(20, 40, 100), out var screen);
        var o = screen.SceneObject;
        var hub = chest.buttonHub!;
        chest.rewardMultiplier = content.module.rewardMultiplier;
        chest.onHideDelay = content.module.onHideDelay;
        chest.animationQuantityRatio = content.module.animationQuantityRatio;

        // ---- the chest in its rays
        var stage = Ui.Rect(screen, "Stage", Centre, new Vector2(0, 140), new Vector2(600, 600));
        var rays = Ui.Image(stage, "Rays", "Rays", new Color(1f, 0.9f, 0.5f, 0.45f), Centre, Vector2.Zero, new Vector2(720, 720));
        // Neither the rays nor the chest image takes raycasts, so the artwork does not catch taps
        // meant for a control it overlaps.
        rays.RaycastTarget = false;
        rays.SceneObject.AddComponent<EasedAnimation>().animationData = TurnData("Free chest rays", 16f);
        var body = Ui.Image(stage, "Chest", "Chest", White, Centre, Vector2.Zero, new Vector2(360, 360));
        body.PreserveAspect = true;
        body.RaycastTarget = false;
        // The callback component has to exist before the clips are built: FreeChestClips captures
        // it in the timed calls that drive the haptics and the end of the opening.
        var callback = stage.SceneObject.AddComponent<ChestCallback>();
        chest.animationCallback = callback;
        chest.animator = FreeChestClips(body, callback);
        var from = Ui.Rect(stage, "Coins From", Centre, Vector2.Zero, new Vector2(10, 10));

        // ---- the offers by state: OPEN, the opening, the reward with its video offer
        var idle = Ui.Rect(screen, "Idle", Bottom, new Vector2(0, 200), new Vector2(800, 200));
        var (open, _, _, _) = Button(idle, "Button Open", "OPEN", Green, Centre, Vector2.Zero, new Vector2(440, 140), 76);
        open.SceneObject.AddComponent<ButtonScaleAnim>();
        var openHandler = KitButton<ButtonStandard>(open);
        // The state check makes a repeated tap harmless: once Play has moved the module out of
        // Idle, further clicks on OPEN do nothing.
        openHandler.OnClicked += () => { if (chest.State == RVModuleState.Idle) chest.Play(); };
        var complete = Ui.Rect(screen, "Complete", Bottom, new Vector2(0, 250), new Vector2(900, 360));
        var amount = Label(complete, "Amount", "", 96, Gold, Centre, new Vector2(0, 150), new Vector2(900, 120));
        amount.RichText = true;
        var rewardLabel = complete.SceneObject.AddComponent<WheelOfFortuneRewardLabel>();
        rewardLabel.module = chest;
        rewardLabel.text = amount;
        // The leading spaces in the caption push the ×2 to the right, leaving room for the camera
        // icon placed 70 units left of the centre.
        var (video, videoMain, _, _) = Button(complete, "Button x2", "      ×2", VideoMagenta, Centre, new Vector2(0, 10), new Vector2(420, 130), 76);
        var rv = KitButton<ButtonRV>(video);
        rv.rewardedVideoType = MavrinPackages.Tool.MavrinTuneHelper.RewardedVideoType.MultiplyReward;
        rv.OnRVEnded += chest.RVCompleted;
        var rvIcon = Ui.Image(videoMain, "Video", "VideoCamera", White, Centre, new Vector2(-70, 0), new Vector2(86, 86));
        rvIcon.RaycastTarget = false;
        // The camera image serves as the default picture and Refresh as the loading one. The
        // component also gets the button itself, with HandleInteractivity on.
        var loading = rvIcon.SceneObject.AddComponent<MavrinPackages.Tech.VideoButtons.RVLoadingSprite>();
        loading.LoadingSprite = SpriteAtlas.Get("Refresh");
        loading.DefaultImage = rvIcon;
        loading.RVButton = video;
        loading.HandleInteractivity = true;
        var noButton = NoThanksButton(complete, new Vector2(0, -120), new Vector2(420, 80), 48);
        var noThanks = noButton.SceneObject.AddComponent<ButtonStandard>();
        noThanks.button = noButton;
        noThanks.OnClicked += chest.TurnDownRV;
        // Registers the video button and the refusal together under the name the module uses for
        // its video state. Both objects are then switched off, so showing Complete alone does not
        // bring them up; something has to activate them.
        hub.states.Add(new State { name = RVModule.HubVideoState, buttonHandlers = { rv, noThanks } });
        rv.SceneObject.SetActive(false);
        noThanks.SceneObject.SetActive(false);

        // Ties the two offer groups to the module's state. While the chest is opening, neither
        // pair matches, as only Idle and Complete are listed.
        var states = o.AddComponent<RVModuleListener>();
        states.module = chest;
        states.displayPairs = new[]
        {
            new RVModuleListener.DisplayPair(idle.SceneObject, RVModuleState.Idle),
            new RVModuleListener.DisplayPair(complete.SceneObject, RVModuleState.Complete),
        };

        var (_, coin) = ModuleCoinCounter(screen);
        // The coin animation runs from the small empty rectangle at the centre of the stage to the
        // coin of the counter just created.
        chest.animationSource = from;
        chest.animationDestination = coin.RectTransform;
        (t.freeChest, t.freeChestOpen, t.freeChestVideo, t.freeChestNoThanks) = (chest, openHandler, rv, noThanks);
        return chest;
    }

    /// The chest's clips: a bob at rest, a shake that bursts open ("OpenIt", ending in the hand-out) and the shrink
    /// that takes it away ("Delete").
    static ClipPlayer FreeChestClips(Image body, ChestCallback callback)
    {
        var t = body.Transform;
        var p = body.SceneObject.AddComponent<ClipPlayer>();
        p.IgnoreTimeScale = true;
        // The two 0.8 s scale tweens fill the 1.6 s loop exactly, so the haptic at 0.8 s lands on
        // the deepest squash. Leaving mid-bob would keep a distorted chest, hence the scale reset
        // on exit.
        p.AddClip("Idle", 1.6f, loop: true, s =>
        {
            s.Append(t.TweenScale(new Vector3(1.04f, 0.97f, 1f), 0.8f).SetEase(TweenEase.InOutSine));
            s.Append(t.TweenScale(Vector3.One, 0.8f).SetEase(TweenEase.InOutSine));
        }).At(0.8f, callback.IdleHaptic).OnExit(() => t.LocalScale = Vector3.One);
        // Seven turns of 0.08 s take 0.56 s, the squash ends at 0.68 s and the pop at 0.93 s. The
        // open haptic at 0.7 s therefore marks the burst, and AnimationComplete at 1.05 s comes
        // after all movement but before the clip's 1.1 s end. Exit resets only the rotation, so
        // the chest keeps its 1.1 scale.
        p.AddClip(FreeChest.OpenTrigger, 1.1f, build: s =>
        {
            float[] angles = { 10f, -10f, 12f, -12f, 8f, -6f, 0f };
            foreach (float a in angles) s.Append(t.TweenLocalRotate(new Vector3(0, 0, a), 0.08f));
            s.Append(t.TweenScale(new Vector3(1.35f, 0.75f, 1f), 0.12f));
            s.Append(t.TweenScale(new Vector3(1.1f), 0.25f).SetEase(TweenEase.OutBack));
        }).At(0f, callback.EntryHaptic).At(0.7f, callback.OpenHaptic).At(1.05f, callback.AnimationComplete)
          .OnExit(() => t.LocalRotation = Quaternion.Identity);
        // Shrink and fade run together for 0.5 s of the 0.6 s clip. Exit restores full size and
        // colour, without which the chest would still be invisible the next time it is shown.
        p.AddClip(FreeChest.DeleteTrigger, 0.6f, build: s =>
        {
            s.Append(t.TweenScale(Vector3.Zero, 0.5f).SetEase(TweenEase.InBack));
            s.Join(body.TweenFade(0f, 0.5f));
        }).OnExit(() => { t.LocalScale = Vector3.One; body.Color = White; });
        // Each trigger has the same name as the clip it plays, so renaming one of these constants
        // changes both at once.
        p.PlayOnTrigger(FreeChest.OpenTrigger, FreeChest.OpenTrigger);
        p.PlayOnTrigger(FreeChest.DeleteTrigger, FreeChest.DeleteTrigger);
        return p;
    }

    /// The free chest's button on the right of the home screen, under the wheel's: a chest over "FREE". It stays down
    /// until the meta buttons' handler brings the buttons up with the feature switches known.
    static FreeChestButton BuildFreeChestButton(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e, RVWrapper host)
    {
        var settings = FreeChestContent.Current.content.module;
        var canvas = Canvas(scene, root, "CANVAS FREE CHEST BUTTON", 24);
        var holder = Ui.Rect(canvas, "Free Chest Button", new Vector2(1f, 0.5f), new Vector2(-150, -140), new Vector2(220, 270));
        // Nothing in this method switches the holder back on. It is returned inactive, with its
        // components already attached and their fields filled.
        holder.SceneObject.SetActive(false);
        var group = holder.SceneObject.AddComponent<CanvasGroup>();
        var dock = Ui.Rect(holder, "Dock", Centre, Vector2.Zero, new Vector2(220, 270));
        var (click, _, back) = HomeRoundButton(dock, Color.FromBytes(40, 120, 210), "FREE", Green);
        var icon = Ui.Image(back, "Chest", "Chest", White, Centre, new Vector2(0, 4), new Vector2(130, 130));
        icon.RaycastTarget = false;
        icon.Transform.TweenLocalRotate(new Vector3(0, 0, 8f), 0.6f).SetEase(TweenEase.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

        var button = holder.SceneObject.AddComponent<FreeChestButton>();
        // The button takes the shared game-started variable and the reset period in hours from the
        // content. The dock is a separate child of the holder, so the visuals can be switched
        // without switching off the object that carries this component.
        button.gameHasStarted = FrameworkAssets.Current.gameIsStarted;
        button.HoursToReset = settings.hoursToReset;
        button.canvasGroup = group;
        button.buttonDock = dock.SceneObject;
        click.OnClick.AddListener(button.DisplayChest);
        (t.freeChestButton, t.freeChestButtonClick) = (button, click);

        // The meta buttons' rules show it from level 2 and hide it once play starts.
        return button;
    }
}
