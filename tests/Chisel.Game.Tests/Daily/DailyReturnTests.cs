using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Common;
using Game.Scripts;

namespace Chisel.Game.Tests.Daily;

/// <summary>
/// A daily stage played from the daily screen of the booted game: every way out of the stage (the
/// level-complete screen, the loss panel's Back, the pause panel's Leave stage) comes back to the
/// daily screen, not to the last world.
/// </summary>
public class DailyReturnTests
{
    private static string Active => SceneManager.GetActiveScene().name;

    /// <summary>The game booted, a world selected before, and the first daily stage played from its card.</summary>
    private static (GameHost host, StageManager manager) PlayFirstDaily()
    {
        var host = new GameHost(540, 960, skipMapTutorial: true);
        host.Boot();
        // A world was entered earlier in the run: it is not where a daily stage returns to.
        Preferences.SetString(PreferenceKeys.SELECTED_WORLD, SceneNames.World2);
        DailyLevelsScene.Stages()[0].unlocked = true;
        host.GoTo(SceneNames.DailyLevels);
        host.Tap(DailyLevelsScene.Last!.CardOf(1).Play);
        host.WaitFor(() => Active == SceneNames.Puzzle && PuzzleScene.Last != null, "The daily stage never opened.", 120);
        host.Step(30);
        var manager = PuzzleScene.Last!.Manager;
        Assert.Equal(StageType.Daily, manager.stage!.type);
        return (host, manager);
    }

    [Fact]
    public void After_a_won_daily_stage_the_level_complete_screen_returns_to_the_daily_screen()
    {
        var (host, manager) = PlayFirstDaily();
        using var _ = host;
        foreach (var b in manager.GetComponentsInChildren<PicBox>().Where(b => !b.BelongsToObject && !b.IsBroken).ToList())
        {
            b.Break();
            host.Step();
        }
        Assert.True(manager.finished);
        var complete = PuzzleScene.Last!.Overlays.LevelComplete;
        host.WaitFor(() => complete.View.IsVisible && !complete.View.IsAnimating, "No level-complete screen.", 300);
        host.Step(40); // the stars have flown to their places
        host.Tap(complete.Take);
        host.WaitFor(() => Active == SceneNames.DailyLevels, "The level-complete screen did not return to the daily screen.", 200);
        Assert.True(DailyLevelsScene.Stages()[0].completed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_lost_daily_stage_the_loss_panels_back_or_the_back_key_returns_to_the_daily_screen(bool backKey)
    {
        var (host, manager) = PlayFirstDaily();
        using var _ = host;
        var objects = manager.GetComponentsInChildren<PicBox>().Where(b => b.BelongsToObject).ToList();
        for (int i = 0; i < manager.stage!.loseLimit; i++)
        {
            objects[i].Break();
            host.Step(2);
        }
        Assert.True(manager.IsLost);
        host.Step(5);
        // Lost, the stage cannot be paused any more.
        Assert.False(PuzzleScene.Last!.Pause.Menu.CanPause);
        host.Engine.StepSeconds(5.5f); // the loss panel fades in
        if (backKey) host.Engine.Key(KeyCode.Escape);
        else host.Tap(PuzzleScene.Last!.Back);
        host.WaitFor(() => Active == SceneNames.DailyLevels, "The way back from the loss panel did not return to the daily screen.", 200);
        Assert.False(DailyLevelsScene.Stages()[0].completed);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Leave_stage_in_a_daily_stage_returns_to_the_daily_screen_and_records_nothing()
    {
        var (host, manager) = PlayFirstDaily();
        using var _ = host;
        var wrong = manager.GetComponentsInChildren<PicBox>().First(b => !b.BelongsToObject);
        wrong.Break();
        host.Step(3);
        host.Engine.Key(KeyCode.Escape);
        host.Step();
        Assert.True(PuzzleScene.Last!.Pause.Menu.IsPaused);
        host.Tap(PuzzleScene.Last!.Pause.Leave);
        host.WaitFor(() => Active == SceneNames.DailyLevels, "Leave stage did not return to the daily screen.", 200);
        host.Settle();
        var stage = DailyLevelsScene.Stages()[0];
        Assert.False(stage.completed);
        Assert.DoesNotContain(GameHost.Data.PlayerModel.DailyLevels, r => r.stageID == stage.stageID && r.completed);
        Assert.Equal(1f, Time.timeScale);
    }
}
