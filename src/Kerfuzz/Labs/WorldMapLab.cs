using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Internal;
using Corvane.Kerfuzz.WorldMap;

namespace Corvane.Kerfuzz.App.Labs;

/// `--scene world-map`: the world map scene as a won level reaches it, for the saved level (or
/// KERFUZZ_WORLD_MAP_LEVEL=n). Left and Right step the level shown by one, Up and Down by a whole theme; PLAY goes on
/// as in the game (through the forwarding scene; without the boot road, the game scene sends it back to the boot).
public static class WorldMapLab
{
    [DevScene("world-map")]
    public static void Build(Scene scene)
    {
        PersistentServices.Ensure(scene);
        WorldMapScene.Build(scene);
        var keys = scene.Create("Lab keys").AddComponent<WorldMapLabKeys>();
        if (int.TryParse(Environment.GetEnvironmentVariable("KERFUZZ_WORLD_MAP_LEVEL"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
            keys.startLevel = n;
        Log.Info("World map: Left/Right step the level by one, Up/Down by a theme; PLAY goes on.");
    }
}

/// The world map lab's keys: another level shown on the same map.
public sealed class WorldMapLabKeys : Component
{
    public int startLevel;

    protected override void OnSceneStart()
    {
        if (startLevel >= 1) Show(startLevel);
    }

    protected override void OnFrame()
    {
        int step = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
        var manager = SceneObject.FindObjectOfType<WorldLevelManager>();
        if (manager is null) return;
        if (Input.GetKeyDown(Key.Up)) step = manager.LevelsByTheme;
        if (Input.GetKeyDown(Key.Down)) step = -manager.LevelsByTheme;
        if (step != 0) Show(manager.Level + step);
    }

    static void Show(int level)
    {
        var manager = SceneObject.FindObjectOfType<WorldLevelManager>();
        if (manager?.currentLevel is null) return;
        manager.currentLevel.value = Math.Max(1, level);
        manager.ShowCurrentGroup();
        if (SceneObject.FindObjectOfType<WorldMapHeader>() is { } header) header.Enabled = true;
    }
}
