using Chisel.Engine;

namespace Game.Scripts.IAP;

/// <summary>
/// One sellable item: its catalog id, texts and price in its currency, and the way it is bought.
/// An extra stage (on a stage tile) takes its coin price from the extra-stage store when it starts
/// and is bought there; tools and coin packs are bought through their shop grid.
/// </summary>
public partial class ItemModel : Behaviour
{
    public string Name = "";
    public string Description = "";
    public string ItemId = "";
    public float Price;
    public IAPItemType Type;
    public string MainTag = "";
    public string CurrencyType = "";

    protected override void Start()
    {
        if (Type != IAPItemType.ExtraLevel) return;
        var store = StoreExtraLevelManager.Controller;
        if (store == null)
        {
            Log.Error($"There is no extra-stage store to price \"{ItemId}\"; it reads {StoreExtraLevelManager.UnknownPrice}.");
            Price = StoreExtraLevelManager.UnknownPrice;
            return;
        }
        Price = store.GetSCItemPrice(ItemId);
    }

    /// <summary>Buys the item by its kind; exactly one of the callbacks runs in the end for the kinds sold.</summary>
    public void BuyItem(Action? OnPurchaseSuccess, Action? OnPurchaseFail)
    {
        switch (Type)
        {
            case IAPItemType.ExtraLevel:
                var store = StoreExtraLevelManager.Controller;
                if (store == null)
                {
                    Log.Error($"There is no extra-stage store to buy \"{ItemId}\"; nothing is sent.");
                    OnPurchaseFail?.Invoke();
                    return;
                }
                store.BuyItem(ItemId, OnPurchaseSuccess, OnPurchaseFail);
                break;
            case IAPItemType.Consumable:
            case IAPItemType.SoftCurrency:
                BuyFromShopGrid(OnPurchaseSuccess, OnPurchaseFail);
                break;
        }
    }

    /// <summary>The shop grid's purchase of a tool or a coin pack (the shop screen's part of this class).</summary>
    partial void BuyFromShopGrid(Action? OnPurchaseSuccess, Action? OnPurchaseFail);
}
