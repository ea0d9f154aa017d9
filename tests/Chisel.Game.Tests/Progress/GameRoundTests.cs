/*
 * Plays whole rounds through the game's scenes and checks what outlives them. WinWithBomb does the
 * shared part: it opens the puzzle, clears it, waits for the save and collects the coins. One test
 * then restarts the game and boots again to compare the stored result, and the other goes through
 * the reset dialog and follows the reload back to the title scene. The constructor does not boot
 * here, so each test must call Boot before it touches the data manager.
 */
using Chisel.Engine;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Game.Tests.Progress;

/// <summary>A whole round through the real scenes: log in, play a stage with a bomb, win, restart; and the reset.</summary>
public sealed class GameRoundTests : IDisposable
{
    private readonly GameHost _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Looked up on every use, because a restart or reset replaces the manager and a saved
    /// reference would point at the old one.
    /// </summary>
    private static DataManager M => GameHost.Data;

    /// <summary>Opens the puzzle on a shipped stage, uses the bomb, breaks every wrong block left and waits for the level-complete panel.</summary>
    private StageManager WinWithBomb(int stageID)
    {
        // Needs a booted game and a player who owns a bomb; without one the wait for
        // availableBombs below runs out and fails.
        var stage = M.worldScriptableLevels.Single(s => s.stageID == stageID);
        // As the world scene does when the player's stars reach the stage.
        stage.unlocked = true;
        // The selected stage has to be set before the scene is loaded, since that is how the
        // puzzle is told which stage to open.
        PuzzleAssets.State.selectedStage = stage;
        SceneManager.LoadScene(SceneNames.Puzzle);
        Assert.True(_bed.Engine.StepUntil(() => StageManager.instance != null && StageManager.instance.availableBombs > 0, 60), "The puzzle never showed the bomb. " + _bed.Errors());
        var manager = StageManager.instance!;
        manager.ClearZeros();
        // The bomb may already have broken some blocks, so those are skipped, along with empty
        // slots and the blocks that form the object.
        foreach (var box in manager.GetPicBoxes())
            if (box != null && !box.BelongsToObject && !box.IsBroken) box.Break();
        Assert.True(_bed.Engine.StepUntil(() => manager.finished, 60));
        // After the fade the won stage's record is saved through the facade.
        Assert.True(_bed.Engine.StepUntil(() => M.PlayerModel.Levels.Any(l => l.stageID == stageID && l.completed), 120), "The won stage was never saved. " + _bed.Errors());
        _bed.Settle();
        // The level-complete screen's take-coins button.
        var screen = EngineObject.FindObjectOfType<WinScreenManager>();
        Assert.NotNull(screen);
        screen!.ReceiveCoinNoAd();
        _bed.Settle();
        // The player takes the coins on the level-complete screen.
        EngineObject.FindObjectOfType<WinScreenManager>()!.ReceiveCoinNoAd();
        _bed.Settle();
        return manager;
    }

    [Fact]
    public void A_won_stage_with_a_bomb_keeps_its_record_its_coins_and_the_spent_bomb_after_a_restart()
    {
        bool solved = false;
        HubSelectorUI.OnPuzzleSolved += () => solved = true;
        _bed.Boot();
        string player = M.BackendPlayerId!;
        Assert.Equal(1, GameHost.Facade.GetBombs());
        var manager = WinWithBomb(1);
        Assert.True(solved);
        var stage = manager.stage!;
        int stars = stage.stars;
        Assert.InRange(stars, 1, 3);
        // The reward is looked up by star count, for example 25 coins for 2 stars. The helper asks
        // for the coins twice, so a balance of exactly one reward also shows that the second
        // request paid nothing.
        int reward = new[] { 0, 10, 25, 50 }[stars];
        Assert.Equal(reward, _bed.Balance(player, "SC"));
        Assert.Equal(stars, _bed.Balance(player, "ST"));
        Assert.Equal(0, GameHost.Facade.GetBombs());
        Assert.Contains(_bed.Service.Query("SELECT body FROM player_events WHERE name = 'level_item_consumed';"),
            r => ((string)r["body"]!).Contains("\"level_name\":\"" + stage.stageName + "\",\"level_order\":\"1\",\"level_id\":\"1;1\",\"world_id\":\"1\",\"item_name\":\"Bomb\"", StringComparison.Ordinal));

        _bed.Restart();
        _bed.Boot();
        Assert.Equal(player, M.BackendPlayerId);
        // The stage is fetched anew because the earlier object belongs to the first run. What it
        // holds now can only have come from stored data.
        var again = M.worldScriptableLevels.Single(s => s.stageID == 1);
        Assert.True(again.completed);
        Assert.Equal(stars, again.stars);
        Assert.Equal(reward, GameHost.Facade.currentSoftCurrency);
        Assert.Equal(0, GameHost.Facade.GetBombs());
        Assert.Equal(stars, GameHost.Facade.GetTotalStars());
        Assert.Equal(stars, GameHost.Facade.GetHubStars(1));
        _bed.AssertNoErrors();
    }

