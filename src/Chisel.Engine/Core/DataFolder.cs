namespace Chisel.Engine;

/// <summary>Where the game keeps its files: preferences, the backend database, the device id, logs, analytics.</summary>
public static class DataFolder
{
    private static string? _path;

    /// <summary>The data folder; created on first use.</summary>
    public static string Path
    {
        get
        {
            _path ??= DefaultPath();
            Directory.CreateDirectory(_path);
            return _path;
        }
        set => _path = System.IO.Path.GetFullPath(value);
    }

    public static bool IsSet => _path != null;

    /// <summary>The data folder's path, without making it.</summary>
    public static string Unchecked => _path ??= DefaultPath();

    /// <summary>The file whose lock marks a data folder as taken by a running game.</summary>
    public const string LockFileName = "chisel.lock";

    private static FileStream? _lock;
    private static string? _lockedDir;

    /// <summary>
    /// Makes the data folder if it is missing, takes it for this game and checks that files can be
    /// written in it; on failure returns false with a message naming the folder and what is wrong.
    /// The folder is taken with an OS lock on its lock file, held until <see cref="Release"/> or the
    /// end of the process (a crash or a kill frees it too), so a second game on the same folder is
    /// refused before it opens any of the game's files.
    /// </summary>
    public static bool TryPrepare(out string? problem)
    {
        string dir = Unchecked;
        problem = null;
        try
        {
            if (System.IO.File.Exists(dir)) { problem = $"the data folder \"{dir}\" is a file, not a folder"; return false; }
            Directory.CreateDirectory(dir);
            if (!TakeLock(dir))
            {
                problem = $"the data folder \"{dir}\" is in use by another Chisel window";
                return false;
            }
            string probe = System.IO.Path.Combine(dir, ".write-check-" + Environment.ProcessId);
            System.IO.File.WriteAllText(probe, "");
            System.IO.File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"the data folder \"{dir}\" cannot be made or written ({ex.Message.TrimEnd('.')})";
            return false;
        }
    }

    /// <summary>Whether this process holds the lock of a data folder.</summary>
    public static bool IsLocked => _lock != null;

    /// <summary>Gives up the data folder taken by <see cref="TryPrepare"/> (tests, and a folder change).</summary>
    public static void Release()
    {
        _lock?.Dispose();
        _lock = null;
        _lockedDir = null;
    }

    /// <summary>Takes the folder's lock; false when another process holds it.</summary>
    private static bool TakeLock(string dir)
    {
        if (_lock != null && _lockedDir == dir) return true;
        Release();
        string path = System.IO.Path.Combine(dir, LockFileName);
        try
        {
            // FileShare.None is an exclusive lock: flock on Linux and macOS, a sharing lock on Windows.
            _lock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            _lockedDir = dir;
            return true;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return false;
        }
    }

    // EWOULDBLOCK (Linux 11, macOS 35) from flock; a sharing or lock violation (32, 33) on Windows.
    private static bool IsHeldElsewhere(IOException ex) => (ex.HResult & 0xFFFF) is 11 or 35 or 32 or 33;

    /// <summary>A file inside the data folder.</summary>
    public static string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>CHISEL_DATA_DIR, else $XDG_DATA_HOME/chisel, else ~/.local/share/chisel.</summary>
    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable("CHISEL_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return System.IO.Path.Combine(xdg, "chisel");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "chisel");
    }
}
