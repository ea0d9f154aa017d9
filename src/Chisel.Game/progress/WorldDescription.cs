using Chisel.Engine;
using Newtonsoft.Json;

namespace Game.Scripts;

/// <summary>
/// One world (hub): its scene, display name, unlock threshold and the progress recounted into it.
/// Lives beside the stage assets under "Stages/Worlds".
/// </summary>
public class WorldDescription : DataAsset
{
    public int hubID;
    public string hubName = "";
    public string ambientName = "";
    public int starsToUnlock;
    public int completedLevelsQuantity;
    public int starQuantity;
    public bool unlocked;
    public bool isPremium;
    public bool bought;
    public string? iapId;

    /// <summary>Whether a JSON text is a world asset (stage and world assets share a folder).</summary>
    public static bool IsWorldJson(string text)
    {
        try { return Json.Parse(text) is Newtonsoft.Json.Linq.JObject o && o.ContainsKey("hubID") && o.ContainsKey("hubName"); }
        catch (JsonException) { return false; }
    }

    private static bool ParsesAsObject(string text, out string why)
    {
        try
        {
            if (Json.Parse(text) is Newtonsoft.Json.Linq.JObject) { why = ""; return true; }
            why = "it is not a JSON object";
            return false;
        }
        catch (JsonException ex) { why = ex.Message; return false; }
    }

    /// <summary>
    /// The assets of one kind under a resource folder, in resource order. Both kinds share
    /// "Stages/Worlds", so each file is told apart by its members before it is loaded as a type.
    /// </summary>
    public static List<T> LoadAllOfKind<T>(string folder) where T : DataAsset
    {
        Func<string, bool> isKind = typeof(T) == typeof(WorldDescription) ? IsWorldJson
            : typeof(StageDescription).IsAssignableFrom(typeof(T)) ? StageDescription.IsStageJson
            : throw new ArgumentException($"No asset kind test for {typeof(T).Name}.");
        var list = new List<T>();
        string dir = Path.Combine(Resources.ContentRoot, folder);
        if (!Directory.Exists(dir)) return list;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string json;
            try { json = File.ReadAllText(file); }
            catch (IOException ex) { Log.Error($"Could not read \"{file}\": {ex.Message}"); continue; }
            if (!ParsesAsObject(json, out var why))
            {
                Log.Error($"The asset file \"{Path.GetRelativePath(Resources.ContentRoot, file)}\" does not parse and is skipped ({typeof(T).Name} load): {why}");
                continue;
            }
            if (!isKind(json)) continue;
            var rel = Path.GetRelativePath(Resources.ContentRoot, file).Replace('\\', '/')[..^5];
            var asset = Resources.Load<T>(rel);
            if (asset != null) list.Add(asset);
        }
        return list;
    }
}
