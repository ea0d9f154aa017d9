/*
 * Lets backend tests open clients on one database file and treat callback requests as plain calls
 * with a return value. Run is the core: it sends a request, then steps the engine until a callback
 * fires. Ok and Fails wrap it and assert which callback that was, and the login, inventory and
 * purchase helpers build on Ok. Clients should come from NewClient, because Dispose closes only
 * those it recorded, and does so before the engine goes away.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Backend;

namespace Chisel.Platform.Tests.Backend;

/// <summary>A headless engine, a temp database and a client over the shipped seed (or a copy of it).</summary>
internal sealed class BackendTestbed : IDisposable
{
    /// <summary>
    /// Also keeps clients that Reopen has already disposed, so Dispose reaches those a second time
    /// and BackendClient.Dispose has to tolerate a repeated call.
    /// </summary>
    private readonly List<BackendClient> _clients = new();

    /// <summary>
    /// With copySeed the JSON files are copied into the engine's data folder, so a test can edit
    /// seed data without touching the shipped files. The engine is created first because the paths
    /// come from it, and the client last because NewClient reads both paths.
    /// </summary>
    public BackendTestbed(bool copySeed = false)
    {
        Engine = new HeadlessEngine();
        DbPath = Path.Combine(Engine.DataDir, "backend.db");
        SeedDir = BackendService.DefaultSeedFolder;
        if (copySeed)
        {
            var copy = Path.Combine(Engine.DataDir, "seed");
            Directory.CreateDirectory(copy);
            foreach (var f in Directory.GetFiles(SeedDir, "*.json")) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            SeedDir = copy;
        }
        Client = NewClient();
    }

    public HeadlessEngine Engine { get; }
    public string DbPath { get; }
    public string SeedDir { get; }
    public BackendClient Client { get; private set; }

    public BackendClient NewClient()
    {
        var c = BackendClient.Open(DbPath, SeedDir);
        _clients.Add(c);
        return c;
    }

    /// <summary>Closes the client's file and opens a new client on it.</summary>
    public BackendClient Reopen()
    {
        // The old client is closed first, so whatever the new one returns was read from the file.
        // References to the old client are dead after this, and the new one needs its own login.
        Client.Dispose();
        Client = NewClient();
        return Client;
    }

    /// <summary>Sends a request and steps frames until its answer arrives.</summary>
    public (T? ok, BackendError? error) Run<T>(Action<Action<T>, Action<BackendError>> send, int maxFrames = 30) where T : class
    {
        T? ok = null;
        BackendError? error = null;
        bool done = false;
        // A separate flag marks the end, so the wait stops even if a callback passes null.
        send(r => { ok = r; done = true; }, e => { error = e; done = true; });
        // Callbacks must come in a later frame, never during the call itself; every request sent
        // through the testbed checks this.
        Assert.False(done, "The answer arrived inside the call.");
        Assert.True(Engine.StepUntil(() => done, maxFrames), "No answer arrived.");
        return (ok, error);
    }

    public T Ok<T>(Action<Action<T>, Action<BackendError>> send) where T : class
    {
        var (ok, error) = Run(send);
        Assert.True(error == null, error?.GenerateErrorReport());
        return ok!;
    }

    public BackendError Fails<T>(Action<Action<T>, Action<BackendError>> send) where T : class
    {
        var (ok, error) = Run(send);
        Assert.True(ok == null, "The request succeeded.");
        return error!;
    }

    /// <summary>
    /// CreateAccount is true, so the first login with an id makes the account and later ones find
    /// it. A null client means the current Client, which follows Reopen.
    /// </summary>
    public LoginResult Login(string deviceId = "device-A", BackendClient? client = null) =>
        Ok<LoginResult>((ok, err) => (client ?? Client).LoginWithDevice(new DeviceLoginRequest { DeviceId = deviceId, CreateAccount = true }, ok, err));

    public InventoryResult Inventory(BackendClient? client = null) =>
        Ok<InventoryResult>((ok, err) => (client ?? Client).GetInventory(new InventoryRequest(), ok, err));

    public int Balance(string code, BackendClient? client = null) => Inventory(client).VirtualCurrency[code];

    /// <summary>
    /// Ok asserts success, so a purchase that is expected to be refused has to be sent through
    /// Fails instead.
    /// </summary>
    public PurchaseResult Buy(string itemId, int price, string code = "HC", string? catalog = null) =>
        Ok<PurchaseResult>((ok, err) => Client.PurchaseItem(new PurchaseRequest { CatalogVersion = catalog, ItemId = itemId, Price = price, VirtualCurrency = code }, ok, err));

    public void SetBalance(string playerId, string code, int amount)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection(Client.Service.ConnectionString);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "UPDATE balances SET amount = $a WHERE player_id = $p AND code = $c;";
        cmd.Parameters.AddWithValue("$a", amount);
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$c", code);
        // The statement only updates, so the balance row must already exist; a wrong player id or
        // currency code changes 0 rows and fails here.
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        Engine.Dispose();
    }
}
