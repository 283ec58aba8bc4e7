using System.Reflection;
using Corvane.Engine;

namespace Corvane.Kerfuzz.App;

/// Marks a static <c>void Build(Scene)</c> method as a developer scene started with <c>--scene NAME</c>.
[AttributeUsage(AttributeTargets.Method)]
public sealed class DevSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public static class DevScenes
{
    /// Every developer scene in this program, by name.
    public static IReadOnlyDictionary<string, Action<Scene>> All { get; } = Discover();

    static Dictionary<string, Action<Scene>> Discover()
    {
        var found = new Dictionary<string, Action<Scene>>(StringComparer.Ordinal);
        foreach (var t in typeof(DevScenes).Assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (m.GetCustomAttribute<DevSceneAttribute>() is { } a)
                    found[a.Name] = m.CreateDelegate<Action<Scene>>();
        return found;
    }
}
