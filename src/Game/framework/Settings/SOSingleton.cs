using Corvane.Engine;

namespace Corvane.Internal;

/// Base of every settings asset. <see cref="INIT"/> is where an asset registers itself.
public abstract class SOSSingletonBase : Asset
{
    public virtual void INIT() { }
}

/// One registered asset per settings type, written by the type's own INIT (or by the boot object).
public abstract class SOSingleton<T> : SOSSingletonBase where T : SOSingleton<T>
{
    static T? _instance;

    public static T? instance => _instance;

    /// The boot object assigns the assets it references; null leaves the registered one in place.
    public static void Assign(T? asset) { if (asset != null) _instance = asset; }

    /// Forgets the registered asset (tests and a fresh boot).
    public static void Clear() => _instance = null;

    public override void INIT() => _instance = (T)this;
}
