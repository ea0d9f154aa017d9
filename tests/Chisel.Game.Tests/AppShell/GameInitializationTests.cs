/*
 * Runs the start-up component GameInitialization and checks how it hands over to the login when
 * the dependency check succeeds, reports another status or throws, and when there is no network.
 * Boot fills the component's fields while its object is inactive and then activates it, which
 * begins the start-up; WaitForLogin steps frames until the StartUp task has finished. The
 * dependency check is a static delegate, so a test that replaces it does so before Boot. Results
 * are read from the data manager, the persistent state, the log and the quit flag.
 */
using Chisel.Engine;
using Chisel.Platform.MobileApp;
using Game.Scripts;

namespace Chisel.Game.Tests.AppShell;

public class GameInitializationTests
{
    /// <summary>
    /// Returns while the start-up is still pending, so callers run WaitForLogin before they check
    /// its results.
    /// </summary>
    private static (GameInitialization init, PersistentState state) Boot(ShellButtons bed, string tutorial = "Tutorial_2")
    {
        var state = PuzzleAssets.CreateState();
        var go = new GameObject("GameInitialization");
        // On an active object the start-up would run inside AddComponent, before the state,
        // manager and scene names below are set.
        go.SetActive(false);
        var init = go.AddComponent<GameInitialization>();
        init.State = state;
        init._dataManager = bed.Manager;
        init._menuSceneName = SceneNames.TitleScene;
        init._tutorialSceneName = tutorial;
        go.SetActive(true); // created: the start-up runs
        return (init, state);
    }

    /// <summary>
    /// The manager's fields are compared with what Boot put into the component, which shows that
    /// the names were passed on. firstTime is expected to be true unless NOT_FIRST_SESSION was
    /// stored before Boot.
    /// </summary>
    private static void AssertLogin(ShellButtons bed, string tutorial, bool firstTime)
    {
        Assert.Equal(SceneNames.TitleScene, bed.Manager.menuLevel);
        Assert.Equal(tutorial, bed.Manager.tutorialLevel);
        Assert.Equal(firstTime, bed.Manager.isFirstTime);
    }

    // The check answers on a worker thread: frames are stepped until its main-thread step has run.
    private static void WaitForLogin(ShellButtons bed, GameInitialization init)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The limit is real time because the worker thread does not follow the engine's frames.
        // After ten seconds the loop ends and the assert below fails, so a lost hand-off cannot
        // hang the run.
        while (!init.StartUp!.IsCompleted && clock.ElapsedMilliseconds < 10000)
        {
            bed.Engine.Step();
            // Gives the worker thread time to answer instead of racing through frames.
            Thread.Sleep(1);
        }
        Assert.True(init.StartUp.IsCompleted, "The hand-off never reached the login.");
    }

    [Fact]
    public void With_the_dependencies_available_the_app_object_is_kept_and_the_login_gets_the_scene_names()
    {
        using var bed = new ShellButtons();
        var (init, state) = Boot(bed);

        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal("", bed.Manager.menuLevel); // never inside the creating call
        WaitForLogin(bed, init);

        Assert.True(init.initialized);
        Assert.Same(MobileAppSdk.DefaultInstance, state.AnalyticsApp);
        AssertLogin(bed, "Tutorial_2", true);
        Assert.True(bed.Manager.connection);
        Assert.False(Application.QuitRequested);
        // The login ends on the menu scene.
        Assert.True(bed.Engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.TitleScene, 120));
        bed.AssertNoErrors();
    }

    [Fact]
    public void Another_status_is_logged_with_its_name_and_the_login_still_follows()
    {
        using var bed = new ShellButtons();
        MobileAppSdk.DependencyCheck = () => Task.Run(() => DependencyStatus.UnavailableMissing);
        var (init, state) = Boot(bed);
        WaitForLogin(bed, init);

        Assert.True(bed.Logs.Contains(LogLevel.Error, "UnavailableMissing"));
        Assert.True(init.initialized);
        // No app object is stored for this status, yet the login still gets its names: it does not
        // depend on analytics being there.
        Assert.Null(state.AnalyticsApp);
        AssertLogin(bed, "Tutorial_2", true);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void A_check_that_throws_is_logged_and_quits_and_the_flag_stays_down()
    {
        using var bed = new ShellButtons();
        // The throw happens inside the task, so it surfaces when the result is awaited. The
        // explicit Func gives the lambda a return type, which a body that only throws does not
        // settle by itself.
        MobileAppSdk.DependencyCheck = () => Task.Run(new Func<DependencyStatus>(() => throw new InvalidOperationException("no play services")));
        var (init, state) = Boot(bed);
        // IsCompleted is also true for a task that ended without success, so this wait returns
        // even though no login is expected.
        WaitForLogin(bed, init);

        Assert.True(bed.Logs.Contains(LogLevel.Error, "Failed to initialize app: no play services"));
        Assert.True(Application.QuitRequested);
        Assert.False(init.initialized);
        Assert.Null(state.AnalyticsApp);
    }

    [Fact]
    public void Offline_the_session_is_marked_and_the_login_is_tried_all_the_same()
    {
        using var bed = new ShellButtons();
        Application.internetReachability = NetworkReachability.NotReachable;
        // Stored before Boot because the start-up reads it; it is what turns the expected
        // isFirstTime to false here.
        Preferences.SetInt(PreferenceKeys.NOT_FIRST_SESSION, 1);
        var (init, _) = Boot(bed, "");
        WaitForLogin(bed, init);

        Assert.True(bed.Logs.Contains(LogLevel.Info, "Error. Check internet connection!"));
        Assert.False(bed.Manager.connection);
        AssertLogin(bed, "", false);
    }

    [Fact]
    public void Clearing_the_preferences_drops_the_player_switches_world_records_and_tutorial_flags()
    {
        using var bed = new ShellButtons();
        var (init, _) = Boot(bed);
        // The last key is the tutorial scene name that Boot uses by default, followed by
        // _COMPLETED.
        foreach (var key in new[] { PreferenceKeys.PLAYER_ID, PreferenceKeys.SELECTED_WORLD, PreferenceKeys.COMPLETED_LEVELS, "Tutorial_2_COMPLETED" })
            Preferences.SetString(key, "x");
        Preferences.SetInt(PreferenceKeys.MUSIC_ENABLED, 0);
        Preferences.SetInt(PreferenceKeys.SOUND_ENABLED, 0);

        init.ClearAllPreferences();

        // HasKey is asked instead of the value, since the two switches were stored as 0 and a read
        // with a default of 0 could not tell them from erased ones. The key is passed as the
        // message so that a failure names it.
        foreach (var key in new[] { PreferenceKeys.PLAYER_ID, PreferenceKeys.SELECTED_WORLD, PreferenceKeys.COMPLETED_LEVELS, "Tutorial_2_COMPLETED", PreferenceKeys.MUSIC_ENABLED, PreferenceKeys.SOUND_ENABLED })
            Assert.False(Preferences.HasKey(key), key);
    }
}
