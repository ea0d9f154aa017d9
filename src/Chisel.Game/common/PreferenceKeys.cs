namespace Game.Scripts;

/// <summary>
/// Names of the local preference keys the game shares. The scene loader's "PREVIOUS_SCENE" key and
/// the per-tutorial "_COMPLETED" flags belong to their owners.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>string: the local stage-time records as JSON; "{}" when absent.</summary>
    public const string COMPLETED_LEVELS = "COMPLETED_LEVELS";
    /// <summary>string: scene name of the world last entered from the world map; "World1" when absent.</summary>
    public const string SELECTED_WORLD = "SELECTED_WORLD";
    /// <summary>string: display name of that world; readers show "Coffee Shop" when absent.</summary>
    public const string SELECTED_WORLD_AMBIENT = "SELECTED_WORLD_AMBIENT";
    /// <summary>int: 1 on, anything else off; 1 when absent.</summary>
    public const string MUSIC_ENABLED = "MUSIC_ENABLED";
    /// <summary>int: 1 on, anything else off; 1 when absent.</summary>
    public const string SOUND_ENABLED = "SOUND_ENABLED";
    /// <summary>int: only its presence counts (absent on the first session).</summary>
    public const string NOT_FIRST_SESSION = "NOT_FIRST_SESSION";
    /// <summary>string: the backend player id; empty when absent.</summary>
    public const string PLAYER_ID = "PLAYER_ID";
    /// <summary>int: a counter bumped by each load-scene button when it is created.</summary>
    public const string SESSION = "Session";
    /// <summary>Prefix of per-world keys (unused).</summary>
    public const string WORLD_UNLOCKED_PREFIX = "WORLD_UNLOCKED_";

    /// <summary>Defaults that readers apply when a key is absent.</summary>
    public const string DefaultCompletedLevels = "{}";
    public const string DefaultSelectedWorld = "World1";
    public const string DefaultSelectedWorldAmbient = "Coffee Shop";
    public const int DefaultMusicEnabled = 1;
    public const int DefaultSoundEnabled = 1;
    public const string DefaultPlayerId = "";
}
