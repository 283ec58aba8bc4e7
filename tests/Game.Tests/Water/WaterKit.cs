/*
 * Builds the pond that water tests run in, and gives them fighters to drop into it. Build parses
 * the JSON level, creates it together with the physics-step relay inside one scene load, and
 * returns the level with the flag the relay reads. Fighter and Throw then put a body in the scene
 * and set it moving, and WaterMiddle tells where the water's collider is.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Water;

/// A small water level: a floating island, a plank, water 40 × 40 (its collider 20 × 20 under the middle) and the
/// physics-step relay, as the boot chain makes it.
internal static class WaterKit
{
    /// <summary>
    /// The island is 2 high around y = -0.4, so its top is at 0.6, the height of all five spawns.
    /// The plank's top is also at 0.6, but at x = -30 it lies outside the water.
    /// </summary>
    public const string Level = """
        {
          "name": "Pond", "floatRing": true, "fogStart": -1, "fogEnd": -9,
          "blocks": [
            { "name": "Island", "shape": "roundedBox", "position": [0, -0.4, 0], "size": [8, 2, 8], "layer": 14, "floating": true },
            { "name": "Plank", "position": [-30, 0.45, 0], "size": [4, 0.3, 4], "layer": 14 }
          ],
          "spawns": [ { "position": [0, 0.6, -2], "player": true }, { "position": [-2, 0.6, 2] }, { "position": [2, 0.6, 2] },
                      { "position": [-2, 0.6, 0] }, { "position": [2, 0.6, 0] } ],
          "fallZones": [ { "position": [0, -40, 0], "size": [400, 10, 400] } ],
          "props": [ { "template": "SwimmingWater", "position": [0, 0, 0], "settings": { "size": [40, 40], "floatArea": [20, 20], "thickness": 20 } } ]
        }
        """;

    /// The level, built, with a physics-step relay whose game-started flag the returned value holds.
    public static (Level Level, GlobalBool Started) Build(EngineHost host)
    {
        var d = LevelFile.Parse(Level, "pond.json");
        Level? level = null;
        var started = new GlobalBool();
        host.LoadScene(s =>
        {
            level = LevelFile.Build(s, d);
            var relay = s.Create(FixedUpdateManager.ObjectName);
            // The relay stays inactive until both fields are set, so whatever it does on becoming
            // active finds them in place.
            relay.SetActive(false);
            var fm = relay.AddComponent<FixedUpdateManager>();
            fm.OnFixedUpdate = FrameworkAssets.Current.onFixedUpdate;
            // The caller gets this same object back, so setting its value later reaches the relay.
            fm.gameIsStarted = started;
            relay.SetActive(true);
        });
        host.RunFrame();
        return (level!, started);
    }

    public static StandingFighter Fighter(Scene s, Vector3 feet, string name = "Floater") =>
        FighterTemplate.Spawn<StandingFighter>(s, feet, 0f, new PlayerColor(name.ToUpperInvariant(), new Color(0.4f, 0.6f, 0.9f)), name,
            false, new RagdollSettings(), visuals: false);

    /// Throws every part of a fighter with one velocity.
    public static void Throw(RagdollController f, Vector3 v)
    {
        // The ragdoll is activated before the velocities are set, and empty slots in the body
        // array are skipped.
        f.ActivateRagdoll();
        foreach (var rb in f.Ragdoll_RB) if (rb is not null) rb.Velocity = v;
    }

    /// <summary>
    /// Single makes a level with no such collider, or with two, throw instead of giving a wrong
    /// point.
    /// </summary>
    public static Vector3 WaterMiddle(Level level) =>
        level.SceneObject.GetComponentsInChildren<Corvane.Engine.BoxCollider>(true).Single(c => c.SceneObject.Name == "Water body").Transform.Position;
}
