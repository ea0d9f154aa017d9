/*
 * Checks how stage and world records move between the player model, the stage and world assets and
 * the backend's stored user data. xUnit builds a new instance for each test, so a test starts on
 * its own booted host and disposes it at the end. The tests call the controllers or the data
 * manager directly, then compare the in-memory lists with the assets. Those that expect an upload
 * also call Settle before reading stored data, because backend answers arrive only as the engine
 * steps.
 */
using Chisel.Engine;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Game.Tests.Progress;

/// <summary>The record controllers and the world recount, on a logged-in game.</summary>
public sealed class ControllerTests : IDisposable
{
    private readonly GameHost _bed = new();

    public ControllerTests() => _bed.Boot();

    public void Dispose() => _bed.Dispose();

    private static DataManager M => GameHost.Data;

    /// <summary>
    /// Completion follows from the stars: zero stars gives an uncompleted stage, one or more a
    /// completed one. The stage is unlocked either way, and the two ids are separate so that a test
    /// can give them different values.
    /// </summary>
    private static StageDescription Stage(int stageID, int id, int world, int stars = 0, StageType type = StageType.General) =>
        new() { stageID = stageID, id = id, world = world, stars = stars, type = type, completed = stars > 0, unlocked = true };

    [Fact]
    public void Saving_a_stage_replaces_its_first_record_at_the_end_and_keeps_records_of_other_stages()
    {
        var levels = M.PlayerModel.Levels;
        // The boot may have left records here, so the list is emptied to make the exact order and
        // count below meaningful.
        levels.Clear();
        M.LevelController.SetData(Stage(12, 2, 1, 1));
        M.LevelController.SetData(Stage(27, 2, 2, 2));
        M.LevelController.SetData(Stage(12, 2, 1, 3));
        // Saving 12, 27 and 12 again removes the older 12 and appends the new one, which leaves 27
        // then 12. Both stages share id 2, so the match must be on stageID.
        Assert.Equal(new[] { 27, 12 }, levels.Select(l => l.stageID));
        Assert.Equal(3, levels[1].stars);

        // The stage type picks the list: a daily stage goes to DailyLevels, and the two general
        // records stay as they were.
        M.SaveStageData(Stage(201, 1, 0, 2, StageType.Daily));
        Assert.Equal(2, levels.Count);
        Assert.Equal(201, Assert.Single(M.PlayerModel.DailyLevels).stageID);
    }

