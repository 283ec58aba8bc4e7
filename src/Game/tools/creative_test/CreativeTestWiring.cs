using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Kerfuzz;

using static Corvane.Internal.EventBindings;

namespace Corvane.Internal.TestApp;

/// Places the creative-test tool on the real road, from the game scene's builder. The scene side is in every game
/// scene (held inactive). Everything that reaches the panel exists only in developer mode, because its commands
/// rewrite saved progress: the tap areas on the home screen's "LEVEL n", the panel button, the panel's template
/// resource and the editor-flag folder.
public static class CreativeTestWiring
{
    public static readonly Vector2 Reference = new(1920, 1080);
    /// With --dev: opens the panel at the first level start and runs the words it holds (see the README).
    public const string ScriptVariable = "KERFUZZ_CREATIVE_TEST";
    public const float ScriptDelaySeconds = 0.5f;

    sealed class State : EngineModule { public bool scriptStarted; }

    public static CreativeTest Build(Scene scene, GameManager gm, CanvasBackground background, InterfaceTree tree)
    {
        var side = PlaceSceneSide(scene, gm, background);
        if (!LaunchOptions.Current.Dev) return side;
        var tuning = gm.globalVariables ?? GlobalVariables.instance ?? new GlobalVariables();
        RegisterResources(tuning);
        var button = AttachHome(tree);
        ScheduleScript(gm, button);
        return side;
    }

