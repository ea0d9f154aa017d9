using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Chisel.Platform.Backend;
using Microsoft.Data.Sqlite;

namespace Chisel.Bench;

/// <summary>
/// One round of what the game does at every start: log in, read all user data, write five keys
/// of 20 kB each. Each round is three requests (requests per second = 3 / mean of a round).
/// The setup runs 1,000 rounds first and prints the file size, and the cleanup prints it again
/// after every measured round, to show the file does not keep growing.
/// Baseline: the same five upserts as bare SQLite statements in one transaction (the floor of a round).
/// </summary>
[MemoryDiagnoser]
public class BackendBenchmarks
{
    private string _dir = "";
    private BackendClient _client = null!;
    private SqliteConnection _raw = null!;
    private Dictionary<string, string?> _values = null!;
    private long _rounds;
    private int _answers;
    private BackendError? _lastError;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "chisel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _client = BackendClient.Open(Path.Combine(_dir, "backend.db"));
        _values = new Dictionary<string, string?>();
        var rng = new System.Random(7);
        foreach (var key in new[] { "Levels", "DailyLevels", "Worlds", "GeneralData", "ConsumableItems" })
        {
            var chars = new char[20_000];
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)('a' + rng.Next(26));
            _values[key] = new string(chars);
        }
        for (int i = 0; i < 1000; i++) Round();
        if (_lastError != null) throw new InvalidOperationException(_lastError.GenerateErrorReport());
        Console.WriteLine($"// backend.db after 1000 rounds: {Sizes()}");

        _raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dir, "raw.db"), Pooling = false }.ToString());
        _raw.Open();
        using var cmd = _raw.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; CREATE TABLE kv (k TEXT PRIMARY KEY, v TEXT NOT NULL);";
        cmd.ExecuteNonQuery();
    }

    [Benchmark]
    public void LoginReadUpdateRound() => Round();

    [Benchmark(Baseline = true)]
    public void RawSqliteUpsertOfFiveKeys()
    {
        using var tx = _raw.BeginTransaction();
        using var cmd = _raw.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO kv (k, v) VALUES ($k, $v) ON CONFLICT(k) DO UPDATE SET v = excluded.v;";
        var k = cmd.Parameters.Add("$k", SqliteType.Text);
        var v = cmd.Parameters.Add("$v", SqliteType.Text);
        foreach (var kv in _values)
        {
            k.Value = kv.Key;
            v.Value = kv.Value;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private void Round()
    {
        _client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "bench-device", CreateAccount = true }, _ => _answers++, e => _lastError = e);
        _client.GetUserData(new GetUserDataRequest(), _ => _answers++, e => _lastError = e);
        _client.UpdateUserData(new UpdateUserDataRequest { Data = _values }, _ => _answers++, e => _lastError = e);
        MainThread.Context.Pump();
        _rounds++;
    }

    private string Sizes()
    {
        long db = new FileInfo(Path.Combine(_dir, "backend.db")).Length;
        var walFile = new FileInfo(Path.Combine(_dir, "backend.db-wal"));
        long wal = walFile.Exists ? walFile.Length : 0;
        return $"{db / 1024} kB + wal {wal / 1024} kB ({_rounds} rounds, {_answers} answers)";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// backend.db at the end: {Sizes()}");
        if (_lastError != null) Console.WriteLine("// last error: " + _lastError.GenerateErrorReport());
        _client.Dispose();
        _raw.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
