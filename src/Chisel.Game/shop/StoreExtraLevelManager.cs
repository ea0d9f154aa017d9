using Chisel.Engine;
using Chisel.Platform.Backend;

namespace Game.Scripts.IAP;

/// <summary>
/// The extra-stage store: loads the "Extra Level Shop" catalog once after login, tells a stage's
/// coin price, and buys an extra stage with coins. Lives in the boot scene and survives scene loads.
/// </summary>
public class StoreExtraLevelManager : Behaviour
{
    /// <summary>The price read when it cannot be told.</summary>
    public const int UnknownPrice = 999999;
    public const string NotInitializedMessage = "Store Extra Level Service is not initialized!";

    private static StoreExtraLevelManager? _controller;
    public string _catalogVersion = "Extra Level Shop";
    public DataManager? _dataManager;
    public List<CatalogItem>? Catalog;

    // Item ids with a purchase sent and not yet answered.
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);

    static StoreExtraLevelManager()
    {
        EngineRuntime.Booted += () => _controller = null;
    }

    /// <summary>The store: the cached one, else the one found among the loaded objects (then cached); null when there is none.</summary>
    public static StoreExtraLevelManager? Controller
    {
        get
        {
            if (!_controller) _controller = FindObjectOfType<StoreExtraLevelManager>();
            return _controller ? _controller : null;
        }
    }

    /// <summary>True once the catalog has arrived.</summary>
    public bool IsInitialized => Catalog != null;

    protected override void Awake()
    {
        // The login asks the store of the boot scene to load its catalog.
        DataManager.ExtraLevelStoreInitializer = () => Controller?.InitializeStoreController();
    }

    protected override void Start()
    {
        _dataManager = FindObjectOfType<DataManager>();
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Requests the catalog unless it is loaded; a failure is logged and a later call tries again.</summary>
    public void InitializeStoreController()
    {
        if (Catalog != null) return;
        GameBackend.Client.GetCatalogItems(new CatalogItemsRequest { CatalogVersion = _catalogVersion },
            result => Catalog = result.Catalog ?? new List<CatalogItem>(),
            error => Log.Error(error.GenerateErrorReport()));
    }

    /// <summary>The coin price of an item; <see cref="UnknownPrice"/> when it cannot be told.</summary>
    public int GetSCItemPrice(string itemId)
    {
        if (Catalog == null)
        {
            Log.Error(NotInitializedMessage);
            return UnknownPrice;
        }
        uint? found = null;
        foreach (var item in Catalog)
            if (item.ItemId == itemId && item.VirtualCurrencyPrices.TryGetValue(DataManager.SoftCurrencyCode, out uint p)) found = p;
        if (found is { } price) return price > int.MaxValue ? UnknownPrice : (int)price;
        Log.Error("Error on get Store Extra Level item price: " + itemId);
        return UnknownPrice;
    }

    /// <summary>Buys an item with coins; exactly one of the callbacks runs, at once or when the backend answers.</summary>
    public void BuyItem(string itemId, Action? OnPurchaseSuccess, Action? OnPurchaseFail)
    {
        if (Catalog == null)
        {
            Log.Error(NotInitializedMessage);
            OnPurchaseFail?.Invoke();
            return;
        }
        var item = Catalog.LastOrDefault(i => i.ItemId == itemId);
        if (item == null)
        {
            OnPurchaseFail?.Invoke();
            return;
        }
        int price = GetSCItemPrice(itemId);
        // A second tap while the first purchase is on its way buys nothing more.
        if (_inFlight.Contains(itemId))
        {
            Log.Warning($"A purchase of \"{itemId}\" is already on its way; this one is not sent.");
            OnPurchaseFail?.Invoke();
            return;
        }
        if (!_dataManager) _dataManager = FindObjectOfType<DataManager>();
        int coins = _dataManager ? _dataManager!.currency : 0;
        if (coins < price)
        {
            Log.Error("InsufficientFunds on currency to buy: " + itemId);
            OnPurchaseFail?.Invoke();
            return;
        }
        _inFlight.Add(itemId);
        GameBackend.Client.PurchaseItem(new PurchaseRequest
        {
            CatalogVersion = _catalogVersion,
            ItemId = item.ItemId,
            Price = price,
            VirtualCurrency = DataManager.SoftCurrencyCode,
        }, result =>
        {
            _inFlight.Remove(itemId);
            Log.Info("Purchased: " + string.Join(", ", result.Items.Select(i => i.ItemId + " (" + i.ItemInstanceId + ")")));
            OnPurchaseSuccess?.Invoke();
            DataManagerMethods.TryUpdatePlayerInventory();
        }, error =>
        {
            _inFlight.Remove(itemId);
            Log.Error(error.GenerateErrorReport());
            OnPurchaseFail?.Invoke();
        });
    }
}
