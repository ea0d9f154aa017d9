using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Progress;
using Chisel.Platform.Backend;
using Game.Scripts;
using Game.Scripts.IAP;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests.Shop;

/// <summary>
/// The whole game booted headless on the embedded backend, with the shop opened on it. A test may
/// change the shop's catalog of the seed before the backend is made.
/// </summary>
internal sealed class ShopBed : IDisposable
{
    public readonly GameHost Bed = new();
    private readonly BackendClient? _own;

    public ShopBed(Action<JObject>? editShops = null)
    {
        if (editShops == null) return;
        var seed = Path.Combine(Bed.Engine.DataDir, "seed");
        Directory.CreateDirectory(seed);
        foreach (var file in Directory.GetFiles(BackendService.DefaultSeedFolder))
            File.Copy(file, Path.Combine(seed, Path.GetFileName(file)));
        var path = Path.Combine(seed, "catalog_shops.json");
        var json = JObject.Parse(File.ReadAllText(path));
        editShops((JObject)json["Catalogs"]![0]!);
        File.WriteAllText(path, json.ToString());
        _own = BackendClient.Open(Bed.DatabasePath, seed);
        GameBackend.Use(_own);
    }

    public BackendClient Client => Bed.Client;
    public BackendTestHooks Hooks => Bed.Client.Hooks;
    public string PlayerId => Client.PlayerId!;
    public ShopScene.Parts Parts => ShopScene.Last!;

    public void Boot() => Bed.Boot();

    /// <summary>Loads the shop and steps until its loader has filled (or given up on) the grids.</summary>
    public ShopScene.Parts OpenShop()
    {
        SceneManager.LoadScene(SceneNames.Shop);
        Assert.True(Bed.Engine.StepUntil(() => GameHost.Active == SceneNames.Shop && ShopScene.Last is { } p && p.Loader.StoresLoad is { IsCompleted: true }, 120),
            "The shop never loaded its stores. " + Bed.Errors());
        Bed.Settle();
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
        Settle();
    }

    public void Settle()
    {
        Bed.Engine.Step(2);
        Bed.Settle();
        Bed.Engine.StepSeconds(0.5f);
        Bed.Settle();
    }

    /// <summary>The popup on screen, or null.</summary>
    public static PurchasePopupController? Popup => EngineObject.FindObjectOfType<PurchasePopupController>();

    public long Balance(string code) => Bed.Balance(PlayerId, code);

    /// <summary>Sets a balance on the backend; with <paramref name="refresh"/> the game reads it back into its cached balances.</summary>
    public void SetBalance(string code, int amount, bool refresh = true)
    {
        ProgressDb.SetBalance(Bed.Service, PlayerId, code, amount);
        if (!refresh) return;
        GameHost.Facade.UpdateInventory();
        Bed.Settle();
    }

    /// <summary>Remaining uses of the player's items whose id contains <paramref name="part"/>, on the backend.</summary>
    public long Uses(string part) => Convert.ToInt64(Bed.Service.QueryScalar(
        "SELECT COALESCE(SUM(uses), 0) FROM item_instances WHERE player_id = $p AND item_id LIKE $i;",
        ("$p", PlayerId), ("$i", "%" + part + "%")) ?? 0L);

    public void Dispose()
    {
        if (_own != null)
        {
            GameBackend.Use(null);
            _own.Dispose();
        }
        Bed.Dispose();
    }
}
