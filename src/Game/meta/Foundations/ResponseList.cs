using Corvane.Engine;

namespace MavrinPackages;

/// A list of parameterless responses invoked in the order they were added. Listeners may add or remove
/// responses (their own included) while it runs; a failing response is logged and the others still run.
public sealed class ResponseList
{
    readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action a)
    {
        if (a is not null) _listeners.Add(a);
    }

    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "A response failed"); }
        }
    }
}
