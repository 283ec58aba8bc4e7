using Corvane.Engine;

namespace Corvane.Internal;

/// Base of every settings asset. <see cref="INIT"/> is where an asset registers itself.
public abstract class SOSSingletonBase : Asset
{
    public virtual void INIT() { }
}

/// One registered asset per settings type (per run), written by the type's own INIT (or by the boot object).
public abstract class SOSingleton<T> : SOSSingletonBase where T : SOSingleton<T>
{
    public static T? instance =>
        FrameworkState.Current.Singletons.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// The boot object assigns the assets it references; null leaves the registered one in place.
    public static void Assign(T? asset) { if (asset != null) FrameworkState.Current.Singletons[typeof(T)] = asset; }

    /// Forgets the registered asset.
    public static void Clear() => FrameworkState.Current.Singletons.Remove(typeof(T));

    public override void INIT() => FrameworkState.Current.Singletons[typeof(T)] = this;
}
