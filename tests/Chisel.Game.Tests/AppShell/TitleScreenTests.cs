/*
 * Drives the title screen from boot to its exits on a headless game. Each test makes its own
 * GameHost, boots it, then judges the title by its status text, its start loader, the active scene
 * or the logs. Frames are stepped by hand, so a press or a key takes effect only in the steps that
 * follow it.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Progress;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Game.Tests.AppShell;

public class TitleScreenTests
{
    private static string Active => SceneManager.GetActiveScene().name;

    [Fact]
    public void A_fresh_start_boots_logs_in_reads_Loading_then_Touch_to_start_and_a_tap_goes_to_the_map_behind_the_loading_screen()
    {
        using var bed = new GameHost();
        // With the intro unseen, the first touch would open Tutorial1 instead of the map.
        IntroProgress.MarkSeen();
        // Holds the inventory answer back 20 frames, which keeps isUpdatingData true long enough
        // to read the title and press too early.
        bed.Client.Hooks.DelayFrames(nameof(BackendClient.GetInventory), 20);

        bed.Boot(waitForData: false);
        bed.Engine.Step(2);
        var title = TitleScene.Last!;
        Assert.Equal("Loading...", title.Status.text);
        title.StartButton.Press(); // the data is not in yet: ignored
        Assert.False(title.StartLoader.clicked);

        Assert.True(bed.Engine.StepUntil(() => !GameHost.Data.isUpdatingData, 120));
        bed.Engine.Step();
        Assert.Equal("Touch to start...", title.Status.text);

        title.StartButton.Press();
        bed.Engine.StepSeconds(0.3f);
        // Waited for before the map, since the overlay has to be caught while the title is still
        // giving way to the next scene.
        Assert.True(bed.Engine.StepUntil(() => LoadSceneManager.Instance.LoadingScreen!.activeSelf, 5), "The loading screen never showed.");
        Assert.True(bed.Engine.StepUntil(() => Active == SceneNames.WorldSelect, 30));
        Assert.Equal(SceneNames.TitleScene, Preferences.GetString(LoadSceneManager.PREVIOUS_SCENE_KEY, ""));
        bed.Settle();
        bed.AssertNoErrors();
    }

    [Fact]
    public void A_new_players_first_touch_opens_the_intro_and_once_it_is_seen_the_title_leads_to_the_map()
    {
        using var bed = new GameHost();
        bed.Boot();
        bed.Engine.Step(2);
        Assert.Equal(SceneNames.Tutorial1, TitleScene.Last!.StartLoader.SceneName);
        TitleScene.Last.StartButton.Press();
        Assert.True(bed.Engine.StepUntil(() => Active == SceneNames.Tutorial1, 60), "the intro never opened");

        IntroScenes.LastIntro1!.Skip.Press();
        Assert.True(bed.Engine.StepUntil(() => Active == SceneNames.WorldSelectNew, 60));
        // Loads the title again in the same run, so its start loader picks a target afresh:
        // Tutorial1 before the intro was seen, WorldSelect now.
        SceneManager.LoadScene(SceneNames.TitleScene);
        bed.Engine.Step(2);
        Assert.Equal(SceneNames.WorldSelect, TitleScene.Last!.StartLoader.SceneName);
        bed.Settle();
    }

    [Fact]
    public void Offline_the_title_reads_No_connection_whatever_the_data()
    {
        using var bed = new GameHost();
        Application.internetReachability = NetworkReachability.NotReachable;

        bed.Boot();
        bed.Engine.Step(2);

        // The data has arrived, so the status text below comes from the missing connection and not
        // from a pending load.
        Assert.False(GameHost.Data.isUpdatingData);
        Assert.Equal("No connection...", TitleScene.Last!.Status.text);
        Assert.True(bed.Logs.Contains(LogLevel.Info, "Error. Check internet connection!"));
    }

    [Fact]
    public void After_a_failed_login_the_title_stays_on_Loading_and_its_button_stays_closed()
    {
        using var bed = new GameHost();
        bed.Client.Hooks.FailNext(nameof(BackendClient.LoginWithDevice), BackendErrorCode.ServiceUnavailable);

        // Waiting for data here would use up Boot's 200 frames and fail the test, because the
        // failed login leaves the title on Loading.
        bed.Boot(waitForData: false);
        bed.Engine.Step(30);
        var title = TitleScene.Last!;
        title.StartButton.Press();
        bed.Engine.StepSeconds(1f);

        Assert.Equal("Loading...", title.Status.text);
        Assert.Equal(SceneNames.TitleScene, Active);
    }

    [Fact]
    public void The_back_key_on_the_title_quits_the_game()
    {
        using var bed = new GameHost();
        bed.Boot();
        bed.Engine.Step();

        bed.Engine.Key(KeyCode.Escape);
        bed.Engine.Step();

        Assert.True(Application.QuitRequested);
        Assert.True(bed.Logs.Contains("Quit Application"));
    }
}
