using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// What the level-complete screen needs from the player's data: the cached balances it shows, the
/// coin payment, the star recount and the reload of the player data. Each is a replaceable call with
/// a default that works without the data services (nothing is paid then, and that is logged); tests
/// replace them to watch what the screen asks for. Every boot of the engine puts the defaults back.
/// </summary>
public static class LevelCompleteServices
{
    static LevelCompleteServices()
    {
        ResetToDefaults();
        EngineRuntime.Booted += ResetToDefaults;
    }

    /// <summary>The cached star, coin and gem balances.</summary>
    public static Func<(int stars, int coins, int gems)> Balances = null!;
    /// <summary>Adds coins to the player's balance.</summary>
    public static Action<int> AddSoftCurrency = null!;
    /// <summary>Recounts the player's stars.</summary>
    public static Action CalculateStars = null!;
    /// <summary>Reads all player data again.</summary>
    public static Action LoadPlayerData = null!;

    public static void ResetToDefaults()
    {
        Balances = () => (0, 0, 0);
        AddSoftCurrency = coins => Log.Warning($"No data services are loaded; {coins} coins cannot be paid.");
        CalculateStars = () => { };
        LoadPlayerData = () => { };
    }
}
