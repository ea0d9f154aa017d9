using System.Globalization;
using System.Security.Cryptography;
using Chisel.Engine;
using Microsoft.Data.Sqlite;

namespace Chisel.Platform.Backend;

/// <summary>
/// The game backend, embedded: accounts by device id, user data, entity objects, title data,
/// currencies, item instances, catalogs, stores, purchases and player events, all in one SQLite
/// file. Every request is one transaction; every statement is parameterized. The service is the
/// authority on balances, prices and uses. It opens no network port.
/// A damaged or unreadable file is never replaced: requests fail with
/// <see cref="BackendErrorCode.ServiceUnavailable"/> and the log says why.
/// </summary>
public sealed partial class BackendService : IDisposable
{
    public const int SchemaVersion = 1;
    public const string PlayerEntityType = "player";

    private readonly object _gate = new();
    private readonly string? _seedFolder;
    private SqliteConnection? _db;
    private bool _disposed;

    /// <param name="databasePath">The database file (created when missing).</param>
    /// <param name="seedFolder">The seed folder; content/backend when absent.</param>
    public BackendService(string databasePath, string? seedFolder = null)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        _seedFolder = seedFolder;
    }

    public string DatabasePath { get; }
    public string SeedFolder => _seedFolder ?? DefaultSeedFolder;
    public static string DefaultSeedFolder => Path.Combine(Resources.ContentRoot, "backend");

    /// <summary>Whether the database is open (it opens on the first request).</summary>
    public bool IsOpen { get { lock (_gate) return _db != null; } }

    /// <summary>A connection string to the database, for tools and tests that read it directly.</summary>
    public string ConnectionString => Builder(SqliteOpenMode.ReadWriteCreate).ToString();

    private SqliteConnectionStringBuilder Builder(SqliteOpenMode mode) => new()
    {
        DataSource = DatabasePath,
        Mode = mode,
        Pooling = false,
        // Seconds a statement waits for a lock held by another connection before it fails.
        DefaultTimeout = 5,
    };

    // ---- opening ----

    /// <summary>
    /// Opens the database now, on the calling thread, rather than at the first request (the game
    /// does so on a worker thread at launch, while its window opens). A file that cannot be used is
    /// logged as the first request would log it, and that request then fails with the same error.
    /// </summary>
    public void OpenAhead()
    {
        lock (_gate)
        {
            if (_db != null || _disposed || _openFailure != null) return;
            try { Open(); }
            catch (Exception ex) { _openFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
        }
    }

    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _openFailure;

    private SqliteConnection Open()
    {
        if (_db != null) return _db;
        if (_disposed) throw new BackendException(BackendErrorCode.ServiceUnavailable, "The backend service has been closed.");
        if (_openFailure is { } failed)
        {
            // Opened ahead and failed (already logged): the first request fails with it; later ones try again.
            _openFailure = null;
            failed.Throw();
        }
        SqliteConnection? db = null;
        try
        {
            var dir = Path.GetDirectoryName(DatabasePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // SQLite takes a 0-byte file for a new database; say so, since it means a new account.
            bool wasEmpty = File.Exists(DatabasePath) && new FileInfo(DatabasePath).Length == 0;
            db = new SqliteConnection(ConnectionString);
            db.Open();

            // Reading the header and every page's structure: a damaged file stops here, untouched.
            var check = Convert.ToString(Scalar(db, "PRAGMA quick_check;"), CultureInfo.InvariantCulture);
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new BackendException(BackendErrorCode.ServiceUnavailable, Unusable($"the file is damaged ({check})"));

            // The format and the foreign-file check read one snapshot, before anything is written:
            // another copy of the game may be making the schema at this moment.
            using (var read = db.BeginTransaction(deferred: true))
                CheckFormat(db, read);

            Scalar(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=NORMAL; PRAGMA journal_size_limit=4194304;");
            EnsureSchema(db);
            ApplySeed(db);
            _db = db;
            if (wasEmpty)
                Log.Warning($"The backend database \"{DatabasePath}\" was an empty file (0 bytes); a new database was made in it, seeded afresh, so this device starts a new account.");
            return db;
        }
        catch (BackendException ex)
        {
            db?.Dispose();
            Log.Error(ex.Message);
            throw;
        }
        catch (SqliteException ex)
        {
            db?.Dispose();
            var message = Unusable(Describe(ex));
            Log.Error(message);
            throw new BackendException(BackendErrorCode.ServiceUnavailable, message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            var message = Unusable(ex.Message);
            Log.Error(message);
            throw new BackendException(BackendErrorCode.ServiceUnavailable, message);
        }
    }

    private string Unusable(string why) =>
        $"The backend database \"{DatabasePath}\" cannot be used: {why}. The file is left as it is; no account is created in its place.";

    private static string Describe(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) switch
    {
        5 or 6 => "it is locked by another program",
        8 => "it is read-only",
        10 => "the disk could not be read or written",
        11 or 26 => "the file is not a readable database (damaged or of another kind)",
        13 => "the disk is full",
        14 => "the file cannot be opened",
        _ => ex.Message,
    };

    /// <summary>The file's format: 0 for a new file; a newer format or another program's tables are refused.</summary>
    private long CheckFormat(SqliteConnection db, SqliteTransaction tx)
    {
        long version = Convert.ToInt64(Scalar(db, "PRAGMA user_version;", tx), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new BackendException(BackendErrorCode.ServiceUnavailable, Unusable($"it was written by a newer version of the game (format {version})"));
        if (version == 0 && Convert.ToInt64(Scalar(db, "SELECT count(*) FROM sqlite_master;", tx), CultureInfo.InvariantCulture) > 0)
            throw new BackendException(BackendErrorCode.ServiceUnavailable, Unusable("it is an SQLite file of another program"));
        return version;
    }

    /// <summary>Makes the schema of a new file under the write lock, after checking again that no other copy made it first.</summary>
    private void EnsureSchema(SqliteConnection db)
    {
        using var tx = db.BeginTransaction(deferred: false);
        if (CheckFormat(db, tx) == 0) CreateSchema(db, tx);
        tx.Commit();
    }

    private static void CreateSchema(SqliteConnection db, SqliteTransaction tx)
    {
        Exec(db, """
            CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE accounts (
                player_id TEXT PRIMARY KEY,
                device_id TEXT NOT NULL UNIQUE,
                entity_id TEXT NOT NULL UNIQUE,
                entity_type TEXT NOT NULL,
                display_name TEXT,
                created_utc TEXT NOT NULL,
                last_login_utc TEXT,
                data_version INTEGER NOT NULL DEFAULT 0,
                profile_version INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE user_data (
                player_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, updated_utc TEXT NOT NULL,
                PRIMARY KEY (player_id, key));
            CREATE TABLE entity_objects (
                entity_id TEXT NOT NULL, name TEXT NOT NULL, data TEXT NOT NULL,
                PRIMARY KEY (entity_id, name));
            CREATE TABLE title_data (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE currencies (code TEXT PRIMARY KEY, display_name TEXT NOT NULL, initial_deposit INTEGER NOT NULL);
            CREATE TABLE balances (
                player_id TEXT NOT NULL, code TEXT NOT NULL, amount INTEGER NOT NULL CHECK (amount >= 0),
                PRIMARY KEY (player_id, code));
            CREATE TABLE catalogs (version TEXT PRIMARY KEY, is_primary INTEGER NOT NULL);
            CREATE TABLE catalog_items (
                version TEXT NOT NULL, item_id TEXT NOT NULL, position INTEGER NOT NULL,
                item_class TEXT NOT NULL, display_name TEXT NOT NULL, description TEXT NOT NULL,
                tags TEXT, uses INTEGER, grants TEXT,
                PRIMARY KEY (version, item_id));
            CREATE TABLE item_prices (
                version TEXT NOT NULL, item_id TEXT NOT NULL, code TEXT NOT NULL, price INTEGER NOT NULL CHECK (price >= 0),
                PRIMARY KEY (version, item_id, code));
            CREATE TABLE stores (
                version TEXT NOT NULL, store_id TEXT NOT NULL, display_name TEXT, description TEXT, metadata TEXT,
                PRIMARY KEY (version, store_id));
            CREATE TABLE store_items (
                version TEXT NOT NULL, store_id TEXT NOT NULL, position INTEGER NOT NULL, item_id TEXT NOT NULL,
                PRIMARY KEY (version, store_id, position));
            CREATE TABLE starting_items (position INTEGER PRIMARY KEY, version TEXT NOT NULL, item_id TEXT NOT NULL);
            CREATE TABLE item_instances (
                seq INTEGER PRIMARY KEY,
                instance_id TEXT NOT NULL UNIQUE,
                player_id TEXT NOT NULL,
                item_id TEXT NOT NULL, item_class TEXT NOT NULL, catalog_version TEXT, display_name TEXT,
                uses INTEGER CHECK (uses IS NULL OR uses > 0),
                acquired_utc TEXT NOT NULL, unit_price INTEGER NOT NULL, unit_currency TEXT);
            CREATE INDEX item_instances_player ON item_instances (player_id, seq);
            CREATE TABLE purchases (
                purchase_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, version TEXT NOT NULL, item_id TEXT NOT NULL,
                price INTEGER NOT NULL, code TEXT NOT NULL, utc TEXT NOT NULL);
            CREATE TABLE player_events (
                seq INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT NOT NULL, utc TEXT NOT NULL,
                name TEXT NOT NULL, body TEXT);
            CREATE INDEX player_events_player ON player_events (player_id, seq);
            """, tx);
        Exec(db, $"PRAGMA user_version = {SchemaVersion};", tx);
    }

    /// <summary>
    /// Seeds a new database, and re-applies the seed when its files changed: title data, currencies,
    /// catalogs, stores and starting items are replaced; accounts, balances, items, user data and
    /// events are never touched. A broken seed keeps what the database holds (and a new database
    /// without any seed refuses to serve, so no account is made without its starting balances).
    /// </summary>
    private void ApplySeed(SqliteConnection db)
    {
        var stored = Convert.ToString(Scalar(db, "SELECT value FROM meta WHERE key = 'seed_hash';"), CultureInfo.InvariantCulture);
        BackendSeed seed;
        try { seed = BackendSeed.Load(SeedFolder); }
        catch (BackendSeedException ex)
        {
            if (string.IsNullOrEmpty(stored))
                throw new BackendException(BackendErrorCode.ServiceUnavailable, $"The backend cannot start: {ex.Message}");
            Log.Error($"{ex.Message} The backend keeps the title data and catalogs it already has.");
            return;
        }
        if (string.Equals(stored, seed.Hash, StringComparison.Ordinal)) return;

        using var tx = db.BeginTransaction(deferred: false);
        // Under the write lock: another copy may have seeded the file since the read above.
        stored = Convert.ToString(Scalar(db, "SELECT value FROM meta WHERE key = 'seed_hash';", tx), CultureInfo.InvariantCulture);
        if (string.Equals(stored, seed.Hash, StringComparison.Ordinal)) return;
        var t = new Tx(db, tx);
        t.Exec("DELETE FROM title_data;");
        foreach (var kv in seed.TitleData)
            t.Exec("INSERT INTO title_data (key, value) VALUES ($k, $v);", ("$k", kv.Key), ("$v", kv.Value));

        var keep = new HashSet<string>(seed.Currencies.Select(c => c.Code), StringComparer.Ordinal);
        foreach (var old in t.List("SELECT code FROM currencies;", r => r.GetString(0)))
            if (!keep.Contains(old)) t.Exec("DELETE FROM currencies WHERE code = $c;", ("$c", old));
        foreach (var c in seed.Currencies)
            t.Exec("INSERT INTO currencies (code, display_name, initial_deposit) VALUES ($c, $n, $d) " +
                   "ON CONFLICT(code) DO UPDATE SET display_name = excluded.display_name, initial_deposit = excluded.initial_deposit;",
                ("$c", c.Code), ("$n", c.DisplayName ?? ""), ("$d", c.InitialDeposit));

        t.Exec("DELETE FROM catalogs; DELETE FROM catalog_items; DELETE FROM item_prices; DELETE FROM stores; DELETE FROM store_items; DELETE FROM starting_items;");
        foreach (var cat in seed.Catalogs)
        {
            t.Exec("INSERT INTO catalogs (version, is_primary) VALUES ($v, $p);", ("$v", cat.CatalogVersion), ("$p", cat.Primary ? 1 : 0));
            int pos = 0;
            foreach (var item in cat.Items)
            {
                t.Exec("INSERT INTO catalog_items (version, item_id, position, item_class, display_name, description, tags, uses, grants) " +
                       "VALUES ($v, $i, $pos, $c, $n, $d, $t, $u, $g);",
                    ("$v", cat.CatalogVersion), ("$i", item.ItemId), ("$pos", pos++), ("$c", item.ItemClass),
                    ("$n", item.DisplayName ?? ""), ("$d", item.Description ?? ""),
                    ("$t", item.Tags == null ? null : Json.ToJson(item.Tags)), ("$u", item.Uses),
                    ("$g", item.GrantsCurrency == null || item.GrantsCurrency.Count == 0 ? null : Json.ToJson(item.GrantsCurrency)));
                foreach (var p in item.Prices)
                    t.Exec("INSERT INTO item_prices (version, item_id, code, price) VALUES ($v, $i, $c, $p);",
                        ("$v", cat.CatalogVersion), ("$i", item.ItemId), ("$c", p.Key), ("$p", (long)p.Value));
            }
            foreach (var store in cat.Stores)
            {
                t.Exec("INSERT INTO stores (version, store_id, display_name, description, metadata) VALUES ($v, $s, $n, $d, $m);",
                    ("$v", cat.CatalogVersion), ("$s", store.StoreId), ("$n", store.DisplayName), ("$d", store.Description),
                    ("$m", store.Metadata == null || store.Metadata.Type == Newtonsoft.Json.Linq.JTokenType.Null
                        ? null : store.Metadata.ToString(Newtonsoft.Json.Formatting.None)));
                int sp = 0;
                foreach (var id in store.Items)
                    t.Exec("INSERT INTO store_items (version, store_id, position, item_id) VALUES ($v, $s, $p, $i);",
                        ("$v", cat.CatalogVersion), ("$s", store.StoreId), ("$p", sp++), ("$i", id));
            }
        }
        int si = 0;
        foreach (var s in seed.StartingItems)
            t.Exec("INSERT INTO starting_items (position, version, item_id) VALUES ($p, $v, $i);", ("$p", si++), ("$v", s.CatalogVersion), ("$i", s.ItemId));

        t.Exec("INSERT INTO meta (key, value) VALUES ('seed_hash', $h) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", ("$h", seed.Hash));
        tx.Commit();
        Log.Info(string.IsNullOrEmpty(stored)
            ? $"Backend database created and seeded ({DatabasePath})."
            : "Backend seed changed: title data and catalogs updated; player data kept.");
    }

    // ---- running requests ----

    /// <summary>Runs one request as one transaction; <paramref name="write"/> takes the write lock at the start.</summary>
    internal T Run<T>(bool write, Func<Tx, T> work)
    {
        lock (_gate)
        {
            var db = Open();
            SqliteTransaction? tx = null;
            try
            {
                tx = db.BeginTransaction(deferred: !write);
                var result = work(new Tx(db, tx));
                tx.Commit();
                return result;
            }
            catch (BackendException) { Rollback(tx); throw; }
            catch (SqliteException ex) { Rollback(tx); throw Failure(ex); }
            finally { tx?.Dispose(); }
        }
    }

    private static void Rollback(SqliteTransaction? tx)
    {
        if (tx == null) return;
        try { tx.Rollback(); } catch (Exception) { /* the connection may be gone already */ }
    }

    private BackendException Failure(SqliteException ex)
    {
        int code = ex.SqliteErrorCode & 0xFF;
        string why = Describe(ex);
        if (code is not (5 or 6))
        {
            // Damage or an I/O fault: drop the connection so the next request checks the file again.
            _db?.Dispose();
            _db = null;
        }
        var message = $"The backend database \"{DatabasePath}\" failed a request: {why}.";
        Log.Error(message);
        return new BackendException(BackendErrorCode.ServiceUnavailable, message);
    }

    // ---- direct reads for tests and tools ----

    /// <summary>Runs a read-only query on a separate connection; rows as column-name maps.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, object?>> Query(string sql, params (string Name, object? Value)[] args)
    {
        using var db = new SqliteConnection(Builder(SqliteOpenMode.ReadOnly).ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        using var r = cmd.ExecuteReader();
        var rows = new List<IReadOnlyDictionary<string, object?>>();
        while (r.Read())
        {
            var row = new Dictionary<string, object?>(StringComparer.Ordinal);
            for (int i = 0; i < r.FieldCount; i++) row[r.GetName(i)] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The first column of the first row of a read-only query, or null.</summary>
    public object? QueryScalar(string sql, params (string Name, object? Value)[] args)
    {
        var rows = Query(sql, args);
        return rows.Count == 0 ? null : rows[0].Values.FirstOrDefault();
    }

    /// <summary>Closes the file. Requests after this fail.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _db?.Dispose();
            _db = null;
        }
    }

    /// <summary>Closes the file now; the next request opens it again.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _db?.Dispose();
            _db = null;
        }
    }

    // ---- helpers ----

    private static object? Scalar(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    private static void Exec(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    internal static string NewId()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        return Convert.ToHexString(b);
    }

    internal static DateTime UtcNow()
    {
        var t = Clock.UtcNow;
        return t.Kind switch
        {
            DateTimeKind.Utc => t,
            DateTimeKind.Local => t.ToUniversalTime(),
            _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
        };
    }

    internal static string Stamp(DateTime utc) => utc.ToString("O", CultureInfo.InvariantCulture);

    internal static DateTime? ParseStamp(string? text) =>
        text != null && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : null;

    /// <summary>One request's connection and transaction, with parameterized statements.</summary>
    internal readonly struct Tx
    {
        private readonly SqliteConnection _db;
        private readonly SqliteTransaction _tx;
        public Tx(SqliteConnection db, SqliteTransaction tx) { _db = db; _tx = tx; }

        private SqliteCommand Command(string sql, (string, object?)[] args)
        {
            var cmd = _db.CreateCommand();
            cmd.Transaction = _tx;
            cmd.CommandText = sql;
            foreach (var (n, v) in args)
            {
                // SQLite would store a cut character as U+FFFD: two different texts would read back as one.
                if (v is string text && UnicodeText.HasLoneSurrogate(text))
                {
                    cmd.Dispose();
                    throw new BackendException(BackendErrorCode.InvalidRequest, "The request holds text that is not valid Unicode (a character cut in two); nothing was stored.");
                }
                cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
            }
            return cmd;
        }

        public int Exec(string sql, params (string, object?)[] args)
        {
            using var cmd = Command(sql, args);
            return cmd.ExecuteNonQuery();
        }

        public object? Scalar(string sql, params (string, object?)[] args)
        {
            using var cmd = Command(sql, args);
            var v = cmd.ExecuteScalar();
            return v is DBNull ? null : v;
        }

        public List<T> List<T>(string sql, Func<SqliteDataReader, T> row, params (string, object?)[] args)
        {
            using var cmd = Command(sql, args);
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(row(r));
            return list;
        }

        public T? Single<T>(string sql, Func<SqliteDataReader, T> row, params (string, object?)[] args) where T : class
        {
            using var cmd = Command(sql, args);
            using var r = cmd.ExecuteReader();
            return r.Read() ? row(r) : null;
        }
    }
}
