using System.Collections.Concurrent;

namespace Chisel.Engine;

/// <summary>Base of data assets read from JSON files under content/; the file name is the asset's name.</summary>
public abstract class DataAsset
{
    [Newtonsoft.Json.JsonIgnore] public string AssetName { get; set; } = "";
    [Newtonsoft.Json.JsonIgnore] public string ResourcePath { get; set; } = "";
}

/// <summary>A text file from content/.</summary>
public sealed class TextAsset
{
    public string text { get; }
    public string name { get; }
    public TextAsset(string name, string text) { this.name = name; this.text = text; }
}

/// <summary>
/// Assets by resource path. Data assets are JSON files under the content folder
/// (path "Levels/Forest/Level1" is content/Levels/Forest/Level1.json); templates and other
/// code-made assets are registered by path. One shared instance per asset for the whole run.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, object> Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Registered = new(StringComparer.Ordinal);
    private static string? _contentRoot;
    private static int _generation;

    /// <summary>The content folder: CHISEL_CONTENT_DIR, else content/ beside the program, else the nearest content/ above it.</summary>
    public static string ContentRoot
    {
        get => _contentRoot ??= FindContentRoot();
        set { _contentRoot = Path.GetFullPath(value); ClearCache(); }
    }

    /// <summary>
    /// Goes up whenever the loaded data assets are forgotten (a boot, a new content folder): whatever
    /// was read from the files before then is stale.
    /// </summary>
    public static int Generation => Volatile.Read(ref _generation);

    private static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("CHISEL_CONTENT_DIR");
        if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        if (Directory.Exists(Path.Combine(dir.FullName, "content"))) return Path.Combine(dir.FullName, "content");
        for (var d = dir; d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Chisel.sln"))) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Registers a code-made asset (a template, a sprite, a clip) under a resource path.</summary>
    public static void Register(string path, object asset) { lock (Registered) Registered[Normalize(path)] = asset; }
    public static void Unregister(string path) { lock (Registered) Registered.Remove(Normalize(path)); }

    /// <summary>Forgets every loaded data asset (tests, or a reload of content).</summary>
    public static void ClearCache()
    {
        Cache.Clear();
        Interlocked.Increment(ref _generation);
    }

    /// <summary>
    /// Makes an asset read elsewhere (ahead of time, on another thread) the shared instance of its
    /// path, unless one is loaded already; answers the shared instance (null when that is not a T).
    /// </summary>
    public static T? Share<T>(string path, T asset) where T : class
    {
        path = Normalize(path);
        if (asset is DataAsset da && da.ResourcePath.Length == 0) da.ResourcePath = path;
        return Cache.GetOrAdd(path, asset) as T;
    }

    /// <summary>
    /// Reads a data asset from its JSON text without keeping it (safe on any thread): the instance
    /// with its name and path set, or null and the reason, worded as a failed <see cref="Load"/> logs it.
    /// </summary>
    public static T? Read<T>(string path, string fileName, string text, out string? error) where T : class
    {
        path = Normalize(path);
        error = null;
        try
        {
            var asset = Json.FromJson(text, typeof(T)) as T;
            if (asset is DataAsset da) { da.AssetName = Path.GetFileNameWithoutExtension(fileName); da.ResourcePath = path; }
            return asset;
        }
        catch (Exception ex)
        {
            error = $"Could not read the asset \"{path}\" ({fileName}): {ex.Message}";
            return null;
        }
    }

    public static T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        lock (Registered)
            if (Registered.TryGetValue(path, out var r)) return r as T;
        if (Cache.TryGetValue(path, out var cached)) return cached as T;
        var file = FileFor(path, typeof(T));
        if (file == null) return null;
        var asset = ReadAsset(file, path, typeof(T));
        if (asset == null) return null;
        return Cache.GetOrAdd(path, asset) as T;
    }

    /// <summary>Every asset of type T in a folder and its subfolders, in a stable (ordinal path) order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder);
        var list = new List<T>();
        var dir = Path.Combine(ContentRoot, folder);
        if (Directory.Exists(dir))
        {
            var ext = typeof(T) == typeof(TextAsset) ? "*.*" : "*.json";
            foreach (var file in Directory.EnumerateFiles(dir, ext, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');
                var p = typeof(T) == typeof(TextAsset) ? rel : rel[..^5];
                var a = Load<T>(p);
                if (a != null) list.Add(a);
            }
        }
        lock (Registered)
            foreach (var kv in Registered.OrderBy(k => k.Key, StringComparer.Ordinal))
                if ((kv.Key.StartsWith(folder + "/", StringComparison.Ordinal) || folder.Length == 0) && kv.Value is T t && !list.Contains(t)) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Whether a folder of resources exists.</summary>
    public static bool FolderExists(string folder) => Directory.Exists(Path.Combine(ContentRoot, Normalize(folder)));

    private static string Normalize(string p) => p.Replace('\\', '/').Trim('/');

    private static string? FileFor(string path, Type t)
    {
        if (path.Contains("..", StringComparison.Ordinal)) return null;
        var baseDir = ContentRoot;
        if (t == typeof(TextAsset))
        {
            var exact = Path.Combine(baseDir, path);
            if (File.Exists(exact)) return exact;
            foreach (var ext in new[] { ".txt", ".json" })
                if (File.Exists(exact + ext)) return exact + ext;
            return null;
        }
        var json = Path.Combine(baseDir, path + ".json");
        return File.Exists(json) ? json : null;
    }

    private static object? ReadAsset(string file, string path, Type t)
    {
        try
        {
            var text = File.ReadAllText(file);
            if (t == typeof(TextAsset)) return new TextAsset(Path.GetFileNameWithoutExtension(file), text);
            var concrete = t.IsAbstract || t == typeof(object) ? null : t;
            if (concrete == null) return null;
            var asset = Json.FromJson(text, concrete);
            if (asset is DataAsset da) { da.AssetName = Path.GetFileNameWithoutExtension(file); da.ResourcePath = path; }
            return asset;
        }
        catch (Exception ex)
        {
            Log.Error($"Could not read the asset \"{path}\" ({Path.GetFileName(file)}): {ex.Message}");
            return null;
        }
    }
}
