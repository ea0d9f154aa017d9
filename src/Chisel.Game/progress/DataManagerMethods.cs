using System.Globalization;
using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// The data facade: scenes read and change the player's data through it (tool counts, stars, star
/// rewards, the cached balances, saving a won stage, spending tools, coins and gems, the inventory
/// refresh and the daily reward roll). It sits beside the data manager on the object "DataManager".
/// </summary>
public class DataManagerMethods : Behaviour, IConsumableCounts, IConsumableSpending
{
    public DataManager? login;
    public int currentSoftCurrency;
    public int currentGemQuantity;
    public bool completed;
    public int starsAdquired;
    public int errorCount;
    public float time;

    protected override void Awake()
    {
        if (login == null) login = GetComponent<DataManager>();
        if (login != null && login._methods == null) login._methods = this;
    }

    private DataManager? Login
    {
        get
        {
            if (login == null || !login) login = GetComponent<DataManager>();
            return login;
        }
    }

    private PlayerConsumableItemsModel? Items => Login?.PlayerModel?.ConsumableItems;

    // ------------------------------------------------------------------ reads

    public int GetBombs() => Items?.bombs ?? 0;
    public int GetManual() => Items?.manuals ?? 0;
    public int GetSculpt() => Items?.sculpts ?? 0;
    public int GetRandomSculpt() => Items?.random_sculpts ?? 0;

    public int GetTotalStars() => Login?.GetTotalStars() ?? 0;

    /// <summary>The stars earned in the world with this hubID; 0 when there is none.</summary>
    public int GetHubStars(int index)
    {
        var dm = Login;
        if (dm == null) return 0;
        foreach (var w in dm.scriptableWorlds) if (w.hubID == index) return w.starQuantity;
        return 0;
    }

    public int GetOneStarsReward() => Login?.one_star ?? 0;
    public int GetTwoStarsReward() => Login?.two_star ?? 0;
    public int GetThreeStarsReward() => Login?.three_star ?? 0;

    // ------------------------------------------------------------------ changes

    /// <summary>Saves and uploads a won stage's record, recounts the worlds, then the stars.</summary>
    public void UpdateLevelData(StageDescription stageDescription)
    {
        var dm = Require();
        if (dm == null) return;
        dm.SaveStageData(stageDescription);
        dm.CalculateWorldData();
        dm.CalculateStars();
    }

    public void AddSoftCurrency(int quantity)
    {
        Require()?.AddSoftCurrency(quantity);
        GetSoftCurrency();
    }

    public void RemoveSoftCurrency(int quantity)
    {
        Require()?.RemoveSoftCurrency(quantity);
        GetSoftCurrency();
    }

    public void AddGem(int quantity)
    {
        Require()?.AddGem(quantity);
        GetGem();
    }

    public void RemoveGem(int quantity)
    {
        Require()?.RemoveGem(quantity);
        GetGem();
    }

    public void GetSoftCurrency() => Require()?.GetSoftCurrency(v => currentSoftCurrency = v, v =>
    {
        currentSoftCurrency = v;
        Log.Error("Error on getSoftCurrency");
    });

    public void GetGem() => Require()?.GetGems(v => currentGemQuantity = v, v =>
    {
        currentGemQuantity = v;
        Log.Error("Error on getGem");
    });

    public void DecreaseBombs() => Decrease(PlayerConsumableItemEnum.Bomb);
    public void DecreaseManual() => Decrease(PlayerConsumableItemEnum.Manual);
    public void DecreaseSculpt() => Decrease(PlayerConsumableItemEnum.Sculpt);
    public void DecreaseRandomSculpt() => Decrease(PlayerConsumableItemEnum.RandomSculpt);

    private void Decrease(PlayerConsumableItemEnum item)
    {
        var dm = Require();
        if (dm == null) return;
        if (!dm.PlayerController.ConsumeItem(item)) return;
        var manager = FindObjectOfType<StageManager>();
        dm.PlayerController.RegisterConsumedItemAnalytics(manager?.State, item);
    }

    public void CalculateStars() => Require()?.CalculateStars();

    public void UpdateInventory() => Require()?.GetInventory();

    public void UpdateInventory(Action? onSucces, Action? onFail) => Require()?.GetInventory(onSucces, onFail);

    /// <summary>After a purchase: a loaded world-map top bar reads the inventory and refreshes.</summary>
    public static void TryUpdatePlayerInventory()
    {
        try
        {
            var bar = FindObjectOfType<HubSelectorUI>();
            if (bar != null) bar.SyncAllPlayerValues();
        }
        catch (Exception ex) { Log.Error(ex.Message); }
    }

    // ------------------------------------------------------------------ the daily reward roll

    /// <summary>Rolls the daily reward with a uniform draw from 0 to 1 and grants the tier's coins and gems.</summary>
    public void DailyRoll() => DailyRoll(Chisel.Engine.Random.value);

    /// <summary>The daily reward roll for a given draw; returns the tier granted, or null.</summary>
    public string? DailyRoll(float r)
    {
        var dm = Require();
        if (dm == null) return null;
        float cB = dm.chanceBronze, cS = dm.chanceSilver, cG = dm.chanceGold;
        string tier;
        float chance;
        int sc, hc;
        if (r < cB) { tier = "Bronze "; chance = cB; sc = dm.softcurrencyBronze; hc = dm.gemBronze; }
        else if (r < cB + cS) { tier = "Silver "; chance = cS; sc = dm.softcurrencySilver; hc = dm.gemSilver; }
        else if (r < cB + cS + cG) { tier = "Gold "; chance = cG; sc = dm.softcurrencyGold; hc = dm.gemGold; }
        else if (r > cB + cS + cG) { tier = "Platinum "; chance = dm.chancePlatinum; sc = dm.softcurrencyPlatinum; hc = dm.gemPlatinum; }
        else return null;
        Log.Info(tier + r.ToString(CultureInfo.InvariantCulture) + " " + chance.ToString(CultureInfo.InvariantCulture));
        dm.AddBothCurrency(sc, hc);
        return tier.TrimEnd();
    }

    private DataManager? Require()
    {
        var dm = Login;
        if (dm == null) Log.Error("The data facade has no data manager beside it.", this);
        return dm;
    }
}

/// <summary>Shows the backend player id.</summary>
public class SetPlayerId : Behaviour
{
    public Text? textView;

    protected override void Start()
    {
        string id = Preferences.GetString(PreferenceKeys.PLAYER_ID, PreferenceKeys.DefaultPlayerId);
        if (textView) textView!.text = "User ID: " + id;
        Log.Info("User ID: " + id);
    }
}
