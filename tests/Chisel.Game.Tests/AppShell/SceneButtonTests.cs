/*
 * Presses the game's scene buttons and checks when the scene really changes, what a repeated tap
 * does, and what is logged, played or stored. Each test makes a ShellButtons bed, which starts on
 * WorldSelect, adds a button whose fields are set in the callback, presses it and steps frames
 * past the button's delay. A press is handled inside the call, while delayed work moves on only as
 * the engine steps. PreviousScene changes when the loader begins and Active once the new scene is
 * in, so the two together show how far a load has come.
 */
using Chisel.Engine;
using Chisel.Game.Tests.Shell;
using Game.Scripts;
using static Chisel.Game.Tests.GameHost;
using static Chisel.Game.Tests.Shell.PlainScenes;

namespace Chisel.Game.Tests.AppShell;

public class SceneButtonTests
{
    [Fact]
    public void A_double_tap_plays_one_click_logs_both_taps_and_loads_once_after_three_tenths_of_a_second()
    {
        using var bed = new ShellButtons();
        var button = bed.AddButton<LoadSceneButton>(b => { b.SceneName = World1; b.ClickAudio = bed.Click; });
        int loadsSeen = 0;
        // Filtered by name, so only loads of World1 count; a second load caused by the double tap
        // would make it 2.
        SceneManager.sceneLoaded += (s, _) => { if (s.name == World1) loadsSeen++; };

        ShellButtons.Press(button);
        bed.Engine.Step(2); // 0.067 s
        ShellButtons.Press(button);

        Assert.Equal(1, bed.ClicksPlayed);
        // The log line prints the clicked flag as it was before the tap: False for the tap that
        // was taken, True for the one that was refused.
        Assert.Equal(1, bed.Logs.Count("--- Load Scene Button Clicked: False"));
        Assert.Equal(1, bed.Logs.Count("--- Load Scene Button Clicked: True"));
        Assert.True(button.clicked); // the first tap was taken and the button stays closed
        Assert.Equal(1, bed.Reloads);

        bed.Engine.StepSeconds(0.2f); // 0.27 s after the first tap
        // 0.067 s and 0.2 s make 0.267 s, still short of the 0.3 s delay, so the loader has not
        // begun.
        Assert.Null(PreviousScene);
        Assert.Equal(WorldSelect, Active);

        bed.Engine.StepSeconds(0.1f);
        Assert.Equal(WorldSelect, PreviousScene);
        // The load has begun but needs a few more frames before World1 becomes the active scene.
        bed.Engine.Step(3);
        Assert.Equal(World1, Active);
        Assert.Equal(1, loadsSeen);
        bed.AssertNoErrors();
    }

    [Fact]
    public void Taps_while_the_player_data_is_updating_leave_no_trace_and_a_later_tap_works()
    {
        using var bed = new ShellButtons();
        bed.Manager.isUpdatingData = true;
        var button = bed.AddButton<LoadSceneButton>(b => { b.SceneName = World1; b.ClickAudio = bed.Click; });

        ShellButtons.Press(button);
        ShellButtons.Press(button);
        bed.Engine.StepSeconds(1f);

        Assert.Equal(0, bed.ClicksPlayed);
        // Unlike a tap on a closed button, which still writes its log line, a tap during an update
        // is dropped before the logging. The button also stays open, so the later tap works.
        Assert.False(bed.Logs.Contains("Load Scene Button Clicked"));
        Assert.Equal(0, bed.Reloads);
        Assert.False(button.clicked);
        Assert.Equal(WorldSelect, Active);

        bed.Manager.isUpdatingData = false;
        ShellButtons.Press(button);
        bed.Engine.StepSeconds(0.5f);
        Assert.Equal(World1, Active);
        Assert.Equal(1, bed.ClicksPlayed);
    }

    [Fact]
    public void A_button_on_a_paused_screen_still_loads_its_scene()
    {
        using var bed = new ShellButtons();
        var button = bed.AddButton<LoadSceneButton>(b => b.SceneName = World1);
        // With game time stopped, the button's delay can only run out if it is measured in
        // unscaled time.
        Time.timeScale = 0f;

        ShellButtons.Press(button);
        bed.Engine.StepSeconds(0.5f);

        Assert.Equal(World1, Active);
        Time.timeScale = 1f;
    }

