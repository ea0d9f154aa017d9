using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// All of the game's sound: short sounds on a pool of five one-shot sources (the first idle one
/// wins; a sixth overlapping sound is dropped), and the music on one looping source that keeps
/// playing across scene changes. The music and sound switches live in the local preferences.
/// Made on first use on a persistent object named "Audio Manager".
/// </summary>
public class AudioManager : Behaviour
{
    private static AudioManager? instance;
    private static bool instanced;

    /// <summary>The music switch; false until the audio manager is first made.</summary>
    public static bool MusicEnabled { get; set; }
    /// <summary>The sound switch; false until the audio manager is first made.</summary>
    public static bool SoundEnabled { get; set; }

    public AudioSource musicSource = null!;
    public List<AudioSource> soundSources = null!;

    public const int POOL_SIZE = 5;

    static AudioManager()
    {
        EngineRuntime.Booted += () => { instance = null; instanced = false; MusicEnabled = false; SoundEnabled = false; };
    }

    /// <summary>The audio manager, made (with its sources, and the switches read) on first use.</summary>
    public static AudioManager Instance
    {
        get
        {
            if (instanced) return instance!;
            var go = new GameObject("Audio Manager");
            DontDestroyOnLoad(go);
            instance = go.AddComponent<AudioManager>();
            Initialize();
            instance.soundSources = new List<AudioSource>(POOL_SIZE);
            for (int i = 0; i < POOL_SIZE; i++)
            {
                var s = go.AddComponent<AudioSource>();
                s.playOnAwake = false;
                s.loop = false;
                instance.soundSources.Add(s);
            }
            instance.musicSource = go.AddComponent<AudioSource>();
            instance.musicSource.playOnAwake = false;
            instance.musicSource.loop = true;
            instanced = true;
            return instance;
        }
    }

    /// <summary>Reads both switches: each is on exactly when its stored value is 1 (1 when absent).</summary>
    public static void Initialize()
    {
        MusicEnabled = Preferences.GetInt(PreferenceKeys.MUSIC_ENABLED, PreferenceKeys.DefaultMusicEnabled) == 1;
        SoundEnabled = Preferences.GetInt(PreferenceKeys.SOUND_ENABLED, PreferenceKeys.DefaultSoundEnabled) == 1;
    }

    /// <summary>
    /// Plays a clip from <paramref name="startTime"/> seconds on the first idle one-shot source and
    /// returns that source; null when sound is off or all five sources are busy.
    /// </summary>
    public static AudioSource? PlaySound(AudioClip? clip, float startTime = 0f)
    {
        var manager = Instance;
        if (!SoundEnabled) return null;
        foreach (var source in manager.soundSources)
        {
            if (source.isPlaying) continue;
            source.clip = clip;
            source.time = startTime;
            source.Play();
            return source;
        }
        return null;
    }

    /// <summary>Gives the music source a clip and plays it when music is on; the clip already loaded goes on untouched.</summary>
    public static void PlayMusic(AudioClip? clip)
    {
        var manager = Instance;
        if (ReferenceEquals(manager.musicSource.clip, clip)) return;
        manager.musicSource.Stop();
        manager.musicSource.clip = clip;
        if (MusicEnabled) manager.musicSource.Play();
    }

    /// <summary>Switches the music, stores the switch, and plays (from the start) or stops the music.</summary>
    public static void SetMusic(bool enabled)
    {
        var manager = Instance;
        MusicEnabled = enabled;
        Preferences.SetInt(PreferenceKeys.MUSIC_ENABLED, enabled ? 1 : 0);
        if (enabled) manager.musicSource.Play();
        else manager.musicSource.Stop();
    }

    /// <summary>Switches the sound and stores the switch; sounds already playing go on.</summary>
    public static void SetSound(bool enabled)
    {
        _ = Instance;
        SoundEnabled = enabled;
        Preferences.SetInt(PreferenceKeys.SOUND_ENABLED, enabled ? 1 : 0);
    }

    public static void StopMusic()
    {
        Instance.musicSource.Stop();
    }
}
