using System.Globalization;
using Chisel.Engine;

/// <summary>The keys of the player's saved values; the member name is the backend key.</summary>
public enum PlayerDataItemEnum
{
    LoginInfo = 0,
    Worlds = 1,
    Levels = 2,
    DailyLevels = 3,
    GeneralData = 4,
    ConsumableItems = 5,
}

/// <summary>The four consumable tools; the member name is the "item_name" of the consumption event.</summary>
public enum PlayerConsumableItemEnum
{
    Bomb = 0,
    Manual = 1,
    Sculpt = 2,
    RandomSculpt = 3,
}

/// <summary>Item classes of the backend catalog.</summary>
public enum InventoryItemClass
{
    consumable = 0,
    non_consumable = 1,
    extra_level = 2,
    premium_world = 3,
}

public static class InventoryItemClassMethods
{
    /// <summary>The catalog's item-class text of a class.</summary>
    public static string GetName(InventoryItemClass item) => item switch
    {
        InventoryItemClass.consumable => "consumable",
        InventoryItemClass.non_consumable => "non_consumable",
        InventoryItemClass.extra_level => "extra_level",
        InventoryItemClass.premium_world => "premium_world",
        _ => item.ToString(),
    };
}

/// <summary>The saved record of one stage.</summary>
public class StageModel
{
    public int stageID;
    public int id { get; set; }
    public int world { get; set; }
    public int stars { get; set; }
    public bool completed { get; set; }
    public int errorCount { get; set; }
    public float timeRecord { get; set; }
    public int hammersUsed { get; set; }
    public bool unlocked { get; set; }
    public bool bought { get; set; }

    public void SetStageInfo(int stageID, int id, int world, int stars, bool completed, int errorCount, float timeRecord, int hammersUsed, bool unlocked, bool bought)
    {
        this.stageID = stageID;
        this.id = id;
        this.world = world;
        this.stars = stars;
        this.completed = completed;
        this.errorCount = errorCount;
        this.timeRecord = timeRecord;
        this.hammersUsed = hammersUsed;
        this.unlocked = unlocked;
        this.bought = bought;
    }
}

/// <summary>The saved record of one world.</summary>
public class WorldModel
{
    public int hubID;
    public int completedLevelsQuantity { get; set; }
    public int starQuantity { get; set; }
    public bool unlocked { get; set; }
    public bool bought { get; set; }
    public string? iapId { get; set; }
    public int starsToUnlock { get; set; }

    public void SetWorldInfo(int hubID, int starsToUnlock, int completedLevelsQuantity, int starQuantity, bool unlocked, bool bought, string? iapId)
    {
        this.hubID = hubID;
        this.starsToUnlock = starsToUnlock;
        this.completedLevelsQuantity = completedLevelsQuantity;
        this.starQuantity = starQuantity;
        this.unlocked = unlocked;
        this.bought = bought;
        this.iapId = iapId;
    }
}

/// <summary>The daily-unlock record: the last daily stage unlocked by a video, and when.</summary>
public class GeneralDataModel
{
    public int LastUnlockedDailyLevelId;
    public DateTime LastUnlockedDailyLevelDateTime = Clock.Now.AddDays(-1);

    public void SetPlayerData(int lastUnlockedDailyLevelId, DateTime lastUnlockedDailyLevelDateTime)
    {
        LastUnlockedDailyLevelId = lastUnlockedDailyLevelId;
        LastUnlockedDailyLevelDateTime = lastUnlockedDailyLevelDateTime;
    }
}

/// <summary>Remaining uses per tool, and the backend item instances that hold them.</summary>
public class PlayerConsumableItemsModel
{
    public int bombs;
    public int manuals;
    public int sculpts;
    public int random_sculpts;
    public List<string>? bomb_ids;
    public List<string>? manual_ids;
    public List<string>? sculpt_ids;
    public List<string>? random_sculpt_ids;

    public void SetPlayerConsumableItems(int bombs, int manuals, int sculpts, int random_sculpts)
    {
        this.bombs = bombs;
        this.manuals = manuals;
        this.sculpts = sculpts;
        this.random_sculpts = random_sculpts;
    }

    public void SetPlayerConsumableItemIds(List<string>? bomb_ids, List<string>? manual_ids, List<string>? sculpt_ids, List<string>? random_sculpt_ids)
    {
        this.bomb_ids = bomb_ids;
        this.manual_ids = manual_ids;
        this.sculpt_ids = sculpt_ids;
        this.random_sculpt_ids = random_sculpt_ids;
    }

    /// <summary>The count of a tool.</summary>
    public int CountOf(PlayerConsumableItemEnum item) => item switch
    {
        PlayerConsumableItemEnum.Bomb => bombs,
        PlayerConsumableItemEnum.Manual => manuals,
        PlayerConsumableItemEnum.Sculpt => sculpts,
        _ => random_sculpts,
    };

    public void SetCount(PlayerConsumableItemEnum item, int value)
    {
        switch (item)
        {
            case PlayerConsumableItemEnum.Bomb: bombs = value; break;
            case PlayerConsumableItemEnum.Manual: manuals = value; break;
            case PlayerConsumableItemEnum.Sculpt: sculpts = value; break;
            default: random_sculpts = value; break;
        }
    }

    /// <summary>The instance ids of a tool (null while none are known).</summary>
    public List<string>? IdsOf(PlayerConsumableItemEnum item) => item switch
    {
        PlayerConsumableItemEnum.Bomb => bomb_ids,
        PlayerConsumableItemEnum.Manual => manual_ids,
        PlayerConsumableItemEnum.Sculpt => sculpt_ids,
        _ => random_sculpt_ids,
    };
}

