/*
 * Provides two helpers for service tests. One implements three analytics interfaces in a single
 * class and throws from each of their methods, with a message that tells mobile, engine and
 * product calls apart. The other holds an environment variable at a test value for as long as it
 * lives, reloading the deployment settings after each change.
 */
using Chisel.Engine;
using Chisel.Platform.Analytics;
using Chisel.Platform.Backend;

namespace Chisel.Game.Tests.Services;

/// <summary>A service that fails every call, to see that the facade keeps going.</summary>
internal sealed class ThrowingAnalytics : IMobileAnalyticsService, IEngineAnalyticsService, IProductAnalyticsService
{
    /// <summary>
    /// Answers true instead of throwing, so a caller that checks it first still goes on to the
    /// methods that fail.
    /// </summary>
    public bool IsInitialized => true;
    public void SetAnalyticsCollectionEnabled(bool enabled) => throw new InvalidOperationException("mobile analytics is down");
    public void LogEvent(string name, IReadOnlyList<MobileAnalyticsParameter> parameters) => throw new InvalidOperationException("mobile analytics is down");
    public void SetCurrentScreen(string screenName, string screenClass) => throw new InvalidOperationException("mobile analytics is down");
    public void SetUserProperty(string name, string value) => throw new InvalidOperationException("mobile analytics is down");
    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? parameters) => throw new InvalidOperationException("engine analytics is down");
    public void SetLoggingEnabled(bool enabled) => throw new InvalidOperationException("product analytics is down");
    public void Initialize(string apiKey) => throw new InvalidOperationException("product analytics is down");
    public void LogEvent(string name, IDictionary<string, object?>? properties) => throw new InvalidOperationException("product analytics is down");
}

/// <summary>Sets an environment variable for a test and reads the deployment settings again; undone on dispose.</summary>
internal sealed class EnvironmentOverride : IDisposable
{
    private readonly string _name;
    private readonly string? _old;

    public EnvironmentOverride(string name, string? value)
    {
        _name = name;
        // Read before the write below, or the old value would be lost. Null means the variable was
        // not set, and writing null back in Dispose removes it again.
        _old = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
        Chisel.Platform.Settings.DeploymentSettings.Reload();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(_name, _old);
        Chisel.Platform.Settings.DeploymentSettings.Reload();
    }
}
