namespace Chisel.Platform.Backend;

/// <summary>
/// Test switches of a backend client: make a named operation fail, or answer late (in engine
/// frames or seconds of engine time), and see which requests were sent. Operation names are the
/// client's method names (<see cref="BackendClient.Operations"/>); <see cref="AnyOperation"/> matches all.
/// </summary>
public sealed class BackendTestHooks
{
    public const string AnyOperation = "*";

    private sealed class Failure
    {
        public BackendErrorCode Code;
        public string? Message;
        public int Remaining;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Failure> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int frames, float seconds)> _latency = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();

    /// <summary>The next <paramref name="times"/> requests of the operation fail with the code, without reaching the service.</summary>
    public void FailNext(string operation, BackendErrorCode code, string? message = null, int times = 1)
    {
        Check(operation);
        if (times < 1) throw new ArgumentOutOfRangeException(nameof(times));
        lock (_gate) _failures[operation] = new Failure { Code = code, Message = message, Remaining = times };
    }

    /// <summary>Every request of the operation fails until <see cref="Clear"/> or <see cref="StopFailing"/>.</summary>
    public void FailAlways(string operation, BackendErrorCode code, string? message = null) => FailNext(operation, code, message, int.MaxValue);

    public void StopFailing(string operation) { lock (_gate) _failures.Remove(operation); }

    /// <summary>Answers of the operation arrive at least this many frames after the request.</summary>
    public void DelayFrames(string operation, int frames)
    {
        Check(operation);
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        lock (_gate) _latency[operation] = (frames, _latency.TryGetValue(operation, out var l) ? l.seconds : 0f);
    }

    /// <summary>Answers of the operation arrive at least this many seconds of engine time after the request.</summary>
    public void DelaySeconds(string operation, float seconds)
    {
        Check(operation);
        if (seconds < 0f || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        lock (_gate) _latency[operation] = (_latency.TryGetValue(operation, out var l) ? l.frames : 0, seconds);
    }

    /// <summary>Drops every failure and latency (the request record is kept).</summary>
    public void Clear()
    {
        lock (_gate) { _failures.Clear(); _latency.Clear(); }
    }

    /// <summary>Every request sent through the client, by operation name, in order.</summary>
    public IReadOnlyList<string> Requests { get { lock (_gate) return _requests.ToArray(); } }

    public int CountOf(string operation) { lock (_gate) return _requests.Count(r => r == operation); }

    public void ClearRequests() { lock (_gate) _requests.Clear(); }

    internal void Record(string operation) { lock (_gate) _requests.Add(operation); }

    internal BackendError? TakeFailure(string operation)
    {
        lock (_gate)
        {
            string key = _failures.ContainsKey(operation) ? operation : AnyOperation;
            if (!_failures.TryGetValue(key, out var f)) return null;
            if (f.Remaining != int.MaxValue && --f.Remaining <= 0) _failures.Remove(key);
            return new BackendError(operation, f.Code, f.Message ?? $"Injected failure of {operation}.");
        }
    }

    internal (int frames, float seconds) LatencyOf(string operation)
    {
        lock (_gate)
        {
            if (_latency.TryGetValue(operation, out var l)) return l;
            return _latency.TryGetValue(AnyOperation, out var any) ? any : (0, 0f);
        }
    }

    private static void Check(string operation)
    {
        if (operation != AnyOperation && !BackendClient.Operations.Contains(operation))
            throw new ArgumentException($"\"{operation}\" is not a backend operation.", nameof(operation));
    }
}
