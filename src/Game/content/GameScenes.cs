using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// The build list of the game, by index.
public static class GameScenes
{
    public const int Boot = Corvane.Internal.BootChain.BootIndex;

    /// Boot (0) → service (1) → forwarding (2) → main game scene (3); the world map (4) after a won level when it is on.
    public static void RegisterAll() => Corvane.Internal.BootChain.Register(GameScene.Build, WorldMap.WorldMapScene.Build);
}
