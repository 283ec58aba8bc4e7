/*
 * Runs the home screen and level-end interface around a simple box level instead of the real game.
 * The four scene entries differ only in the script they pass to Start, which initialises the
 * settings, creates the managers and the interface, then builds the first level. Start also
 * registers BuildLevel in the scene catalogue under LevelIndex, the same index the level receives
 * as its reload index, so loading it repeats only the level part and not the setup.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.App.Labs;

/// The home screen and the level-end flow on their own: a stand-in level raises the game's events.
/// Tap or press PLAY to start; W wins, L loses, C collects a coin. The success and game-over variants
/// play a scripted level and stop on their panel (for screenshots).
public static class HomeLab
{
    public const int LevelIndex = 40;

    [DevScene("home-lab")]
    public static void Build(Scene scene) => Start(scene, InterfaceLabLevel.Script.None);

    [DevScene("home-lab-success")]
    public static void BuildSuccess(Scene scene) => Start(scene, InterfaceLabLevel.Script.Win);

    [DevScene("home-lab-claim")]
    public static void BuildClaim(Scene scene) => Start(scene, InterfaceLabLevel.Script.WinAndClaim);

    [DevScene("home-lab-game-over")]
    public static void BuildGameOver(Scene scene) => Start(scene, InterfaceLabLevel.Script.Lose);

    static void Start(Scene scene, InterfaceLabLevel.Script script)
    {
        var fw = FrameworkAssets.Current;
        fw.currentLevel.INIT();
        var menu = fw.menuManagerSettings;
        // Chosen before INIT, so the menu settings initialise with this bar type already in place.
        menu.PROGRESSION_BAR_TYPE = PROGRESSION_BAR_TYPE.GRID_STEP_BONUS;
        menu.INIT();
        new RewardManagerSettings().INIT();

        var meta = scene.Create("META");
        // Start does not run again when the level reloads, so the objects holding the managers
        // have to outlive the load.
        meta.KeepAcrossLoads();
        meta.AddComponent<TimeManager>();
        meta.AddComponent<ItemManager>();
        meta.AddComponent<CurrencyManager>();
        var sdk = scene.Create("MAVRIN SDK");
        sdk.KeepAcrossLoads();
        sdk.AddComponent<MavrinSdkObject>();
        if (MavrinSdk.Presenter == null) SponsorPresenter.Create(scene);

        var tree = InterfaceLayout.Ensure(scene);
        // The lambda captures the events and script, so a reloaded level raises the same events
        // and plays the same script.
        SceneCatalog.Register(LevelIndex, "home-lab-level", s => BuildLevel(s, tree.events, script));
        BuildLevel(scene, tree.events, script);
    }

    static void BuildLevel(Scene scene, InterfaceEvents events, InterfaceLabLevel.Script script)
    {
        int level = CurrentLevel.instance?.currentLevel ?? 1;
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0, 9f, -10f);
        cam.Transform.LookAt(new Vector3(0, 0, 1f));
        // Each level shifts the hue by 0.13 and wraps at 1: level 40 gives 5.2, so 0.2.
        float hue = (level * 0.13f) % 1f;
        cam.AddComponent<Camera>().BackgroundColor = Hsv(hue, 0.45f, 0.95f);
        var ground = scene.Create("Ground");
        Paint(ground, Primitives.Box(new Vector3(16, 0.4f, 12)), Hsv(hue, 0.3f, 0.8f));
        ground.Transform.Position = new Vector3(0, -0.2f, 0);
        var fighter = scene.Create("Fighter");
        Paint(fighter, Primitives.Box(new Vector3(0.9f, 1.8f, 0.9f)), new Color(0f, 0.7f, 1f));
        fighter.Transform.Position = new Vector3(0, 0.9f, 0);

        var o = scene.Create("LAB LEVEL");
        // Kept inactive until its fields are set, so the level does not start without its events
        // and script.
        o.SetActive(false);
        var l = o.AddComponent<InterfaceLabLevel>();
        l.events = events;
        l.reloadIndex = LevelIndex;
        l.script = script;
        o.SetActive(true);
    }

    static void Paint(SceneObject o, Mesh mesh, Color c)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(c);
    }

    static Color Hsv(float h, float s, float v)
    {
        // Hue 0.2 gives 0.8, 1.2 and -0.8, clamped to 0.8, 1 and 0; saturation 0.45 and value 0.95
        // then make about 0.86, 0.95 and 0.52.
        float r = Math.Abs(h * 6 - 3) - 1, g = 2 - Math.Abs(h * 6 - 2), b = 2 - Math.Abs(h * 6 - 4);
        static float C(float x) => Math.Clamp(x, 0, 1);
        return new Color(((C(r) - 1) * s + 1) * v, ((C(g) - 1) * s + 1) * v, ((C(b) - 1) * s + 1) * v);
    }
}
