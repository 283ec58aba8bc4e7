using Corvane.Engine;

namespace Corvane.Kerfuzz.App;

static class ServicesLabScene
{
    /// Joystick, pooled coins, sounds and haptics together.
    [DevScene("services-lab")]
    public static void Build(Scene scene) => Corvane.Internal.ServicesLab.Build(scene);
}
