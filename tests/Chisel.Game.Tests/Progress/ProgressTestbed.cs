using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game;
using Chisel.Game.Scenes;
using Chisel.Platform.Backend;
using Game.Scripts;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests.Progress;

/// <summary>
/// A headless game over a temp data folder with the real embedded backend (backend.db in that
/// folder, the shipped seed) and the shipped stage and world assets. Restart() starts the game
/// again on the same folder, as a second run of the program would.
/// </summary>
internal sealed class ProgressTestbed : IDisposable
{
    public ProgressTestbed()
    {
        Engine = new HeadlessEngine();
        GameSetup.RegisterContent();
        // A plain start: no stage named on the command line by an earlier test's launch.
        typeof(GameSetup).GetProperty(nameof(GameSetup.Launch))!.SetValue(null, new LaunchOptions());
    }

    public HeadlessEngine Engine { get; }
    public LogCapture Logs => Engine.Logs;
    public BackendClient Client => GameBackend.Client;
    public BackendService Service => Client.Service;
    public string DatabasePath => Path.Combine(Engine.DataDir, GameBackend.DatabaseFileName);

    public static DataManager Manager => DataManager.Controller ?? throw new InvalidOperationException("No data manager is loaded.");
    public static DataManagerMethods Facade => Manager.GetComponent<DataManagerMethods>()!;
    public static string Active => SceneManager.GetActiveScene().name;

    /// <summary>Loads the boot scene and steps until the menu scene is active and the first inventory answer is in.</summary>
    public void Boot(bool waitForInventory = true)
    {
        SceneManager.LoadScene(SceneNames.InitializationScene);
        Assert.True(Engine.StepUntil(() => Active == SceneNames.TitleScene, 120), "The game never reached the menu scene. " + Errors());
        if (waitForInventory) Assert.True(Engine.StepUntil(() => !Manager.isUpdatingData && Client.PendingCount == 0, 120), "The backend never went quiet. " + Errors());
    }

    /// <summary>Steps until every backend answer has been delivered.</summary>
    public void Settle(int maxFrames = 120) =>
        Assert.True(Engine.StepUntil(() => Client.PendingCount == 0, maxFrames), "Backend answers are still pending.");

    /// <summary>A second run of the game on the same data folder: a fresh engine, fresh assets, the same files.</summary>
    public void Restart()
    {
        EngineRuntime.Boot();
        Preferences.Close();
        DataFolder.Path = Engine.DataDir;
        GameSetup.RegisterContent();
    }

    public string Errors() => string.Join(" | ", Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

    public void AssertNoErrors() => Assert.True(Logs.Entries.All(e => e.Level != LogLevel.Error), "Errors were logged: " + Errors());

    /// <summary>Every account's player id.</summary>
    public List<string> Accounts() => Service.Query("SELECT player_id FROM accounts ORDER BY player_id;").Select(r => (string)r["player_id"]!).ToList();

    /// <summary>The stored user data of a player: key to text.</summary>
    public Dictionary<string, string> UserData(string playerId) =>
        Service.Query("SELECT key, value FROM user_data WHERE player_id = $p ORDER BY key;", ("$p", playerId))
            .ToDictionary(r => (string)r["key"]!, r => (string)r["value"]!);

    public long Balance(string playerId, string code) =>
        Convert.ToInt64(Service.QueryScalar("SELECT amount FROM balances WHERE player_id = $p AND code = $c;", ("$p", playerId), ("$c", code)) ?? 0L);

    /// <summary>The "LoginInfo" object of a player's entity, or null.</summary>
    public JObject? LoginInfo(string playerId)
    {
        var entity = Service.QueryScalar("SELECT entity_id FROM accounts WHERE player_id = $p;", ("$p", playerId));
        var text = Service.QueryScalar("SELECT data FROM entity_objects WHERE entity_id = $e AND name = 'LoginInfo';", ("$e", entity));
        return text == null ? null : JObject.Parse((string)text);
    }

    /// <summary>Makes an account for this run's device and stores values on it before the game starts.</summary>
    public string SeedAccount(Dictionary<string, string?>? userData = null, string? lastLogin = null, bool withLoginInfo = false)
    {
        LoginResult? login = null;
        Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = Application.deviceUniqueIdentifier, CreateAccount = true }, r => login = r, e => Assert.Fail(e.GenerateErrorReport()));
        Assert.True(Engine.StepUntil(() => login != null, 10));
        if (userData != null)
            Client.UpdateUserData(new UpdateUserDataRequest { Data = userData }, null, e => Assert.Fail(e.GenerateErrorReport()));
        if (withLoginInfo)
            Client.SetObjects(new SetObjectsRequest
            {
                Entity = login!.EntityToken.Entity,
                Objects = { new SetObject { ObjectName = "LoginInfo", DataJson = new JObject { ["LastLogin"] = lastLogin }.ToString(Newtonsoft.Json.Formatting.None) } },
            }, null, e => Assert.Fail(e.GenerateErrorReport()));
        Settle();
        Client.Hooks.ClearRequests();
        return login!.PlayerId;
    }

    public void Dispose()
    {
        Engine.Dispose();
    }
}

internal static class ProgressDb
{
    /// <summary>Runs a statement on the backend's file directly (test set-up), with parameters.</summary>
    public static void Exec(BackendService service, string sql, params (string Name, object? Value)[] args)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection(service.ConnectionString);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    public static void SetBalance(BackendService service, string playerId, string code, int amount) =>
        Exec(service, "UPDATE balances SET amount = $a WHERE player_id = $p AND code = $c;", ("$a", amount), ("$p", playerId), ("$c", code));
}
