using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// What the puzzle needs from the rest of the game: sounds and music, the analytics facade, the
/// data facade's save of a stage record, the world map's "puzzle solved" event, the way back to the
/// previous scene, and the mobile-analytics events. Each is a replaceable call with a working
/// default, so the puzzle runs on its own; tests replace them to watch what the puzzle sends.
/// Every boot of the engine puts the defaults back.
/// </summary>
public static class PuzzleServices
{
    /// <summary>Preference key under which the scene loader records the scene that was left.</summary>
    public const string PreviousSceneKey = "PREVIOUS_SCENE";
    /// <summary>Where the puzzle goes back to when no previous scene is known.</summary>
    public const string FallbackScene = "InitializationScene";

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

    // The mobile analytics: that service is never initialised, so by default nothing is sent.
    public static Action<string>? BeginPlayLevel;
    public static Action<TimeSpan, int, int>? TakeDamage;
    public static Action<string, TimeSpan, bool>? CompletedLevel;
    public static Action<string, TimeSpan>? SwitchedTools;
    public static Action<TimeSpan>? ClearZerosClicked;
    public static Action<string>? PlayerGesture;

    /// <summary>Puts every call back to its default.</summary>
    public static void ResetToDefaults()
    {
        PlaySound = FallbackAudio.PlaySound;
        PlayMusic = FallbackAudio.PlayMusic;
        SaveAnalytics = LogAnalytics;
        UpdateLevelData = stage => Log.Info($"The record of the stage \"{stage.stageName}\" is kept on the stage until the player's data can be saved.");
        PuzzleSolved = null;
        LoadPreviousScene = DefaultLoadPreviousScene;
        BeginPlayLevel = null;
        TakeDamage = null;
        CompletedLevel = null;
        SwitchedTools = null;
        ClearZerosClicked = null;
        PlayerGesture = null;
    }

    private static void LogAnalytics(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Log.Info("Analytics event " + name + " " + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)));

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

/// <summary>
/// Sounds and music on a persistent object of their own, under the player's sound and music
/// switches; used until the game's audio manager takes over.
/// </summary>
public static class FallbackAudio
{
    private const int Voices = 5;
    private static GameObject? _holder;
    private static AudioSource[] _sources = Array.Empty<AudioSource>();
    private static AudioSource? _music;

    public static void PlaySound(AudioClip? clip)
    {
        if (clip == null || Preferences.GetInt(PreferenceKeys.SOUND_ENABLED, PreferenceKeys.DefaultSoundEnabled) != 1) return;
        Ensure();
        foreach (var s in _sources)
        {
            if (s.isPlaying) continue;
            s.clip = clip;
            s.Play();
            return;
        }
    }

    public static void PlayMusic(AudioClip? clip)
    {
        Ensure();
        if (_music!.clip == clip && _music.isPlaying) return;
        _music.clip = clip;
        if (clip != null && Preferences.GetInt(PreferenceKeys.MUSIC_ENABLED, PreferenceKeys.DefaultMusicEnabled) == 1) _music.Play();
        else _music.Stop();
    }

    private static void Ensure()
    {
        if (_holder) return;
        _holder = new GameObject("PuzzleAudio");
        EngineObject.DontDestroyOnLoad(_holder);
        _sources = new AudioSource[Voices];
        for (int i = 0; i < Voices; i++)
        {
            var s = _holder.AddComponent<AudioSource>();
            s.playOnAwake = false;
            _sources[i] = s;
        }
        _music = _holder.AddComponent<AudioSource>();
        _music.playOnAwake = false;
        _music.loop = true;
        _music.volume = 0.6f;
    }
}
