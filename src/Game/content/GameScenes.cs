using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// The build list of the game, by index.
public static class GameScenes
{
    public const int Boot = 0;

    public static void RegisterAll()
    {
        SceneCatalog.Register(Boot, "Boot", PlaceholderBootScene.Build);
    }
}
