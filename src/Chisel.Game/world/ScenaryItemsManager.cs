using System.Globalization;
using Chisel.Engine;

/// <summary>
/// The scenery of a world scene: when the scene starts it unlocks the world's stages that the
/// player's star total reaches (and the extra stages the player owns), sets up every scenery item,
/// and writes the balances and the world's star count.
/// </summary>
public class ScenaryItemsManager : Behaviour
{
    /// <summary>Stars a world can give (15 stages of three stars).</summary>
    public const int WorldStars = 45;

    public Text? _stars, _softCurrency, _gem;
    public int _worldIndex;
    public Text? _stagesCompletedStarsText;
    public DataManagerMethods? dataManagerMethods;
    public ScenaryItem?[] items = Array.Empty<ScenaryItem?>();
    public int totalStars;

    protected override void Start()
    {
        LoadPlayerData();
        LoadWorldData();
    }

    /// <summary>Unlocks by stars (and owned extra stages), sets up every item, then the balances.</summary>
    public void LoadPlayerData()
    {
        dataManagerMethods = FindObjectOfType<DataManagerMethods>();
        if (dataManagerMethods) totalStars = dataManagerMethods!.GetTotalStars();
        foreach (var item in items)
        {
            if (!item)
            {
                Log.Error("item is null");
                continue;
            }
            var stage = item!.stage;
            if (stage == null)
            {
                Log.Error("item.stage is null");
                continue;
            }
            if (!stage.extraLevel)
            {
                if (totalStars >= stage.starsToUnlock) stage.unlocked = true;
            }
            else if (stage.bought) stage.unlocked = true;
            item.InitialConfiguration();
        }
        if (!dataManagerMethods) return;
        var m = dataManagerMethods!;
        // The balances cached before this refresh are the ones shown.
        int stars = m.starsAdquired, coins = m.currentSoftCurrency, gems = m.currentGemQuantity;
        m.UpdateInventory();
        if (_stars) _stars!.text = stars.ToString(CultureInfo.InvariantCulture);
        if (_softCurrency) _softCurrency!.text = coins.ToString(CultureInfo.InvariantCulture);
        if (_gem) _gem!.text = gems.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The stars earned in this world, out of 45.</summary>
    public void LoadWorldData()
    {
        if (!dataManagerMethods || !_stagesCompletedStarsText) return;
        _stagesCompletedStarsText!.text = dataManagerMethods!.GetHubStars(_worldIndex).ToString(CultureInfo.InvariantCulture) + "/" + WorldStars.ToString(CultureInfo.InvariantCulture);
    }
}
