namespace Corvane.Engine;

/// Continuations of async game code (awaits of Task.Delay and the like) come back here and run on the main
/// thread when the frame pumps the queue, once per frame after the routines.
internal sealed class MainThreadContext : SynchronizationContext
{
    readonly object _gate = new();
    List<(SendOrPostCallback, object?)> _queue = new(), _spare = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (EngineRuntime.Current.InFrame && Current == this) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending { get { lock (_gate) return _queue.Count; } }

    public void Pump()
    {
        List<(SendOrPostCallback, object?)> work;
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            work = _queue;
            _queue = _spare;
        }
        foreach (var (d, s) in work)
        {
            try { d(s); }
            catch (Exception e)
            {
                if (EngineRuntime.Current.RethrowHookExceptions) throw;
                Log.Exception(e, "Async continuation");
            }
        }
        work.Clear();
        lock (_gate) _spare = work;
    }
}
