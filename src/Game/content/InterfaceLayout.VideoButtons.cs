/*
 * Builds two video buttons, hooks them to game events and leaves both in the InterfaceTree for
 * other code to reach. BuildVideoButtons reads t.rewardModules, t.freeChestButton and t.gameOver,
 * so whatever fills these has to run first. HomeRoundButton and Button draw the pictures, while
 * StartRVButton and SkipLevelRVButton receive the presses.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.VideoButtons;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// The video offers outside the reward modules: the home screen's start video ("SIZE UP") on the left and the
/// game-over panel's level skip.
public static partial class InterfaceLayout
{
    static void BuildVideoButtons(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var canvas = Canvas(scene, root, "CANVAS META BUTTONS", 24);
        var fw = FrameworkAssets.Current;

        // ---- the start video, left of the fighter
        var holder = Ui.Rect(canvas, "Start RV Button", new Vector2(0f, 0.5f), new Vector2(150, -140), new Vector2(230, 270));
        // Off while the components are added and their fields filled; it is switched on below once
        // start, refresher and click are wired, so activation finds the references in place.
        holder.SceneObject.SetActive(false);
        var startRoot = Ui.Rect(holder, "Root", Centre, Vector2.Zero, new Vector2(230, 270));
        var refresher = startRoot.SceneObject.AddComponent<RVAvailabilityRefresher>();
        var dock = Ui.Rect(startRoot, "Dock", Centre, Vector2.Zero, new Vector2(230, 270));
        refresher.RVDock = dock.SceneObject;
        var (click, ring, inner) = HomeRoundButton(dock, VideoMagenta, "SIZE UP", Magenta);
        var doll = Ui.Image(inner, "Fighter", "Mannequin", White, Centre, new Vector2(-6, -4), new Vector2(120, 120));
        doll.RaycastTarget = false;
        var up = Ui.Image(inner, "Up", "Arrow", Gold, Centre, new Vector2(52, 40), new Vector2(64, 64));
        // A quarter turn about z: a sprite pointing along +x ends up pointing along +y.
        up.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        up.RaycastTarget = false;
        var film = Ui.Image(ring, "Video", "VideoCamera", White, Centre, new Vector2(70, -70), new Vector2(70, 70));
        film.RaycastTarget = false;
        film.SceneObject.AddComponent<Outline>().EffectColor = Shadow;
        var start = holder.SceneObject.AddComponent<StartRVButton>();
        start.GameHasStarted = fw.gameIsStarted;
        start.StartRVTaken = t.startRVTaken;
        start.FS_INTERSTITIAL_SHOWN_COUNT = fw.fsInterstitialCount;
        start.Root = startRoot.SceneObject;
        start.RVDock = dock.SceneObject;
        start.OnStartRVTaken = t.onStartRVTaken;
        start.CurrentLevel = fw.currentLevel;
        click.OnClick.AddListener(start.OnRvClicked);
        (t.startVideo, t.startVideoClick) = (start, click);
        holder.SceneObject.SetActive(true);

        // The modules' screen hides the home screen's side buttons while it shows.
        if (t.rewardModules is { } host)
        {
            // BuildRewardModules empties objectToToggle before filling it, so an entry added ahead
            // of that call would be lost. Without a host there is no list to join and the step is
            // skipped.
            host.objectToToggle.Add(canvas.SceneObject);
            if (t.freeChestButton?.SceneObject.Transform.Parent?.SceneObject is { } freeCanvas) host.objectToToggle.Add(freeCanvas);
        }

        // Hangs on root and not on the canvas, because the host switches the canvas off and on.
        var listener = root.CreateChild("VIDEO BUTTONS");
        // The handler keeps a reference to start, so it checks IsAlive first: the event can
        // outlast the button.
        Bind(listener, e.onGameManagerStarted, () => { if (start.IsAlive) start.OnGameManagerStarted(); });
        // Play takes the offer away; the next level's home screen looks again.
        Bind(listener, e.gameHasStartedEvent, started => { if (started && start.IsAlive) start.Hide(); });
        Bind(listener, fw.onABTestInitialized, () => { if (start.IsAlive) start.OnABTesstInitialized(); });

        // ---- the level skip, under TRY AGAIN
        if (t.gameOver.panelParent is not { } panel) return;
        // Reached only with a game-over panel; without one t.skipVideo and t.skipVideoClick are
        // left untouched. The leading spaces push the words to the right of the icon, which sits
        // 150 left of the middle of a button 440 wide.
        var (sb, sMain, _, _) = Button(panel, "Button Skip Level", "         SKIP LEVEL", VideoMagenta, Centre, new Vector2(0, -400), new Vector2(440, 110), 50);
        var skipIcon = Ui.Image(sMain, "Video", "VideoCamera", White, Centre, new Vector2(-150, 0), new Vector2(74, 74));
        skipIcon.RaycastTarget = false;
        var loading = skipIcon.SceneObject.AddComponent<RVLoadingSprite>();
        loading.LoadingSprite = SpriteAtlas.Get("Refresh");
        loading.DefaultImage = skipIcon;
        loading.RVButton = sb;
        var group = sb.SceneObject.AddComponent<CanvasGroup>();
        var skip = sb.SceneObject.AddComponent<SkipLevelRVButton>();
        skip.canvasGroup = group;
        sb.OnClick.AddListener(skip.DoSkip);
        (t.skipVideo, t.skipVideoClick) = (skip, sb);
    }
}
