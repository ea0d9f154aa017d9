using Chisel.Engine;
using Newtonsoft.Json;

namespace Game.Scripts;

/// <summary>Where the stage editor writes a stage, and what it writes there.</summary>
public static class StageSaveTarget
{
    /// <summary>
    /// The file of the edited stage: the launch path when it names a file, else the content file
    /// of the stage's resource path (the launch path's or the asset's own). Null when there is none.
    /// </summary>
    public static string? Resolve(StageDescription stage, string? launchPath)
    {
        try
        {
            if (!string.IsNullOrWhiteSpace(launchPath))
            {
                var full = Path.GetFullPath(launchPath);
                if (File.Exists(full)) return full;
                var resource = launchPath.Replace('\\', '/');
                if (!resource.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) resource += ".json";
                var inContent = Path.GetFullPath(Path.Combine(Resources.ContentRoot, resource));
                if (File.Exists(inContent)) return inContent;
            }
            if (!string.IsNullOrEmpty(stage.ResourcePath))
                return Path.GetFullPath(Path.Combine(Resources.ContentRoot, stage.ResourcePath + ".json"));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"The stage path \"{launchPath}\" is not a valid path: {ex.Message}");
        }
        return null;
    }

    /// <summary>
    /// The stage to write to <paramref name="path"/>: the file's own stage with the edited shape (grid
    /// size, object and extra cells, the three hint maps) put in, so the rest of the file is kept as
    /// authored. When there is no file yet, or it cannot be read, the edited stage itself.
    /// </summary>
    public static StageDescription Merge(StageDescription edited, string path)
    {
        if (!File.Exists(path)) return edited;
        StageDescription onDisk;
        try { onDisk = Json.FromJson<StageDescription>(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The stage file \"{path}\" could not be read ({ex.Message}); the edited stage is written whole.");
            return edited;
        }
        onDisk.StageSize = edited.StageSize;
        onDisk.BelongsToObject = new List<Vector3Int>(edited.BelongsToObject);
        onDisk.AdditionalObject = new List<Vector3Int>(edited.AdditionalObject);
        onDisk.Xhints = new Dictionary<Vector2Int, int>(edited.Xhints);
        onDisk.Yhints = new Dictionary<Vector2Int, int>(edited.Yhints);
        onDisk.Zhints = new Dictionary<Vector2Int, int>(edited.Zhints);
        return onDisk;
    }
}
