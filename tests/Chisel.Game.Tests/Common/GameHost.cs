using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Chisel.Platform.Ads;
using Chisel.Platform.Analytics;
using Chisel.Platform.Backend;
using Game.Scripts;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests;

/// <summary>
/// The game on a headless engine for a test: a fake clock, a temp data folder (the real embedded
/// backend's backend.db and the analytics files live there), the game's scenes and resources.
/// A test boots it as far as it needs (the boot scene, or only the data manager and a login),
/// goes to a screen, taps buttons by name or by object, steps until a condition holds, and reads
/// the logs, the backend's database and the analytics files. Every game scene test starts here;
/// the screen helpers (the puzzle, a world, the daily screen, the shop…) are built on it.
/// </summary>
public class GameHost : IDisposable
{
    private bool _content;
    private BackendClient? _ownClient;
    private bool _disposed;

    /// <param name="width">The window's width in pixels (the engine's default is a tall phone, 1080 × 1920).</param>
    /// <param name="content">Registers the game's scenes and resources; off for a test that builds its own scene.</param>
    /// <param name="soundLog">Plays sounds into <see cref="Audio"/>, a silent device that writes down every play.</param>
    /// <param name="skipMapTutorial">Marks the map's tutorial (which locks the bar on a first visit) as done; it has tests of its own.</param>
    /// <param name="ads">The ad SDK stand-in's behaviour for this run.</param>
    public GameHost(int width = 1080, int height = 1920, DateTime? startUtc = null, bool content = true,
        bool soundLog = false, bool skipMapTutorial = false, AdStandInOptions? ads = null)
    {
        Engine = new HeadlessEngine(startUtc: startUtc);
        Screen.width = width;
        Screen.height = height;
        if (soundLog) AudioOutput.Device = Audio;
        if (ads != null) AdMediation.Options = ads;
        _content = content;
        if (content) GameSetup.RegisterContent();
        if (skipMapTutorial) Preferences.SetInt(TutorialLoader.KeyOf(SceneNames.WorldSelectTutorial), 1);
        GameAnalytics.WouldSetScreen = (from, to) => ScreensSeen.Add((from, to));
        GameAnalytics.WouldSend = (name, parameters) => EventsSent.Add((name, parameters.ToList()));
    }

    public HeadlessEngine Engine { get; }
    public LogCapture Logs => Engine.Logs;
    public string DataDir => Engine.DataDir;
    /// <summary>The silent device that writes down plays (installed with soundLog).</summary>
    public FakeAudioDevice Audio { get; } = new();
    /// <summary>Screen changes reported to the mobile analytics (from, to).</summary>
    public List<(string from, string to)> ScreensSeen { get; } = new();
    /// <summary>The events the game gave the mobile analytics, in order (sent or not: the SDK may be off).</summary>
    public List<(string name, List<MobileAnalyticsParameter> parameters)> EventsSent { get; } = new();

    /// <summary>How many "playerGesture" events of a gesture ("tap", "rotate"…) the game gave the mobile analytics.</summary>
    public int GesturesSent(string gesture) =>
        EventsSent.Count(e => e.name == "playerGesture" && e.parameters.Any(p => p.Name == "gestureType" && p.Text == gesture));

    // ---- The backend ----

    /// <summary>The game's backend client (made on first use over backend.db in the data folder).</summary>
    public BackendClient Client => GameBackend.Client;
    public BackendService Service => Client.Service;
    public string DatabasePath => Path.Combine(DataDir, GameBackend.DatabaseFileName);

    /// <summary>
    /// Makes the game's backend over a copy of the shipped seed that <paramref name="edit"/> may change
    /// (it gets the copy's folder). Call it before anything reaches the backend.
    /// </summary>
    public void UseSeed(Action<string>? edit = null)
    {
        var seed = Path.Combine(DataDir, "seed");
        Directory.CreateDirectory(seed);
        foreach (var file in Directory.GetFiles(BackendService.DefaultSeedFolder))
            File.Copy(file, Path.Combine(seed, Path.GetFileName(file)));
        edit?.Invoke(seed);
        UseBackend(seed);
    }

