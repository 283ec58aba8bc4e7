using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Traffic;

/// A small level around the props under test, read and built by the level loader.
internal static class TrafficKit
{
    /// A 60 × 60 ground with the five spots a level needs and the given props (JSON array items).
    public static string Level(string props) => $$"""
        {
          "name": "Test", "fogStart": -1, "fogEnd": -12,
          "blocks": [ { "position": [0, -0.5, 0], "size": [60, 1, 60], "layer": 14 } ],
          "spawns": [ { "position": [0, 0, -20], "player": true }, { "position": [-20, 0, 20] }, { "position": [-10, 0, 20] },
                      { "position": [10, 0, 20] }, { "position": [20, 0, 20] } ],
          "props": [ {{props}} ]
        }
        """;

    public static Level Build(EngineHost host, string props, string name = "test.json")
    {
        var d = LevelFile.Parse(Level(props), name);
        Level? level = null;
        host.LoadScene(s => level = LevelFile.Build(s, d));
        host.RunFrame();
        return level!;
    }

    public static T Find<T>(Level level) where T : class => level.SceneObject.GetComponentInChildren<T>(true)!;
}
