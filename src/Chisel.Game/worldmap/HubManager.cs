using Chisel.Engine;

/// <summary>
/// The world map's controller: when the map starts it asks for a fresh inventory and checks and
/// redraws every world icon in order (the checks use the balances cached before that request).
/// </summary>
public class HubManager : Behaviour
{
    /// <summary>Every world icon of the map, in the order of the checks.</summary>
    public HubObject[] hubObjects = Array.Empty<HubObject>();
    /// <summary>The data manager, found by type when the map starts.</summary>
    public DataManager? _dataManager;

    protected override void Start()
    {
        _dataManager = FindObjectOfType<DataManager>();
        if (_dataManager != null) _dataManager.GetInventory();
        else Log.Warning("The world map found no data manager; its worlds keep the values of their assets.", this);
        UpdateObjects();
    }

    /// <summary>Checks each icon in order, then writes its counters.</summary>
    public void UpdateObjects()
    {
        foreach (var hub in hubObjects)
        {
            if (!hub) continue;
            hub.CheckUnlocked();
            hub.UpdateData();
        }
    }
}
