/*
 * Keeps the player's balances, tool counts and owned extra stages in line with the backend. An
 * inventory read overwrites the cached values in the player record, mirrors the balances onto the
 * loaded methods object, marks owned stages and then refreshes the screens. Currency changes and
 * item consumption are sent as requests, and no new balance is worked out locally: the handlers
 * for their answers start another inventory read, which brings in the new values. The cached
 * values can therefore lag behind a change until that read has been answered.
 */
using System.Globalization;
using Chisel.Engine;
using Chisel.Platform.Backend;
using Game.Scripts;

// Balances, the inventory read, currency changes and item consumption.
public partial class DataManager
{
    /// <summary>
    /// These codes are both the keys looked up in an inventory answer and the currency named in
    /// change requests; a code missing from the answer reads as 0.
    /// </summary>
    public const string SoftCurrencyCode = "SC";
    public const string GemCode = "HC";
    public const string StarCode = "ST";

    /// <summary>Reads the inventory into the balances, the tool counts and the owned extra stages.</summary>
    public void GetInventory(Action? onSuccess, Action? onFail)
    {
        Backend.GetInventory(new InventoryRequest(), Live<InventoryResult>(r =>
        {
            // Balances go first because LoadInventory ends by refreshing the screens, which would
            // otherwise be redrawn before the new balances are stored.
            LoadVirtualCurrency(r);
            LoadInventory(r);
            isUpdatingData = false;
            onSuccess?.Invoke();
        }), Live<BackendError>(e =>
        {
            Log.Error(e.ErrorMessage);
            onFail?.Invoke();
        }));
    }

    public void GetInventory() => GetInventory(() => Log.Info("Get Inventory Success!"), () => Log.Error("Get Inventory Error!"));

    /// <summary>
    /// The balance is read when the callback runs, not when the request is made: success passes the
    /// value after the answer was applied, failure the value still held.
    /// </summary>
    public void GetSoftCurrency(Action<int>? onSuccess, Action<int>? onFail) =>
        GetInventory(() => onSuccess?.Invoke(currency), () => onFail?.Invoke(currency));

    public void GetGems(Action<int>? onSuccess, Action<int>? onFail) =>
        GetInventory(() => onSuccess?.Invoke(gems), () => onFail?.Invoke(gems));

    /// <summary>
    /// Returns the star balance held in the record without waiting for the request it starts; an
    /// answer that arrives later shows only in a later call.
    /// </summary>
    public int GetStars()
    {
        GetInventory();
        return _playerModel.Stars;
    }

    /// <summary>What an inventory answer does to the balances, tool counts and extra stages (without the request).</summary>
    internal void ApplyInventory(InventoryResult result)
    {
        LoadVirtualCurrency(result);
        LoadInventory(result);
    }

    private void LoadVirtualCurrency(InventoryResult result)
    {
        _playerModel.SoftCurrency = BalanceOf(result, SoftCurrencyCode);
        _playerModel.Gems = BalanceOf(result, GemCode);
        _playerModel.Stars = BalanceOf(result, StarCode);
        // The record is filled even when there is no methods object to mirror the balances onto.
        if (_methods != null)
        {
            _methods.currentSoftCurrency = _playerModel.SoftCurrency;
            _methods.currentGemQuantity = _playerModel.Gems;
            _methods.starsAdquired = _playerModel.Stars;
        }
        _totalStars = _playerModel.Stars;
    }

    /// <summary>
    /// A missing currency table or code counts as 0. An answer holding only SC = 120 gives 120
    /// coins, 0 gems and 0 stars, replacing what was cached.
    /// </summary>
    private static int BalanceOf(InventoryResult result, string code) =>
        result.VirtualCurrency != null && result.VirtualCurrency.TryGetValue(code, out int v) ? v : 0;

