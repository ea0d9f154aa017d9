using System.Runtime.Serialization;
using Chisel.Engine;
using Game.Scripts;
using Newtonsoft.Json;

/// <summary>
/// The shared scene state: one asset that outlives scene loads and carries the selected stage,
/// the editor switch, the hint sprites and colours, and the local record of each stage's last
/// winning time (kept in the local preferences).
/// </summary>
public class PersistentState : DataAsset
{
    public bool EditMode;
    [JsonIgnore] public StageDescription? selectedStage;
    [JsonIgnore] public Dictionary<string, double> CompletedLevels = new();
    /// <summary>Number sprites indexed by a whole hint value; set by the art layer.</summary>
    [JsonIgnore] public Sprite?[] HintSprite = Array.Empty<Sprite?>();
    /// <summary>Hint mark sprites indexed by mark index (1: two runs, 2: three or more); set by the art layer.</summary>
    [JsonIgnore] public Sprite?[] BreakSprite = Array.Empty<Sprite?>();
    public Color DisabledHintColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color HintColor = new(0f, 0f, 0f, 1f);
    [JsonIgnore] public object? AnalyticsApp;

    /// <summary>Stored form of the stage-time records.</summary>
    public struct GameSave
    {
        public LevelData[]? LevelProgress;
    }

    /// <summary>One stage-time record: stage name and seconds.</summary>
    public struct LevelData
    {
        public string Key;
        public double Value;
    }

    /// <summary>Runs when the asset is loaded while the game runs.</summary>
    public void OnEnable()
    {
        if (Application.isPlaying) LoadState();
    }

    [OnDeserialized]
    internal void OnLoaded(StreamingContext context) => OnEnable();

    /// <summary>Fills <see cref="CompletedLevels"/> from the stored form.</summary>
    public void LoadState()
    {
        string text = Preferences.GetString(PreferenceKeys.COMPLETED_LEVELS, PreferenceKeys.DefaultCompletedLevels);
        Log.Info("Loading Save: " + text);
        GameSave save;
        try
        {
            save = Json.FromJson<GameSave>(text);
        }
        catch (JsonException ex)
        {
            Log.Error($"The stored stage times are not valid JSON, none are loaded: {ex.Message}");
            return;
        }
        if (save.LevelProgress == null) return;
        foreach (var entry in save.LevelProgress)
        {
            try
            {
                CompletedLevels.Add(entry.Key, entry.Value);
            }
            catch (ArgumentException ex)
            {
                Log.Error(ex.Message);
                return;
            }
        }
    }

    /// <summary>Sets (adds or replaces) the record of a stage and stores the whole map.</summary>
    public void SetLevelRecord(string stage, double record)
    {
        CompletedLevels[stage] = record;
        SaveLevelRecordState();
    }

    /// <summary>Writes the whole map to the stored form.</summary>
    public void SaveLevelRecordState()
    {
        var levels = new LevelData[CompletedLevels.Count];
        int i = 0;
        foreach (var kv in CompletedLevels) levels[i++] = new LevelData { Key = kv.Key, Value = kv.Value };
        string text = Json.ToJson(new GameSave { LevelProgress = levels });
        Log.Info("Saving data: " + text);
        Preferences.SetString(PreferenceKeys.COMPLETED_LEVELS, text);
    }
}