/// <summary>Coins for a star count, from the title data "LevelRewards".</summary>
public class LevelRewardsInfo
{
    public int sc;
    public void SetModelInfo(int sc) => this.sc = sc;
}

/// <summary>One tier of the daily reward table, from the title data "DailyRewards".</summary>
public class DailyRewardsInfo
{
    public int sc;
    public int hc;
    public float chance;

    public void SetModelInfo(int sc, int hc, float chance)
    {
        this.sc = sc;
        this.hc = hc;
        this.chance = chance;
    }
}

/// <summary>One saved user-data value: its key and its JSON text.</summary>
public class PlayerDataItem
{
    private PlayerDataItemEnum _key;
    private string _value = "";

    public PlayerDataItem(PlayerDataItemEnum key, object? value)
    {
        _key = key;
        SetJsonValue(value);
    }

    public PlayerDataItemEnum Key { get => _key; set => _key = value; }
    public string KeyString => PlayerModel.GetDataItemName(_key);
    public string Value => _value;

    public void SetJsonValue(object? value) => _value = SavedJson.Write(value);
}

/// <summary>
/// The in-memory copy of everything kept for the player on the backend: stage, daily and world
/// records, the daily-unlock record, the consumables and the three balances.
/// </summary>
public class PlayerModel
{
    public string? Id;
    public string? UserName;
    public string? LastLoginTime;
    public string? CurrentLoginTime;
    public GeneralDataModel GeneralData;
    public PlayerConsumableItemsModel ConsumableItems;
    public List<StageModel> Levels = new();
    public List<StageModel> DailyLevels = new();
    public List<WorldModel> Worlds = new();
    public int SoftCurrency;
    public int Gems;
    public int Stars;
    private readonly List<PlayerDataItem> _dataItems = new();

    public PlayerModel()
    {
        GeneralData = new GeneralDataModel();
        ConsumableItems = new PlayerConsumableItemsModel();
        SetDataItem(PlayerDataItemEnum.GeneralData, GeneralData);
        SetDataItem(PlayerDataItemEnum.Levels, Levels);
        SetDataItem(PlayerDataItemEnum.DailyLevels, DailyLevels);
        SetDataItem(PlayerDataItemEnum.ConsumableItems, ConsumableItems);
        SetDataItem(PlayerDataItemEnum.Worlds, Worlds);
    }

    /// <summary>The saved values, in their order.</summary>
    public IReadOnlyList<PlayerDataItem> DataItems => _dataItems;

    public static string GetDataItemName(PlayerDataItemEnum playerDataItemEnum) => playerDataItemEnum.ToString();

    /// <summary>Stores the JSON text of a value under its key (the first item with the key, or a new one).</summary>
    public void SetDataItem(PlayerDataItemEnum key, object? value)
    {
        foreach (var item in _dataItems)
        {
            if (item.Key != key) continue;
            item.SetJsonValue(value);
            Log.Info("Player Data Item Updated!");
            Log.Info(GetDataItemName(key));
            return;
        }
        Log.Info("Will create Player Data Item!");
        Log.Info(GetDataItemName(key));
        _dataItems.Add(new PlayerDataItem(key, value));
    }

    /// <summary>The first item with the key, or null (logged).</summary>
    public PlayerDataItem? GetDataItem(PlayerDataItemEnum key)
    {
        foreach (var item in _dataItems)
            if (item.Key == key) return item;
        Log.Error("Player Data Item not found!");
        Log.Error(GetDataItemName(key));
        return null;
    }

    /// <summary>The whole upload: the five saved values as key name to JSON text, re-serialized now.</summary>
    public Dictionary<string, string> GetPlayerSerializedData()
    {
        SetDataItem(PlayerDataItemEnum.Levels, Levels);
        SetDataItem(PlayerDataItemEnum.DailyLevels, DailyLevels);
        SetDataItem(PlayerDataItemEnum.GeneralData, GeneralData);
        SetDataItem(PlayerDataItemEnum.ConsumableItems, ConsumableItems);
        SetDataItem(PlayerDataItemEnum.Worlds, Worlds);
        var map = new Dictionary<string, string>(_dataItems.Count, StringComparer.Ordinal);
        foreach (var item in _dataItems) map[item.KeyString] = item.Value;
        return map;
    }

    /// <summary>Empties the record for the progress reset.</summary>
    public void ResetPlayerData()
    {
        Levels.Clear();
        DailyLevels.Clear();
        Worlds.Clear();
        GeneralData = new GeneralDataModel();
        ConsumableItems = new PlayerConsumableItemsModel();
    }
}

/// <summary>
/// The text form of saved values: compact JSON, fields then properties in declaration order, floats
/// as their shortest round-trip text (".0" added to whole numbers), null for absent strings and lists,
/// local dates in ISO form with their offset. Reading matches members by name and skips unknown ones.
/// The login record's times use one fixed, culture-free form.
/// </summary>
public static class SavedJson
{
    /// <summary>The login record's time form.</summary>
    public const string LoginTimeFormat = "MM/dd/yyyy HH:mm:ss";

    public static string Write(object? value) => Json.ToJson(value);

    /// <summary>Reads a saved value; throws <see cref="Newtonsoft.Json.JsonException"/> when the text does not fit the type.</summary>
    public static T Read<T>(string text) => Json.FromJson<T>(text);

    public static string LoginTimeText(DateTime time) => time.ToString(LoginTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>A login-record time; the minimum date and time when the text does not fit the form.</summary>
    public static DateTime ParseLoginTime(string? text) =>
        text != null && DateTime.TryParseExact(text, LoginTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : DateTime.MinValue;
}
