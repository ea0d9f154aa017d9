using Chisel.Engine;

namespace Game.Scripts.Hub;

/// <summary>
/// What the world map reads from and asks of the player's data: the cached balances and tool
/// counts, the inventory refresh and the save of an unlocked world. Each entry is a replaceable
/// call; until the player's data service is loaded the defaults read zero and only log requests.
/// Every boot of the engine puts the defaults back.
/// </summary>
public static class WorldMapData
{
    static WorldMapData()
    {
        ResetToDefaults();
        EngineRuntime.Booted += ResetToDefaults;
    }

    /// <summary>The cached star balance.</summary>
    public static Func<int> Stars = null!;
    /// <summary>The cached coin balance.</summary>
    public static Func<int> Coins = null!;
    /// <summary>The cached gem balance.</summary>
    public static Func<int> Gems = null!;
    public static Func<int> Bombs = null!;
    public static Func<int> RandomSculpts = null!;
    public static Func<int> Sculpts = null!;
    public static Func<int> Manuals = null!;
    /// <summary>Asks the backend for a fresh inventory; the answer only refreshes the cached balances.</summary>
    public static Action RequestInventory = null!;
    /// <summary>Refreshes the inventory and then calls exactly one of the two actions (success, failure).</summary>
    public static Action<Action, Action> UpdateInventory = null!;
    /// <summary>Stores a world's record (after its unlock) and uploads the player's data.</summary>
    public static Action<WorldDescription> SaveWorld = null!;

    public static void ResetToDefaults()
    {
        Stars = Coins = Gems = Bombs = RandomSculpts = Sculpts = Manuals = () => 0;
        RequestInventory = () => Log.Info("The player's inventory cannot be refreshed before the player's data is loaded.");
        UpdateInventory = (_, onFail) => onFail();
        SaveWorld = world => Log.Info($"The unlock of the world \"{world.hubName}\" is kept on the world until the player's data can be saved.");
    }
}
