/*
 * Builds the floors and fighters that the balance and body tests put into their scenes. A test
 * calls these helpers while its scene is loading; fighters come without visuals and with default
 * settings unless given others.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Fighters;

/// Scenes for the fighter tests: ground on the Ground layer, fighters from the primitive template.
internal static class FighterKit
{
    public const int Ground = 14;

    public static SceneObject Floor(Scene s, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        // The layer name is registered once; a negative result means that it is not known yet.
        if (Corvane.Engine.Layers.NameToLayer("Ground") < 0) Corvane.Engine.Layers.SetName(Ground, "Ground");
        var o = s.Create("Floor", Ground);
        o.Tag = tag;
        // The given centre is that of the top face, so the box sinks by half its height: a centre
        // at 3 and height 1 put the box at 2.5.
        o.Transform.Position = centre - new Vector3(0, size.Y / 2, 0);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static SceneObject Floor(Scene s) => Floor(s, Vector3.Zero, new Vector3(40, 1, 40));

    public static StandingFighter Fighter(Scene s, Vector3 feet, float yaw = 0, float scale = 1f, bool rotate = true, RagdollSettings? settings = null) =>
        FighterTemplate.Spawn<StandingFighter>(s, feet, yaw, new PlayerColor("RED", new Color(0.9f, 0.3f, 0.3f)),
            settings: settings ?? new RagdollSettings(), bodyScale: scale, visuals: false, rotate: rotate);

    public static float HeadHeight(RagdollController f) => f.Head!.Transform.Position.Y;
}
