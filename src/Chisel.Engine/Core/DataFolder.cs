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

    /// <summary>
    /// Makes the data folder if it is missing and checks that files can be written in it; on failure
    /// returns false with a message naming the folder and what is wrong.
    /// </summary>
    public static bool TryPrepare(out string? problem)
    {
        string dir = Unchecked;
        problem = null;
        try
        {
            if (System.IO.File.Exists(dir)) { problem = $"the data folder \"{dir}\" is a file, not a folder"; return false; }
            Directory.CreateDirectory(dir);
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
