using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.WorldMap;

/// <summary>
/// The game booted on the host (the boot scene logs the player in and loads the player's data),
/// balances set on the backend and read back through a real inventory answer, then the world map.
/// The map plays without its tutorial, which has tests of its own. Fails the test when a component threw.
/// </summary>
internal sealed class MapScreen : GameHost
{
    public MapScreen(bool boot = true) : base(skipMapTutorial: true)
    {
        if (boot) Boot();
    }

    /// <summary>Sets the three balances on the backend and refreshes the cached ones through an inventory answer.</summary>
    public void SetBalances(int stars, int coins, int gems)
    {
        SetBalance("ST", stars);
        SetBalance("SC", coins);
        SetBalance("HC", gems);
        RefreshInventory();
        Assert.Equal((stars, coins, gems), (Facade.starsAdquired, Facade.currentSoftCurrency, Facade.currentGemQuantity));
    }

    /// <summary>Opens the world map and steps until it has started.</summary>
    public WorldSelectScene.Parts OpenMap()
    {
        var before = WorldSelectScene.Last;
        SceneManager.LoadScene(SceneNames.WorldSelect);
        WaitFor(() => Active == SceneNames.WorldSelect && WorldSelectScene.Last != before, "The map never opened.", 10);
        Engine.Step(); // starts and a layout pass
        return WorldSelectScene.Last!;
    }

    /// <summary>The stored "Worlds" record of the player on the backend, or null.</summary>
    public string? StoredWorlds() => StoredUserData().TryGetValue("Worlds", out var v) ? v : null;

    public override void Dispose()
    {
        var thrown = ThrownLogs();
        base.Dispose();
        Assert.True(thrown.Count == 0, "A component threw: " + string.Join("\n", thrown));
    }
}
