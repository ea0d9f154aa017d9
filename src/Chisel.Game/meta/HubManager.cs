using Chisel.Engine;
using Game.Scripts.Hub;

/// <summary>
/// The world map's controller: when the map starts it asks for a fresh inventory and checks and
/// redraws every world icon in order (the checks use the balances cached before that request).
/// </summary>
public class HubManager : Behaviour
{
    /// <summary>Every world icon of the map, in the order of the checks.</summary>
    public HubObject[] hubObjects = Array.Empty<HubObject>();

    protected override void Start()
    {
        WorldMapData.RequestInventory();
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
