using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Analytics;
using Chisel.Platform.Backend;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests.Services;

/// <summary>A headless engine with the real backend over a temp database, shared as the game's client.</summary>
internal sealed class ServicesTestbed : IDisposable
{
    public ServicesTestbed()
    {
        Engine = new HeadlessEngine();
        Client = BackendClient.Open(Path.Combine(Engine.DataDir, "backend.db"));
        GameBackend.Use(Client);
    }

    public HeadlessEngine Engine { get; }
    public BackendClient Client { get; }
    public LogCapture Logs => Engine.Logs;

    /// <summary>Logs in with a device id and steps until the answer arrives; returns the player id.</summary>
    public string Login(string deviceId = "device-services")
    {
        LoginResult? result = null;
        BackendError? error = null;
        Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = deviceId, CreateAccount = true }, r => result = r, e => error = e);
        Assert.True(Engine.StepUntil(() => result != null || error != null, 30), "No login answer.");
        Assert.True(error == null, error?.GenerateErrorReport());
        return Client.PlayerId!;
    }

    /// <summary>A facade object in the active scene.</summary>
    public AnalyticsController AddFacade()
    {
        var facade = new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
        Engine.Step();
        return facade;
    }

    /// <summary>The player events stored by the backend, in order: (name, body JSON).</summary>
    public List<(string name, string? body)> PlayerEvents()
    {
        var list = new List<(string, string?)>();
        using var db = new SqliteConnection(Client.Service.ConnectionString);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'player_events';";
        if (Convert.ToInt64(cmd.ExecuteScalar()) == 0) return list; // the backend has not opened its database yet
        cmd.CommandText = "SELECT name, body FROM player_events ORDER BY seq;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)));
        return list;
    }

    public static IReadOnlyList<JObject> Records(string file) => AnalyticsFiles.Read(file);

    /// <summary>The event records of one analytics file with the given name.</summary>
    public static List<JObject> EventsNamed(string file, string name) =>
        Records(file).Where(r => (string?)r["kind"] == "event" && (string?)r["name"] == name).ToList();

    public void Dispose()
    {
        GameBackend.Use(null);
        Client.Dispose();
        Engine.Dispose();
    }
}

/// <summary>A service that fails every call, to see that the facade keeps going.</summary>
internal sealed class ThrowingAnalytics : IMobileAnalyticsService, IEngineAnalyticsService, IProductAnalyticsService
{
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
