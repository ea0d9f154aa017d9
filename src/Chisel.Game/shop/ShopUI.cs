using System.Globalization;
using Chisel.Engine;

namespace Game.Scripts.IAP;

/// <summary>The shop's balances: stars, coins and gems from the data facade's cached values.</summary>
public class ShopUI : Behaviour
{
    public DataManagerMethods? _methods;
    public Text? _stars;
    public Text? _coins;
    public Text? _gems;
    // The tool counts are written by the top bar of the shop.
    public Text? _bomb;
    public Text? _randomSculpt;
    public Text? _preciseSculpt;
    public Text? _manual;

    protected override void Start()
    {
        _methods = FindObjectOfType<DataManagerMethods>();
        UpdateValues();
    }

    /// <summary>Writes the three balances.</summary>
    public void UpdateValues()
    {
        if (_methods == null || !_methods)
        {
            Log.Warning("The shop found no player data; its balances are not written.", this);
            return;
        }
        if (_stars) _stars!.text = Decimal(_methods.starsAdquired);
        if (_coins) _coins!.text = Decimal(_methods.currentSoftCurrency);
        if (_gems) _gems!.text = Decimal(_methods.currentGemQuantity);
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
