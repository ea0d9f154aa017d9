using Chisel.Engine;
using Chisel.Engine.Testing;
using Game.Scripts.Hub;

namespace Chisel.Game.Tests.WorldMap;

/// <summary>
/// A headless engine with the game's content and a player whose cached balances and tool counts
/// the test sets; it records the world saves and inventory requests the map makes.
/// </summary>
internal sealed class MapTestbed : IDisposable
{
    public MapTestbed()
    {
        Engine = new HeadlessEngine();
        GameSetup.RegisterContent();
        WorldMapData.Stars = () => Stars;
        WorldMapData.Coins = () => Coins;
        WorldMapData.Gems = () => Gems;
        WorldMapData.Bombs = () => Bombs;
        WorldMapData.RandomSculpts = () => RandomSculpts;
        WorldMapData.Sculpts = () => Sculpts;
        WorldMapData.Manuals = () => Manuals;
        WorldMapData.RequestInventory = () => InventoryRequests++;
        WorldMapData.UpdateInventory = (ok, fail) => { InventoryRequests++; if (InventoryAnswers) ok(); else fail(); };
        WorldMapData.SaveWorld = w => SavedWorlds.Add(w.hubID);
    }

    public HeadlessEngine Engine { get; }
    public LogCapture Logs => Engine.Logs;

    public int Stars, Coins, Gems, Bombs, RandomSculpts, Sculpts, Manuals;
    public bool InventoryAnswers = true;
    public int InventoryRequests;
    public readonly List<int> SavedWorlds = new();

    /// <summary>Exceptions thrown by components are logged with their stack; none is expected.</summary>
    public IEnumerable<string> Exceptions => Logs.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("   at ", StringComparison.Ordinal)).Select(e => e.Message);

    public void Dispose()
    {
        var thrown = Exceptions.ToList();
        Engine.Dispose();
        Assert.True(thrown.Count == 0, "A component threw: " + string.Join("\n", thrown));
    }
}
