namespace Game.Scripts;

/// <summary>
/// The player's consumable counts as the puzzle reads them. The data facade implements it; the
/// stage manager finds it by type among the loaded objects and uses <see cref="NoConsumables"/>
/// while there is none.
/// </summary>
public interface IConsumableCounts
{
    int GetBombs();
    int GetManual();
    int GetSculpt();
    int GetRandomSculpt();
}

/// <summary>The stand-in until the player's data is loaded: no consumable of any kind.</summary>
public sealed class NoConsumables : IConsumableCounts
{
    public static readonly NoConsumables Instance = new();
    private NoConsumables() { }
    public int GetBombs() => 0;
    public int GetManual() => 0;
    public int GetSculpt() => 0;
    public int GetRandomSculpt() => 0;
}

/// <summary>
/// Spending of one consumable. The data facade implements it next to <see cref="IConsumableCounts"/>
/// (lowering the cached count, consuming the stored item and uploading); counts without it spend nothing.
/// </summary>
public interface IConsumableSpending
{
    void DecreaseBombs();
    void DecreaseRandomSculpt();
    void DecreaseSculpt();
    void DecreaseManual();
}