    /// <summary>Makes the game's backend over backend.db in the data folder with a given seed folder (the shipped one when null).</summary>
    public void UseBackend(string? seedFolder)
    {
        _ownClient = BackendClient.Open(DatabasePath, seedFolder);
        GameBackend.Use(_ownClient);
    }

    // ---- Booting ----

    /// <summary>Fills the scene list and resources (when the host was made without them).</summary>
    public void RegisterContent() => GameSetup.RegisterContent();

    /// <summary>A new object in the active scene with a component of type <typeparamref name="T"/>, started by a frame.</summary>
    public T Add<T>(string? objectName = null) where T : Component, new()
    {
        var component = new GameObject(objectName ?? typeof(T).Name).AddComponent<T>();
        Engine.Step();
        return component;
    }

    /// <summary>Starts the game as the desktop does with these command-line options (the boot scene, unless they name a scene or a stage).</summary>
    public void Launch(LaunchOptions options)
    {
        _content = true;
        GameSetup.Configure(options);
    }

    /// <summary>Puts a plain scene (one empty object named <paramref name="objectName"/>) in place of a scene.</summary>
    public void StubScene(string scene, string objectName) => SceneCatalog.Add(scene, _ => new GameObject(objectName));

    /// <summary>
    /// Loads the boot scene and steps until the title is up; with <paramref name="waitForData"/> also
    /// until the player's data has arrived and the backend is quiet.
    /// </summary>
    public void Boot(bool waitForData = true, int maxFrames = 200)
    {
        SceneManager.LoadScene(SceneNames.InitializationScene);
        WaitFor(() => Active == SceneNames.TitleScene, "The game never reached the title.", maxFrames);
        if (waitForData)
            WaitFor(() => DataManager.Controller != null && !Data.isUpdatingData && Client.PendingCount == 0, "The backend never went quiet.", maxFrames);
    }

    /// <summary>Steps until the boot scene's ad service is initialised (and, with <paramref name="video"/>, a rewarded video is loaded).</summary>
    public void WaitForAds(bool video = true)
    {
        WaitFor(() => AdsController.Controller is { IsInitialized: true } c && (!video || AdMediation.IsRewardedAdReady(c.RewardedUnitId)),
            video ? "No video was loaded." : "The ad service never initialised.", 60);
    }

    /// <summary>
    /// Only the boot scene's data manager and its facade (persistent), started by
    /// <paramref name="frames"/> frames: the assets loaded and the data "updating", nobody logged in.
    /// </summary>
    public DataManager StartDataManager(int frames = 1)
    {
        var data = BootScene.BuildDataManager();
        Engine.Step(frames);
        return data;
    }

