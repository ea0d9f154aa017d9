using Microsoft.Data.Sqlite;

namespace Chisel.Engine;

/// <summary>
/// The local key-value store: string, int and float entries under string keys, kept in
/// prefs.db in the data folder. Every change is written through at once, so a crash loses nothing.
/// A typed read of an entry stored with another type gives the default.
/// </summary>
public static class Preferences
{
    private enum Kind { Int = 0, Float = 1, String = 2 }

    private static SqliteConnection? _db;
    private static string? _openPath;
    private static readonly Dictionary<string, (Kind kind, string value)> Cache = new();

    private static SqliteConnection Db
    {
        get
        {
            string path = DataFolder.File("prefs.db");
            if (_db != null && _openPath == path) return _db;
            Close();
            _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            _db.Open();
            using (var cmd = _db.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value TEXT NOT NULL);";
                cmd.ExecuteNonQuery();
            }
            Cache.Clear();
            using (var cmd = _db.CreateCommand())
            {
                cmd.CommandText = "SELECT key, kind, value FROM prefs";
                using var r = cmd.ExecuteReader();
                while (r.Read()) Cache[r.GetString(0)] = ((Kind)r.GetInt32(1), r.GetString(2));
            }
            _openPath = path;
            return _db;
        }
    }

    /// <summary>Closes the file (the next call opens it again, e.g. after the data folder changes).</summary>
    public static void Close()
    {
        _db?.Dispose();
        _db = null;
        _openPath = null;
        Cache.Clear();
    }

    private static void Put(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var db = Db;
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$t", (int)kind);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
        Cache[key] = (kind, value);
    }

    private static bool TryGet(string key, Kind kind, out string value)
    {
        _ = Db;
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

    public static bool HasKey(string key) { _ = Db; return Cache.ContainsKey(key); }

    public static void DeleteKey(string key)
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.ExecuteNonQuery();
        Cache.Remove(key);
    }

    public static void DeleteAll()
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs";
        cmd.ExecuteNonQuery();
        Cache.Clear();
    }

    /// <summary>Nothing to do: every change is already on disk. Kept for callers that save explicitly.</summary>
    public static void Save() { }
}
