using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.Buttons;
using MavrinPackages.Tech.ChestRoom;
using MavrinPackages.Tech.VideoButtons;
using MavrinPackages.Tech.RVModules;

namespace Corvane.Kerfuzz.App.Labs;

/// The chest room, the free chest and the failure view on the real road: the boot chain into the real game scene at
/// level 2 (or the saved level when higher). R opens the chest room, F the free chest, X the failure view (lab only),
/// K grants three keys (the key pop-up shows them), V switches video availability.
/// KERFUZZ_CHEST_LAB=room|reveal|keys|free|failure|home|skip plays a short script for that screenshot (home: the home
/// screen's buttons, untouched; skip: a lost level's game-over panel with its skip offer).
public static class ChestRoomLab
{
    public const string ScriptVariable = "KERFUZZ_CHEST_LAB";

    [DevScene("chest-room-lab")]
    public static void Build(Scene scene) => LabRoad.Start(scene, BuildLevel);

    static void BuildLevel(Scene scene)
    {
        LabRoad.AtLeastLevel(2);
        GameScene.Build(scene);
        var o = scene.Create("CHEST ROOM LAB");
        var keys = o.AddComponent<ChestRoomLabKeys>();
        keys.script = Environment.GetEnvironmentVariable(ScriptVariable);
        keys.demo = o.AddComponent<Demo_ChestRoomButton>();
        if (keys.script is null) keys.hint = BuildHint(scene);
    }

