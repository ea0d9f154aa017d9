using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Authoring.Models;

/// <summary>
/// The list of shipped stages and worlds with everything that is not the model's shape: ids,
/// names, limits, colours, and the seed and target difficulty of the hint selection.
/// Model paths are relative to the manifest, asset paths are resource paths under content/.
/// </summary>
public sealed class StageManifest
{
    public List<WorldEntry> worlds = new();
    public List<StageEntry> stages = new();

    public sealed class WorldEntry
    {
        public string asset = "";
        public int hubID;
        public string hubName = "";
        public string ambientName = "";
        public int starsToUnlock;
        public bool isPremium;
        public string? iapId;
    }

    public sealed class StageEntry
    {
        public string asset = "";
        public string model = "";
        public string stageName = "";
        public StageType type;
        public int world;
        public int id;
        public int stageID;
        public int starsToUnlock;
        /// <summary>An extra stage is bought with coins instead of unlocking by stars.</summary>
        public bool extraLevel;
        /// <summary>The stage opens with a tutorial scene over the puzzle.</summary>
        public bool hasTutorial;
        public string? tutorialSceneName;
        public int loseLimit;
        public int oneStarLimit;
        public int twoStarLimit;
        public int threeStarLimit;
        public float stageTime = 120f;
        public string paintColor = "#FFFFFF";
        public long seed;
        public int difficulty;
    }

    public static StageManifest Load(string path)
    {
        string text = Stages.StageFiles.ReadText(path);
        try { return Json.FromJson<StageManifest>(text); }
        catch (Newtonsoft.Json.JsonException ex) { throw new Stages.AuthoringFileException($"\"{path}\" is not a valid stage manifest: {ex.Message}", ex); }
    }
}
