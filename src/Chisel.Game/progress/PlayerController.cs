using System.Globalization;
using Chisel.Engine;
using Game.Scripts;

/// <summary>The daily-unlock record and the consumables of the player record, and the use of one consumable.</summary>
public class PlayerController : RecordController
{
    // Uses left per item instance as the last inventory answer gave them, lowered by each use sent since.
    private Dictionary<string, int> _knownUses = new(StringComparer.Ordinal);

    public PlayerController(DataManager dataManager, PlayerModel playerModel) : base(dataManager, playerModel) { }

    public void SetData(GeneralDataModel generalData) => _playerModel.GeneralData = generalData;
    public void LoadData(GeneralDataModel generalData) => _playerModel.GeneralData = generalData;
    public void SetItems(PlayerConsumableItemsModel consumableItems) => _playerModel.ConsumableItems = consumableItems;
    public void LoadItems(PlayerConsumableItemsModel consumableItems) => _playerModel.ConsumableItems = consumableItems;

    /// <summary>Records a daily stage unlocked now by a video.</summary>
    public void SetUnlockDailyData(int dailyId)
    {
        _playerModel.GeneralData.LastUnlockedDailyLevelId = dailyId;
        _playerModel.GeneralData.LastUnlockedDailyLevelDateTime = Clock.Now;
    }

    internal void SetKnownUses(Dictionary<string, int> uses) => _knownUses = uses;

    /// <summary>Uses left of an item instance as far as the game knows (null when no inventory answer named it).</summary>
    public int? KnownUsesOf(string itemInstanceId) => _knownUses.TryGetValue(itemInstanceId, out int u) ? u : null;

    /// <summary>
    /// Spends one use of a tool: the count drops by one, one use of a live item instance is consumed on
    /// the backend, and the record is uploaded. An instance whose known uses are all spent leaves the id
    /// list at once, so a second use before the next inventory answer takes the next instance; with no
    /// live instance known the use is refused (logged) and nothing changes. Returns whether it was spent.
    /// </summary>
    public bool ConsumeItem(PlayerConsumableItemEnum consumableItem)
    {
        var record = _playerModel.ConsumableItems;
        var ids = record.IdsOf(consumableItem);
        string? chosen = null;
        if (ids != null)
        {
            for (int i = 0; i < ids.Count; i++)
            {
                string id = ids[i];
                // An instance no answer has named yet (a saved id) holds at least one use, or the backend would have removed it.
                int left = _knownUses.TryGetValue(id, out int u) ? u : 1;
                if (string.IsNullOrEmpty(id) || left <= 0)
                {
                    ids.RemoveAt(i--);
                    continue;
                }
                chosen = id;
                left--;
                if (left <= 0)
                {
                    ids.RemoveAt(i);
                    _knownUses[id] = 0;
                }
                else _knownUses[id] = left;
                break;
            }
        }
        if (chosen == null)
        {
            Log.Warning($"No item holding a use of {consumableItem} is known; the use is refused and nothing is spent.");
            return false;
        }
        record.SetCount(consumableItem, Math.Max(0, record.CountOf(consumableItem) - 1));
        _dataManager.ConsumeItemInventory(chosen, 1, null, null);
        _dataManager.SavePlayerData();
        return true;
    }

    /// <summary>Sends "level_item_consumed" for the stage being played.</summary>
    public void RegisterConsumedItemAnalytics(PersistentState? State, PlayerConsumableItemEnum consumableItem)
    {
        var stage = State?.selectedStage;
        var controller = AnalyticsController.Controller;
        if (controller == null)
        {
            Log.Warning("No analytics facade is loaded; the event \"level_item_consumed\" is not sent.");
            return;
        }
        string world = stage == null ? "" : stage.world.ToString(CultureInfo.InvariantCulture);
        string order = stage == null ? "" : stage.id.ToString(CultureInfo.InvariantCulture);
        controller.SaveAnalytics("level_item_consumed", new Dictionary<string, object?>
        {
            ["level_name"] = stage?.stageName ?? "",
            ["level_order"] = order,
            ["level_id"] = world + ";" + order,
            ["world_id"] = world,
            ["item_name"] = consumableItem.ToString(),
            ["player_id"] = Preferences.GetString(PreferenceKeys.PLAYER_ID, PreferenceKeys.DefaultPlayerId),
        });
    }
}
