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
