/*
 * Keeps ordered lists of callbacks, taking none to three arguments, for event listeners to call.
 * The four classes work alike: AddListener appends, and Invoke walks the list from the front,
 * handing its arguments to each entry. An exception from a callback ends the walk and reaches
 * whoever invoked it.
 */
namespace Corvane.Internal;

/// A response bound in a scene: the methods a listener calls when its event is raised, in binding order.
public class CvAction
{
    readonly List<System.Action> _calls = new();
    public int Count => _calls.Count;
    /// <summary>
    /// Adding the same method twice makes it run twice. Null is refused here, so the error shows at
    /// the binding and not later in Invoke.
    /// </summary>
    public void AddListener(System.Action call) => _calls.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(System.Action call) => _calls.Remove(call);
    public void RemoveAllListeners() => _calls.Clear();
    public void Invoke()
    {
        for (int i = 0; i < _calls.Count; i++) _calls[i]();
    }
}

/// A scene-bound response taking one argument.
public class CvAction<T>
{
    readonly List<System.Action<T>> _calls = new();
    public int Count => _calls.Count;
    public void AddListener(System.Action<T> call) => _calls.Add(call ?? throw new ArgumentNullException(nameof(call)));
    /// <summary>
    /// Removes the first equal entry only and ignores an unknown one. Delegates are equal by target
    /// and method.
    /// </summary>
    public void RemoveListener(System.Action<T> call) => _calls.Remove(call);
    public void RemoveAllListeners() => _calls.Clear();
    public void Invoke(T a)
    {
        for (int i = 0; i < _calls.Count; i++) _calls[i](a);
    }
}

/// A scene-bound response taking two arguments.
public class CvAction<T0, T1>
{
    readonly List<System.Action<T0, T1>> _calls = new();
    public int Count => _calls.Count;
    public void AddListener(System.Action<T0, T1> call) => _calls.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(System.Action<T0, T1> call) => _calls.Remove(call);
    public void RemoveAllListeners() => _calls.Clear();
    public void Invoke(T0 a, T1 b)
    {
        // Count is read anew on each turn, so a callback added during the walk is still called in
        // it.
        for (int i = 0; i < _calls.Count; i++) _calls[i](a, b);
    }
}

/// A scene-bound response taking three arguments.
public class CvAction<T0, T1, T2>
{
    readonly List<System.Action<T0, T1, T2>> _calls = new();
    public int Count => _calls.Count;
    public void AddListener(System.Action<T0, T1, T2> call) => _calls.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(System.Action<T0, T1, T2> call) => _calls.Remove(call);
    public void RemoveAllListeners() => _calls.Clear();
    public void Invoke(T0 a, T1 b, T2 c)
    {
        for (int i = 0; i < _calls.Count; i++) _calls[i](a, b, c);
    }
}
