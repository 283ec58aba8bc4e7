using Corvane.Engine;

namespace Corvane.Internal;

/// Scene wiring in code: a listener component on an object, bound to an event asset with a response.
/// A listener registers itself when it activates; one that activated before its event was set (bound onto a live,
/// active object) is registered here. One in a scene still being built registers itself at activation, once.
public static class EventBindings
{
    public static CvGameEventListener Bind(SceneObject o, CvGameEvent e, Action a)
    {
        var l = o.AddComponent<CvGameEventListener>();
        l.soGameEvent = e;
        l.response.AddListener(a);
        if (l.IsActiveAndEnabled) e.RegisterListener(l);
        return l;
    }

    public static void Bind(SceneObject o, CvGameEventBool e, Action<bool> a)
    {
        var l = o.AddComponent<CvGameEventListenerBool>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (l.IsActiveAndEnabled) e.RegisterListener(l);
    }

    public static void Bind(SceneObject o, CvGameEventInt e, Action<int> a)
    {
        var l = o.AddComponent<CvGameEventListenerInt>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (l.IsActiveAndEnabled) e.RegisterListener(l);
    }

    public static void Bind(SceneObject o, CvGameEventFloat e, Action<float> a)
    {
        var l = o.AddComponent<CvGameEventListenerFloat>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (l.IsActiveAndEnabled) e.RegisterListener(l);
    }

    public static void Bind(SceneObject o, CvGameEventString e, Action<string> a)
    {
        var l = o.AddComponent<CvGameEventListenerString>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (l.IsActiveAndEnabled) e.RegisterListener(l);
    }

    public static void Bind(SceneObject o, CvGameEventIntInt e, Action<int, int> a)
    {
        var l = o.AddComponent<CvGameEventListenerIntInt>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (l.IsActiveAndEnabled) e.RegisterListener(l);
    }

    public static void Bind(SceneObject o, CvGameEventIntBoolInt e, Action<int, bool, int> a)
    {
        var l = o.AddComponent<CvGameEventListenerIntBoolInt>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (l.IsActiveAndEnabled) e.RegisterListener(l);
    }
}
