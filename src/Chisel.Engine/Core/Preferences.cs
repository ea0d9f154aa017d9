using Microsoft.Data.Sqlite;

namespace Chisel.Engine;

/// <summary>
/// The local key-value store: string, int and float entries under string keys, kept in
/// prefs.db in the data folder. Every change is written through at once, so a crash loses nothing.
/// A typed read of an entry stored with another type gives the default.
/// A prefs.db that cannot be opened or read (damaged, not a database, unreadable) is left as it is:
/// one error names it and the session plays on default preferences kept in memory. A write the
/// file refuses (read-only) is logged once and kept in memory; nothing here ever throws for the file.
/// </summary>
public static class Preferences
{
    private enum Kind { Int = 0, Float = 1, String = 2 }

    private static SqliteConnection? _db;
    private static string? _openPath;
    /// <summary>True when this session's entries live in memory only (the file could not be opened, or refused a write).</summary>
    private static bool _memoryOnly;
    private static bool _warnedWrite;
    private static readonly Dictionary<string, (Kind kind, string value)> Cache = new();

    /// <summary>Whether the entries of this session reach the file (false once it could not be opened or refused a write).</summary>
    public static bool IsPersistent { get { Open(); return !_memoryOnly; } }

    /// <summary>Opens the file of the current data folder if needed; null while entries live in memory only.</summary>
    private static SqliteConnection? Open()
    {
        string path = System.IO.Path.Combine(DataFolder.Unchecked, "prefs.db");
        if (_openPath == path) return _memoryOnly ? null : _db;
        Close();
        _openPath = path;
        SqliteConnection? db = null;
        try
        {
            _ = DataFolder.Path; // made when missing
            bool wasEmpty = System.IO.File.Exists(path) && new FileInfo(path).Length == 0;
            db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 1 }.ToString());
            db.Open();
            using (var cmd = db.CreateCommand())
            {
                // Read first: a file that is not a database, or is damaged, fails here without being touched.
                cmd.CommandText = "SELECT count(*) FROM sqlite_master";
                cmd.ExecuteScalar();
            }
            bool hasTable;
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
                hasTable = Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
            }
            if (hasTable)
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT key, kind, value FROM prefs";
                using var r = cmd.ExecuteReader();
                while (r.Read()) Cache[r.GetString(0)] = ((Kind)r.GetInt32(1), r.GetString(2));
            }
            try
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value TEXT NOT NULL);";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException ex) when (IsReadOnly(ex))
            {
                // A read-only file: its entries are read, and changes stay in memory (one warning at the first).
                _memoryOnly = true;
            }
            _db = db;
            if (wasEmpty && !_memoryOnly)
                Log.Warning($"The preferences file \"{path}\" was an empty file (0 bytes); a new one was made in it, with default preferences.");
            return _memoryOnly ? null : _db;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            db?.Dispose();
            Cache.Clear();
            return Fail(path, ex.Message);
        }
    }

    private static SqliteConnection? Fail(string path, string why)
    {
        _openPath = path;
        _db = null;
        _memoryOnly = true;
        Log.Error($"The preferences file \"{path}\" cannot be read ({why.TrimEnd('.')}). It is left as it is; this session plays on default preferences, and changes are not saved.");
        return null;
    }

    private static bool IsReadOnly(SqliteException ex) => ex.SqliteErrorCode is 8 /* READONLY */ || ex.SqliteExtendedErrorCode is 8;

    /// <summary>Closes the file (the next call opens it again, e.g. after the data folder changes).</summary>
    public static void Close()
    {
        _db?.Dispose();
        _db = null;
        _openPath = null;
        _memoryOnly = false;
        _warnedWrite = false;
        Cache.Clear();
    }

    /// <summary>Runs a change on the file; a change the file refuses is logged once and lives in memory from then on.</summary>
    private static void Write(Action<SqliteConnection> change)
    {
        var db = Open();
        if (db != null)
        {
            try { change(db); return; }
            catch (SqliteException ex)
            {
                _memoryOnly = true;
                WarnWrite(ex.Message);
                return;
            }
        }
        WarnWrite(null);
    }

    private static void WarnWrite(string? why)
    {
        if (_warnedWrite) return;
        _warnedWrite = true;
        Log.Warning(why == null
            ? $"Preferences are not saved this session: \"{_openPath}\" cannot be written."
            : $"A preference could not be saved to \"{_openPath}\" ({why.TrimEnd('.')}); changes are kept for this session only.");
    }

    private static void Put(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$t", (int)kind);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        });
        Cache[key] = (kind, value);
    }

    private static bool TryGet(string key, Kind kind, out string value)
    {
        Open();
        if (Cache.TryGetValue(key, out var e) && e.kind == kind) { value = e.value; return true; }
        value = "";
        return false;
    }

    public static void SetString(string key, string value) => Put(key, Kind.String, value ?? "");
    public static void SetInt(string key, int value) => Put(key, Kind.Int, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Put(key, Kind.Float, value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    public static string GetString(string key, string defaultValue = "") => TryGet(key, Kind.String, out var v) ? v : defaultValue;
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var v) && float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public static bool HasKey(string key) { Open(); return Cache.ContainsKey(key); }

    public static void DeleteKey(string key)
    {
        Write(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "DELETE FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.ExecuteNonQuery();
        });
        Cache.Remove(key);
    }

    public static void DeleteAll()
    {
        Write(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "DELETE FROM prefs";
            cmd.ExecuteNonQuery();
        });
        Cache.Clear();
    }

    /// <summary>Nothing to do: every change is already on disk. Kept for callers that save explicitly.</summary>
    public static void Save() { }
}
