using Chisel.Engine;
using Chisel.Platform.Backend;

namespace Game.Scripts.IAP;

/// <summary>
/// The shop's loader: when the shop starts it reads the primary catalog, then the tool store and the
/// coin-pack store of "Shops" together, and hands each store to its grid.
/// </summary>
public class IAPManager : Behaviour
{
    public const string ShopsCatalogVersion = "Shops";
    public const string ToolStoreId = "item_store";
    public const string CoinPackStoreId = "soft_currency_store";
    /// <summary>How often a store request is looked at while it is on its way.</summary>
    public const float StorePollSeconds = 0.2f;

    public Dictionary<StoreType, StoreModel> Stores = new();
    public List<CatalogItem>? Catalog;
    public StoreShopManager? ConsumableStore;
    public StoreShopManager? SoftCurrencyStore;

    /// <summary>The last store load, for tests; null before the catalog answer.</summary>
    public Task? StoresLoad { get; private set; }

    protected override void Start() => InitializeIAPItems();

    /// <summary>Reads the primary catalog, then the stores.</summary>
    public void InitializeIAPItems()
    {
        if (Catalog != null && Stores.Count > 0) return;
        GameBackend.Client.GetCatalogItems(new CatalogItemsRequest(), result =>
        {
            if (IsDestroyed) return;
            Catalog = result.Catalog ?? new List<CatalogItem>();
            InitializeIAPStores();
        }, error => Log.Error(error.GenerateErrorReport()));
    }

    /// <summary>Loads both stores together and fills the grids; returns at once.</summary>
    public async void InitializeIAPStores()
    {
        var load = LoadStores();
        StoresLoad = load;
        await load;
    }

    private async Task LoadStores()
    {
        try
        {
            Stores.Clear();
            var tools = GetStoreModel(ShopsCatalogVersion, ToolStoreId);
            var coins = GetStoreModel(ShopsCatalogVersion, CoinPackStoreId);
            await Task.WhenAll(tools, coins);
            if (IsDestroyed) return;
            Stores[StoreType.Consumables] = tools.Result;
            Stores[StoreType.SoftCurrency] = coins.Result;
            ConsumableStore!.Initialize(StoreType.Consumables, Stores[StoreType.Consumables]);
            SoftCurrencyStore!.Initialize(StoreType.SoftCurrency, Stores[StoreType.SoftCurrency]);
        }
        catch (Exception ex)
        {
            Log.Error("Reading the stores from the backend failed.");
            Log.Error(ex.Message);
        }
    }

    /// <summary>Loads one store and matches its items to the catalog; an empty model when the request fails.</summary>
    public async Task<StoreModel> GetStoreModel(string catalogVersion, string storeId)
    {
        var model = new StoreModel();
        bool done = false;
        GameBackend.Client.GetStoreItems(new StoreItemsRequest { CatalogVersion = catalogVersion, StoreId = storeId }, result =>
        {
            model = new StoreModel(result);
            model.InitializeStoreCatalogItems(Catalog);
            done = true;
        }, error =>
        {
            Log.Error(error.GenerateErrorReport());
            done = true;
        });
        while (!done) await Wait(StorePollSeconds);
        return model;
    }

    /// <summary>A task that completes after some seconds of game time (it never completes once the loader is gone).</summary>
    private Task Wait(float seconds)
    {
        var finished = new TaskCompletionSource();
        StartCoroutine(WaitRoutine(seconds, finished));
        return finished.Task;
    }

    private static System.Collections.IEnumerator WaitRoutine(float seconds, TaskCompletionSource finished)
    {
        yield return new WaitForSeconds(seconds);
        finished.TrySetResult();
    }
}
