using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// What the puzzle needs from the rest of the game: sounds and music (the audio manager), the
/// analytics facade, the data facade's save of a stage record, the world map's "puzzle solved"
/// event and the way back to the previous scene. Each is a replaceable call with a working default,
/// so the puzzle also runs where those services are missing; tests replace them to watch what the
/// puzzle sends. Every boot of the engine puts the defaults back.
/// </summary>
public static class PuzzleServices
{
    /// <summary>Preference key under which the scene loader records the scene that was left.</summary>
    public const string PreviousSceneKey = LoadSceneManager.PREVIOUS_SCENE_KEY;
    /// <summary>Where the puzzle goes back to when no previous scene is known.</summary>
    public const string FallbackScene = SceneNames.InitializationScene;

    static PuzzleServices()
    {
        ResetToDefaults();
        EngineRuntime.Booted += ResetToDefaults;
    }

    /// <summary>Plays a short sound once (start time 0).</summary>
    public static Action<AudioClip?> PlaySound = null!;
    /// <summary>Switches the background music to a clip.</summary>
    public static Action<AudioClip?> PlayMusic = null!;
    /// <summary>Sends an analytics event: a name and its parameters, in order.</summary>
    public static Action<string, IReadOnlyList<KeyValuePair<string, object>>> SaveAnalytics = null!;
    /// <summary>Saves and uploads the record of a won stage.</summary>
    public static Action<StageDescription> UpdateLevelData = null!;
    /// <summary>Raised when a stage is won (the world map refreshes its balances on it).</summary>
    public static Action? PuzzleSolved;
    /// <summary>Leaves the puzzle scene for the scene the player came from.</summary>
    public static Action LoadPreviousScene = null!;

    /// <summary>Puts every call back to its default.</summary>
    public static void ResetToDefaults()
    {
        PlaySound = clip => AudioManager.PlaySound(clip, 0f);
        PlayMusic = AudioManager.PlayMusic;
        SaveAnalytics = SendToFacade;
        UpdateLevelData = SaveThroughFacade;
        PuzzleSolved = HubSelectorUI.RaisePuzzleSolved;
        LoadPreviousScene = DefaultLoadPreviousScene;
    }

    /// <summary>Hands an event to the analytics facade, keys in order; without a facade the event is only logged.</summary>
    public static void SendToFacade(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var controller = AnalyticsController.Controller;
        if (controller == null)
        {
            Log.Warning($"No analytics facade is loaded; the event \"{name}\" is not sent.");
            return;
        }
        var map = new Dictionary<string, object?>(parameters.Count);
        foreach (var p in parameters) map[p.Key] = p.Value;
        controller.SaveAnalytics(name, map);
    }

    /// <summary>Saves a won stage through the data facade; without one the record stays on the stage only.</summary>
    public static void SaveThroughFacade(StageDescription stage)
    {
        var facade = EngineObject.FindObjectOfType<DataManagerMethods>();
        if (facade == null)
        {
            Log.Info($"The record of the stage \"{stage.stageName}\" is kept on the stage until the player's data can be saved.");
            return;
        }
        facade.UpdateLevelData(stage);
    }

    /// <summary>
    /// The screen a stage was started from: the daily screen for a daily stage, else the selected
    /// world (default "World1").
    /// </summary>
    public static string StageOrigin(StageDescription? stage)
    {
        if (stage != null && stage.type == StageType.Daily) return SceneNames.DailyLevels;
        return Preferences.GetString(PreferenceKeys.SELECTED_WORLD, PreferenceKeys.DefaultSelectedWorld);
    }

    /// <summary>
    /// Goes back to <paramref name="scene"/> through the scene loader, or to the previous scene when
    /// it is not a scene of this build.
    /// </summary>
    public static void ReturnTo(string? scene)
    {
        if (string.IsNullOrEmpty(scene) || SceneCatalog.IndexOf(scene) < 0)
        {
            Log.Warning($"\"{scene}\" is not a scene of this build; going back to the previous scene.");
            LoadPreviousScene();
            return;
        }
        LoadSceneManager.LoadScene(scene);
    }

    /// <summary>Loads the scene recorded as the previous one, or the start of the game when there is none.</summary>
    public static void DefaultLoadPreviousScene()
    {
        string previous = Preferences.GetString(PreviousSceneKey, "");
        var current = SceneManager.GetActiveScene().name;
        if (string.IsNullOrEmpty(previous) || previous == current || SceneCatalog.IndexOf(previous) < 0) previous = FallbackScene;
        if (SceneCatalog.IndexOf(previous) < 0)
        {
            Log.Error($"There is no scene to go back to (\"{previous}\" is not in the build list).");
            return;
        }
        SceneManager.LoadScene(previous);
    }
}
