/*
 * Exercises the static AudioManager calls against a headless engine and a fake audio device that
 * records what was played. The manager is created on first use and reads the music and sound
 * switches from the preferences at that moment, so tests that need a stored value write it before
 * touching the manager. Sound effects share a fixed pool of sources, while music has one source of
 * its own. Time passes only when a test steps the engine, which decides whether a clip is still
 * playing at an assertion.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Game.Scripts;

namespace Chisel.Game.Tests.Shell;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly FakeAudioDevice _device = new();

    /// <summary>
    /// Field initializers run before this body, so the engine already exists when the device is
    /// swapped in. xUnit builds a new instance for each test case, which gives each one a fresh
    /// engine and an empty device record.
    /// </summary>
    public AudioManagerTests() => AudioOutput.Device = _device;

    public void Dispose()
    {
        // The output device is static and would otherwise keep pointing at this test's fake.
        AudioOutput.Device = NullAudioDevice.Instance;
        _engine.Dispose();
    }

    /// <summary>
    /// At 1000 samples per second one sample is one millisecond, so 0.05 seconds gives 50 silent
    /// samples and 2 seconds gives 2000.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void The_manager_is_made_once_on_a_persistent_object_with_five_one_shot_sources_and_a_looping_music_source()
    {
        var manager = AudioManager.Instance;

        Assert.Same(manager, AudioManager.Instance);
        Assert.Equal("Audio Manager", manager.gameObject.name);
        Assert.True(manager.gameObject.IsPersistent);
        Assert.Equal(AudioManager.POOL_SIZE, manager.soundSources.Count);
        Assert.All(manager.soundSources, s => Assert.False(s.loop || s.playOnAwake || s.isPlaying));
        Assert.True(manager.musicSource.loop);
        Assert.False(manager.musicSource.playOnAwake || manager.musicSource.isPlaying);
        // Five pooled sources plus the music source, all on the manager's own object.
        Assert.Equal(6, manager.GetComponents<AudioSource>().Length);
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
    }

    [Fact]
    public void Six_sounds_in_one_frame_take_the_five_sources_in_order_and_the_sixth_is_dropped()
    {
        var clip = Clip("Tick");

        // ToList makes the six calls right here with no engine step between them, so no source can
        // become idle again before the sixth call.
        var got = Enumerable.Range(0, 6).Select(_ => AudioManager.PlaySound(clip, 0f)).ToList();

        Assert.Equal(AudioManager.Instance.soundSources, got.Take(5));
        Assert.Null(got[5]);
        Assert.Equal(5, _device.PlayingCount);
    }

    [Fact]
    public void A_sound_goes_to_the_first_idle_source()
    {
        var longClip = Clip("Long", 2f);
        var shortClip = Clip("Short", 0.05f);
        var sources = AudioManager.Instance.soundSources;
        AudioManager.PlaySound(longClip, 0f);
        AudioManager.PlaySound(longClip, 0f);
        AudioManager.PlaySound(shortClip, 0f);
        AudioManager.PlaySound(longClip, 0f);
        // Source 2 got the 50 ms clip and the others 2-second ones, so it falls idle first. Source
        // 4 has not been used yet.
        _engine.StepUntil(() => !sources[2].isPlaying, 10);
        Assert.True(sources[0].isPlaying && sources[1].isPlaying && sources[3].isPlaying);

        Assert.Same(sources[2], AudioManager.PlaySound(shortClip, 0f));
        // Source 2 was taken again by the line above and 0, 1 and 3 are still busy, which leaves 4
        // as the first idle one.
        Assert.Same(sources[4], AudioManager.PlaySound(shortClip, 0f));
    }

    [Fact]
    public void A_sound_can_start_into_its_clip()
    {
        var voice = Clip("Voice", 2.4f);

        var source = AudioManager.PlaySound(voice, 0.6f)!;

        Assert.Equal(0.6f, source.time, 3);
        // The offset is checked at the device as well as on the source, to show that playback
        // really began at 0.6 seconds and not just that the source reports it.
        Assert.Equal(0.6, _device.Plays.Single().StartSeconds, 3);
    }

    [Fact]
    public void An_empty_clip_takes_a_source_and_plays_nothing()
    {
        var source = AudioManager.PlaySound(null, 0f);

        Assert.Same(AudioManager.Instance.soundSources[0], source);
        Assert.Empty(_device.Plays);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_switches_are_read_when_the_manager_is_made_and_only_1_is_on(int? stored, bool on)
    {
        // The null case writes nothing and so covers missing keys, which count as on.
        if (stored is { } v)
        {
            Preferences.SetInt(PreferenceKeys.MUSIC_ENABLED, v);
            Preferences.SetInt(PreferenceKeys.SOUND_ENABLED, v);
        }
        // Both are false even when 1 is stored, which shows that reading a switch neither creates
        // the manager nor loads the preferences.
        Assert.False(AudioManager.MusicEnabled);
        Assert.False(AudioManager.SoundEnabled);

        _ = AudioManager.Instance;

        Assert.Equal(on, AudioManager.MusicEnabled);
        Assert.Equal(on, AudioManager.SoundEnabled);
        Assert.Equal(on, AudioManager.PlaySound(Clip("Tick"), 0f) != null);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_switches_are_stored_as_1_or_0(bool value, int stored)
    {
        AudioManager.SetMusic(value);
        AudioManager.SetSound(value);

        // The fallback of -1 differs from both stored values, so a key that was never written
        // cannot pass as 0.
        Assert.Equal(stored, Preferences.GetInt(PreferenceKeys.MUSIC_ENABLED, -1));
        Assert.Equal(stored, Preferences.GetInt(PreferenceKeys.SOUND_ENABLED, -1));
        Assert.Equal(value, AudioManager.MusicEnabled);
        Assert.Equal(value, AudioManager.SoundEnabled);
    }

    [Fact]
    public void Sound_off_drops_new_sounds_and_lets_playing_ones_finish()
    {
        var playing = AudioManager.PlaySound(Clip("Long", 2f), 0f)!;

        AudioManager.SetSound(false);

        Assert.Null(AudioManager.PlaySound(Clip("Tick"), 0f));
        Assert.True(playing.isPlaying);
    }

    [Fact]
    public void Music_switched_off_and_on_plays_the_same_clip_again_from_its_start()
    {
        var song = Clip("Song", 10f);
        AudioManager.PlayMusic(song);
        _engine.StepSeconds(1f);
        var music = AudioManager.Instance.musicSource;
        Assert.True(music.time > 0.9f);

        AudioManager.SetMusic(false);
        Assert.False(music.isPlaying);
        AudioManager.SetMusic(true);

        Assert.True(music.isPlaying);
        Assert.Same(song, music.clip);
        Assert.Equal(0f, music.time, 3);
        // Two starts, both at 0 seconds: the second did not resume from the 1 second already
        // played.
        Assert.Equal(new[] { 0.0, 0.0 }, _device.Plays.Select(p => p.StartSeconds));
    }

    [Fact]
    public void The_clip_already_loaded_goes_on_without_a_restart()
    {
        var song = Clip("Song", 10f);
        AudioManager.PlayMusic(song);
        _engine.StepSeconds(0.5f);

        AudioManager.PlayMusic(song);

        // A restart would have added a second entry to the device's record; the time check below
        // shows that the first play kept running.
        Assert.Single(_device.Plays);
        Assert.True(AudioManager.Instance.musicSource.time > 0.4f);
    }

    [Fact]
    public void With_music_off_the_loaded_clip_stays_stopped_until_music_is_switched_on()
    {
        // Must come before the first AudioManager call, because the switch is read when the
        // manager is made.
        Preferences.SetInt(PreferenceKeys.MUSIC_ENABLED, 0);
        var song = Clip("Song", 10f);
        AudioManager.PlayMusic(song);
        // The repeat takes the path for a clip that is already loaded, which must not start it
        // while music is off.
        AudioManager.PlayMusic(song);
        Assert.False(AudioManager.Instance.musicSource.isPlaying);
        Assert.Empty(_device.Plays);

        AudioManager.SetMusic(true);

        Assert.Equal("Song", _device.Plays.Single().Clip);
    }

    [Fact]
    public void Another_clip_replaces_the_music_and_the_music_outlives_a_scene_load()
    {
        // The lambda runs when the scene is built, not here, so the clips may be registered
        // afterwards as long as that happens before LoadScene.
        SceneCatalog.Add("AudioSceneA", s => new GameObject("Music A").AddComponent<PlayMusic>().musicClip = Resources.Load<AudioClip>("Test/SongA"));
        SceneCatalog.Add("AudioSceneB", s => new GameObject("Music B").AddComponent<PlayMusic>().musicClip = Resources.Load<AudioClip>("Test/SongB"));
        Resources.Register("Test/SongA", Clip("SongA", 10f));
        Resources.Register("Test/SongB", Clip("SongB", 10f));
        try
        {
            SceneManager.LoadScene("AudioSceneA");
            _engine.Step(2);
            Assert.True(AudioManager.Instance.musicSource.isPlaying);
            // Loading the same scene again creates a new PlayMusic that asks for the same clip.
            // The device still shows one start, so the music ran on across the load.
            SceneManager.LoadScene("AudioSceneA");
            _engine.Step(2);
            Assert.Equal(new[] { "SongA" }, _device.Plays.Select(p => p.Clip));

            SceneManager.LoadScene("AudioSceneB");
            _engine.Step(2);

            Assert.Equal(new[] { "SongA", "SongB" }, _device.Plays.Select(p => p.Clip));
            Assert.Equal("SongB", Assert.Single(_device.Playing).clip.name);
            // The implicit bool is false for a destroyed engine object, so this shows that the
            // manager survived the scene changes.
            Assert.True(AudioManager.Instance);
        }
        finally
        {
            Resources.Unregister("Test/SongA");
            Resources.Unregister("Test/SongB");
        }
    }

    [Fact]
    public void StopMusic_stops_the_music_source()
    {
        AudioManager.PlayMusic(Clip("Song", 10f));

        AudioManager.StopMusic();

        Assert.False(AudioManager.Instance.musicSource.isPlaying);
        Assert.Equal(0, _device.PlayingCount);
    }
}
