/*
 * Drives the boot scene through GameHost against the embedded backend and checks what a start
 * leaves behind in the account, the preferences, the loaded assets and the log. A test first
 * prepares the ground, by seeding an account, damaging a file or telling the client's hooks to
 * fail the next call, because Boot runs the whole login, merge and upload. It then settles
 * outstanding work and reads the results from GameHost.Data, the facade and the stored user data.
 * The last two tests build the data manager over a small content folder of their own; they change
 * the static Resources.ContentRoot and must restore it.
 */
using Chisel.Engine;
using Chisel.Platform.Analytics;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Game.Tests.Progress;

/// <summary>The boot scene's login on the embedded backend, the merge and the upload, and their failures.</summary>
public sealed class SessionTests : IDisposable
{
    private readonly GameHost _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Kept in ordinal order, because the test sorts the account's keys the same way before
    /// comparing and so does not depend on the dictionary's order.
    /// </summary>
    private static readonly string[] FiveKeys = { "ConsumableItems", "DailyLevels", "GeneralData", "Levels", "Worlds" };

    [Fact]
    public void A_first_start_creates_one_account_stores_the_player_id_uploads_the_five_keys_and_reaches_the_menu()
    {
        _bed.Boot();
        var players = _bed.Accounts();
        Assert.Single(players);
        // The account's id has to agree in three places: the backend, the preferences, from which
        // a later start can find it, and the running data manager.
        Assert.Equal(players[0], Preferences.GetString(PreferenceKeys.PLAYER_ID, ""));
        Assert.Equal(players[0], GameHost.Data.BackendPlayerId);
        Assert.True(GameHost.Data.loggedIn);
        Assert.Equal(SceneNames.TitleScene, GameHost.Active);

        var data = _bed.UserData(players[0]);
        Assert.Equal(FiveKeys, data.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray());
        Assert.Equal("[]", data["Levels"]);
        // One request carries all five keys; a separate upload for each key would give a count of
        // five.
        Assert.Equal(1, _bed.Client.Hooks.CountOf(nameof(BackendClient.UpdateUserData)));
        // A fresh PlayerModel serializes its worlds as "[]", so the three records here show that
        // the loaded worlds were put into the model before the upload.
        Assert.Equal(3, SavedJson.Read<List<WorldModel>>(data["Worlds"]).Count);

        var m = GameHost.Data;
        Assert.Equal(45, m.worldScriptableLevels.Count);
        Assert.Equal(10, m.dailyScriptableLevels.Count);
        Assert.Equal(3, m.scriptableWorlds.Count);
        Assert.True(_bed.Logs.Contains("Worlds scriptable files loaded! Total: 3"));
        Assert.True(_bed.Logs.Contains("Congratulations, you made your first successful API call!"));
        // The seed's starting tools arrive with the first inventory answer.
        Assert.Equal(1, GameHost.Facade.GetBombs());
        Assert.Equal(60, GameHost.Facade.currentGemQuantity);
        Assert.Equal(50, m.three_star);
        Assert.NotNull(EngineObject.FindObjectOfType<DataManagerMethods>());
        _bed.AssertNoErrors();
    }

    [Fact]
    public void A_second_start_on_the_same_folder_finds_the_same_player_record_and_merged_stages()
    {
        _bed.Boot();
        string player = Preferences.GetString(PreferenceKeys.PLAYER_ID, "");
        // This is the loaded asset itself, not a copy, so the changes below are made to the object
        // the game is using.
        var stage = GameHost.Data.worldScriptableLevels.First(s => s.stageID == 3);
        stage.completed = true;
        stage.unlocked = true;
        stage.stars = 2;
        stage.timeRecord = 30f;
        GameHost.Facade.UpdateLevelData(stage);
        // Lets the upload finish; without it the restart could come before the record has reached
        // the account.
        _bed.Settle();

        _bed.Restart();
        // Loaded between the restart and the boot to prove the starting point: a different object
        // from the one changed above, with the file's own values. Whatever the merge shows later
        // must therefore have come from the backend.
        var fresh = Resources.Load<StageDescription>(stage.ResourcePath)!;
        Assert.NotSame(stage, fresh);
        Assert.False(fresh.completed);
        _bed.Boot();

        Assert.Single(_bed.Accounts());
        Assert.Equal(player, GameHost.Data.BackendPlayerId);
        var merged = GameHost.Data.worldScriptableLevels.First(s => s.stageID == 3);
        // The merge writes into the asset already loaded and does not replace it, so code holding
        // a reference to a stage sees the merged values.
        Assert.Same(fresh, merged);
        Assert.True(merged.completed);
        Assert.Equal(2, merged.stars);
        Assert.Equal(30f, merged.timeRecord);
        // Only stage 3 has been completed, so its 2 stars are both the grand total and the total
        // of its world.
        Assert.Equal(2, GameHost.Facade.GetTotalStars());
        Assert.Equal(2, GameHost.Facade.GetHubStars(merged.world));
        _bed.AssertNoErrors();
    }

