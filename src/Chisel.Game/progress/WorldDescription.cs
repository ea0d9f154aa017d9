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
    public static bool IsWorldJson(string text) => StageAssetFiles.Members(text, out _).world;

    /// <summary>
    /// The assets of one kind under a resource folder, in resource order. Both kinds share
    /// "Stages/Worlds", so each file is told apart by its members; every file is read and parsed
    /// once however many kinds are taken from it (<see cref="StageAssetFiles"/>).
    /// </summary>
    public static List<T> LoadAllOfKind<T>(string folder) where T : DataAsset
    {
        var kind = typeof(T) == typeof(WorldDescription) ? StageAssetFiles.Kind.World
            : typeof(T) == typeof(StageDescription) ? StageAssetFiles.Kind.Stage
            : throw new ArgumentException($"No asset kind test for {typeof(T).Name}.");
        var list = new List<T>();
        foreach (var file in StageAssetFiles.Files(folder))
        {
            if (file.ReadError != null) { Log.Error(file.ReadError); continue; }
            if (file.ParseError != null)
            {
                Log.Error($"The asset file \"{file.RelativeFile}\" does not parse and is skipped ({typeof(T).Name} load): {file.ParseError}");
                continue;
            }
            if (file.Kind != kind) continue;
            if (file.Asset is not T read)
            {
                if (file.AssetError != null) Log.Error(file.AssetError);
                continue;
            }
            var asset = Resources.Share(file.ResourcePath, read);
            if (asset != null) list.Add(asset);
        }
        return list;
    }
}
