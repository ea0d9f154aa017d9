/*
 * Exercises the settings panel's music and sound switches from the stored preference to the clip
 * that is heard. A test writes any preferences it needs, Open loads the panel over the map through
 * the additive loader, and Tap presses a control at its place on screen. The asserts then read the
 * preferences, the fake audio device's plays and the collected analytics events. Open empties the
 * device's log, so PlayedClips holds just what was played after the panel came up.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Shell;

public sealed class SettingsPanelTests : IDisposable
{
    private readonly GameHost _bed = PlainScenes.Host();
    private readonly FakeAudioDevice _device = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// Field initializers run before this body, so the game host is already up when the audio
    /// device and the analytics hook are swapped in. Both are static, while xUnit builds a new
    /// instance of the class for each test, which gives each test an empty event list and device
    /// log.
    /// </summary>
    public SettingsPanelTests()
    {
        AudioOutput.Device = _device;
        GameAnalytics.WouldSend = (name, ps) => _events.Add(name + "(" + string.Join(", ", ps) + ")");
    }

    public void Dispose()
    {
        // The device is static and would outlive the test, so the null device goes back before the
        // host is disposed.
        AudioOutput.Device = NullAudioDevice.Instance;
        _bed.Dispose();
    }

    private SettingsController Open()
    {
        LoadSceneManager.LoadAddtiveScene(SettingsScene.Name);
        // The controller can exist while the loader's overlay is still shown, so both conditions
        // are awaited before a test may tap.
        Assert.True(_bed.Engine.StepUntil(() => EngineObject.FindObjectOfType<SettingsController>() != null && !GameHost.OverlayShown, 10));
        _bed.Engine.Step(); // the controller's start and a layout pass
        _device.ClearLog();
        return EngineObject.FindObjectOfType<SettingsController>()!;
    }

    private void Tap(Component target)
    {
        var rt = target.GetComponent<RectTransform>()!;
        _bed.Engine.Tap(rt.WorldRect().center);
    }

    private IEnumerable<string?> PlayedClips => _device.Plays.Select(p => p.Clip);

    [Fact]
    public void Opened_first_the_panel_shows_the_stored_switches()
    {
        Preferences.SetInt(PreferenceKeys.MUSIC_ENABLED, 1);
        Preferences.SetInt(PreferenceKeys.SOUND_ENABLED, 0);

        var settings = Open();

        Assert.True(settings.MusicToggle!.isOn);
        Assert.False(settings.SoundToggle!.isOn);
        Assert.Empty(_events); // setting the toggles on opening reports nothing
    }

    /// <summary>
    /// Null writes nothing and both switches show on. With 2 stored both show off, so a value is
    /// not taken as on merely because it is not zero.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(2, false, false)]
    public void A_fresh_install_shows_both_on_and_any_other_stored_value_shows_off(int? stored, bool music, bool sound)
    {
        if (stored is { } v)
        {
            Preferences.SetInt(PreferenceKeys.MUSIC_ENABLED, v);
            Preferences.SetInt(PreferenceKeys.SOUND_ENABLED, v);
        }

        var settings = Open();

        Assert.Equal(music, settings.MusicToggle!.isOn);
        Assert.Equal(sound, settings.SoundToggle!.isOn);
    }

    [Fact]
    public void Turning_sound_off_plays_nothing_and_turning_it_on_plays_the_on_clip()
    {
        var settings = Open();

        Tap(settings.SoundToggle!);
        Assert.False(settings.SoundToggle!.isOn);
        Assert.False(AudioManager.SoundEnabled);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, Preferences.GetInt(PreferenceKeys.SOUND_ENABLED, -1));
        Assert.Empty(PlayedClips);

        Tap(settings.SoundToggle);
        Assert.True(AudioManager.SoundEnabled);
        Assert.Equal(1, Preferences.GetInt(PreferenceKeys.SOUND_ENABLED, -1));
        Assert.Equal(new[] { "PaintOn" }, PlayedClips);
        Assert.Equal(new[] { "changedSoundSettings(enabled=0)", "changedSoundSettings(enabled=1)" }, _events);
    }

    [Fact]
    public void Turning_music_off_plays_the_off_clip_and_stops_the_music_and_on_plays_the_on_clip()
    {
        var song = AudioClip.Create("Song", new float[10000], 1000);
        AudioManager.PlayMusic(song);
        var settings = Open();

        Tap(settings.MusicToggle!);
        Assert.False(AudioManager.Instance.musicSource.isPlaying);
        Assert.Equal(0, Preferences.GetInt(PreferenceKeys.MUSIC_ENABLED, -1));
        Tap(settings.MusicToggle!);

        Assert.True(AudioManager.Instance.musicSource.isPlaying);
        // The first tap plays PaintOff, as sound itself is still on. The second restarts the song
        // and then plays PaintOn. The song's first play came before Open and was cleared with the
        // log.
        Assert.Equal(new[] { "PaintOff", "Song", "PaintOn" }, PlayedClips);
        Assert.Equal(new[] { "changedMusicSettings(enabled=0)", "changedMusicSettings(enabled=1)" }, _events);
    }

    [Fact]
    public void With_sound_off_the_music_switch_is_silent()
    {
        Preferences.SetInt(PreferenceKeys.SOUND_ENABLED, 0);
        var settings = Open();

        Tap(settings.MusicToggle!);
        Tap(settings.MusicToggle!);

        // Only the two switch clips are ruled out, so music that starts again on the second tap
        // does not fail the test.
        Assert.DoesNotContain(PlayedClips, c => c is "PaintOn" or "PaintOff");
        Assert.True(AudioManager.MusicEnabled);
    }

    [Fact]
    public void The_close_button_unloads_the_panel_through_the_loader()
    {
        var settings = Open();
        var close = settings.GetComponentsInChildren<Button>().Single(b => b.name == "Close");

        Tap(close);
        _bed.Engine.Step(2);

        Assert.False(SceneManager.IsLoaded(SettingsScene.Name));
        Assert.Equal(PlainScenes.WorldSelect, SceneManager.GetActiveScene().name);
        Assert.Equal(PlainScenes.WorldSelect, GameHost.PreviousScene);
        Assert.False(GameHost.OverlayShown);
    }
}
