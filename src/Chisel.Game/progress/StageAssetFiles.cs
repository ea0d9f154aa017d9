using Chisel.Engine;
using Newtonsoft.Json;

namespace Game.Scripts;

/// <summary>
/// The stage and world asset files of a resource folder, each read and parsed once. A folder is
/// read on first use, or ahead of time on a worker thread (the host starts that before the window
/// opens, so the boot's data manager finds its assets ready); what was read stays until the resource
/// cache is emptied. Nothing is logged here: whoever takes the files logs what could not be read,
/// on the main thread and in file order, as if the files were read only then.
/// </summary>
public static class StageAssetFiles
{
    public enum Kind { None, Stage, World }

    /// <summary>One file: its resource path, what it holds, and the asset read from it (or why not).</summary>
    public sealed class Entry
    {
        public required string ResourcePath;
        public required string RelativeFile;
        public Kind Kind;
        public DataAsset? Asset;
        /// <summary>The file could not be read at all.</summary>
        public string? ReadError;
        /// <summary>The text is not a JSON object.</summary>
        public string? ParseError;
        /// <summary>The text is an asset of its kind that could not be made into one.</summary>
        public string? AssetError;
    }

    private sealed record Scan(string Root, string Folder, int Generation, Task<IReadOnlyList<Entry>> Files);

    private static readonly object Gate = new();
    private static readonly List<Scan> Scans = new();

    /// <summary>Starts reading the folders on worker threads; a later <see cref="Files"/> waits for them.</summary>
    public static void ReadAhead(params string[] folders)
    {
        string root = Resources.ContentRoot;
        int generation = Resources.Generation;
        lock (Gate)
        {
            foreach (var folder in folders)
            {
                var f = Normalize(folder);
                if (FindLocked(root, f, generation) != null) continue;
                Scans.Add(new Scan(root, f, generation, Task.Run(() => Read(root, f))));
            }
        }
    }

    /// <summary>The files of a folder and its subfolders, in ordinal path order.</summary>
    public static IReadOnlyList<Entry> Files(string folder)
    {
        string root = Resources.ContentRoot;
        int generation = Resources.Generation;
        var f = Normalize(folder);
        Scan? scan;
        lock (Gate)
        {
            Scans.RemoveAll(s => s.Generation != generation || s.Root != root);
            scan = FindLocked(root, f, generation);
        }
        if (scan != null)
        {
            try
            {
                var files = scan.Files.GetAwaiter().GetResult();
                return scan.Folder == f ? files : files.Where(e => e.ResourcePath.StartsWith(f + "/", StringComparison.Ordinal)).ToList();
            }
            catch (Exception ex)
            {
                // A read ahead that failed as a whole is read again here, where its errors are seen.
                Log.Warning($"Reading \"{f}\" ahead failed ({ex.Message}); it is read again.");
            }
        }
        var read = Read(root, f);
        lock (Gate)
        {
            if (Resources.Generation == generation) Scans.Add(new Scan(root, f, generation, Task.FromResult(read)));
        }
        return read;
    }

    // A scan of the folder itself, else of a folder that holds it.
    private static Scan? FindLocked(string root, string folder, int generation)
    {
        Scan? holder = null;
        foreach (var s in Scans)
        {
            if (s.Root != root || s.Generation != generation) continue;
            if (s.Folder == folder) return s;
            if (s.Folder.Length == 0 || folder.StartsWith(s.Folder + "/", StringComparison.Ordinal)) holder ??= s;
        }
        return holder;
    }

    private static string Normalize(string p) => p.Replace('\\', '/').Trim('/');

    private static IReadOnlyList<Entry> Read(string root, string folder)
    {
        var list = new List<Entry>();
        string dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return list;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var relFile = Path.GetRelativePath(root, file);
            var entry = new Entry { ResourcePath = relFile.Replace('\\', '/')[..^5], RelativeFile = relFile };
            list.Add(entry);
            string json;
            try { json = File.ReadAllText(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                entry.ReadError = $"Could not read \"{file}\": {ex.Message}";
                continue;
            }
            entry.Kind = KindOf(json, out entry.ParseError);
            if (entry.Kind == Kind.None) continue;
            var name = Path.GetFileName(file);
            entry.Asset = entry.Kind == Kind.Stage
                ? Resources.Read<StageDescription>(entry.ResourcePath, name, json, out entry.AssetError)
                : Resources.Read<WorldDescription>(entry.ResourcePath, name, json, out entry.AssetError);
        }
        return list;
    }

    /// <summary>What a JSON text holds (a text with the members of both is taken as a stage).</summary>
    public static Kind KindOf(string json, out string? parseError)
    {
        var (stage, world) = Members(json, out parseError);
        return stage ? Kind.Stage : world ? Kind.World : Kind.None;
    }

    /// <summary>
    /// Whether a JSON text has the members of a stage ("StageSize" and "BelongsToObject") and of a
    /// world ("hubID" and "hubName"), told from its top-level members without building it. The whole
    /// text is read, so a broken one is found here; <paramref name="parseError"/> then says why.
    /// </summary>
    public static (bool stage, bool world) Members(string json, out string? parseError)
    {
        parseError = null;
        bool size = false, cells = false, id = false, name = false;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, MaxDepth = null };
            if (!Next(reader) || reader.TokenType != JsonToken.StartObject)
            {
                parseError = "it is not a JSON object";
                return (false, false);
            }
            while (Next(reader) && reader.TokenType == JsonToken.PropertyName)
            {
                switch (reader.Value as string)
                {
                    case "StageSize": size = true; break;
                    case "BelongsToObject": cells = true; break;
                    case "hubID": id = true; break;
                    case "hubName": name = true; break;
                }
                if (!Next(reader)) throw new JsonReaderException("Unexpected end of the text after a member name.");
                reader.Skip();
            }
            if (reader.TokenType != JsonToken.EndObject) throw new JsonReaderException("Unexpected end of the text: the object is not closed.");
            if (Next(reader)) throw new JsonReaderException("Additional text found in JSON string after parsing content.");
        }
        catch (JsonException ex)
        {
            parseError = ex.Message;
            return (false, false);
        }
        return (size && cells, id && name);
    }

    private static bool Next(JsonReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) return true;
        return false;
    }
}