    [Fact]
    public void Loading_stage_records_copies_them_onto_every_asset_with_their_id_and_keeps_orphans()
    {
        var a = Stage(5, 5, 1);
        var b = Stage(6, 6, 1, 2);
        var saved = new List<StageModel> { new(), new() };
        saved[0].SetStageInfo(5, 5, 1, 3, true, 2, 12.5f, 8, true, true);
        // No asset carries stageID 999, so this record has nowhere to be copied but must still be
        // kept in the player model.
        saved[1].SetStageInfo(999, 1, 9, 1, true, 0, 1f, 1, true, false);
        M.LevelController.LoadData(saved, new List<StageDescription> { a, b });
        Assert.Equal((3, true, 2, 12.5f, 8, true, true), (a.stars, a.completed, a.errorCount, a.timeRecord, a.hammersUsed, a.unlocked, a.bought));
        // Stage 6 has no saved record, so its asset keeps its own 2 stars and no record is made
        // for it.
        Assert.Equal(2, b.stars);
        Assert.Equal(new[] { 5, 999 }, M.PlayerModel.Levels.Select(l => l.stageID));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_world_flag_once_saved_stays_set(bool unlocked, bool bought)
    {
        var world = new WorldDescription { hubID = 7, unlocked = unlocked, bought = bought, iapId = null };
        M.WorldController.SetData(world);
        // Both flags are lowered on the same asset and saved again. The two flags are kept apart:
        // a world that was only bought must not come back as unlocked.
        world.unlocked = false;
        world.bought = false;
        M.WorldController.SetData(world);
        var record = M.PlayerModel.Worlds.Single(w => w.hubID == 7);
        Assert.Equal((unlocked, bought), (record.unlocked, record.bought));
        Assert.Null(record.iapId);
    }

    [Fact]
    public void A_premium_world_stays_owned_whatever_its_record_says()
    {
        var premium = new WorldDescription { hubID = 8, isPremium = true, unlocked = true, bought = true };
        var saved = new List<WorldModel> { new() };
        // The record denies both flags but carries 2 stars. Premium status overrides the flags
        // alone, so the star count is still copied onto the asset.
        saved[0].SetWorldInfo(8, 0, 1, 2, false, false, "world_8");
        M.WorldController.LoadData(saved, new List<WorldDescription> { premium });
        Assert.True(premium.unlocked && premium.bought);
        Assert.Equal(2, premium.starQuantity);
    }

    [Fact]
    public void Unlocking_a_world_leaves_one_asset_with_its_id_at_the_end_and_uploads_once()
    {
        var first = M.scriptableWorlds[0];
        int count = M.scriptableWorlds.Count;
        first.unlocked = true;
        // Requests sent by the boot are dropped, so the count of one below belongs to this call.
        _bed.Client.Hooks.ClearRequests();
        M.SetPlayerWorldData(first);
        _bed.Settle();
        Assert.Equal(count, M.scriptableWorlds.Count);
        Assert.Same(first, M.scriptableWorlds[^1]);
        Assert.Single(M.scriptableWorlds, w => w.hubID == first.hubID);
        Assert.Equal(1, _bed.Client.Hooks.CountOf(nameof(BackendClient.UpdateUserData)));
        Assert.Contains(SavedJson.Read<List<WorldModel>>(_bed.UserData(M.BackendPlayerId!)["Worlds"]), w => w.hubID == first.hubID && w.unlocked);
    }

    [Fact]
    public void The_world_recount_counts_completed_world_stages_only()
    {
        var w1 = M.worldScriptableLevels.Where(s => s.world == 1).Take(3).ToList();
        w1[0].completed = true; w1[0].stars = 3;
        w1[1].completed = true; w1[1].stars = 1; w1[1].unlocked = false;
        // Only the first two stages count, giving 3 + 1 = 4 stars and 2 completed. The second
        // counts although it is locked, and the third's 2 stars are left out because it is not
        // completed.
        w1[2].completed = false; w1[2].stars = 2;
        var daily = M.dailyScriptableLevels[0];
        // The daily stage claims world 1 as well, so its 3 stars would make the total 7 if the
        // recount read the daily list.
        daily.completed = true; daily.stars = 3; daily.world = 1;
        M.CalculateWorldData();
        var world = M.scriptableWorlds.Single(w => w.hubID == 1);
        Assert.Equal(4, world.starQuantity);
        Assert.Equal(2, world.completedLevelsQuantity);
        Assert.Equal(4, M.ReturnWorldStarsData(1));
        Assert.Equal(2, M.ReturnCompletedLevelsWorldData(1));
        Assert.Equal(0, M.ReturnWorldStarsData(42));
    }

    [Fact]
    public void A_daily_unlock_stores_the_stage_and_the_day_and_uploads()
    {
        var daily = M.dailyScriptableLevels[2];
        daily.unlocked = true;
        M.SaveUnlockDailyData(daily);
        _bed.Settle();
        Assert.Equal(daily.id, M.GeneralData.LastUnlockedDailyLevelId);
        // The day is compared in local time and against the engine's clock, not the machine's.
        Assert.Equal(_bed.Engine.UtcNow.ToLocalTime().Date, M.GeneralData.LastUnlockedDailyLevelDateTime.Date);
        var saved = _bed.UserData(M.BackendPlayerId!);
        Assert.Contains(SavedJson.Read<List<StageModel>>(saved["DailyLevels"]), r => r.stageID == daily.stageID && r.unlocked);
        Assert.Equal(daily.id, SavedJson.Read<GeneralDataModel>(saved["GeneralData"]).LastUnlockedDailyLevelId);
    }
}