    static Text BuildHint(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "CANVAS CHEST LAB", new Vector2(1920, 1080), 0.5f, 90);
        var hint = Ui.Label(canvas, "Keys", "R CHEST ROOM · F FREE CHEST · X FAILURE VIEW · K +3 KEYS · V VIDEO", 26, Color.White,
            new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(1880, 44));
        hint.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.55f);
        return hint;
    }

    /// The feature packages' failure view (no game path opens it): a revive or a skip-level offer drawn at random.
    static void ShowFailureView()
    {
        var existing = SceneObject.FindObjectOfType<FailureView>(includeInactive: true);
        if (existing is not null) { existing.Show("ChestRoomLab"); return; }
        var scene = SceneManager.ActiveScene;
        if (scene is null) return;
        var canvas = Ui.Canvas(scene, "CANVAS FAILURE VIEW", new Vector2(1920, 1080), 0.5f, 80);
        var o = canvas.SceneObject;
        o.SetActive(false);
        var group = o.AddComponent<CanvasGroup>();
        var dim = Ui.Image(canvas, "Dim", "White", new Color(0.05f, 0.02f, 0.1f, 0.8f), new Vector2(0.5f), Vector2.Zero, new Vector2(2400, 1400));
        dim.SceneObject.AddComponent<RVScreenBlocker>();
        var title = Ui.Label(canvas, "Title", "OOPS!", 120, new Color(1f, 0.8f, 0.22f), new Vector2(0.5f), new Vector2(0, 300), new Vector2(1200, 160));
        title.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.4f);
        var icon = Ui.Image(canvas, "Icon", null, Color.White, new Vector2(0.5f), new Vector2(0, 60), new Vector2(240, 240));
        icon.PreserveAspect = true;
        var hub = o.AddComponent<ButtonHub>();
        foreach (var (state, label, color) in new[] { (FailureView.ReviveState, "REVIVE", new Color(0.2f, 0.78f, 0.42f)), (FailureView.SkipLevelState, "SKIP LEVEL", new Color(0.86f, 0.22f, 0.72f)) })
        {
            var b = Ui.Button(canvas, "Button " + state, label, color, new Vector2(0.5f), new Vector2(0, -200), new Vector2(520, 150));
            var handler = b.SceneObject.AddComponent<ButtonStandard>();
            handler.button = b;
            b.SceneObject.SetActive(false);
            hub.states.Add(new State { name = state, buttonHandlers = { handler } });
        }
        var view = o.AddComponent<FailureView>();
        view.m_Group = group;
        view.buttonHub = hub;
        view.icon = icon;
        view.spriteRevive = SpriteAtlas.Get("Heart");
        view.spriteNextLevel = SpriteAtlas.Get("Arrow");
        o.AddComponent<DemoViewFailure>().failureView = view;
        o.SetActive(true);
    }

    public sealed class ChestRoomLabKeys : Component
    {
        public string? script;
        public Text? hint;
        public Demo_ChestRoomButton? demo;
        float _since;
        int _step;

        static InterfaceTree? Tree => InterfaceTree.Current;

        protected override void OnFrame()
        {
            var t = Tree;
            // The shop rolls the room's skin offer once it is ready.
            if (t is null || t.rewardModules is not { } host || Shop.Instance is not { IsInitialized: true }) return;
            if (t.newItemController is { IsAlive: true, IsVisible: true }) t.newItemView.Close();
            if (script is not null) { RunScript(t, host); return; }
            if (Input.GetKeyDown(Key.R)) demo?.ShowChestRoom();
            else if (Input.GetKeyDown(Key.F)) host.Show(MavrinPackages.Tech.FreeChest.FreeChestButton.ModuleName, "ChestRoomLab");
            else if (Input.GetKeyDown(Key.X)) ShowFailureView();
            else if (Input.GetKeyDown(Key.K)) ChestRoomKeysManager.Instance?.GrantKeys(3);
            else if (Input.GetKeyDown(Key.V)) LaunchOptions.Current.NoVideo = !LaunchOptions.Current.NoVideo;
        }

        /// room: the room open, chests giggling. reveal: three chests opened, the keys gone and the video offered.
        /// keys: a key picked up, the pop-up lighting its icons.
        void RunScript(InterfaceTree t, RVWrapper host)
        {
            _since += Time.UnscaledDeltaTime;
            switch (script)
            {
                case "room" or "reveal" when _step == 0 && _since > 1f:
                    // The screenshot's chests: 250, 150 and 50 coins.
                    if (t.chestRoom is { } shown)
                        shown.overrides = new MavrinPackages.Tech.Rewards.RewardPickerOverrides { list = { new(-1, 1, 234, true), new(-1, 2, 232, true), new(-1, 3, 205, true) } };
                    demo?.ShowChestRoom();
                    _step = 1;
                    break;
                case "reveal" when _step >= 1 && _step <= 3 && _since > 1.5f + _step * 1.2f && t.chestRoom is { } room:
                    int[] picks = { 0, 4, 8 };
                    var chests = room.chestArea?.chests;
                    if (chests is not null && chests.Count > picks[_step - 1]) chests[picks[_step - 1]].OnClick();
                    _step++;
                    break;
                case "free" when _step == 0 && _since > 1f:
                    if (t.freeChest is { } free)
                        free.overrides = new MavrinPackages.Tech.Rewards.RewardPickerOverrides { list = { new(-1, -1, 232, true) } };
                    host.Show(MavrinPackages.Tech.FreeChest.FreeChestButton.ModuleName, "ChestRoomLab");
                    _step = 1;
                    break;
                case "free" when _step == 1 && _since > 2f:
                    t.freeChestOpen?.OnTouchClick();
                    _step = 2;
                    break;
                case "skip" when _step == 0 && _since > 1f:
                    InterfaceWiring.RequestStart(t);
                    _step = 1;
                    break;
                case "skip" when _step == 1 && _since > 2.5f:
                    t.gameOver.canShowContinue = false;
                    SceneObject.FindObjectOfType<GameManager>()?.DevLose();
                    _step = 2;
                    break;
                case "failure" when _step == 0 && _since > 1f:
                    ShowFailureView();
                    _step = 1;
                    break;
                case "keys" when _since > 1f + 2.2f * _step:
                    // Two keys held; the pop-up comes back every 2.2 s so any frame may catch it.
                    if (_step == 0)
                    {
                        InterfaceWiring.RequestStart(t);
                        ChestRoomKeysManager.Instance?.GrantKeys(2);
                    }
                    else t.keyPopUp?.ShowKeys(2);
                    _step++;
                    break;
            }
        }
    }
}
