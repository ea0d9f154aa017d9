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
