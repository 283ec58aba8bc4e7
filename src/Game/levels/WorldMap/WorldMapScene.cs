using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.WorldMap;

/// The world map's shipped settings (assets/settings/WorldMap.json): whether a won level leads to the map, and how
/// many levels make one theme.
public sealed class WorldMapSettings
{
    public bool useWorldMap;
    [Range(1, 64)] public int levelsByTheme = 8;

    public static WorldMapSettings LoadShipped()
    {
        var s = new WorldMapSettings();
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "settings", "WorldMap.json");
        if (File.Exists(path)) JsonValues.Populate(s, path);
        else Log.Warning($"Settings file {path} is missing; the world map keeps its defaults");
        return s;
    }
}

/// The world map's assets of one run: the settings, the level number it shows and its three themes.
public sealed class WorldMapAssets : EngineModule
{
    public readonly WorldMapSettings settings = WorldMapSettings.LoadShipped();
    public readonly GlobalInt currentLevel = new(1) { Name = "WORLD MAP CURRENT LEVEL" };
    WorldMapData? _data;

    public static WorldMapAssets Current => EngineRuntime.Current.GetModule<WorldMapAssets>();

    /// Whether a won level goes on to the map: the shipped setting, or the run's --world-map.
    public bool UseWorldMap(LaunchOptions options) => settings.useWorldMap || options.WorldMap;

    public WorldMapData Data => _data ??= WorldMapThemes.BuildData(settings.levelsByTheme);
}

/// Copies the saved level number into the value the map reads, as the map's scene comes in (the scene is built while
/// the finished level still runs, before its win has moved the number on).
public sealed class SavedLevelMirror : Component
{
    public CurrentLevel? source;
    public GlobalInt? target;

    protected override void OnCreated()
    {
        if (source is not null && target is not null) target.value = source.currentLevel;
    }
}

/// The map's header: the theme's name and the levels it holds, written once the theme is shown.
public sealed class WorldMapHeader : Component
{
    public IWorldLevelManager? manager;
    public Text? title, levels;

    protected override void OnFrame()
    {
        if (manager?.currentTheme is not { } theme || !Alive(theme)) return;
        if (title is not null && theme.SceneObject.GetComponent<WorldMapThemeLook>() is { } look) title.Value = CvLocalizationManager.Translate(look.title);
        if (levels is not null && theme.levels.Count > 0)
            levels.Value = $"{CvLocalizationManager.Translate("LEVELS")} {theme.levels[0].level} - {theme.levels[^1].level}";
        Enabled = false;
    }
}

/// The world map scene (build index 4): the camera over the map, the manager with its themes, the header and the PLAY
/// button. Reached after a won level when the world map is on; PLAY leads through scene 2 to the next level.
public static class WorldMapScene
{
    public const int BuildIndex = BootChain.WorldMapIndex;

    public static void Build(Scene scene)
    {
        var assets = WorldMapAssets.Current;

        var camObject = scene.Create("Main Camera", tag: "MainCamera");
        camObject.Transform.Position = new Vector3(0f, 27f, -10f);
        camObject.Transform.Rotation = Math3D.LookRotation(new Vector3(0f, 0f, 7.2f) - camObject.Transform.Position);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 200f;
        cam.ClearFlags = CameraClearFlags.Gradient;

        var root = scene.Create("WORLD LEVEL MANAGER");
        root.SetActive(false);
        var mirror = root.AddComponent<SavedLevelMirror>();
        mirror.source = FrameworkAssets.Current.currentLevel;
        mirror.target = assets.currentLevel;
        var manager = root.AddComponent<WorldLevelManager>();
        manager.worldMapData = assets.Data;
        manager.currentLevel = assets.currentLevel;
        // A small swell before the button shrinks away.
        manager.animCurveClickPlay = EaseCurve.Smooth((0f, 0f), (0.25f, -0.12f), (1f, 1f));

        var canvas = Ui.Canvas(scene, "CANVAS WORLD MAP", new Vector2(1920, 1080), 0.5f, 20);
        var play = Ui.Button(canvas, "BUTTON PLAY", CvLocalizationManager.Translate("PLAY"), new Color(0.26f, 0.8f, 0.42f), new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(500, 160), 86);
        play.OnClick.AddListener(manager.OnClickedButtonPlay);
        manager.buttonPlay = play.Transform;

        var header = root.AddComponent<WorldMapHeader>();
        header.manager = manager;
        var ink = new Color(0.16f, 0.12f, 0.26f, 0.55f);
        header.title = Ui.Label(canvas, "Title", "", 96, Color.White, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1200, 130));
        header.title.SceneObject.AddComponent<Outline>().EffectColor = ink;
        header.levels = Ui.Label(canvas, "Levels", "", 48, Color.White, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(1000, 70));
        header.levels.SceneObject.AddComponent<Outline>().EffectColor = ink;
        root.SetActive(true);
    }
}
