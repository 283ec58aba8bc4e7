using Corvane.Engine;

namespace Corvane.Internal;

/// Scene wiring in code: a listener component on an object, bound to an event asset with a response.
/// A listener registers itself when its object activates; binding onto an object that is already active registers
/// it here, since its activation ran before the event was set.
public static class EventBindings
{
    public static CvGameEventListener Bind(SceneObject o, CvGameEvent e, Action a)
    {
        var l = o.AddComponent<CvGameEventListener>();
        l.soGameEvent = e;
        l.response.AddListener(a);
        if (o.ActiveInHierarchy) e.RegisterListener(l);
        return l;
    }

    public static void Bind(SceneObject o, CvGameEventBool e, Action<bool> a)
    {
        var l = o.AddComponent<CvGameEventListenerBool>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (o.ActiveInHierarchy) e.RegisterListener(l);
    }

    public static void Bind(SceneObject o, CvGameEventInt e, Action<int> a)
    {
        var l = o.AddComponent<CvGameEventListenerInt>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (o.ActiveInHierarchy) e.RegisterListener(l);
    }

    public static void Bind(SceneObject o, CvGameEventFloat e, Action<float> a)
    {
        var l = o.AddComponent<CvGameEventListenerFloat>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (o.ActiveInHierarchy) e.RegisterListener(l);
    }

    public static void Bind(SceneObject o, CvGameEventString e, Action<string> a)
    {
        var l = o.AddComponent<CvGameEventListenerString>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (o.ActiveInHierarchy) e.RegisterListener(l);
    }

    public static void Bind(SceneObject o, CvGameEventIntInt e, Action<int, int> a)
    {
        var l = o.AddComponent<CvGameEventListenerIntInt>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (o.ActiveInHierarchy) e.RegisterListener(l);
    }

    public static void Bind(SceneObject o, CvGameEventIntBoolInt e, Action<int, bool, int> a)
    {
        var l = o.AddComponent<CvGameEventListenerIntBoolInt>();
        l.gameEvent = e;
        l.Action.AddListener(a);
        if (o.ActiveInHierarchy) e.RegisterListener(l);
    }
}