    /// <summary>Logs this device in on the backend (making the account) and returns the player id.</summary>
    public string LogIn(string? deviceId = null)
    {
        LoginResult? result = null;
        BackendError? error = null;
        Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = deviceId ?? Application.deviceUniqueIdentifier, CreateAccount = true }, r => result = r, e => error = e);
        WaitFor(() => result != null || error != null, "No login answer.", 30);
        Assert.True(error == null, error?.GenerateErrorReport());
        return result!.PlayerId;
    }

    /// <summary>A second run of the game on the same data folder: a fresh engine, fresh assets, the same files.</summary>
    public void Restart()
    {
        EngineRuntime.Boot();
        Preferences.Close();
        DataFolder.Path = DataDir;
        if (_content) GameSetup.RegisterContent();
    }

    // ---- Moving about ----

    /// <summary>Loads a scene and runs <paramref name="frames"/> frames (the load happens in the first).</summary>
    public void GoTo(string scene, int frames = 3)
    {
        SceneManager.LoadScene(scene);
        Engine.Step(frames);
    }

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>Steps until the condition holds; fails the test with <paramref name="what"/> when it never does.</summary>
    public void WaitFor(Func<bool> condition, string what, int maxFrames = 120) =>
        Assert.True(Engine.StepUntil(condition, maxFrames), what + " " + Errors());

    /// <summary>Steps until every backend answer has been delivered.</summary>
    public void Settle(int maxFrames = 120) =>
        Assert.True(Engine.StepUntil(() => Client.PendingCount == 0, maxFrames), "Backend answers are still pending.");

    /// <summary>Presses and releases at the centre of a UI element as it is on the screen now.</summary>
    public void Tap(Component ui)
    {
        Canvas.ForceUpdateCanvases();
        Engine.Tap(Centre(ui));
    }

    /// <summary>Taps the active button whose object has this name.</summary>
    public void Tap(string buttonName) => Tap(ButtonNamed(buttonName));

    /// <summary>The active button whose object has this name, in any loaded scene.</summary>
    public static Button ButtonNamed(string name)
    {
        var found = EngineObject.FindObjectsOfType<Button>().Where(b => b.gameObject.name == name && b.gameObject.activeInHierarchy).ToList();
        Assert.True(found.Count == 1, found.Count == 0 ? $"No active button named \"{name}\"." : $"{found.Count} active buttons are named \"{name}\".");
        return found[0];
    }

    /// <summary>The centre of a UI element on the screen.</summary>
    public static Vector2 Centre(Component ui) => ui.GetComponent<RectTransform>()!.WorldRect().center;

    // ---- The game's state ----

    public static DataManager Data => DataManager.Controller ?? throw new InvalidOperationException("No data manager is loaded.");
    public static DataManagerMethods Facade => Data.GetComponent<DataManagerMethods>()!;
    public static string Active => SceneManager.GetActiveScene().name;
    public static int CopiesOf(string name) => Enumerable.Range(0, SceneManager.sceneCount).Count(i => SceneManager.GetSceneAt(i).name == name);
    public static string? PreviousScene => Preferences.HasKey(LoadSceneManager.PREVIOUS_SCENE_KEY) ? Preferences.GetString(LoadSceneManager.PREVIOUS_SCENE_KEY, "") : null;
    public static bool OverlayShown => LoadSceneManager.Instance.LoadingScreen is { } o && o && o.activeSelf;
    /// <summary>The world asset the game holds for a world id.</summary>
    public static WorldDescription WorldAsset(int hubID) => Data.scriptableWorlds.First(w => w.hubID == hubID);

    /// <summary>Has the facade read the inventory (balances, star total, owned stages), waits for the answer and lets a frame show it.</summary>
    public void RefreshInventory()
    {
        bool done = false;
        Facade.UpdateInventory(() => done = true, () => Assert.Fail("The inventory read failed."));
        WaitFor(() => done, "No inventory answer.", 60);
        Engine.Step();
    }

    // ---- The backend's records ----

    /// <summary>The logged-in player's balances, read through the client.</summary>
    public Dictionary<string, int> Balances() => Inventory().VirtualCurrency;

    /// <summary>The ids of the logged-in player's items, read through the client.</summary>
    public List<string> Owned() => Inventory().Inventory.Select(i => i.ItemId).ToList();

    private InventoryResult Inventory()
    {
        InventoryResult? inv = null;
        Client.GetInventory(new InventoryRequest(), r => inv = r, e => Assert.Fail(e.GenerateErrorReport()));
        WaitFor(() => inv != null, "No inventory answer.", 30);
        return inv!;
    }

    /// <summary>
    /// Brings a balance of the logged-in player to an amount by a currency call of the client (the
    /// game learns it at its next inventory read). The balance now is read from the database, so no
    /// other call of the client is made.
    /// </summary>
    public void SetBalance(string code, int amount)
    {
        long now = Balance(Client.PlayerId!, code);
        if (now == amount) return;
        bool done = false;
        var request = new CurrencyChangeRequest { VirtualCurrency = code, Amount = (int)Math.Abs(amount - now) };
        if (amount > now) Client.AddCurrency(request, _ => done = true, e => Assert.Fail(e.GenerateErrorReport()));
        else Client.SubtractCurrency(request, _ => done = true, e => Assert.Fail(e.GenerateErrorReport()));
        WaitFor(() => done, "No currency answer.", 30);
    }

    /// <summary>The logged-in player's user data as the client reads it: key to text.</summary>
    public Dictionary<string, string> StoredUserData()
    {
        Settle(200);
        Dictionary<string, string>? data = null;
        Client.GetUserData(new GetUserDataRequest(), r => data = r.Data ?? new Dictionary<string, string>(), e => Assert.Fail(e.GenerateErrorReport()));
        WaitFor(() => data != null, "No user data answer.", 30);
        return data!;
    }

    /// <summary>Every account's player id, from the database.</summary>
    public List<string> Accounts() => Service.Query("SELECT player_id FROM accounts ORDER BY player_id;").Select(r => (string)r["player_id"]!).ToList();

    /// <summary>The stored user data of a player, from the database: key to text.</summary>
    public Dictionary<string, string> UserData(string playerId) =>
        Service.Query("SELECT key, value FROM user_data WHERE player_id = $p ORDER BY key;", ("$p", playerId))
            .ToDictionary(r => (string)r["key"]!, r => (string)r["value"]!);

    /// <summary>A player's balance of a currency, from the database.</summary>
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

    /// <summary>Runs a statement on the backend's file directly (test set-up), with parameters.</summary>
    public void Exec(string sql, params (string Name, object? Value)[] args)
    {
        using var db = new SqliteConnection(Service.ConnectionString);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Writes a player's balance of a currency into the database (the game and the client are not told).</summary>
    public void WriteBalance(string playerId, string code, int amount) =>
        Exec("UPDATE balances SET amount = $a WHERE player_id = $p AND code = $c;", ("$a", amount), ("$p", playerId), ("$c", code));

    /// <summary>The player events stored by the backend, in order: (name, body JSON).</summary>
    public List<(string name, string? body)> PlayerEvents()
    {
        var list = new List<(string, string?)>();
        using var db = new SqliteConnection(Service.ConnectionString);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'player_events';";
        if (Convert.ToInt64(cmd.ExecuteScalar()) == 0) return list; // the backend has not opened its database yet
        cmd.CommandText = "SELECT name, body FROM player_events ORDER BY seq;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)));
        return list;
    }

    // ---- The analytics files ----

    public static IReadOnlyList<JObject> Records(string file) => AnalyticsFiles.Read(file);

    /// <summary>The event records of one analytics file with the given name.</summary>
    public static List<JObject> EventsNamed(string file, string name) =>
        Records(file).Where(r => (string?)r["kind"] == "event" && (string?)r["name"] == name).ToList();

    // ---- The logs ----

    public string Errors() => string.Join(" | ", Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

    /// <summary>Fails on any error logged (a component that threw is logged as an error).</summary>
    public void AssertNoErrors() => Assert.True(Logs.Entries.All(e => e.Level != LogLevel.Error), "Errors were logged: " + Errors());

    /// <summary>Errors logged with a stack trace: something threw and was caught and logged on the way.</summary>
    public List<string> ThrownLogs() =>
        Logs.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("\n   at ", StringComparison.Ordinal)).Select(e => e.Message).ToList();

    /// <summary>Fails when an error with a stack trace was logged.</summary>
    public void AssertNothingThrown()
    {
        var thrown = ThrownLogs();
        Assert.True(thrown.Count == 0, "A component threw: " + string.Join("\n", thrown));
    }

    /// <summary>Puts back what the test changed outside the engine (sound device, backend, resources) and closes the engine.</summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AudioOutput.Device = NullAudioDevice.Instance;
        if (_ownClient != null)
        {
            GameBackend.Use(null);
            _ownClient.Dispose();
        }
        // A test may swap the title screen's template; the next test gets the game's own.
        if (_content) TitleScreenTemplate.Register();
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}