    [Fact]
    public void The_reset_asks_first_then_clears_progress_balances_and_preferences_and_boots_again()
    {
        _bed.Boot();
        string player = M.BackendPlayerId!;
        WinWithBomb(1);
        // Unlocks a second stage and sets a tutorial preference, so that the reset has a flag and
        // a key to clear besides the won stage.
        var second = M.worldScriptableLevels.Single(s => s.stageID == 2);
        second.unlocked = true;
        Preferences.SetInt("Tutorial_2_COMPLETED", 1);
        M.GetInventory();
        _bed.Settle();
        // A balance that changed on the backend since the last answer: the cached one is higher.
        _bed.WriteBalance(player, "SC", 3);

        LoadSceneManager.LoadAddtiveScene(SceneNames.Settings);
        Assert.True(_bed.Engine.StepUntil(() => EngineObject.FindObjectOfType<ResetConfirmation>() != null, 30));
        var confirm = EngineObject.FindObjectOfType<ResetConfirmation>()!;
        var resetButton = confirm.GetComponentsInChildren<Button>().Single(b => b.name == "Reset Progress");
        resetButton.onClick.Invoke();
        _bed.Engine.Step();
        Assert.True(confirm.confirmPanel!.activeSelf);
        // Opening the panel must leave the stored records alone; the erase happens only on the
        // second button.
        Assert.True(_bed.Accounts().Count == 1 && _bed.UserData(player)["Levels"] != "[]", "A tap on the reset button alone erased progress.");
        var keep = confirm.confirmPanel.GetComponentsInChildren<Button>().Single(b => b.name == "Keep");
        keep.onClick.Invoke();
        Assert.False(confirm.confirmPanel.activeSelf);

        resetButton.onClick.Invoke();
        // Passing true includes inactive objects, so the button is found whether or not the panel
        // is showing.
        var erase = confirm.confirmPanel.GetComponentsInChildren<Button>(true).Single(b => b.name == "Erase");
        _bed.Client.Hooks.ClearRequests();
        erase.onClick.Invoke();
        // A second tap before the reload does nothing more.
        resetButton.onClick.Invoke();
        erase.onClick.Invoke();
        // One subtraction is sent for each of SC, HC and ST. The count is taken before the engine
        // steps, so a repeated tap that got through would make it 6.
        Assert.Equal(3, _bed.Client.Hooks.CountOf(nameof(BackendClient.SubtractCurrency)));
        // Waiting for the boot scene first proves that the reload began. The next wait also needs
        // the manager to be idle, so that the checks below see the new run's data.
        Assert.True(_bed.Engine.StepUntil(() => GameHost.Active == SceneNames.InitializationScene, 30));
        Assert.True(_bed.Engine.StepUntil(() => GameHost.Active == SceneNames.TitleScene && !M.isUpdatingData, 120), _bed.Errors());
        _bed.Settle();

        Assert.Single(_bed.Accounts());
        Assert.Equal(player, M.BackendPlayerId);
        var data = _bed.UserData(player);
        // Records may exist again after the new boot; what matters is that none of them is
        // completed.
        Assert.DoesNotContain(SavedJson.Read<List<StageModel>>(data["Levels"]), r => r.completed);
        Assert.Equal((0L, 0L, 0L), (_bed.Balance(player, "SC"), _bed.Balance(player, "HC"), _bed.Balance(player, "ST")));
        Assert.False(Preferences.HasKey("Tutorial_2_COMPLETED"));
        // The player id is the preference that must survive, and the single account above shows
        // that the new boot logged in to the same player.
        Assert.Equal(player, Preferences.GetString(PreferenceKeys.PLAYER_ID, ""));
        var stages = M.worldScriptableLevels;
        Assert.True(stages.Single(s => s.stageID == 1).unlocked);
        Assert.All(stages, s => Assert.False(s.completed));
        // Stage 2 was unlocked by hand before the reset, so this also proves that flags on the
        // assets were put back, not just the saved records.
        Assert.All(stages.Where(s => s.stageID != 1), s => Assert.False(s.unlocked));
        Assert.Equal(0, M.GetTotalStars());
        Assert.NotNull(_bed.LoginInfo(player));
        // The boot scene has now been loaded twice, and the second load must not leave two
        // managers alive.
        Assert.Single(EngineObject.FindObjectsOfType<DataManager>());
        Assert.True(_bed.Logs.Contains("Level Structure Started! ---"));
        _bed.AssertNoErrors();
    }
}