    [Fact]
    public void Saved_values_are_merged_in_order_onto_the_assets_and_absent_keys_keep_their_defaults()
    {
        var levels = new List<StageModel> { new() };
        levels[0].SetStageInfo(2, 2, 1, 3, true, 1, 41.5f, 17, true, true);
        var worlds = new List<WorldModel> { new() };
        // The saved totals for world 2 are zero and its threshold is 99. Of the saved world
        // fields, the test reads back the unlocked flag.
        worlds[0].SetWorldInfo(2, 99, 0, 0, true, false, "world_2");
        // Just two of the five keys are seeded, so the zero daily id checked further down is the
        // default for a missing GeneralData.
        _bed.SeedAccount(new Dictionary<string, string?> { ["Levels"] = SavedJson.Write(levels), ["Worlds"] = SavedJson.Write(worlds) });

        _bed.Boot();
        var m = GameHost.Data;
        var s = m.worldScriptableLevels.Single(x => x.stageID == 2);
        Assert.Equal((3, true, 1, 41.5f, 17, true, true), (s.stars, s.completed, s.errorCount, s.timeRecord, s.hammersUsed, s.unlocked, s.bought));
        var w2 = m.scriptableWorlds.Single(w => w.hubID == 2);
        Assert.True(w2.unlocked);
        // The recount replaces the saved totals with the stars of completed stages.
        Assert.Equal(3, m.scriptableWorlds.Single(w => w.hubID == 1).starQuantity);
        Assert.Equal(0, m.PlayerModel.GeneralData.LastUnlockedDailyLevelId);
        Assert.Equal(3, m.GetTotalStars());
        // The recounted total also reaches the backend as a balance, so it has to match the 3 held
        // in memory.
        Assert.Equal(3, _bed.Balance(m.BackendPlayerId!, "ST"));
        _bed.AssertNoErrors();
    }

    [Fact]
    public void A_damaged_saved_key_is_logged_and_kept_aside_while_the_other_keys_merge_and_the_game_goes_on()
    {
        var levels = new List<StageModel> { new() };
        levels[0].SetStageInfo(5, 5, 1, 2, true, 0, 10f, 3, true, false);
        // Two sorts of damage are seeded: DailyLevels is not JSON at all, while GeneralData parses
        // as JSON but holds text where a number belongs. Levels is sound and must still merge.
        string player = _bed.SeedAccount(new Dictionary<string, string?>
        {
            ["Levels"] = SavedJson.Write(levels),
            ["DailyLevels"] = "{not json",
            ["GeneralData"] = "{\"LastUnlockedDailyLevelId\":\"seven\"}",
        });

        _bed.Boot();
        Assert.True(_bed.Logs.Contains(LogLevel.Error, "The saved \"DailyLevels\" could not be read"));
        Assert.True(_bed.Logs.Contains(LogLevel.Error, "The saved \"GeneralData\" could not be read"));
        Assert.True(GameHost.Data.worldScriptableLevels.Single(s => s.stageID == 5).completed);
        var data = _bed.UserData(player);
        // The unreadable text is copied unchanged to a key with "_damaged" added. The upload then
        // writes a fresh "[]" under the normal key, so without the copy the player's old text
        // would be lost.
        Assert.Equal("{not json", data["DailyLevels_damaged"]);
        Assert.Equal("{\"LastUnlockedDailyLevelId\":\"seven\"}", data["GeneralData_damaged"]);
        Assert.Equal("[]", data["DailyLevels"]);
        Assert.Equal(SceneNames.TitleScene, GameHost.Active);
    }

    [Fact]
    public void A_failed_login_logs_sends_its_event_and_still_loads_the_menu_with_the_buttons_locked()
    {
        // Created by hand before the boot, so that a controller is there to record the event that
        // the last assertion reads from the analytics file.
        new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
        _bed.Client.Hooks.FailNext(nameof(BackendClient.LoginWithDevice), BackendErrorCode.ServiceUnavailable, "down");
        // With the login refused, isUpdatingData stays true, as checked below, so a boot that
        // waited for the data would wait for something that does not come.
        _bed.Boot(waitForData: false);
        _bed.Engine.Step(10);
        Assert.True(_bed.Logs.Contains(LogLevel.Warning, "Something went wrong with your first API call.  :("));
        Assert.True(_bed.Logs.Contains(LogLevel.Error, "Here's some debug information:"));
        Assert.True(GameHost.Data.isUpdatingData);
        Assert.False(GameHost.Data.loggedIn);
        Assert.Contains(AnalyticsFiles.Read(AnalyticsFiles.Engine), r => (string?)r["name"] == "playfab_login_failed");
    }

