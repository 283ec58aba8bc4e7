using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.App.Labs;

/// Labs on the real road: the boot chain into the real game scene, whose builder the lab extends. The boot road comes
/// first because the interface is built once per run and must see the boot's settings.
public static class LabRoad
{
    public static void Start(Scene scene, Action<Scene> buildLevel)
    {
        BootChain.Register(buildLevel);
        scene.Create("TO THE BOOT ROAD").AddComponent<LoadBootScene>();
    }

    /// Plays at least that level (the saved one when higher), without saving it.
    public static void AtLeastLevel(int level)
    {
        var current = FrameworkAssets.Current.currentLevel;
        if (current.overrideLevel is null && current.currentLevel < level) current.overrideLevel = level;
    }

    sealed class LoadBootScene : Component
    {
        protected override void OnSceneStart() => SceneManager.Load(BootChain.BootIndex);
    }
}
