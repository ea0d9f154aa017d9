/*
 * Overwrites the preferences file with junk bytes, then changes scenes directly and through the
 * loader and plays sounds. Both switches must come out on, one audio manager must exist, and the
 * damaged file must be reported but left as it was.
 */
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Tests.Shell;

/// <summary>With a prefs.db that is not a database, scene changes, sound and the settings go on as with a fresh one.</summary>
public class DamagedPreferencesPlayTests
{
    [Fact]
    public void Scenes_change_and_sounds_play_on_one_audio_manager_with_default_switches()
    {
        using var bed = PlainScenes.Host(startScene: null);
        var file = Path.Combine(bed.Engine.DataDir, "prefs.db");
        // A fixed pattern with values from 0 to 250, the same on each run; index 7 gives 259 % 251
        // = 8.
        var junk = Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray();
        File.WriteAllBytes(file, junk);

        SceneManager.LoadScene(PlainScenes.WorldSelect);
        bed.Engine.Step();
        LoadSceneManager.LoadScene(PlainScenes.World1);
        Assert.True(bed.Engine.StepUntil(() => GameHost.Active == PlainScenes.World1, 300));

        var clip = SoundBank.Get(SoundBank.Click);
        Assert.NotNull(AudioManager.PlaySound(clip));
        AudioManager.PlaySound(clip);
        bed.Engine.Step();
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
        Assert.True(AudioManager.SoundEnabled);
        Assert.True(AudioManager.MusicEnabled);

        Assert.Equal(junk, File.ReadAllBytes(file));
        // One error entry naming the file, however many preference reads took place.
        Assert.Single(bed.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(file));
    }
}