    [Fact]
    public void A_failed_read_of_the_player_data_leaves_the_game_in_the_boot_scene()
    {
        new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
        _bed.Client.Hooks.FailNext(nameof(BackendClient.GetUserData), BackendErrorCode.ServiceUnavailable, "down");
        // The scene is loaded directly and the steps are driven by a log message, since this start
        // is expected to stop before the menu.
        SceneManager.LoadScene(SceneNames.InitializationScene);
        Assert.True(_bed.Engine.StepUntil(() => _bed.Logs.Contains("Error on load player data!"), 60));
        // The extra steps give a wrong scene change time to happen before the active scene is
        // checked.
        _bed.Engine.Step(10);
        Assert.Equal(SceneNames.InitializationScene, GameHost.Active);
        // Nothing may be uploaded after a failed read: the model would hold only defaults, and
        // these would overwrite the progress stored in the account.
        Assert.Equal(0, _bed.Client.Hooks.CountOf(nameof(BackendClient.UpdateUserData)));
        Assert.Contains(AnalyticsFiles.Read(AnalyticsFiles.Engine), r => (string?)r["name"] == "playfab_load_player_failed");
    }

    [Fact]
    public void A_damaged_backend_file_is_left_alone_logged_and_the_menu_still_loads()
    {
        // Put in place before the boot, so the backend meets the bad file when it first opens its
        // database.
        File.WriteAllText(_bed.DatabasePath, "this is not a database, and it is long enough to look like one to a careless reader");
        _bed.Boot(waitForData: false);
        Assert.True(_bed.Logs.Contains(LogLevel.Error, "cannot be used"));
        // The old text is still there, so the file was neither recreated nor overwritten, and its
        // content can still be examined.
        Assert.StartsWith("this is not a database", File.ReadAllText(_bed.DatabasePath));
        Assert.Equal(SceneNames.TitleScene, GameHost.Active);
    }

    [Fact]
    public void Reloading_the_player_data_from_a_button_merges_recounts_uploads_and_logs()
    {
        _bed.Boot();
        // Booting has already made an upload, as the first-start test shows. Clearing the record
        // makes the counts of one below belong to the reload alone.
        _bed.Client.Hooks.ClearRequests();
        GameHost.Data.LoadPlayerData();
        _bed.Settle();
        Assert.True(_bed.Logs.Contains("Player Data Loaded"));
        Assert.Equal(1, _bed.Client.Hooks.CountOf(nameof(BackendClient.UpdateUserData)));
        Assert.Equal(1, _bed.Client.Hooks.CountOf(nameof(BackendClient.GetInventory)));
    }

    [Fact]
    public void A_reloaded_boot_scene_closes_the_first_data_manager_before_the_second_serves()
    {
        _bed.Boot();
        // Kept in a local because GameHost.Data refers to another manager once the scene has been
        // loaded again.
        var first = GameHost.Data;
        SceneManager.LoadScene(SceneNames.InitializationScene);
        _bed.Engine.Step();
        Assert.True(first.IsRetired);
        // The menu being active is not enough, as the data may still be on its way, so the wait
        // also needs isUpdatingData to be false.
        Assert.True(_bed.Engine.StepUntil(() => GameHost.Active == SceneNames.TitleScene && !GameHost.Data.isUpdatingData, 120));
        Assert.NotSame(first, GameHost.Data);
        Assert.Single(EngineObject.FindObjectsOfType<DataManager>());
        Assert.Single(EngineObject.FindObjectsOfType<DataManagerMethods>());
        // The second login finds the account made by the first and does not create another.
        Assert.Single(_bed.Accounts());
        _bed.AssertNoErrors();
    }

