using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Game.Tests.World;

/// <summary>
/// A real world scene on a headless engine: the game's content, a silent audio device that keeps a
/// log, and the data facade in the persistent scene with the balances and star total a test sets.
/// The stages can be changed before the scene is built (they are the run's shared instances).
/// </summary>
public sealed class WorldFixture : IDisposable
{
    public HeadlessEngine Engine { get; }
    public FakeAudioDevice Audio { get; } = new();
    public DataManagerMethods? Facade { get; private set; }
    public DataManager? Data { get; private set; }
    public WorldScene.Parts Parts { get; private set; } = null!;
    public int World { get; }

    public WorldFixture(int world = 1, bool facade = true, int totalStars = 0, Action<List<StageDescription>>? prepare = null, bool load = true,
        int width = 540, int height = 960)
    {
        World = world;
        Engine = new HeadlessEngine();
        Screen.width = width;
        Screen.height = height;
        GameSetup.RegisterContent();
        AudioOutput.Device = Audio;
        if (facade) AddFacade(totalStars);
        prepare?.Invoke(Stages);
        if (load) Load();
    }

    /// <summary>The world's stage assets (the same instances the scene shows).</summary>
    public List<StageDescription> Stages => WorldScene.StagesOf(World);

    public StageDescription Stage(int id) => Stages.Single(s => s.id == id);

    /// <summary>
    /// The boot scene's data manager and facade, logged in on the embedded backend with a star
    /// balance of <paramref name="totalStars"/>: the inventory answer makes it the player's star total.
    /// </summary>
    public void AddFacade(int totalStars)
    {
        Data = BootScene.BuildDataManager();
        Facade = Data.GetComponent<DataManagerMethods>()!;
        Engine.Step(2);
        LoginResult? login = null;
        Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = Application.deviceUniqueIdentifier, CreateAccount = true }, r => login = r, e => Assert.Fail(e.GenerateErrorReport()));
        Assert.True(Engine.StepUntil(() => login != null, 30), "No login answer.");
        SetBalance("ST", totalStars);
        RefreshInventory();
    }

    public BackendClient Client => GameBackend.Client;

    /// <summary>Sets a balance on the backend (the data manager learns it at its next inventory read).</summary>
    public void SetBalance(string code, int amount)
    {
        int now = Balances().TryGetValue(code, out var b) ? b : 0;
        if (now == amount) return;
        bool done = false;
        var request = new CurrencyChangeRequest { VirtualCurrency = code, Amount = Math.Abs(amount - now) };
        if (amount > now) Client.AddCurrency(request, _ => done = true, e => Assert.Fail(e.GenerateErrorReport()));
        else Client.SubtractCurrency(request, _ => done = true, e => Assert.Fail(e.GenerateErrorReport()));
        Assert.True(Engine.StepUntil(() => done, 30));
    }

    public Dictionary<string, int> Balances()
    {
        InventoryResult? inv = null;
        Client.GetInventory(new InventoryRequest(), r => inv = r, e => Assert.Fail(e.GenerateErrorReport()));
        Assert.True(Engine.StepUntil(() => inv != null, 30));
        return inv!.VirtualCurrency;
    }

    public List<string> Owned()
    {
        InventoryResult? inv = null;
        Client.GetInventory(new InventoryRequest(), r => inv = r, e => Assert.Fail(e.GenerateErrorReport()));
        Assert.True(Engine.StepUntil(() => inv != null, 30));
        return inv!.Inventory.Select(i => i.ItemId).ToList();
    }

    /// <summary>Has the data manager read the inventory (balances, star total, owned stages) and waits for it.</summary>
    public void RefreshInventory()
    {
        bool done = false;
        Data!.GetInventory(() => done = true, () => done = true);
        Assert.True(Engine.StepUntil(() => done, 30));
        Engine.Step();
    }

    /// <summary>Loads the world's scene and runs its first frames.</summary>
    public void Load()
    {
        SceneManager.LoadScene(WorldScene.SceneOf(World));
        Engine.Step(3);
        Parts = WorldScene.Last!;
    }

    public UIManager Manager => Parts.Manager;
    public SelectStageHUB Tile(int id) => Parts.Tiles.Single(t => t._stageDescription!.id == id);
    public ScenaryItem Item(int id) => Parts.Items.Single(i => i.stage!.id == id);

    /// <summary>Presses the main button as a player does: a click on its middle.</summary>
    public void PressMainButton() => Engine.Tap(Centre(Parts.MainButton));

    /// <summary>Opens the bar and lets it settle on the stage it brings under the arrow.</summary>
    public void OpenBar()
    {
        PressMainButton();
        Engine.Step(30);
    }

    /// <summary>Puts the tile of a stage under the arrow (as a drag and a release would) and lets the bar settle.</summary>
    public void Select(int id)
    {
        int i = Parts.Tiles.IndexOf(Tile(id));
        Parts.Swipe._scrollPos = Parts.Swipe._stages[i].position;
        Engine.Step(40);
        Assert.Same(Tile(id), Parts.Arrow._selectedStage);
    }

    public static Vector2 Centre(Component ui) => ui.GetComponent<RectTransform>()!.WorldRect().center;

    /// <summary>The clips played so far, by name.</summary>
    public List<string?> Played => Audio.Plays.Select(p => p.Clip).ToList();

    /// <summary>Fails when a component threw while the scene ran (the engine logs the exception with its stack).</summary>
    public void AssertNoExceptions()
    {
        var thrown = Engine.Logs.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("\n   at ", StringComparison.Ordinal)).ToList();
        Assert.True(thrown.Count == 0, string.Join("\n", thrown.Select(t => t.Message)));
    }

    public void Dispose()
    {
        try { AssertNoExceptions(); }
        finally
        {
            AudioOutput.Device = NullAudioDevice.Instance;
            Engine.Dispose();
        }
    }
}
