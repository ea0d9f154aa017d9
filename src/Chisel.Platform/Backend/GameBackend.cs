using Chisel.Engine;

namespace Chisel.Platform.Backend;

/// <summary>
/// The game's shared backend client, made on first use over backend.db in the data folder and
/// the seed in content/backend. Every engine boot drops it (closing the file), so a test's fresh
/// data folder gets a fresh client.
/// </summary>
public static class GameBackend
{
    public const string DatabaseFileName = "backend.db";

    private static readonly object Gate = new();
    private static BackendClient? _client;
    private static bool _ownsClient;

    static GameBackend()
    {
        EngineRuntime.Booted += Reset;
    }

    public static BackendClient Client
    {
        get
        {
            lock (Gate)
            {
                if (_client == null)
                {
                    _client = BackendClient.Open(DataFolder.File(DatabaseFileName));
                    _ownsClient = true;
                }
                return _client;
            }
        }
    }

    /// <summary>Opens the shared client's database now (see <see cref="BackendService.OpenAhead"/>).</summary>
    public static void OpenAhead() => Client.Service.OpenAhead();

    /// <summary>Whether the shared client has been made (or set) since the last boot.</summary>
    public static bool HasClient { get { lock (Gate) return _client != null; } }

    /// <summary>Makes <paramref name="client"/> the shared client (tests); null goes back to the default one.</summary>
    public static void Use(BackendClient? client)
    {
        lock (Gate)
        {
            DropLocked();
            _client = client;
            _ownsClient = false;
        }
    }

    /// <summary>Drops the shared client; one it made itself is closed.</summary>
    public static void Reset()
    {
        lock (Gate) DropLocked();
    }

    private static void DropLocked()
    {
        if (_client != null && _ownsClient) _client.Dispose();
        _client = null;
        _ownsClient = false;
    }
}