    /// <summary>
    /// The cases show the order of the checks: world stages, then dailies, then worlds. "empty"
    /// lacks all three and reports the stages; "no-dailies" also lacks worlds but reports the
    /// dailies; "stages-and-broken" has both kinds of stage, so only the worlds are missing. In
    /// that case the logged and the raised text differ by one letter, "World" against "Worlds",
    /// which is why they are separate parameters.
    /// </summary>
    [Theory]
    [InlineData("stages-and-broken", "World Files Not Found in Resources folder!", "Worlds Files Not Found in Resources folder!")]
    [InlineData("no-dailies", "Dailies Stages Not Found in Resources folder!", "Dailies Stages Not Found in Resources folder!")]
    [InlineData("empty", "Worlds Stages Not Found in Resources folder!", "Worlds Stages Not Found in Resources folder!")]
    public void A_missing_asset_kind_logs_and_raises_its_text_and_no_login_starts(string layout, string logged, string raised)
    {
        // The content root is static, so it is remembered here and put back in the finally block;
        // otherwise later tests would read from this test's temporary folder.
        string shipped = Resources.ContentRoot;
        string root = Path.Combine(_bed.Engine.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "Stages", "Worlds"));
        Directory.CreateDirectory(Path.Combine(root, "Stages", "Dailies"));
        string stage = File.ReadAllText(Path.Combine(shipped, "Stages", "Worlds", "World1", "Stage01_SugarCubes.json"));
        if (layout != "empty")
        {
            File.WriteAllText(Path.Combine(root, "Stages", "Worlds", "Stage01.json"), stage);
            // JSON cut off in the middle. It must be logged and skipped without stopping the load
            // of the good stage beside it.
            File.WriteAllText(Path.Combine(root, "Stages", "Worlds", "Broken.json"), "{\"StageSize\":");
        }
        if (layout == "stages-and-broken") File.WriteAllText(Path.Combine(root, "Stages", "Dailies", "Daily01.json"), stage);
        try
        {
            // Announced before the manager is built, so the engine already expects the exception
            // when the load raises it.
            Resources.ContentRoot = root;
            // The data manager raises the missing kind's text, as it is meant to.
            _bed.Engine.ExpectExceptions<InvalidOperationException>(raised);
            var manager = Chisel.Game.Scenes.BootScene.BuildDataManager();
            // Login is asked for although the assets never finish loading. It must only log that
            // it is waiting, and HasClient below stays false because no backend client was made.
            manager.Login(SceneNames.TitleScene, "", true);
            _bed.Engine.Step(5);
            Assert.True(_bed.Logs.Contains(LogLevel.Error, logged));
            Assert.Contains(_bed.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("InvalidOperationException: " + raised, StringComparison.Ordinal));
            Assert.True(manager.isLoadingStages);
            Assert.False(manager.AssetsLoaded);
            Assert.True(_bed.Logs.Contains("Waiting stages to load"));
            Assert.False(GameBackend.HasClient);
            if (layout != "empty") Assert.True(_bed.Logs.Contains(LogLevel.Error, "Broken.json\" does not parse"));
            if (layout == "stages-and-broken") Assert.Single(manager.worldScriptableLevels);
        }
        finally { Resources.ContentRoot = shipped; }
    }

    [Fact]
    public void Each_load_takes_only_its_own_kind_from_the_mixed_folder_and_premium_worlds_are_owned()
    {
        string shipped = Resources.ContentRoot;
        string root = Path.Combine(_bed.Engine.DataDir, "content");
        string worlds = Path.Combine(root, "Stages", "Worlds");
        Directory.CreateDirectory(worlds);
        Directory.CreateDirectory(Path.Combine(root, "Stages", "Dailies"));
        string stage = File.ReadAllText(Path.Combine(shipped, "Stages", "Worlds", "World1", "Stage01_SugarCubes.json"));
        // The stage goes into the same folder as the world files, so the loader has to tell the
        // two kinds apart by their content.
        File.WriteAllText(Path.Combine(worlds, "A_Stage.json"), stage);
        File.WriteAllText(Path.Combine(root, "Stages", "Dailies", "Daily.json"), stage);
        // Writes worlds 1 to 3 with thresholds of 10, 20 and 30 stars, and only the third is
        // premium.
        for (int hub = 1; hub <= 3; hub++)
            File.WriteAllText(Path.Combine(worlds, $"W{hub}.json"),
                $"{{\"hubID\":{hub},\"hubName\":\"World{hub}\",\"ambientName\":\"W\",\"starsToUnlock\":{hub * 10},\"isPremium\":{(hub == 3 ? "true" : "false")}}}");
        try
        {
            Resources.ContentRoot = root;
            var manager = Chisel.Game.Scenes.BootScene.BuildDataManager();
            _bed.Engine.Step(2);
            Assert.True(manager.AssetsLoaded);
            Assert.Single(manager.worldScriptableLevels);
            Assert.Single(manager.dailyScriptableLevels);
            Assert.Equal(3, manager.scriptableWorlds.Count);
            Assert.True(_bed.Logs.Contains("Worlds scriptable files loaded! Total: 3"));
            Assert.True(_bed.Logs.Contains("Worlds scriptable levels loaded! Total: 1"));
            var premium = manager.scriptableWorlds.Single(w => w.isPremium);
            // The file says only that the world is premium, and no login has run, so both flags
            // must have been set while the assets were loaded.
            Assert.True(premium.bought && premium.unlocked);
            Assert.All(manager.scriptableWorlds.Where(w => !w.isPremium), w => Assert.False(w.bought || w.unlocked));
            _bed.AssertNoErrors();
        }
        finally { Resources.ContentRoot = shipped; }
    }
}
