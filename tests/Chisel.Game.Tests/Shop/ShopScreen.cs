using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Platform.Backend;
using Game.Scripts;
using Game.Scripts.IAP;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests.Shop;

/// <summary>
/// The whole game on the host with the shop opened on it. A test may change the shop's catalog of
/// the seed before the backend is made.
/// </summary>
internal sealed class ShopScreen : GameHost
{
    public ShopScreen(Action<JObject>? editShops = null)
    {
        if (editShops == null) return;
        UseSeed(seed =>
        {
            var path = Path.Combine(seed, "catalog_shops.json");
            var json = JObject.Parse(File.ReadAllText(path));
            editShops((JObject)json["Catalogs"]![0]!);
            File.WriteAllText(path, json.ToString());
        });
    }

    public BackendTestHooks Hooks => Client.Hooks;
    public string PlayerId => Client.PlayerId!;
    public ShopScene.Parts Parts => ShopScene.Last!;

    /// <summary>Loads the shop and steps until its loader has filled (or given up on) the grids.</summary>
    public ShopScene.Parts OpenShop()
    {
        SceneManager.LoadScene(SceneNames.Shop);
        WaitFor(() => Active == SceneNames.Shop && ShopScene.Last is { } p && p.Loader.StoresLoad is { IsCompleted: true }, "The shop never loaded its stores.");
        Settle();
        return Parts;
    }

    /// <summary>The card of an item in either grid (the first one with the id).</summary>
    public ItemCard Card(string itemId) =>
        Parts.Tools.ItemsModels.Concat(Parts.CoinPacks.ItemsModels).First(m => m.ItemId == itemId).GetComponent<ItemCard>()!;

    public static Button BuyButton(ItemCard card) => card.GetComponentsInChildren<Button>().Single();

    /// <summary>Presses a card's buy button and steps until the backend is quiet and any popup has started.</summary>
    public void Buy(string itemId)
    {
        BuyButton(Card(itemId)).Press();
        SettleShop();
    }

    /// <summary>Steps until the backend is quiet, half a second of the popup's time, and quiet again.</summary>
    public void SettleShop()
    {
        Engine.Step(2);
        Settle();
        Engine.StepSeconds(0.5f);
        Settle();
    }

    /// <summary>The popup on screen, or null.</summary>
    public static PurchasePopupController? Popup => EngineObject.FindObjectOfType<PurchasePopupController>();

    /// <summary>The player's balance of a currency, from the database.</summary>
    public long Balance(string code) => Balance(PlayerId, code);

    /// <summary>Writes a balance into the database; with <paramref name="refresh"/> the game reads it back into its cached balances.</summary>
    public void WriteBalance(string code, int amount, bool refresh = true)
    {
        WriteBalance(PlayerId, code, amount);
        if (!refresh) return;
        Facade.UpdateInventory();
        Settle();
    }

    /// <summary>Remaining uses of the player's items whose id contains <paramref name="part"/>, on the backend.</summary>
    public long Uses(string part) => Convert.ToInt64(Service.QueryScalar(
        "SELECT COALESCE(SUM(uses), 0) FROM item_instances WHERE player_id = $p AND item_id LIKE $i;",
        ("$p", PlayerId), ("$i", "%" + part + "%")) ?? 0L);
}
