using Game.Scripts;

/// <summary>Copies progress between the world stage assets and the record's stage list.</summary>
public class LevelController
{
    protected readonly DataManager _dataManager;
    protected readonly PlayerModel _playerModel;

    public LevelController(DataManager dataManager, PlayerModel playerModel)
    {
        _dataManager = dataManager;
        _playerModel = playerModel;
    }

    protected virtual List<StageModel> Records => _playerModel.Levels;

    /// <summary>A fresh record of the stage replaces the first one with its stageID (appended at the end).</summary>
    public void SetData(StageDescription stage)
    {
        var model = new StageModel();
        model.SetStageInfo(stage.stageID, stage.id, stage.world, stage.stars, stage.completed, stage.errorCount,
            stage.timeRecord, stage.hammersUsed, stage.unlocked, stage.bought);
        var list = Records;
        int at = list.FindIndex(m => m.stageID == stage.stageID);
        if (at >= 0) list.RemoveAt(at);
        list.Add(model);
    }

    /// <summary>Rebuilds the list from saved records and copies each onto the assets with its stageID.</summary>
    public void LoadData(List<StageModel> levelModels, List<StageDescription> worldLevels)
    {
        var list = Records;
        list.Clear();
        foreach (var model in levelModels)
        {
            if (model == null) continue;
            list.Add(model);
            foreach (var stage in worldLevels)
            {
                if (stage.stageID != model.stageID) continue;
                stage.stars = model.stars;
                stage.completed = model.completed;
                stage.timeRecord = model.timeRecord;
                stage.errorCount = model.errorCount;
                stage.hammersUsed = model.hammersUsed;
                stage.unlocked = model.unlocked;
                stage.bought = model.bought;
            }
        }
    }
}

/// <summary>The same as <see cref="LevelController"/>, on the daily stages.</summary>
public class DailyLevelController : LevelController
{
    public DailyLevelController(DataManager dataManager, PlayerModel playerModel) : base(dataManager, playerModel) { }
    protected override List<StageModel> Records => _playerModel.DailyLevels;
}

/// <summary>Copies progress between the world assets and the record's world list.</summary>
public class WorldController
{
    private readonly DataManager _dataManager;
    private readonly PlayerModel _playerModel;

    public WorldController(DataManager dataManager, PlayerModel playerModel)
    {
        _dataManager = dataManager;
        _playerModel = playerModel;
    }

    /// <summary>A fresh record of the world replaces the first one with its hubID; a flag set there stays set.</summary>
    public void SetData(WorldDescription world)
    {
        var model = new WorldModel();
        model.SetWorldInfo(world.hubID, world.starsToUnlock, world.completedLevelsQuantity, world.starQuantity, world.unlocked, world.bought, world.iapId);
        var list = _playerModel.Worlds;
        int at = list.FindIndex(m => m.hubID == world.hubID);
        if (at >= 0)
        {
            var old = list[at];
            if (old.bought) model.bought = true;
            if (old.unlocked) model.unlocked = true;
            list.RemoveAt(at);
        }
        list.Add(model);
    }

    /// <summary>Rebuilds the list from saved records and copies each onto the worlds with its hubID; premium worlds stay owned.</summary>
    public void LoadData(List<WorldModel> worldModels, List<WorldDescription> worlds)
    {
        var list = _playerModel.Worlds;
        list.Clear();
        foreach (var model in worldModels)
        {
            if (model == null) continue;
            list.Add(model);
            foreach (var world in worlds)
            {
                if (world.hubID != model.hubID) continue;
                world.starQuantity = model.starQuantity;
                world.completedLevelsQuantity = model.completedLevelsQuantity;
                world.unlocked = model.unlocked;
                world.bought = model.bought;
                if (world.isPremium)
                {
                    world.bought = true;
                    world.unlocked = true;
                }
            }
        }
    }
}
