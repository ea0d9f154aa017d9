namespace Game.Scripts.IAP;

// The shop screen's part of the item: the grid that made its card and the purchase through it.
public partial class ItemModel
{
    /// <summary>The grid that made the card (shop cards only).</summary>
    public StoreShopManager? StoreShopManager;

    partial void BuyFromShopGrid(Action? OnPurchaseSuccess, Action? OnPurchaseFail)
    {
        if (StoreShopManager == null || !StoreShopManager)
        {
            Chisel.Engine.Log.Error($"\"{ItemId}\" has no shop grid to buy it; nothing is sent.", this);
            OnPurchaseFail?.Invoke();
            return;
        }
        StoreShopManager.BuyItem(ItemId, OnPurchaseSuccess, OnPurchaseFail);
    }
}
