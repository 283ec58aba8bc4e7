using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Labs;

public static class GameSceneLab
{
    /// Opens the main game scene directly, without the boot road: it sends the player back to the boot scene.
    [Corvane.Kerfuzz.App.DevScene("game")]
    public static void Build(Scene scene) => GameScene.Build(scene);

    /// The capsule level in place of the main scene: the boot road, then a capsule steered by the joystick through
    /// the real level life cycle and interface (W wins, L loses with --dev).
    [Corvane.Kerfuzz.App.DevScene("capsule-level")]
    public static void BuildCapsuleLevel(Scene scene)
    {
        BootChain.Register(CapsuleLevelScene.Build);
        CapsuleLevelScene.Build(scene);
    }
}