    private void LoadInventory(InventoryResult result)
    {
        string extraClass = InventoryItemClassMethods.GetName(InventoryItemClass.extra_level);
        string consumableClass = InventoryItemClassMethods.GetName(InventoryItemClass.consumable);
        var items = result.Inventory ?? new List<ItemInstance>();

        foreach (var item in items)
        {
            if (item == null || !string.Equals(item.ItemClass, extraClass, StringComparison.Ordinal)) continue;
            // Strips the class prefix to leave the stage number as text: with the class name
            // extra_level, the id extra_level_12 leaves "12", which matches stageID 12. The
            // comparison is on text, so "012" would match no stage.
            string stageText = (item.ItemId ?? "").Replace(extraClass + "_", "", StringComparison.Ordinal);
            foreach (var stage in worldScriptableLevels)
            {
                if (!string.Equals(stage.stageID.ToString(CultureInfo.InvariantCulture), stageText, StringComparison.Ordinal)) continue;
                stage.unlocked = true;
                stage.bought = true;
                // SetData copies the stage's current fields into a new record, so both flags have
                // to be set before this call.
                _levelController.SetData(stage);
            }
        }

        // Totals start from zero on each read, so a tool that is no longer in the inventory drops
        // to 0 instead of keeping its old count.
        int bombs = 0, manuals = 0, sculpts = 0, randomSculpts = 0;
        var bombIds = new List<string>();
        var manualIds = new List<string>();
        var sculptIds = new List<string>();
        var randomSculptIds = new List<string>();
        var uses = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (item == null || !string.Equals(item.ItemClass, consumableClass, StringComparison.Ordinal)) continue;
            // Instances with no use count, or with none left, add nothing to the totals and their
            // IDs are not offered for consumption.
            if (item.RemainingUses is not int left || left <= 0) continue;
            string id = item.ItemId ?? "";
            // The first match wins, so the order matters: "random_sculpt" also contains "sculpt"
            // and must be tested before it, or random sculpts would be counted as plain ones.
            if (id.Contains("bomb", StringComparison.Ordinal)) { bombs += left; bombIds.Add(item.ItemInstanceId); }
            else if (id.Contains("random_sculpt", StringComparison.Ordinal)) { randomSculpts += left; randomSculptIds.Add(item.ItemInstanceId); }
            else if (id.Contains("sculpt", StringComparison.Ordinal)) { sculpts += left; sculptIds.Add(item.ItemInstanceId); }
            else if (id.Contains("manuals", StringComparison.Ordinal)) { manuals += left; manualIds.Add(item.ItemInstanceId); }
            else continue;
            // Reached only for a recognised tool. Two bomb instances with 3 and 2 uses give a
            // total of 5, two IDs, and separate entries of 3 and 2 here.
            uses[item.ItemInstanceId] = left;
        }
        var record = _playerModel.ConsumableItems;
        record.SetPlayerConsumableItems(bombs, manuals, sculpts, randomSculpts);
        record.SetPlayerConsumableItemIds(bombIds, manualIds, sculptIds, randomSculptIds);
        _playerController.SetKnownUses(uses);

