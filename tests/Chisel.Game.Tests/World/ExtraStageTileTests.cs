/*
 * Exercises extra stages on the stage bar from the purchase panel through to the coin balance,
 * with the headless engine stepped by hand. WithStore prepares three of the four tests in a fixed
 * order: store ready, coins set, inventory read, world loaded. The last test leaves the store out.
 * A purchase is answered some steps after it is asked for, so the tests step the engine before
 * they check the stage's flags, the balance, the analytics records and the tile's sprite.
 */
using Chisel.Engine;
using Game.Scripts;
using Chisel.Platform.Analytics;
using Game.Scripts.IAP;

namespace Chisel.Game.Tests.World;

/// <summary>A locked extra stage on the bar: the purchase panel, a purchase with coins and a refused one.</summary>
public class ExtraStageTileTests
{
    /// <summary>A world with the extra-stage store loaded and the player's coins set.</summary>
    private static WorldScreen WithStore(int coins)
    {
        // Loading is held back so that the store and the coin balance exist before the tiles look
        // for a price. The store object is marked to outlive scene changes, because Load comes
        // after it and one test calls Load twice.
        var f = new WorldScreen(totalStars: 16, load: false);
        new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
        var store = new GameObject("StoreExtraLevelManager").AddComponent<StoreExtraLevelManager>();
        EngineObject.DontDestroyOnLoad(store.gameObject);
        f.Engine.Step();
        store.InitializeStoreController();
        Assert.True(f.Engine.StepUntil(() => store.IsInitialized, 30));
        f.SetBalance("SC", coins);
        f.RefreshInventory();
        f.Load();
        return f;
    }

    [Fact]
    public void A_locked_extra_stage_opens_the_purchase_panel_and_a_purchase_unlocks_it_for_its_price()
    {
        using var f = WithStore(1000);
        // Starts at -1, a value no price takes, so that the wait below can tell "no answer yet"
        // from an answer. The event hands over the price paid.
        int paid = -1;
        SelectStageHUB.OnExtraLevelBought += p => paid = p;
        var tile = f.Tile(8);
        f.OpenBar();
        Assert.Equal(150f, tile._itemModel!.Price);
        f.Select(8);
        f.PressMainButton();
        Assert.True(f.Parts.BuyPanel.activeSelf);
        Assert.Equal("150", f.Parts.BuyPrice.text);
        var note = f.Parts.Buy.transform.parent!.Find("Line")!.GetComponent<Text>()!;
        Assert.Equal(SelectStageHUB.PriceNote, note.text);
        Assert.NotEqual(Palette.Coral, note.color);
        Assert.Single(AnalyticsFiles.Read(AnalyticsFiles.Engine), r => (string?)r["name"] == "iap_level_request");

        f.Engine.Tap(WorldScreen.Centre(f.Parts.Buy));
        Assert.True(f.Engine.StepUntil(() => paid >= 0, 60), "no purchase answer");
        f.Engine.Step(5);
        Assert.Equal(150, paid);
        Assert.False(f.Parts.BuyPanel.activeSelf);
        Assert.True(f.Stage(8).bought && f.Stage(8).unlocked);
        Assert.Same(f.Stage(8).unlockedButNotCompletedSprite, tile._image!.sprite);
        Assert.Single(AnalyticsFiles.Read(AnalyticsFiles.Engine), r => (string?)r["name"] == "iap_level_purchase");
        // 1000 coins less the price of 150.
        Assert.Equal(850, f.Balances()["SC"]);
        Assert.Contains("extra_level_8", f.Owned());

        // Bought and open: the main button now plays it.
        f.PressMainButton();
        Assert.Same(f.Stage(8), global::Game.Scripts.PuzzleAssets.State.selectedStage);
    }

    [Fact]
    public void Too_few_coins_close_the_panel_and_leave_the_stage_locked()
    {
        using var f = WithStore(100);
        int raised = 0;
        SelectStageHUB.OnExtraLevelBought += _ => raised++;
        f.OpenBar();
        f.Select(8);
        f.PressMainButton();
        // The panel says so before the player presses BUY.
        var note = f.Parts.Buy.transform.parent!.Find("Line")!.GetComponent<Text>()!;
        Assert.Equal("You have 100 coins: not enough yet", note.text);
        Assert.Equal(Palette.Coral, note.color);
        f.Engine.Tap(WorldScreen.Centre(f.Parts.Buy));
        // A refusal raises no event to wait for, so a fixed number of steps gives a wrong answer
        // time to show up before the count is checked.
        f.Engine.Step(10);
        Assert.Equal(0, raised);
        Assert.False(f.Parts.BuyPanel.activeSelf);
        Assert.False(f.Stage(8).unlocked);
        Assert.True(f.Engine.Logs.Contains(LogLevel.Error, "Not enough coins!"));
        Assert.Equal(100, f.Balances()["SC"]);
        Assert.Same(f.Stage(8).notUnlockedSprite, f.Tile(8)._image!.sprite);
    }

    [Fact]
    public void An_owned_extra_stage_is_open_when_the_world_starts()
    {
        using var f = WithStore(1000);
        f.Tile(14).BuyStage();
        Assert.True(f.Engine.StepUntil(() => f.Stage(14).bought, 60));
        f.Engine.Step(5);
        // Next visit, a fresh inventory read marks it again from the backend.
        f.Stage(14).bought = false;
        // Both flags have to be cleared: loading a world does not lock a stage again, so a
        // leftover true would let the final check pass without the inventory being read.
        f.Stage(14).unlocked = false;
        f.RefreshInventory();
        f.Load();
        Assert.True(f.Stage(14).bought && f.Stage(14).unlocked);
    }

    [Fact]
    public void Without_the_store_a_tile_reads_the_unknown_price_and_buys_nothing()
    {
        // No store object is created here, so the tile falls back to 999999 as its price, and
        // BuyStage logs an error and leaves the stage locked.
        using var f = new WorldScreen(totalStars: 16);
        f.OpenBar();
        Assert.Equal(999999f, f.Tile(8)._itemModel!.Price);
        f.Tile(8).BuyStage();
        f.Engine.Step(3);
        Assert.True(f.Engine.Logs.Contains(LogLevel.Error, "There is no extra-stage store"));
        Assert.False(f.Stage(8).unlocked);
    }
}
