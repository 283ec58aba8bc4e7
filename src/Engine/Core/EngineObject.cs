namespace Corvane.Engine;

/// Base of everything that lives in a scene and can be destroyed: objects and their components.
public abstract class EngineObject
{
    internal bool Destroyed;

    /// False once the object (or component) has been destroyed.
    public bool IsAlive => !Destroyed;

    /// The one test for "missing or destroyed": null, or destroyed, gives false.
    public static bool Alive(EngineObject? x) => x is not null && !x.Destroyed;

    /// Destroys at the end of the frame (deferred so the frame's remaining hooks still see it).
    public static void Destroy(EngineObject? x)
    {
        if (x is null || x.Destroyed) return;
        EngineRuntime.Current.QueueDestroy(x);
    }

    /// Destroys at once; for the few places that cannot wait for the end of the frame.
    public static void DestroyImmediate(EngineObject? x)
    {
        if (x is null || x.Destroyed) return;
        switch (x)
        {
            case SceneObject o: o.DestroyNow(); break;
            case Transform t: t.SceneObject.DestroyNow(); break;
            case Component c: c.SceneObject.RemoveComponentNow(c); break;
        }
    }
}