    /// The scene side with the background canvas and the tracking dot, referenced by the game manager.
    public static CreativeTest PlaceSceneSide(Scene scene, GameManager gm, CanvasBackground background)
    {
        var o = scene.Create("CREATIVE TEST");
        o.SetActive(false);
        var side = o.AddComponent<CreativeTest>();
        side.canvasBackground = new[] { background };
        var canvas = Ui.Canvas(scene, "CANVAS CREATIVE TEST", Reference, 0.5f, CreativeTestTemplate.SortingOrder + 100);
        canvas.Transform.SetParent(o.Transform, false);
        var dot = Ui.Image(canvas, "Tracking Point", "Ring", new Color(1f, 1f, 1f, 0.92f), new Vector2(0.5f), Vector2.Zero, new Vector2(96, 96));
        dot.RaycastTarget = false;
        var core = Ui.Image(dot, "Core", "Circle", new Color(1f, 0.3f, 0.55f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(26, 26));
        core.RaycastTarget = false;
        dot.SceneObject.SetActive(false);
        side.playerTrackingPoint = dot.RectTransform;
        gm._creativeTest = side;
        return side;
    }

    /// The flags of the tuning asset the game reads at each level start and that no panel switch covers.
    public static GlobalBool[] EditorFlags(GlobalVariables g) =>
        [g._BIG_HEAD_PLAYER, g._BIG_HEAD_OPPONENT, g.hideTextPlayerIsDead, g._DEAD_EQUAL_ITEM, g._NO_RESPAWN_OPPONENT_WHEN_FALLING];

    /// Once per run: the panel template and the editor-flag folder.
    public static void RegisterResources(GlobalVariables tuning)
    {
        if (Resources.Load(ButtonEventHandler.Key) is null)
            Resources.Register(ButtonEventHandler.Key, CreativeTestTemplate.Build(tuning, FrameworkAssets.Current.currentLevel, GameSceneAssets.Current.gameManagerStarted));
        foreach (var flag in EditorFlags(tuning))
        {
            string path = ButtonSOCreativeTestAppManager.Folder + "/" + flag.Name;
            if (Resources.Load(path) is null) Resources.Register(path, flag);
        }
    }

    /// Once per run, on the persistent home screen: the panel button ("TEST", top right) and an invisible tap area
    /// over each "LEVEL n" label, counting the taps that reveal the button.
    public static ButtonTestAppUAMavrin? AttachHome(InterfaceTree tree)
    {
        if (!Alive(tree.root)) return null;
        if (tree.root.GetComponentInChildren<ButtonTestAppUAMavrin>(includeInactive: true) is { } built) return built;
        if (tree.inGame?.container?.canvasGroup is not { } content) return null;
        var b = Ui.Button(content, "Button Test App", "TEST", new Color(0.9f, 0.22f, 0.6f, 1f), new Vector2(1f, 1f), new Vector2(-110, -178), new Vector2(170, 76), 36);
        b.SceneObject.SetActive(false);
        var test = b.SceneObject.AddComponent<ButtonTestAppUAMavrin>();
        b.OnClick.AddListener(test.OnClickedButtonTestAppMavrin);
        var labels = new List<Text>();
        if (tree.strip?.textCurrentLevel is { } strip && Alive(strip)) labels.Add(strip);
        if (tree.bar?.textLevel is { } bar && Alive(bar) && !labels.Contains(bar)) labels.Add(bar);
        foreach (var label in labels)
        {
            var area = Ui.Image(label, "Creative Test Unlock", "White", Color.Clear, new Vector2(0.5f), Vector2.Zero, new Vector2(560, 130));
            area.SceneObject.SetActive(false);
            area.SceneObject.AddComponent<Button>().Transition = Transition.None;
            area.SceneObject.AddComponent<ButtonEventHandler>().buttonTestAppUAMavrin = test;
            area.SceneObject.SetActive(true);
        }
        return test;
    }

    static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    /// With the script variable set, the panel opens shortly after the first level start of the run, and its words
    /// are carried out through the panel's own controls.
    static void ScheduleScript(GameManager gm, ButtonTestAppUAMavrin? button)
    {
        var words = Environment.GetEnvironmentVariable(ScriptVariable);
        var state = EngineRuntime.Current.GetModule<State>();
        if (string.IsNullOrWhiteSpace(words) || state.scriptStarted || button is null) return;
        Bind(gm.SceneObject, GameSceneAssets.Current.gameManagerStarted, () =>
        {
            if (state.scriptStarted) return;
            state.scriptStarted = true;
            Tweens.DelayedCall(ScriptDelaySeconds, () =>
            {
                if (!Alive(button)) return;
                button.ActivateTestAppObjects();
                if (CreativeTestCanvas.Instance is { } panel) RunScript(panel, words);
            }, ignoreTimeScale: true);
        });
    }

    /// Words, in order: "gradient", "decor", "fighters" switch an override on; "top=", "bottom=", "fog=", "decor=",
    /// "ground=", "walls=", "items=", "player=", "opponents=" type a hex colour into a field; "green" makes the green
    /// screen; "nofog" hides the fog; "hideui" hides the interface; "flags" folds out the editor-flag list; "close"
    /// closes the panel. Anything else (such
    /// as "1") only opens it.
    public static void RunScript(CreativeTestCanvas p, string words)
    {
        foreach (var word in words.Split([' ', ',', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = word.IndexOf('=') is int i and > 0 ? (word[..i].ToLowerInvariant(), word[(i + 1)..]) : (word.ToLowerInvariant(), "");
            var field = key switch
            {
                "top" => p.topColorText, "bottom" => p.bottomColorText, "fog" => p.fogColorText, "decor" when value.Length > 0 => p.bgColorText,
                "ground" => p.groundColorText, "walls" => p.wallColorText, "items" => p.itemColorText,
                "player" => p.playerColorText, "opponents" => p.opponentColorText, _ => null,
            };
            if (field is not null) { field.Text = value; continue; }
            switch (key)
            {
                case "gradient": On(p.overrideGradientColorsToggle); break;
                case "decor": On(p.overrideBackgroundColorsToggle); break;
                case "fighters": On(p.overridePlayerColorsToggle); break;
                case "green": p.GreenScreen(); break;
                case "nofog": On(p.toggleFog); break;
                case "hideui": p.OnClickedButtonHideUI(); break;
                case "flags": p.GetComponentInChildren<ButtonSOCreativeTestAppManager>()?.OnClicked(); break;
                case "close": p.Exit(); break;
                default: if (key != "1") Log.Warning($"{ScriptVariable}: unknown word '{word}'"); break;
            }
        }
    }

    static void On(Toggle? t)
    {
        if (t is not null) t.IsOn = true;
    }
}
