using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Game.Tests.WorldMap;

/// <summary>
/// A headless game over a temp data folder with the real embedded backend: the boot scene logs the
/// player in and loads the player's data; balances are set on the backend and read back through a
/// real inventory answer, then the world map is opened. Fails the test when a component threw.
/// </summary>
internal sealed class MapTestbed : IDisposable
{
    public MapTestbed(bool boot = true)
    {
        Engine = new HeadlessEngine();
        GameSetup.RegisterContent();
        // The map's tutorial has tests of its own; here the map plays without it.
        Preferences.SetInt(TutorialLoader.KeyOf(SceneNames.WorldSelectTutorial), 1);
        if (boot) Boot();
    }

    public HeadlessEngine Engine { get; }
    public LogCapture Logs => Engine.Logs;
    public BackendClient Client => GameBackend.Client;

    public static DataManager Manager => DataManager.Controller ?? throw new InvalidOperationException("No data manager is loaded.");
    public static DataManagerMethods Facade => Manager.GetComponent<DataManagerMethods>()!;
    public static string Active => SceneManager.GetActiveScene().name;
    public static int CopiesOf(string name) => Enumerable.Range(0, SceneManager.sceneCount).Count(i => SceneManager.GetSceneAt(i).name == name);

    /// <summary>Runs the boot scene until the title is up and the first inventory answer is in.</summary>
    public void Boot()
    {
        SceneManager.LoadScene(SceneNames.InitializationScene);
        Assert.True(Engine.StepUntil(() => Active == SceneNames.TitleScene, 120), "The game never left the boot scene.");
        Settle();
        Assert.False(Manager.isUpdatingData);
    }

    /// <summary>Steps until every backend answer has been delivered.</summary>
    public void Settle(int maxFrames = 120) =>
        Assert.True(Engine.StepUntil(() => Client.PendingCount == 0, maxFrames), "Backend answers are still pending.");

    /// <summary>Sets a backend balance ("SC", "HC", "ST") to a value.</summary>
    public void SetBalance(string code, int value)
    {
        var model = Manager.PlayerModel;
        int now = code switch { "ST" => model.Stars, "SC" => model.SoftCurrency, _ => model.Gems };
        var request = new CurrencyChangeRequest { VirtualCurrency = code, Amount = Math.Abs(value - now) };
        if (value > now) Client.AddCurrency(request, null, e => Assert.Fail(e.GenerateErrorReport()));
        else if (value < now) Client.SubtractCurrency(request, null, e => Assert.Fail(e.GenerateErrorReport()));
        Settle();
    }

    /// <summary>Sets the three balances on the backend and refreshes the cached ones through an inventory answer.</summary>
    public void SetBalances(int stars, int coins, int gems)
    {
        RefreshInventory();
        SetBalance("ST", stars);
        SetBalance("SC", coins);
        SetBalance("HC", gems);
        RefreshInventory();
        Assert.Equal((stars, coins, gems), (Facade.starsAdquired, Facade.currentSoftCurrency, Facade.currentGemQuantity));
    }

    public void RefreshInventory()
    {
        bool done = false;
        Facade.UpdateInventory(() => done = true, () => Assert.Fail("The inventory read failed."));
        Assert.True(Engine.StepUntil(() => done, 60), "No inventory answer.");
    }

    /// <summary>The world asset the game holds for a world id.</summary>
    public static WorldDescription World(int hubID) => Manager.scriptableWorlds.First(w => w.hubID == hubID);

    /// <summary>Opens the world map and steps until it has started.</summary>
    public WorldSelectScene.Parts OpenMap()
    {
        var before = WorldSelectScene.Last;
        SceneManager.LoadScene(SceneNames.WorldSelect);
        Assert.True(Engine.StepUntil(() => Active == SceneNames.WorldSelect && WorldSelectScene.Last != before, 10));
        Engine.Step(); // starts and a layout pass
        return WorldSelectScene.Last!;
    }

    /// <summary>The stored "Worlds" record of the player on the backend, or null.</summary>
    public string? StoredWorlds()
    {
        string? text = null;
        Client.GetUserData(new GetUserDataRequest(), r => text = r.Data != null && r.Data.TryGetValue("Worlds", out var v) ? v : null, e => Assert.Fail(e.GenerateErrorReport()));
        Settle();
        return text;
    }

    /// <summary>A press and release on a UI element's centre.</summary>
    public void Tap(Component target)
    {
        var rt = target.GetComponent<RectTransform>()!;
        Engine.Tap(rt.WorldRect().center);
    }

    /// <summary>Exceptions thrown by components are logged with their stack; none is expected.</summary>
    public IEnumerable<string> Exceptions => Logs.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("   at ", StringComparison.Ordinal)).Select(e => e.Message);

    public void Dispose()
    {
        var thrown = Exceptions.ToList();
        Engine.Dispose();
        Assert.True(thrown.Count == 0, "A component threw: " + string.Join("\n", thrown));
    }
}