    [Fact]
    public void The_additive_button_adds_at_once_takes_taps_again_after_a_second_and_then_adds_a_second_copy()
    {
        using var bed = new ShellButtons();
        var button = bed.AddButton<LoadAddtiveSceneButton>(b => { b.SceneName = Popup; b.ClickAudio = bed.Click; });

        ShellButtons.Press(button);
        Assert.Equal(WorldSelect, PreviousScene); // the load started inside the tap
        bed.Engine.StepSeconds(0.5f);
        ShellButtons.Press(button); // still closed: only the log line
        Assert.Equal(1, bed.Logs.Count("--- Load Addtive Scene Button Clicked: True"));
        Assert.True(button.clicked);
        Assert.Equal(1, bed.ClicksPlayed);
        Assert.Equal(1, CopiesOf(Popup));

        bed.Engine.StepSeconds(0.7f); // 1.2 s after the first tap
        Assert.False(button.clicked);
        ShellButtons.Press(button);
        bed.Engine.Step(3);

        // The second tap was taken because the button had opened again, so it added another copy.
        // WorldSelect stays the active scene throughout, as an additive load does not replace it.
        Assert.Equal(2, CopiesOf(Popup));
        Assert.Equal(2, bed.ClicksPlayed);
        Assert.Equal(2, bed.Logs.Count("--- Load Addtive Scene Button Clicked: False"));
        Assert.Equal(WorldSelect, Active);
    }

    [Fact]
    public void The_unload_button_removes_its_additive_scene_three_tenths_of_a_second_after_the_tap_once()
    {
        using var bed = new ShellButtons();
        // Two copies are loaded so that the count shows how many unloads ran: one leaves 1, while
        // a second from the double tap would leave 0.
        LoadSceneManager.LoadAddtiveScene(Popup);
        LoadSceneManager.LoadAddtiveScene(Popup);
        bed.Engine.Step(3);
        var button = bed.AddButton<UnloadAddtiveSceneButton>(b => b.SceneName = Popup);

        ShellButtons.Press(button);
        ShellButtons.Press(button);
        bed.Engine.StepSeconds(0.2f);
        Assert.Equal(2, CopiesOf(Popup));
        bed.Engine.StepSeconds(0.4f);

        Assert.Equal(1, CopiesOf(Popup));
        Assert.Equal(1, bed.Logs.Count("--- Unload Addtive Scene Button Clicked: True"));
        bed.AssertNoErrors();
    }

    [Fact]
    public void Each_load_button_made_counts_the_session_zero_one_two_across_runs()
    {
        using var bed = new ShellButtons();
        Assert.False(Preferences.HasKey(PreferenceKeys.SESSION));

        bed.AddButton<LoadSceneButton>();
        // The default of -1 tells a missing key from a stored 0, which is the count after the
        // first button.
        Assert.Equal(0, Preferences.GetInt(PreferenceKeys.SESSION, -1));
        bed.AddButton<LoadSceneButton>();
        Assert.Equal(1, Preferences.GetInt(PreferenceKeys.SESSION, -1));

        Preferences.Close(); // a new run reads the stored count back
        bed.AddButton<LoadSceneButton>();
        Assert.Equal(2, Preferences.GetInt(PreferenceKeys.SESSION, -1));
        bed.AddButton<LoadAddtiveSceneButton>(); // only the load button counts
        Assert.Equal(2, Preferences.GetInt(PreferenceKeys.SESSION, -1));
    }

    [Fact]
    public void The_selected_world_button_on_a_fresh_install_shows_Coffee_Shop_and_goes_to_World1_after_the_reload()
    {
        using var bed = new ShellButtons();
        bed.Manager.isUpdatingData = true; // this button does not wait for the first data
        Text? label = null;
        var button = bed.AddButton<LoadSelectedWorldButton>(b =>
        {
            // The label has to be assigned in the callback, before the button starts and writes
            // its text; the outer variable keeps it for the assert.
            label = b.GetComponentInChildren<Text>(true);
            b.hubText = label;
            b.ClickAudio = bed.Click;
        });

        Assert.Equal("Coffee Shop", label!.text);
        Assert.True(bed.Logs.Contains("Button start!"));
        // The answer is held back for ten frames, so the five steps below end before it and the
        // scene must not have changed yet.
        bed.Client.Hooks.DelayFrames(nameof(Chisel.Platform.Backend.BackendClient.GetUserData), 10);
        ShellButtons.Press(button);
        ShellButtons.Press(button);
        Assert.Equal(1, bed.ClicksPlayed);
        Assert.Equal(1, bed.Reloads);
        bed.Engine.Step(5);
        Assert.Equal(WorldSelect, Active); // waits for the answer

        bed.Settle();
        bed.Engine.Step(3);
        Assert.Equal(World1, Active);
        bed.AssertNoErrors();
    }

