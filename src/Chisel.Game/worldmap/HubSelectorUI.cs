using System.Globalization;
using Chisel.Engine;

/// <summary>
/// The top bar of the world map (and of the world scenes): the three balances and the four tool
/// counts. It refreshes when a stage is won (<see cref="OnPuzzleSolved"/>), when the inventory
/// answers, and after a purchase (<see cref="SyncAllPlayerValues"/>).
/// </summary>
public class HubSelectorUI : Behaviour
{
    /// <summary>No arguments, no result.</summary>
    public delegate void PuzzleSolved();

    /// <summary>Raised when a stage is won; loaded top bars subscribe while they live.</summary>
    public static event PuzzleSolved? OnPuzzleSolved;

    /// <summary>Raises <see cref="OnPuzzleSolved"/> if it has subscribers.</summary>
    public static void RaisePuzzleSolved() => OnPuzzleSolved?.Invoke();

    /// <summary>The data facade, found by type when the bar starts.</summary>
    public DataManagerMethods? _methods;
    public Text? _stars;
    public Text? _coins;
    public Text? _gems;
    // Each tool text may be left unset; it is then skipped.
    public Text? _bombs;
    public Text? _randomSculpts;
    public Text? _sculpts;
    public Text? _manuals;

    private bool _subscribed;

    protected override void Start()
    {
        _methods = FindObjectOfType<DataManagerMethods>();
        if (_methods == null) Log.Warning("The top bar found no player data; it shows what it was built with.", this);
        WriteBalances();
        OnPuzzleSolved += UpdateHubUI;
        SelectStageHUB.OnExtraLevelBought += UpdateCoins;
        _subscribed = true;
        UpdateItemsUI();
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        OnPuzzleSolved -= UpdateHubUI;
        SelectStageHUB.OnExtraLevelBought -= UpdateCoins;
        _subscribed = false;
    }

    /// <summary>Finds the facade again and rewrites the three balance texts from its cached balances.</summary>
    public void UpdateHubUI()
    {
        var methods = FindObjectOfType<DataManagerMethods>();
        if (methods != null) _methods = methods;
        WriteBalances();
    }

    /// <summary>Each tool text that is set reads "= " and its count.</summary>
    public void UpdateItemsUI()
    {
        if (_methods is not { } m || !m) return;
        Write(_bombs, "= " + Decimal(m.GetBombs()));
        Write(_randomSculpts, "= " + Decimal(m.GetRandomSculpt()));
        Write(_sculpts, "= " + Decimal(m.GetSculpt()));
        Write(_manuals, "= " + Decimal(m.GetManual()));
    }

    /// <summary>
    /// Lowers the shown coins by a price just paid (the balance itself is refreshed by the buyer).
    /// A coin text that is not a number is left as it is.
    /// </summary>
    public void UpdateCoins(int price)
    {
        if (_coins is not { } coinText || !coinText) return;
        if (!int.TryParse(coinText.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int coins))
        {
            Log.Warning($"The coin text \"{coinText.text}\" is not a number; it is left as it is.", this);
            return;
        }
        coinText.text = Decimal(coins - price);
    }

    /// <summary>Refreshes the inventory, then the balances and tool counts.</summary>
    public void SyncAllPlayerValues()
    {
        if (_methods is not { } m || !m)
        {
            Log.Error("SyncAllPlayerValues failed");
            return;
        }
        m.UpdateInventory(() =>
        {
            if (IsDestroyed) return;
            UpdateHubUI();
            UpdateItemsUI();
        }, () => Log.Error("SyncAllPlayerValues failed"));
    }

    private void WriteBalances()
    {
        if (_methods is not { } m || !m) return;
        Write(_stars, Decimal(m.starsAdquired));
        Write(_coins, Decimal(m.currentSoftCurrency));
        Write(_gems, Decimal(m.currentGemQuantity));
    }

    private static void Write(Text? text, string value)
    {
        if (text) text!.text = value;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
