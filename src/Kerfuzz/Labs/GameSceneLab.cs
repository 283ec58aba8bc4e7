using Corvane.Engine;

namespace Corvane.Kerfuzz.Labs;

public static class GameSceneLab
{
    /// Opens the main game scene directly, without the boot road: it sends the player back to the boot scene.
    [Corvane.Kerfuzz.App.DevScene("game")]
    public static void Build(Scene scene) => PlaceholderGameScene.Build(scene);
}
