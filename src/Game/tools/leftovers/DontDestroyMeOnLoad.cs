using Corvane.Engine;

/// Keeps its object across scene loads from creation on. A scene that makes one at every load keeps every copy.
public sealed class DontDestroyMeOnLoad : Component
{
    protected override void OnCreated() => SceneObject.KeepAcrossLoads();
}
