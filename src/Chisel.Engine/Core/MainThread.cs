using System.Collections.Concurrent;

namespace Chisel.Engine;

/// <summary>
/// The main thread's synchronization context. Work posted from anywhere (task continuations,
/// background jobs, backend answers) runs when the engine pumps it, once per frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();
    private int _ownerThread = Environment.CurrentManagedThreadId;

    public void ClaimCurrentThread() => _ownerThread = Environment.CurrentManagedThreadId;
    public bool IsMainThread => Environment.CurrentManagedThreadId == _ownerThread;
    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ => { try { d(state); } catch (Exception ex) { error = ex; } finally { done.Set(); } }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the pump started (and nothing queued by it), each guarded.</summary>
    public int Pump()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        int n = _queue.Count, ran = 0;
        try
        {
            while (ran < n && _queue.TryDequeue(out var item))
            {
                ran++;
                try { item.cb(item.state); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { SetSynchronizationContext(previous); }
        return ran;
    }

    public void Clear() { while (_queue.TryDequeue(out _)) { } }
}

/// <summary>Static access to the main thread's queue.</summary>
public static class MainThread
{
    public static MainThreadContext Context { get; private set; } = new();

    internal static void Reset() { Context = new MainThreadContext(); }

    /// <summary>Queues an action to run on the main thread at the next pump (never inside this call).</summary>
    public static void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);
}
