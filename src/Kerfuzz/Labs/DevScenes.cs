using System.Reflection;
using Corvane.Engine;

namespace Corvane.Kerfuzz.App;

/// Marks a static <c>void Build(Scene)</c> method as a developer scene started with <c>--scene NAME</c>.
[AttributeUsage(AttributeTargets.Method)]
public sealed class DevSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
    /// The scene holds developer tools and starts only with --dev.
    public bool NeedsDev { get; set; }
}

public static class DevScenes
{
    /// Every developer scene in this program, by name.
    public static IReadOnlyDictionary<string, Action<Scene>> All { get; } = Discover();

    /// The developer scenes that start only with --dev.
    public static IReadOnlySet<string> NeedingDev { get; } = typeof(DevScenes).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        .Select(m => m.GetCustomAttribute<DevSceneAttribute>()).Where(a => a is { NeedsDev: true }).Select(a => a!.Name).ToHashSet(StringComparer.Ordinal);

    /// Why these options may not start their scene, or null when they may.
    public static string? Refusal(LaunchOptions o) =>
        o.Scene is { } name && NeedingDev.Contains(name) && !o.Dev
            ? $"scene '{name}' holds developer tools and starts only with --dev (add --dev)"
            : null;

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
