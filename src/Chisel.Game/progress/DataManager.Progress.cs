using Chisel.Engine;
using Chisel.Platform.Backend;
using Game.Scripts;

// Saving finished stages, daily unlocks and world unlocks; the world recount and the star recount.
public partial class DataManager
{
    /// <summary>Stores a won stage's record (daily or world list by its type) and uploads.</summary>
    public void SaveStageData(StageDescription stage)
    {
        if (stage.type == StageType.Daily) _dailyLevelController.SetData(stage);
        else _levelController.SetData(stage);
        SavePlayerData();
    }

    /// <summary>Stores a daily stage just unlocked by a video, records the unlock and uploads.</summary>
    public void SaveUnlockDailyData(StageDescription dailyStage)
    {
        _dailyLevelController.SetData(dailyStage);
        _playerController.SetUnlockDailyData(dailyStage.id);
        SavePlayerData();
    }

    /// <summary>An unlocked world: it takes the place of every world with its hubID, its record is stored, and the data uploaded.</summary>
    public void SetPlayerWorldData(WorldDescription world)
    {
        scriptableWorlds.RemoveAll(w => w.hubID == world.hubID);
        scriptableWorlds.Add(world);
        _worldController.SetData(world);
        SavePlayerData();
    }

    /// <summary>Stores the record of every world, in list order, then uploads.</summary>
    public void SetPlayerWorldData()
    {
        foreach (var world in scriptableWorlds) _worldController.SetData(world);
        SavePlayerData();
    }

    /// <summary>Recounts each world's stars and completed stages from its completed stages, stores the worlds and uploads.</summary>
    public void CalculateWorldData()
    {
        foreach (var world in scriptableWorlds)
        {
            world.starQuantity = 0;
            world.completedLevelsQuantity = 0;
            foreach (var stage in worldScriptableLevels)
            {
                if (!stage.completed || stage.world != world.hubID) continue;
                world.starQuantity += stage.stars;
                world.completedLevelsQuantity++;
            }
        }
        SetPlayerWorldData();
    }

    /// <summary>Reads the inventory, then recounts the stars and tops the star balance up to them.</summary>
    public void CalculateStars() => GetInventory(StarRecount, null);

    public int GetTotalStars() => _totalStars;

    private void StarRecount()
    {
        _totalStars = 0;
        Log.Info("Calculating Stars...");
        foreach (var record in _playerModel.Levels)
            if (record.unlocked && record.completed) _totalStars += record.stars;
        Log.Info("Total: " + Decimal(_totalStars));
        if (_playerModel.Stars < _totalStars && _totalStars != _lastTotalStars)
        {
            _lastTotalStars = _totalStars;
            RaiseStarsTo(_totalStars);
        }
        _playerModel.Stars = _totalStars;
    }

    public int ReturnWorldStarsData(int hubId)
    {
        try
        {
            foreach (var w in scriptableWorlds) if (w.hubID == hubId) return w.starQuantity;
        }
        catch (Exception ex) { Log.Error(ex.Message); }
        return 0;
    }

    public int ReturnCompletedLevelsWorldData(int hubId)
    {
        try
        {
            foreach (var w in scriptableWorlds) if (w.hubID == hubId) return w.completedLevelsQuantity;
        }
        catch (Exception ex) { Log.Error(ex.Message); }
        return 0;
    }

    public int ReturnWordUnlockedData(int hubID)
    {
        foreach (var w in scriptableWorlds) if (w.hubID == hubID) return w.starsToUnlock;
        return 0;
    }

    // ------------------------------------------------------------------ reset

    /// <summary>Empties the record, uploads it and writes a new login record.</summary>
    public void ClearPlayerData()
    {
        _playerModel.ResetPlayerData();
        var payload = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var kv in _playerModel.GetPlayerSerializedData()) payload[kv.Key] = kv.Value;
        Backend.UpdateUserData(new UpdateUserDataRequest { Data = payload }, Live<UpdateUserDataResult>(r =>
        {
            Log.Info("Level Structure Started! ---");
            Log.Info(Json.ToJson(r));
        }), Live<BackendError>(e =>
        {
            Log.Error("Here's some debug information:");
            Log.Error(e.GenerateErrorReport());
        }));
        InitialTimeStruct();
    }

    /// <summary>Every world stage back to its shipped state; the stage with stageID 1 stays open.</summary>
    public void ResetAllLevelScripts()
    {
        foreach (var stage in worldScriptableLevels)
        {
            stage.unlocked = false;
            stage.bought = false;
            stage.completed = false;
            stage.firstTimeCompletion = false;
            stage.stars = 0;
            stage.errorCount = 0;
            stage.timeRecord = 0f;
            stage.hammersUsed = 0;
        }
        foreach (var stage in worldScriptableLevels)
            if (stage.stageID == 1) stage.unlocked = true;
    }
}
