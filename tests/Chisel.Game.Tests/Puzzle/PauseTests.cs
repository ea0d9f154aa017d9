/*
 * Plays real scenes to check what pausing stops, what resuming and leaving restore, and how the
 * stage tutorials lock the pause button. WorldStageRun goes the player's way from the world's bar
 * into the puzzle scene and gives the tests its parts; the tutorial tests also use
 * StageTutorialRun and a plain GameHost. Input takes effect on an engine step, so a key press is
 * followed by Step before the result is read. Time.timeScale is shared by all scenes, so the tests
 * check that it returns to 1 after a resume or a leave.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Tutorials;
using Chisel.Game.Tests.World;
using Game.Scripts;

namespace Chisel.Game.Tests.Puzzle;

/// <summary>
/// A stage of the Coffee Shop played as a player reaches it: the real world scene with the data
/// facade on the embedded backend, the bar opened and the stage played, the real puzzle scene.
/// </summary>
internal sealed class WorldStageRun : IDisposable
{
    public WorldScreen W { get; }
    public StageDescription Stage { get; }

    public WorldStageRun(int stageId = 1, bool tutorialDone = true, bool canSkip = false)
    {
        // The world is not loaded yet, because the tutorial marks, the skip controller and the
        // unlocked stage below must be in place before Play opens the scenes.
        W = new WorldScreen(1, load: false);
        // Marked done in every run, so the hub's own tutorial does not get in the way of opening
        // the bar.
        Preferences.SetInt(TutorialLoader.KeyOf(SceneNames.Hub1Tutorial), 1);
        if (tutorialDone)
        {
            Preferences.SetInt(TutorialLoader.KeyOf(SceneNames.Puzzle01Tutorial), 1);
            Preferences.SetInt(TutorialLoader.KeyOf(SceneNames.Puzzle02Tutorial), 1);
        }
        if (canSkip) new GameObject("Skip").AddComponent<TutorialSkipController>().canSkip = true;
        Stage = W.Stage(stageId);
        // Stages after the first are unlocked by hand, so a test can start at stage 3 without
        // playing the two before it.
        if (stageId > 1) Stage.unlocked = true;
        Play();
    }

    /// <summary>From the world: opens the bar, brings the stage under the arrow and plays it.</summary>
    public void Play()
    {
        W.Load();
        W.OpenBar();
        W.Select(Stage.id);
        W.PressMainButton();
        // Both conditions are needed: the scene can be active before its parts exist, and the
        // parts are what the tests work with.
        Assert.True(W.Engine.StepUntil(() => Active == SceneNames.Puzzle && PuzzleScene.Last != null, 200), "the stage never opened");
        // Gives the stage time to get going; the first pause test relies on its clock being above
        // zero.
        W.Engine.Step(30);
    }

    public static string Active => SceneManager.GetActiveScene().name;
    public HeadlessEngine Engine => W.Engine;
    /// <summary>
    /// Looked up on each use, so after leaving and playing again it gives the parts of the newest
    /// puzzle scene. Do not keep the result across a scene change.
    /// </summary>
    public PuzzleScene.Parts P => PuzzleScene.Last!;
    public PauseMenu Menu => P.Pause.Menu;
    public StageManager Manager => P.Manager;

    public void Tap(Component ui) => Engine.Tap(GameHost.Centre(ui));

    /// <summary>A wrong block the camera shows, or null.</summary>
    public PicBox? WrongInView() => Manager.GetComponentsInChildren<PicBox>()
        .FirstOrDefault(b => !b.BelongsToObject && !b.IsBroken && b.gameObject.activeInHierarchy && InView(b));

    /// <summary>
    /// Finds a block that belongs to the object; tapping one counts as an error instead of a
    /// correct break.
    /// </summary>
    public PicBox? ObjectInView() => Manager.GetComponentsInChildren<PicBox>()
        .FirstOrDefault(b => b.BelongsToObject && b.gameObject.activeInHierarchy && InView(b));

    public Vector2 ScreenPointOf(PicBox box) => PuzzleView.ScreenPointOf(P.Camera, box);

    public bool InView(PicBox box) => PuzzleView.InView(P, box, onScreen: true);

    public int Broken => Manager.GetComponentsInChildren<PicBox>().Count(b => b.IsBroken);

    public void Dispose() => W.Dispose();
}

public class PauseTests
{
    [Fact]
    public void Escape_pauses_the_stage_its_clock_and_its_board_and_resume_goes_on_from_there()
    {
        using var run = new WorldStageRun();
        var pause = run.P.TopBar.Pause;
        Assert.Equal(PuzzleScene.PauseButtonName, pause.gameObject.name);
        Assert.True(pause.interactable);
        Assert.False(run.P.Pause.Panel.activeSelf);
        float before = run.Manager.stageTime;
        Assert.True(before > 0f);

        run.Engine.Key(KeyCode.Escape);
        run.Engine.Step();
        Assert.True(run.Menu.IsPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(run.P.Pause.Panel.activeInHierarchy);
        // Stopping time does not by itself stop taps, so the board's input is switched off as
        // well.
        Assert.False(run.P.Input.enabled);
        float held = run.Manager.stageTime;
        // Taken during the pause, because the stage has two measures of time, stageTime and
        // TimeNow, and both must leave the pause out.
        var played = run.Manager.TimeNow();
        run.Engine.Step(60);
        Assert.Equal(held, run.Manager.stageTime);

        // A tap where a wrong cube shows breaks nothing while the panel is up.
        var wrong = run.WrongInView()!;
        Assert.NotNull(wrong);
        run.Engine.Tap(run.ScreenPointOf(wrong));
        run.Engine.Step(3);
        Assert.False(wrong.IsBroken);
        Assert.Equal(held, run.Manager.stageTime);

        run.Tap(run.P.Pause.Resume);
        Assert.False(run.Menu.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(run.P.Pause.Panel.activeInHierarchy);
        Assert.True(run.P.Input.enabled);
        run.Engine.Step(30);
        float frame = run.Engine.FrameSeconds;
        // Thirty steps were made since resuming, and the range leaves room for about one more from
        // the tap. If the pause had counted, its 60 steps alone would put the clock far past the
        // upper limit.
        Assert.InRange(run.Manager.stageTime, held + 29.5f * frame, held + 31.5f * frame); // from where it stood
        // The time played since the start (the win's local record, the analytics) leaves the pause out too.
        Assert.InRange((run.Manager.TimeNow() - played).TotalSeconds, 29.5 * frame, 32.5 * frame);

        // The board takes taps again; Escape pauses and Escape again resumes.
        run.Engine.Tap(run.ScreenPointOf(wrong));
        run.Engine.Step(3);
        Assert.True(wrong.IsBroken);
        run.Engine.Key(KeyCode.Escape);
        run.Engine.Step();
        Assert.True(run.Menu.IsPaused);
        run.Engine.Key(KeyCode.Escape);
        run.Engine.Step();
        Assert.False(run.Menu.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(SceneNames.Puzzle, WorldStageRun.Active);
    }

    [Fact]
    public void Leave_stage_goes_back_to_the_world_recording_nothing_and_a_spent_manual_stays_spent()
    {
        // Stage 3 is reached through WorldStageRun with its coins and manuals on the embedded
        // backend, so what was spent can be read back after leaving.
        using var run = new WorldStageRun(stageId: 3);
        var facade = GameHost.Facade;
        int manuals = facade.GetManual();
        Assert.True(manuals > 0, "a new player starts with manuals");
        int coins = run.W.Balances()["SC"];

        // Some play: a wrong cube broken, an error, and the manual used from the consumables.
        run.Engine.Tap(run.ScreenPointOf(run.WrongInView()!));
        // The first tap breaks a wrong cube, the second hits a block of the object, and only the
        // second adds to errorCount.
        run.Engine.Tap(run.ScreenPointOf(run.ObjectInView()!));
        run.Engine.Step(5);
        Assert.Equal(1, run.Manager.errorCount);
        run.Tap(run.P.ToolBar.ConsumablesButton);
        run.Tap(run.P.ToolBar.Manual);
        // Waits until the backend has answered every request, so the manual has really been spent
        // before the stage is left.
        Assert.True(run.W.Engine.StepUntil(() => run.W.Client.PendingCount == 0, 60));

        run.Tap(run.P.TopBar.Pause);
        Assert.True(run.Menu.IsPaused);
        run.Tap(run.P.Pause.Leave);
        Assert.True(run.Engine.StepUntil(() => WorldStageRun.Active == SceneNames.World1 && WorldScene.Last != null, 200), "never came back to the world");
        run.Engine.Step(10);
        // Leaving from a paused stage must set the time scale back, or the world scene would open
        // with its time standing still.
        Assert.Equal(1f, Time.timeScale);

        Assert.False(run.Stage.completed);
        Assert.Equal(0, run.Stage.stars);
        Assert.Equal(0f, run.Stage.timeRecord);
        // A record for this stage may exist, but it must not be marked as completed.
        Assert.DoesNotContain(GameHost.Data.PlayerModel.Levels, r => r.stageID == run.Stage.stageID && r.completed);
        Assert.Equal(coins, run.W.Balances()["SC"]);
        // Fetches the inventory again, so the manual count below is the backend's and not just a
        // number changed locally.
        run.W.RefreshInventory();
        Assert.Equal(manuals - 1, facade.GetManual());
        run.W.AssertNothingThrown();
    }

    [Fact]
    public void The_panels_switches_are_the_settings_own_and_its_help_book_keeps_the_clock_still()
    {
        using var run = new WorldStageRun();
        // The value is not needed; reading Instance makes sure the audio manager is there before
        // the panel's switches are used.
        _ = AudioManager.Instance;
        run.Tap(run.P.TopBar.Pause);
        Assert.True(run.Menu.IsPaused);
        Assert.True(run.P.Pause.Music.isOn);
        Assert.True(run.P.Pause.Sound.isOn);

        run.Tap(run.P.Pause.Music);
        Assert.False(AudioManager.MusicEnabled);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Preferences.GetInt(PreferenceKeys.MUSIC_ENABLED, -1));
        Assert.True(AudioManager.SoundEnabled);

        // The help book over the paused stage; Escape closes the book first, then resumes.
        var book = run.Menu.helpBook!;
        Assert.True(run.P.Pause.Help.gameObject.activeInHierarchy);
        run.Tap(run.P.Pause.Help);
        Assert.True(run.Menu.HelpBookOpen);
        float held = run.Manager.stageTime;
        run.Engine.Step(30);
        Assert.Equal(held, run.Manager.stageTime);
        run.Engine.Key(KeyCode.Escape);
        run.Engine.Step();
        Assert.False(book.manualCanvas!.activeSelf);
        Assert.True(run.Menu.IsPaused);
        run.Engine.Key(KeyCode.Escape);
        run.Engine.Step();
        Assert.False(run.Menu.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioManager.MusicEnabled); // the switch stays as set
    }

    [Fact]
    public void The_help_book_opened_during_play_stops_the_stage_clock_until_it_is_closed()
    {
        using var run = new WorldStageRun();
        var help = GameObject.Find("HelpButton")!.GetComponent<Button>()!;
        run.Tap(help);
        Assert.True(run.Menu.HelpBookOpen);
        // The time scale is still 1 here, unlike in a pause, so it is the open book that holds the
        // stage clock.
        Assert.Equal(1f, Time.timeScale);
        float held = run.Manager.stageTime;
        run.Engine.Step(60);
        Assert.Equal(held, run.Manager.stageTime);

        run.Engine.Key(KeyCode.Escape);
        run.Engine.Step();
        Assert.False(run.Menu.HelpBookOpen);
        Assert.False(run.Menu.IsPaused); // the back key only closed the book
        run.Engine.Step(30);
        Assert.True(run.Manager.stageTime > held + 0.4f);
    }

    [Theory]
    [InlineData("Stages/Worlds/World1/Stage01_SugarCubes")]
    [InlineData("Stages/Worlds/World1/Stage02_Spoon")]
    public void A_stage_tutorial_locks_the_pause_button_and_escape_with_it(string stagePath)
    {
        using var run = new StageTutorialRun(stagePath);
        var pause = GameObject.Find(PuzzleScene.PauseButtonName)!.GetComponent<Button>()!;
        var menu = run.F.Parts.Pause.Menu;
        Assert.False(pause.interactable);
        // The button and CanPause are checked separately because Escape does not go through the
        // button; locking only the button would leave the key working.
        Assert.False(menu.CanPause);

        run.F.Engine.Tap(PuzzleScreen.Centre(pause));
        run.F.Engine.Key(KeyCode.Escape);
        run.F.Engine.Step(2);
        Assert.False(menu.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(run.F.Parts.Pause.Panel.activeSelf);
        // The lock covers pausing alone: the board's input stays on, since the tutorial needs the
        // player to tap.
        Assert.True(run.F.Input.enabled);
    }

    [Fact]
    public void Once_the_first_tutorial_is_through_the_pause_button_and_escape_work_again()
    {
        using var run = new StageTutorialRun("Stages/Worlds/World1/Stage01_SugarCubes");
        // One tap for each line of the tutorial's text, so the loop follows the table if lines are
        // added or removed.
        for (int line = 0; line < TutorialLines.Puzzle01.Length; line++) run.TapThrough();
        // Completion comes some frames after the last tap, so it is waited for.
        Assert.True(run.F.Engine.StepUntil(() => run.Completed, 120));
        var menu = run.F.Parts.Pause.Menu;
        Assert.True(menu.CanPause);
        run.F.Engine.Key(KeyCode.Escape);
        run.F.Engine.Step();
        Assert.True(menu.IsPaused);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void A_stage_tutorial_left_half_way_is_not_marked_done_and_comes_again_on_the_next_visit()
    {
        // The stage tutorials are left undone and a skip controller is added, so stage 2 opens
        // with its tutorial and a skip button.
        using var run = new WorldStageRun(stageId: 2, tutorialDone: false, canSkip: true);
        Assert.True(run.Engine.StepUntil(() => EngineObject.FindObjectOfType<Puzzle02Tutorial>() != null, 30), "the tutorial was not added");
        run.Engine.Step(5);
        var t = EngineObject.FindObjectOfType<Puzzle02Tutorial>()!;
        Assert.False(run.Menu.CanPause);

        // Skipped: the pause button comes back while the guide's closing line is still being said.
        Assert.True(t.skipButton!.gameObject.activeInHierarchy);
        run.Tap(t.skipButton);
        run.Engine.Step(2);
        Assert.True(run.Menu.CanPause);
        // Skipping does not mark the tutorial as done straight away. Leaving in this gap is the
        // case under test.
        Assert.False(TutorialLoader.IsCompleted(SceneNames.Puzzle02Tutorial));
        run.Engine.Key(KeyCode.Escape);
        run.Engine.Step();
        Assert.True(run.Menu.IsPaused);
        run.Tap(run.P.Pause.Leave);
        Assert.True(run.Engine.StepUntil(() => WorldStageRun.Active == SceneNames.World1 && WorldScene.Last != null, 200));
        // Steps on in the world, so that anything left running from the stage would have had time
        // to mark the tutorial as done.
        run.Engine.Step(60);
        Assert.False(TutorialLoader.IsCompleted(SceneNames.Puzzle02Tutorial));
        Assert.False(run.Stage.completed);
        Assert.Equal(1f, Time.timeScale);

        // The next visit of the stage brings the tutorial again, with its lock.
        run.Play();
        Assert.True(run.Engine.StepUntil(() => EngineObject.FindObjectOfType<Puzzle02Tutorial>() != null, 30), "the tutorial did not come again");
        run.Engine.Step(5);
        Assert.False(run.Menu.CanPause);
        // Neither the skip nor the early leave may carry over: the new visit has the pause lock
        // again, and no block is left unbreakable.
        Assert.All(run.Manager.GetComponentsInChildren<PicBox>(), b => Assert.True(b.canBreak));
        run.W.AssertNothingThrown();
    }

    [Fact]
    public void A_guided_stage_pauses_through_its_tutorial_and_leaving_it_goes_to_the_map()
    {
        using var host = new GameHost(540, 960, skipMapTutorial: true);
        var bed = host.Engine;
        host.GoTo(SceneNames.FirstTutorial, 30);
        var menu = EngineObject.FindObjectOfType<PauseMenu>()!;
        var t = EngineObject.FindObjectOfType<FirstTutorial>()!;
        // In a guided stage the menu works through the tutorial: both share one panel, and the
        // tutorial's own paused flag is what changes, so the checks below read that flag.
        Assert.Same(t, menu.tutorial);
        Assert.Same(menu.panel, t.pauseCanvas);
        Assert.True(menu.CanPause);

        bed.Key(KeyCode.Escape);
        bed.Step();
        Assert.True(t.paused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(menu.panel!.activeInHierarchy);
        Assert.False(menu.helpButton!.activeSelf); // no help book over the guided stages
        bed.Key(KeyCode.Escape);
        bed.Step();
        Assert.False(t.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(menu.panel.activeInHierarchy);

        // Pauses a second time, now with the button, so both ways in are covered before leaving.
        bed.Tap(GameHost.Centre(menu.pauseButton!));
        Assert.True(t.paused);
        host.Tap("LeaveStage");
        // Leaving a guided stage leads to the world selection, while an ordinary stage goes back
        // to its world.
        Assert.True(bed.StepUntil(() => WorldStageRun.Active == SceneNames.WorldSelect, 200), "never reached the map");
        Assert.Equal(1f, Time.timeScale);
    }
}
