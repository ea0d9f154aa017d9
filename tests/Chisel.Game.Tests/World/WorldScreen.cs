using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.World;

/// <summary>
/// A real world scene on the game host: a sound log, and the data facade in the persistent scene
/// with the balances and star total a test sets. The stages can be changed before the scene is
/// built (they are the run's shared instances). Fails the test when a component threw.
/// </summary>
public sealed class WorldScreen : GameHost
{
    public WorldScene.Parts Parts { get; private set; } = null!;
    public int World { get; }

    public WorldScreen(int world = 1, bool facade = true, int totalStars = 0, Action<List<StageDescription>>? prepare = null, bool load = true,
        int width = 540, int height = 960) : base(width, height, soundLog: true)
    {
        World = world;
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
        StartDataManager(2);
        LogIn();
        SetBalance("ST", totalStars);
        RefreshInventory();
    }

    /// <summary>Loads the world's scene and runs its first frames.</summary>
    public void Load()
    {
        GoTo(WorldScene.SceneOf(World), 3);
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

    /// <summary>The clips played so far, by name.</summary>
    public List<string?> Played => Audio.Plays.Select(p => p.Clip).ToList();

    public override void Dispose()
    {
        try { AssertNothingThrown(); }
        finally { base.Dispose(); }
    }
}
