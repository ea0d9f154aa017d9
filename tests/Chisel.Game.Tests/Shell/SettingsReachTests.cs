/*
 * Follows the settings panel from the buttons that open it to the back key that closes it, on the
 * map, the daily screen, the shop and the first world. The tests tap the real button, wait for
 * PanelOpen, then send Escape and check which screen is active. Escape has to peel off one layer
 * per press: an open question, then the panel, then the screen below. One test also restarts the
 * game to see that a switch keeps its stored value.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.World;
using Chisel.Game.Tests.WorldMap;
using Game.Scripts;

namespace Chisel.Game.Tests.Shell;

/// <summary>The settings panel from the menus: the map's top-bar button and the worlds' "Pause" button, and the back key over the panel.</summary>
public class SettingsReachTests
{
    /// <summary>
    /// The loaded scene alone is not enough: the tests go on to use the controller, so it must
    /// exist too.
    /// </summary>
    private static bool PanelOpen => SceneManager.IsLoaded(SettingsScene.Name) && EngineObject.FindObjectOfType<SettingsController>() != null;

    private static void OpenPanelFromTheMap(MapScreen bed)
    {
        bed.OpenMap();
        var button = WorldSelectScene.Last!.TopBar.Settings!;
        // Ties the button to the name constant, by which the daily screen and shop test looks up
        // its own button.
        Assert.Equal(WorldSelectScene.SettingsButtonName, button.gameObject.name);
        bed.Tap(button);
        bed.WaitFor(() => PanelOpen, "The panel never opened.", 60);
        bed.Step(2);
    }

    [Fact]
    public void The_maps_settings_button_opens_the_panel_and_escape_closes_it_before_going_back()
    {
        using var bed = new MapScreen();
        OpenPanelFromTheMap(bed);
        // A second press while it is open adds no second panel.
        SettingsScene.Open();
        // Five steps give a wrongly started second load time to show up before the copies are
        // counted.
        bed.Engine.Step(5);
        Assert.Equal(1, GameHost.CopiesOf(SettingsScene.Name));

        // The reset's question first, then the panel, then the screen.
        bed.Tap("Reset Progress");
        var question = GameObject.Find("Reset Question")!;
        Assert.True(question.activeSelf);
        bed.Engine.Key(KeyCode.Escape);
        bed.Engine.Step();
        Assert.False(question.activeSelf);
        Assert.True(PanelOpen);

        bed.Engine.Key(KeyCode.Escape);
        Assert.True(bed.Engine.StepUntil(() => !SceneManager.IsLoaded(SettingsScene.Name), 60), "the back key did not close the panel");
        // The extra steps would reveal a key press that closed the panel and also left the map.
        // The map must still be active here; only the next Escape leads to the title.
        bed.Engine.Step(5);
        Assert.Equal(SceneNames.WorldSelect, GameHost.Active);

        bed.Engine.Key(KeyCode.Escape);
        Assert.True(bed.Engine.StepUntil(() => GameHost.Active == SceneNames.TitleScene, 60), "the back key did not go back to the title");
    }

    [Theory]
    [InlineData(SceneNames.DailyLevels)]
    [InlineData(SceneNames.Shop)]
    public void The_daily_screen_and_the_shop_reach_the_panel_too_and_escape_closes_it_before_going_to_the_map(string screen)
    {
        using var bed = new MapScreen();
        bed.GoTo(screen, 5);
        bed.Tap(GameHost.ButtonNamed(WorldSelectScene.SettingsButtonName));
        bed.WaitFor(() => PanelOpen, "The panel never opened.", 60);
        bed.Step(2);
        bed.Engine.Key(KeyCode.Escape);
        bed.WaitFor(() => !SceneManager.IsLoaded(SettingsScene.Name), "The back key did not close the panel.", 60);
        bed.Step(5);
        // The screen that opened the panel must still be there after the first Escape, and the
        // second one leads to the map.
        Assert.Equal(screen, GameHost.Active);
        bed.Engine.Key(KeyCode.Escape);
        bed.WaitFor(() => GameHost.Active == SceneNames.WorldSelect, "The back key did not go to the map.", 100);
    }

    [Fact]
    public void Music_switched_off_from_the_map_stays_off_after_a_restart()
    {
        using var bed = new MapScreen();
        OpenPanelFromTheMap(bed);
        var settings = EngineObject.FindObjectOfType<SettingsController>()!;
        Assert.True(settings.MusicToggle!.isOn);
        bed.Tap(settings.MusicToggle);
        Assert.False(AudioManager.MusicEnabled);

        // The game closed and started again on the same data folder.
        bed.Restart();
        // Reads the stored value first, with -1 as the default so that a lost key fails the check
        // instead of passing as off.
        Assert.Equal(0, Preferences.GetInt(PreferenceKeys.MUSIC_ENABLED, -1));
        // The instance is touched before the static switches are read, so they are checked with
        // the audio manager in place after the restart. Sound was never tapped and must still be
        // on.
        _ = AudioManager.Instance;
        Assert.False(AudioManager.MusicEnabled);
        Assert.True(AudioManager.SoundEnabled);
        bed.GoTo(SettingsScene.Name);
        Assert.False(EngineObject.FindObjectOfType<SettingsController>()!.MusicToggle!.isOn);
    }

    [Fact]
    public void The_worlds_pause_button_waits_for_the_first_worlds_tutorial_then_opens_the_panel()
    {
        using var f = new WorldScreen(1);
        var pause = f.Parts.TopBar.Settings!;
        Assert.Equal("Pause", pause.gameObject.name);
        Assert.True(f.Engine.StepUntil(() => SceneManager.IsLoaded(SceneNames.Hub1Tutorial), 30), "the first world's tutorial never came");
        f.Engine.Step(3);
        Assert.False(pause.interactable);
        f.Tap(pause);
        // The tap is given ten steps to take effect, so the check below shows that the disabled
        // button really opened nothing.
        f.Engine.Step(10);
        Assert.False(SceneManager.IsLoaded(SettingsScene.Name));

        // The tap on SELECT PUZZLE ends the tutorial and frees the button.
        f.OpenBar();
        Assert.True(TutorialLoader.IsCompleted(SceneNames.Hub1Tutorial));
        Assert.True(pause.interactable);
        f.Tap(pause);
        Assert.True(f.Engine.StepUntil(() => PanelOpen, 60), "the panel never opened");
        f.Engine.Step(2);

        f.Engine.Key(KeyCode.Escape);
        Assert.True(f.Engine.StepUntil(() => !SceneManager.IsLoaded(SettingsScene.Name), 60));
        // As on the map, the first Escape may close only the panel; World 1 has to stay active
        // until the second.
        f.Engine.Step(5);
        Assert.Equal(SceneNames.World1, SceneManager.GetActiveScene().name);
        f.Engine.Key(KeyCode.Escape);
        Assert.True(f.Engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.WorldSelect, 100), "the back key did not go to the map");
    }
}