    [Fact]
    public void The_selected_world_button_shows_the_stored_world_and_goes_there_even_when_the_reload_fails()
    {
        using var bed = new ShellButtons();
        SceneCatalog.Add("World2", _ => new GameObject("World 2 Scenery"));
        Preferences.SetString(PreferenceKeys.SELECTED_WORLD, "World2");
        Preferences.SetString(PreferenceKeys.SELECTED_WORLD_AMBIENT, "Greenhouse");
        Text? label = null;
        var button = bed.AddButton<LoadSelectedWorldButton>(b => { label = b.GetComponentInChildren<Text>(true); b.hubText = label; });

        Assert.Equal("Greenhouse", label!.text);
        // Armed just before the press, so that the reload this tap asks for is the request that
        // fails.
        bed.Client.Hooks.FailNext(nameof(Chisel.Platform.Backend.BackendClient.GetUserData), Chisel.Platform.Backend.BackendErrorCode.ServiceUnavailable);
        ShellButtons.Press(button);
        bed.Settle();
        bed.Engine.Step(3);

        Assert.True(bed.Logs.Contains(LogLevel.Error, "Fail on load player data in scene transiction"));
        Assert.Equal("World2", Active);
    }

    [Fact]
    public void The_selected_world_button_without_a_label_logs_the_fault_and_still_works()
    {
        using var bed = new ShellButtons();
        var button = bed.AddButton<LoadSelectedWorldButton>();

        // The missing label costs an error in the log but does not stop the button, which is why
        // this test ends without the check for a clean log.
        Assert.Contains(bed.Logs.Entries, e => e.Level == LogLevel.Error);
        ShellButtons.Press(button);
        bed.Settle();
        bed.Engine.Step(3);
        Assert.Equal(World1, Active);
    }

    [Fact]
    public void The_stage_button_names_its_stage_selects_it_on_every_tap_and_loads_its_scene()
    {
        using var bed = new ShellButtons();
        var state = PuzzleAssets.CreateState();
        state.EditMode = true;
        // A stage name of only spaces counts as no name, so the label falls back to AssetName.
        var stage = new StageDescription { stageName = "  ", AssetName = "Stage7" };
        var button = bed.AddButton<LoadStageButton>(b => { b._sceneFile = World1; b._stageDescription = stage; b.State = state; });

        Assert.Equal("Stage7", button.GetComponentInChildren<Text>()!.text);
        stage.stageName = "Teapot";
        // The label is written again from the description only when asked, so the new name needs
        // this call.
        button.UpdateText();
        Assert.Equal("Teapot", button.Text!.text);

        ShellButtons.Press(button);
        // EditMode was set to true above so that the tap's clearing of it can be seen.
        Assert.False(state.EditMode);
        Assert.Same(stage, state.selectedStage);
        Assert.True(bed.Logs.Contains("Click"));
        // Three frames are 0.1 s, enough for this button because it loads without the 0.3 s wait
        // of the load button.
        bed.Engine.Step(3);
        Assert.Equal(World1, Active);
        Assert.Equal(WorldSelect, PreviousScene);
    }

    [Fact]
    public void The_previous_scene_button_reloads_the_active_scene_without_the_loader()
    {
        using var bed = new ShellButtons();
        var button = bed.AddButton<PreviousSceneButton>(b => b.ClickAudio = bed.Click);
        var map = GameObject.Find("World Map");

        ShellButtons.Press(button);
        bed.Engine.Step();

        Assert.Equal(WorldSelect, Active);
        // The C# reference is still set, but an engine object converts to false once it is
        // destroyed, which shows that the old scene's copy is gone.
        Assert.False(map); // a fresh copy of the scene
        Assert.True(GameObject.Find("World Map"));
        // The loader would have recorded the scene being left; a null here proves that it was
        // bypassed.
        Assert.Null(PreviousScene);
        Assert.Equal(1, bed.ClicksPlayed);
    }
}
