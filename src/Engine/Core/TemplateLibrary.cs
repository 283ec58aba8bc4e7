namespace Corvane.Engine;

/// Named objects kept outside every scene, to be instantiated (the game's prefabs).
public static class TemplateLibrary
{
    sealed class Store : EngineModule { public readonly Dictionary<string, SceneObject> ByName = new(StringComparer.Ordinal); }

    static Dictionary<string, SceneObject> Map => EngineRuntime.Current.GetModule<Store>().ByName;

    /// Adds a template; an object that lives in a scene is refused (it would run hooks and be unloaded).
    public static SceneObject Add(string name, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsTemplate) throw new ArgumentException($"'{template.Name}' lives in a scene; make it with SceneObject.CreateTemplate.");
        Map[name] = template;
        return template;
    }

    /// Builds and registers a template on first request; later requests return the same object.
    public static SceneObject GetOrCreate(string name, Func<SceneObject> build)
    {
        if (Map.TryGetValue(name, out var t)) return t;
        return Add(name, build());
    }

    public static SceneObject? Get(string name) => Map.TryGetValue(name, out var t) ? t : null;
    public static bool Contains(string name) => Map.ContainsKey(name);
    public static IReadOnlyCollection<string> Names => Map.Keys;
}
