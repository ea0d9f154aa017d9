using System.Globalization;
using Chisel.Engine;
using Chisel.Platform.Backend;

namespace Game.Scripts.IAP;

/// <summary>
/// One grid of the shop: makes a card per item of its store and buys its items with gems. While a
/// purchase of this grid is on its way, further buy taps are ignored.
/// </summary>
public class StoreShopManager : Behaviour
{
    /// <summary>The price read when it cannot be told.</summary>
    public const int UnknownPrice = 999999;

    public string _catalogVersion = IAPManager.ShopsCatalogVersion;
    public StoreModel? _storeModel;
    public StoreType _storeType;
    public DataManager? _dataManager;
    /// <summary>The currency whose price the cards show and the purchase names.</summary>
    public string CurrencyType = DataManager.GemCode;
    /// <summary>The kind given to every card of this grid.</summary>
    public IAPItemType ItemsType;
    /// <summary>Parent of the cards.</summary>
    public GameObject? gridBoard;
    /// <summary>The card template: an object with an <see cref="ItemModel"/> and an <see cref="ItemCard"/>.</summary>
    public Template? itemCardTemplate;
    public List<GameObject> ItemsCards = new();
    public List<ItemModel> ItemsModels = new();

    /// <summary>True while a purchase of this grid waits for the backend.</summary>
    public bool PurchaseInFlight { get; private set; }

    /// <summary>Why the last refused shop purchase was refused, for the popup that follows it.</summary>
    public static PurchaseRefusal LastRefusal { get; private set; }

    static StoreShopManager()
    {
        EngineRuntime.Booted += () => LastRefusal = PurchaseRefusal.None;
    }

    protected override void Start()
    {
        _dataManager = FindObjectOfType<DataManager>();
    }

    /// <summary>Makes the grid's cards from a store, in the store's item order.</summary>
    public void Initialize(StoreType storeType, StoreModel storeModel)
    {
        _storeModel = storeModel;
        _storeType = storeType;
        if (storeModel.Items == null)
        {
            // A store whose request failed has no items: its grid stays empty and the next grid is still filled.
            Log.Warning($"The {storeType} store has no items; its grid stays empty.", this);
            return;
        }
        foreach (var item in storeModel.Items)
        {
            if (!item.VirtualCurrencyPrices.TryGetValue(CurrencyType, out uint price))
                throw new KeyNotFoundException($"\"{item.ItemId}\" has no price in {CurrencyType}.");
            if (itemCardTemplate == null) throw new InvalidOperationException("The grid has no card template.");
            var parent = gridBoard ? gridBoard!.transform : transform;
            var card = itemCardTemplate.Instantiate(parent);
            var model = card.GetComponent<ItemModel>() ?? throw new InvalidOperationException("The card template has no item model.");
            model.Price = price;
            model.Name = item.DisplayName;
            model.ItemId = item.ItemId;
            model.Description = item.Description;
            model.Type = ItemsType;
            model.CurrencyType = CurrencyType;
            model.StoreShopManager = this;
            if (item.Tags is { Count: > 0 } tags) model.MainTag = tags[0];
            card.GetComponent<ItemCard>()?.Initialize();
            ItemsCards.Add(card);
            ItemsModels.Add(model);
        }
    }

    /// <summary>The price of a card of this grid (the last card with the id); <see cref="UnknownPrice"/> when there is none.</summary>
    public int GetItemPrice(string itemId)
    {
        var model = ItemsModels.LastOrDefault(m => m.ItemId == itemId);
        if (model == null)
        {
            Log.Error("Error on get Store Consumable item price: " + itemId);
            return UnknownPrice;
        }
        return (int)model.Price;
    }

    /// <summary>
    /// Buys an item of this grid: tested against the cached gem balance, then charged by the backend,
    /// which checks the price and the balance itself. Success runs the success action and then has a
    /// loaded top bar re-read the inventory. A tap while a purchase is on its way is ignored.
    /// </summary>
    public void BuyItem(string itemId, Action? OnPurchaseSuccess, Action? OnPurchaseFail)
    {
        if (PurchaseInFlight)
        {
            Log.Warning($"A purchase is already on its way; the tap on \"{itemId}\" is ignored.", this);
            return;
        }
        LastRefusal = PurchaseRefusal.None;
        var item = _storeModel?.Items?.LastOrDefault(i => i.ItemId == itemId);
        if (item == null)
        {
            LastRefusal = PurchaseRefusal.Unavailable;
            OnPurchaseFail?.Invoke();
            return;
        }
        int price = GetItemPrice(itemId);
        if (!_dataManager) _dataManager = FindObjectOfType<DataManager>();
        int gems = _dataManager ? _dataManager!.gems : 0;
        if (gems < price)
        {
            Log.Error("InsufficientFunds on gems to buy: " + itemId);
            LastRefusal = PurchaseRefusal.NotEnoughGems;
            OnPurchaseFail?.Invoke();
            return;
        }
        PurchaseInFlight = true;
        GameBackend.Client.PurchaseItem(new PurchaseRequest
        {
            CatalogVersion = _catalogVersion,
            ItemId = item.ItemId,
            Price = price,
            VirtualCurrency = CurrencyType,
        }, result =>
        {
            PurchaseInFlight = false;
            Log.Info("Purchased: " + Describe(result));
            OnPurchaseSuccess?.Invoke();
            DataManagerMethods.TryUpdatePlayerInventory();
        }, error =>
        {
            PurchaseInFlight = false;
            Log.Error(error.GenerateErrorReport());
            // The backend holds the balance: it may know of fewer gems than the cache did.
            LastRefusal = error.Error == BackendErrorCode.InsufficientFunds ? PurchaseRefusal.NotEnoughGems : PurchaseRefusal.Failed;
            OnPurchaseFail?.Invoke();
        });
    }

    private static string Describe(PurchaseResult result)
    {
        var parts = result.Items.Select(i => i.ItemId + " (" + i.ItemInstanceId + ")").ToList();
        parts.AddRange(result.GrantedCurrencies.Select(c => c.Value.ToString(CultureInfo.InvariantCulture) + " " + c.Key));
        return string.Join(", ", parts);
    }
}

/// <summary>Why a shop purchase was refused.</summary>
public enum PurchaseRefusal
{
    None,
    /// <summary>The item is not in the grid's store.</summary>
    Unavailable,
    /// <summary>The gems are fewer than the price.</summary>
    NotEnoughGems,
    /// <summary>The backend refused it for another reason.</summary>
    Failed,
}
