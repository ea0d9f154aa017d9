using Chisel.Engine;

namespace Chisel.Platform.MobileApp;

/// <summary>What the mobile-app SDK's dependency check can answer.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The mobile-app SDK's application object (what its services hang off).</summary>
public sealed class MobileAppInstance
{
    internal MobileAppInstance(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}

/// <summary>
/// The mobile-app SDK's start-up surface: an asynchronous check (and fix) of the SDK's
/// dependencies, and its default application object. On the desktop every dependency is present,
/// so the check answers <see cref="DependencyStatus.Available"/> from a worker thread. Tests put
/// another check in <see cref="DependencyCheck"/>; every engine boot brings back the default.
/// </summary>
public static class MobileAppSdk
{
    private static MobileAppInstance? _default;

    static MobileAppSdk()
    {
        EngineRuntime.Booted += () => { DependencyCheck = null; _default = null; };
    }

    /// <summary>Replaces the dependency check (tests: another status, a failing check, a slow one).</summary>
    public static Func<Task<DependencyStatus>>? DependencyCheck { get; set; }

    /// <summary>The default application object, made on first use.</summary>
    public static MobileAppInstance DefaultInstance => _default ??= new MobileAppInstance("[DEFAULT]");

    /// <summary>Checks the SDK's dependencies off the main thread; the task ends with the status.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var check = DependencyCheck;
        return check != null ? check() : Task.Run(() => DependencyStatus.Available);
    }
}

/// <summary>Continuations that run on the engine's main thread.</summary>
public static class MainThreadTaskExtensions
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread (at the engine's next pump) once the
    /// task has ended, whatever its outcome; the returned task ends after the continuation ran.
    /// </summary>
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(t => MainThread.Post(() =>
        {
            try { continuation(t); done.SetResult(); }
            catch (Exception ex) { done.SetException(ex); throw; }
        }), TaskScheduler.Default);
        return done.Task;
    }
}
