using Chisel.Engine;
using Game.Scripts;
using Newtonsoft.Json;

namespace Chisel.Authoring.Stages;

/// <summary>A file the tool cannot read or write; the message names the file and the reason.</summary>
public sealed class AuthoringFileException : Exception
{
    public AuthoringFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Reading and writing stage and world asset files.</summary>
public static class StageFiles
{
    public static StageDescription LoadStage(string path)
    {
        string text = ReadText(path);
        if (WorldDescription.IsWorldJson(text)) throw new AuthoringFileException($"\"{path}\" is a world asset, not a stage asset.");
        StageDescription stage;
        try { stage = Json.FromJson<StageDescription>(text); }
        catch (JsonException ex) { throw new AuthoringFileException($"\"{path}\" is not a valid stage asset: {ex.Message}", ex); }
        stage.AssetName = Path.GetFileNameWithoutExtension(path);
        return stage;
    }

    /// <summary>
    /// The StageSize of a stage file, read without the rest: the file is read as a stream up to
    /// that member (which the game's writer puts before the cell lists), so a huge file is sized at
    /// once. Null when the file holds no such member or cannot be read as JSON; loading it then says why.
    /// </summary>
    public static Vector3Int? PeekStageSize(string path)
    {
        try
        {
            using var reader = new JsonTextReader(new StreamReader(path));
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
            {
                string name = (string)reader.Value!;
                if (!reader.Read()) return null;
                if (name == "StageSize") return Newtonsoft.Json.Linq.JToken.ReadFrom(reader).ToObject<Vector3Int>();
                reader.Skip();
            }
            return null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            return null;
        }
    }

    public static WorldDescription LoadWorld(string path)
    {
        string text = ReadText(path);
        try
        {
            var w = Json.FromJson<WorldDescription>(text);
            w.AssetName = Path.GetFileNameWithoutExtension(path);
            return w;
        }
        catch (JsonException ex) { throw new AuthoringFileException($"\"{path}\" is not a valid world asset: {ex.Message}", ex); }
    }

    public static string ReadText(string path)
    {
        if (Directory.Exists(path)) throw new AuthoringFileException($"\"{path}\" is a folder, not a file.");
        try { return File.ReadAllText(path); }
        catch (FileNotFoundException) { throw new AuthoringFileException($"No file at \"{path}\"."); }
        catch (DirectoryNotFoundException) { throw new AuthoringFileException($"No file at \"{path}\"."); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new AuthoringFileException($"Cannot read \"{path}\": {ex.Message}", ex); }
    }

    /// <summary>Writes an asset as compact JSON through a temporary file, so a failed write leaves the old file whole.</summary>
    public static void Save(object asset, string path)
    {
        if (Directory.Exists(path)) throw new AuthoringFileException($"Cannot write \"{path}\": it is a folder.");
        try { StageFileWriter.Write(asset, path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AuthoringFileException($"Cannot write \"{path}\": {ex.Message}", ex);
        }
    }

    /// <summary>The .json files of the given files and folders (folders searched recursively), in ordinal order.</summary>
    public static List<string> ExpandJsonPaths(IEnumerable<string> paths)
    {
        var files = new List<string>();
        foreach (var p in paths)
        {
            if (Directory.Exists(p)) files.AddRange(Directory.EnumerateFiles(p, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal));
            else if (File.Exists(p)) files.Add(p);
            else throw new AuthoringFileException($"No file or folder at \"{p}\".");
        }
        return files;
    }
}
