/*
 * Runs game code that is spread over frames: iterator routines through CoroutineRunner, and
 * delayed calls by method name through InvokeScheduler. A started routine runs at once to its
 * first yield, and Advance keeps the yielded object in Waiting; Tick later asks Ready about that
 * object and calls Advance again. Routines waiting for the end of the frame are passed over by
 * Tick and resumed by EndOfFrame. Stopping or cancelling only sets a flag, and flagged entries are
 * swept after a pass, so game code can stop or start work from inside one.
 */
using System.Collections;

namespace Chisel.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    /// <summary>
    /// The innermost iterator is on top: yielding an IEnumerator pushes it, and finishing one pops
    /// back to the iterator that yielded it.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly IEnumerator Root;
    internal object? Waiting;
    /// <summary>
    /// An absolute deadline on the Time.time or Time.unscaledTime scale, depending on the type in
    /// Waiting; Ready reads it for the two timed waits only.
    /// </summary>
    internal float WaitUntilTime;
    /// <summary>
    /// Set when the routine ends and also when it is stopped or throws, so a routine that waits on
    /// this handle is released in all these cases.
    /// </summary>
    internal bool Done;
    internal Coroutine(Behaviour owner, IEnumerator root) { Owner = owner; Root = root; Stack.Push(root); }
    public bool IsDone => Done;
}

public abstract class YieldInstruction { }

/// <summary>Waits for a number of seconds of scaled time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// Only the length is held here. The deadline is kept in the Coroutine, so one instance can be
    /// yielded again and again, or by several routines.
    /// </summary>
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits for a number of seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Waits until the end of the current frame, after everything has updated.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Waits until a condition is true (checked once a frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>Waits while a condition is true (checked once a frame).</summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) => Condition = condition;
}

/// <summary>Base for waits that decide for themselves.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

internal sealed class CoroutineRunner
{
    /// <summary>
    /// May hold routines that are already Done until the sweep at the end of a pass, so loops over
    /// it must check Done.
    /// </summary>
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();

    public Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (routine == null) { Log.Error("StartCoroutine called with no routine.", owner); return null; }
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!", owner);
            return null;
        }
        var co = new Coroutine(owner, routine);
        (owner.coroutines ??= new()).Add(co);
        // Listed before it first runs, so a routine started from inside this one sits later in the
        // list. A parent waiting on such a child is checked first, and resumes one Tick after the
        // Tick in which the child ends.
        _running.Add(co);
        Advance(co); // runs to the first yield inside this call, as game code expects
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.Done) return;
        co.Done = true;
        co.Owner.coroutines?.Remove(co);
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        if (owner.coroutines == null) return;
        // Walks a copy because Stop removes from the owner's list. Only Root is compared, so
        // passing an iterator nested inside a routine stops nothing.
        foreach (var co in owner.coroutines.ToArray()) if (co.Root == routine) Stop(co);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.coroutines == null) return;
        foreach (var co in owner.coroutines.ToArray()) { co.Done = true; }
        owner.coroutines.Clear();
    }

    /// <summary>Resumes every routine whose wait is over (after the frame's updates).</summary>
    public void Tick()
    {
        if (_running.Count == 0) return;
        // Routines started during this pass land at index n or later; they have already run to
        // their first yield and wait for the next Tick. The second loop test covers the list being
        // emptied by a resumed routine.
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.Done) continue;
            if (co.Waiting is WaitForEndOfFrame) continue;
            if (Ready(co)) Advance(co);
        }
        _running.RemoveAll(c => c.Done);
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public void EndOfFrame()
    {
        _endOfFrame.Clear();
        // Collected first, because resuming may add to _running while it is being enumerated. A
        // routine that yields WaitForEndOfFrame again therefore waits for the next call instead of
        // running twice in this one.
        foreach (var co in _running) if (!co.Done && co.Waiting is WaitForEndOfFrame) _endOfFrame.Add(co);
        foreach (var co in _endOfFrame) { co.Waiting = null; co.WaitUntilTime = float.NaN; Advance(co); }
        _running.RemoveAll(c => c.Done);
    }

    public void Clear() { _running.Clear(); _endOfFrame.Clear(); }

    private static bool Ready(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null: return true;
            case WaitForSeconds: return Time.time >= co.WaitUntilTime;
            case WaitForSecondsRealtime: return Time.unscaledTime >= co.WaitUntilTime;
            case WaitUntil wu: return wu.Condition();
            case WaitWhile ww: return !ww.Condition();
            case CustomYieldInstruction cy: return !cy.keepWaiting;
            case Coroutine inner: return inner.Done;
            case AsyncOperation op: return op.isDone;
            case Task t: return t.IsCompleted;
            // Any other yielded object, such as a boxed number, just waits for the next Tick.
            default: return true;
        }
    }

    /// <summary>
    /// Runs the routine until it yields something to wait for, ends, throws or is stopped. Entering
    /// a nested iterator and returning from a finished one both continue the loop, so neither costs
    /// a frame.
    /// </summary>
    private void Advance(Coroutine co)
    {
        while (!co.Done)
        {
            if (co.Owner.destroyed) { Stop(co); return; }
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, co.Owner);
                Stop(co);
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Stop(co); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { co.Stack.Push(nested); continue; }
            co.Waiting = y;
            switch (y)
            {
                case WaitForSeconds w: co.WaitUntilTime = Time.time + w.Seconds; break;
                case WaitForSecondsRealtime w: co.WaitUntilTime = Time.unscaledTime + w.Seconds; break;
                // A condition that already holds is remembered as met: the routine resumes on the
                // next Tick even if the condition has turned false by then.
                case WaitUntil wu when wu.Condition(): co.Waiting = null; break; // still resumes next frame at the earliest
            }
            return;
        }
    }
}

internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public float Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> _methods = new();

    public void Add(Behaviour owner, string method, float delay, float repeat)
    {
        if (owner.destroyed) return;
        // A negative delay counts as zero. A Repeat of zero or less means a single call.
        _entries.Add(new Entry { Owner = owner, Method = method, Due = Time.time + MathF.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour owner, string? method)
    {
        // Entries are flagged, not removed, because a method called by Tick may cancel while Tick
        // is walking the list. Owners are compared by reference, since the overloaded == treats
        // any two destroyed objects as equal.
        foreach (var e in _entries)
            if (e.Owner == (object)owner && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method == null || e.Method == method)) return true;
        return false;
    }

    public void Tick()
    {
        if (_entries.Count == 0) return;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (e.Owner.destroyed) { e.Cancelled = true; continue; }
            if (Time.time < e.Due) continue;
            // Settled before the call, so the method can cancel its own repetition or schedule
            // itself anew. Due advances from its old value, with one call per Tick: due at 1.0,
            // repeating every 0.5 and reached at 1.7, it becomes 1.5 and fires again on the next
            // Tick.
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
            var m = Resolve(e.Owner.GetType(), e.Method);
            if (m == null)
            {
                Log.Error($"Trying to Invoke method: {e.Owner.GetType().Name}.{e.Method} couldn't be called.", e.Owner);
                e.Cancelled = true;
                continue;
            }
            // An exception is logged and the pass goes on; a repeating entry stays scheduled.
            try { m.Invoke(e.Owner, null); }
            catch (System.Reflection.TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, e.Owner); }
        }
        _entries.RemoveAll(x => x.Cancelled);
    }

    public void Clear() => _entries.Clear();

    private System.Reflection.MethodInfo? Resolve(Type t, string name)
    {
        if (_methods.TryGetValue((t, name), out var m)) return m;
        // Walks the base types one by one because reflection on a derived type doesn't return
        // private methods of its bases. A failed search is cached as null too, so it isn't
        // repeated.
        for (var type = t; type != null && m == null; type = type.BaseType)
            m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
        _methods[(t, name)] = m;
        return m;
    }
}