        // Comes last so that the totals, instance IDs and known uses are all stored before any
        // screen is refreshed.
        RefreshScreens();
    }

    /// <summary>
    /// A static constructor runs once per type, so the handler is subscribed once; each boot then
    /// clears static references left from the previous run.
    /// </summary>
    static DataManager()
    {
        EngineRuntime.Booted += () =>
        {
            ExtraLevelStoreInitializer = null;
            _controller = null;
        };
    }

    /// <summary>A loaded top bar and a loaded puzzle show the new balances and tool counts.</summary>
    private static void RefreshScreens()
    {
        // Each screen has its own try block: an exception in the top bar is logged and stops
        // neither the puzzle's refresh nor the inventory callback that follows.
        try
        {
            var bar = FindObjectOfType<HubSelectorUI>();
            if (bar != null)
            {
                bar.UpdateHubUI();
                bar.UpdateItemsUI();
            }
        }
        catch (Exception ex) { Log.Error(ex.Message); }
        try
        {
            var manager = FindObjectOfType<StageManager>();
            if (manager != null) manager.SetAvailableConsumables();
        }
        catch (Exception ex) { Log.Error(ex.Message); }
    }

    // ------------------------------------------------------------------ currencies

    public void AddSoftCurrency(int quantity)
    {
        Log.Info("AddSoftCurrency");
        AddCurrency(SoftCurrencyCode, quantity, ChangeResult);
    }

    public void AddGem(int quantity) => AddCurrency(GemCode, quantity, ChangeResult);

    public void AddStars(int quantity)
    {
        Log.Info("AddStars");
        AddCurrency(StarCode, quantity, ChangeResult);
    }

    /// <summary>Raises the star balance to <paramref name="total"/>, never past it (one backend step).</summary>
    public void RaiseStarsTo(int total)
    {
        Log.Info("AddStars");
        Backend.RaiseCurrency(new CurrencyRaiseRequest { VirtualCurrency = StarCode, Minimum = total }, Live<CurrencyChangeResult>(ChangeResult), Live<BackendError>(_OnBackendError));
    }

    public void RemoveSoftCurrency(int quantity) => SubtractCurrency(SoftCurrencyCode, quantity, false);
    public void RemoveGem(int quantity) => SubtractCurrency(GemCode, quantity, false);
    public void RemoveStars(int quantity) => SubtractCurrency(StarCode, quantity, false);

    /// <summary>Subtracts at most the backend balance (down to 0): the reset clears what it may not know exactly.</summary>
    public void RemoveCurrencyDownToZero(string code, int quantity) => SubtractCurrency(code, quantity, true);

    /// <summary>Grants coins, then gems once the coins are granted. Each call keeps its own amounts.</summary>
    public void AddBothCurrency(int quantitySC, int quantityGem)
    {
        _coinToAdd = quantitySC;
        _gemToAdd = quantityGem;
        // The lambda captures this local, not the field. If (100, 5) is followed by (50, 2) before
        // the first answer, the fields hold 50 and 2, but the first call still grants 5 gems.
        int gem = quantityGem;
        AddCurrency(SoftCurrencyCode, quantitySC, r =>
        {
            // Only logs, since the gem grant's own answer reads the inventory once both are done.
            // If the coin request fails, the gems are never requested.
            LogChange(r);
            AddGem(gem);
        });
    }

    private void AddCurrency(string code, int quantity, Action<CurrencyChangeResult> onResult)
    {
        // Zero passes and is sent. A negative amount ends here without calling onResult, so in
        // AddBothCurrency a negative coin amount also means no gems.
        if (quantity < 0)
        {
            Log.Error($"A negative amount ({Decimal(quantity)}) cannot be added to {code}; nothing is sent.");
            return;
        }
        Backend.AddCurrency(new CurrencyChangeRequest { VirtualCurrency = code, Amount = quantity }, Live(onResult), Live<BackendError>(_OnBackendError));
    }

    /// <summary>
    /// The quantity is the size of the reduction, not a signed change: pass 5 to take away 5.
    /// </summary>
    private void SubtractCurrency(string code, int quantity, bool stopAtZero)
    {
        if (quantity < 0)
        {
            Log.Error($"A negative amount ({Decimal(quantity)}) cannot be subtracted from {code}; nothing is sent.");
            return;
        }
        Backend.SubtractCurrency(new CurrencyChangeRequest { VirtualCurrency = code, Amount = quantity, StopAtZero = stopAtZero },
            Live<CurrencyChangeResult>(ChangeResult), Live<BackendError>(_OnBackendError));
    }

    /// <summary>
    /// The balance in the answer is only logged; the cached one changes when the inventory read
    /// started here is answered.
    /// </summary>
    private void ChangeResult(CurrencyChangeResult result)
    {
        LogChange(result);
        GetInventory();
    }

    private static void LogChange(CurrencyChangeResult result)
    {
        Log.Info("Sucess!");
        Log.Info("User has a current balance of: " + Decimal(result.Balance) + " (" + result.VirtualCurrency + ") after this change: " + Decimal(result.BalanceChange));
    }

    // ------------------------------------------------------------------ items

    /// <summary>Consumes uses of an item instance; the answer reads the inventory again.</summary>
    public void ConsumeItemInventory(string itemInstanceId, int consumeCount, Action<ConsumeItemResult>? onSuccess, Action<BackendError>? onFail)
    {
        Backend.ConsumeItem(new ConsumeItemRequest { ItemInstanceId = itemInstanceId, ConsumeCount = consumeCount }, Live<ConsumeItemResult>(r =>
        {
            Log.Info("Item consumed: " + itemInstanceId);
            // Starts the read without waiting for it, so onSuccess cannot rely on the tool counts
            // being updated already.
            GetInventory();
            onSuccess?.Invoke(r);
        }), Live<BackendError>(e =>
        {
            Log.Error(e.ErrorMessage);
            onFail?.Invoke(e);
        }));
    }
}
