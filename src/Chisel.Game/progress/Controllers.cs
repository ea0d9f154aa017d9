using Game.Scripts;

/// <summary>What every progress controller holds: the data manager and the player record it was made with.</summary>
public abstract class RecordController
{
    protected readonly DataManager _dataManager;
    protected readonly PlayerModel _playerModel;

    protected RecordController(DataManager dataManager, PlayerModel playerModel)
    {
        _dataManager = dataManager;
        _playerModel = playerModel;
    }
}

/// <summary>Copies progress between the world stage assets and the record's stage list.</summary>
public class LevelController : RecordController
{
    public LevelController(DataManager dataManager, PlayerModel playerModel) : base(dataManager, playerModel) { }

    protected virtual List<StageModel> Records => _playerModel.Levels;

    /// <summary>A fresh record of the stage replaces the first one with its stageID (appended at the end).</summary>
    public void SetData(StageDescription stage)
    {
        var model = new StageModel();
        model.SetStageInfo(stage.stageID, stage.id, stage.world, stage.stars, stage.completed, stage.errorCount,
            stage.timeRecord, stage.hammersUsed, stage.unlocked, stage.bought);
        RecordList.Replace(Records, model, m => m.stageID == stage.stageID);
    }

    /// <summary>Rebuilds the list from saved records and copies each onto the assets with its stageID.</summary>
    public void LoadData(List<StageModel> levelModels, List<StageDescription> worldLevels)
    {
        RecordList.Load(Records, levelModels, worldLevels, (model, stage) => stage.stageID == model.stageID, (model, stage) =>
        {
            stage.stars = model.stars;
            stage.completed = model.completed;
            stage.timeRecord = model.timeRecord;
            stage.errorCount = model.errorCount;
            stage.hammersUsed = model.hammersUsed;
            stage.unlocked = model.unlocked;
            stage.bought = model.bought;
        });
    }
}

/// <summary>The same as <see cref="LevelController"/>, on the daily stages.</summary>
public class DailyLevelController : LevelController
{
    public DailyLevelController(DataManager dataManager, PlayerModel playerModel) : base(dataManager, playerModel) { }
    protected override List<StageModel> Records => _playerModel.DailyLevels;
}

/// <summary>Copies progress between the world assets and the record's world list.</summary>
public class WorldController : RecordController
{
    public WorldController(DataManager dataManager, PlayerModel playerModel) : base(dataManager, playerModel) { }

    /// <summary>A fresh record of the world replaces the first one with its hubID; a flag set there stays set.</summary>
    public void SetData(WorldDescription world)
    {
        var model = new WorldModel();
        model.SetWorldInfo(world.hubID, world.starsToUnlock, world.completedLevelsQuantity, world.starQuantity, world.unlocked, world.bought, world.iapId);
        RecordList.Replace(_playerModel.Worlds, model, m => m.hubID == world.hubID, old =>
        {
            if (old.bought) model.bought = true;
            if (old.unlocked) model.unlocked = true;
        });
    }

    /// <summary>Rebuilds the list from saved records and copies each onto the worlds with its hubID; premium worlds stay owned.</summary>
    public void LoadData(List<WorldModel> worldModels, List<WorldDescription> worlds)
    {
        RecordList.Load(_playerModel.Worlds, worldModels, worlds, (model, world) => world.hubID == model.hubID, (model, world) =>
        {
            world.starQuantity = model.starQuantity;
            world.completedLevelsQuantity = model.completedLevelsQuantity;
            world.unlocked = model.unlocked;
            world.bought = model.bought;
            if (world.isPremium)
            {
                world.bought = true;
                world.unlocked = true;
            }
        });
    }
}

/// <summary>The saved-record lists' two moves, shared by the stage and the world records.</summary>
internal static class RecordList
{
    /// <summary>
    /// Puts <paramref name="fresh"/> at the end of <paramref name="list"/> in place of the first record
    /// with its key, if any (which <paramref name="fromOld"/> may read first).
    /// </summary>
    public static void Replace<T>(List<T> list, T fresh, Predicate<T> sameKey, Action<T>? fromOld = null)
    {
        int at = list.FindIndex(sameKey);
        if (at >= 0)
        {
            fromOld?.Invoke(list[at]);
            list.RemoveAt(at);
        }
        list.Add(fresh);
    }

    /// <summary>
    /// Rebuilds <paramref name="list"/> from the saved records (missing ones skipped) and copies each
    /// onto every asset with its key.
    /// </summary>
    public static void Load<TRecord, TAsset>(List<TRecord> list, List<TRecord> saved, List<TAsset> assets,
        Func<TRecord, TAsset, bool> sameKey, Action<TRecord, TAsset> copy)
    {
        list.Clear();
        foreach (var record in saved)
        {
            if (record == null) continue;
            list.Add(record);
            foreach (var asset in assets)
                if (sameKey(record, asset)) copy(record, asset);
        }
    }
}
