/*
 * Builds the top bar alone on a canvas, in a game that has booted but has not opened the map, and
 * checks the texts and layout it produces. Values reach the bar along three paths: its first frame
 * reads the cached balances and tool counts, events such as a solved puzzle or a bought stage
 * change it later, and a sync reads the backend. The tests set the cache and the backend apart
 * from each other to tell which one a text came from.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts.IAP;

namespace Chisel.Game.Tests.WorldMap;

public sealed class TopBarTests : IDisposable
{
    private readonly MapScreen _bed = new();

    public void Dispose() => _bed.Dispose();

    private TopBar Build()
    {
        var canvas = Ui.Canvas("Canvas");
        var bar = TopBar.Build(canvas.transform);
        // The bar fills its texts and takes its layout during this frame, so callers can read it
        // at once.
        _bed.Engine.Step();
        return bar;
    }

    private static string[] Tools(TopBar bar) => new[] { bar.Bombs.text, bar.RandomSculpts.text, bar.Sculpts.text, bar.Manuals.text };

    [Fact]
    public void At_start_the_bar_shows_the_cached_balances_and_the_tool_counts()
    {
        _bed.SetBalances(stars: 7, coins: 1000, gems: 25);
        var f = GameHost.Facade;
        // Guards the comparison below: a count above zero cannot be mistaken for an empty default.
        Assert.True(f.GetBombs() > 0, "The seeded account owns bombs.");

        var bar = Build();

        Assert.Equal(("1000", "25", "7"), (bar.Coins.text, bar.Gems.text, bar.Stars.text));
        Assert.Equal(new[] { "= " + f.GetBombs(), "= " + f.GetRandomSculpt(), "= " + f.GetSculpt(), "= " + f.GetManual() }, Tools(bar));
    }

    [Fact]
    public void A_tool_text_left_unset_is_skipped_and_the_others_still_read_their_counts()
    {
        var canvas = Ui.Canvas("Canvas");
        var bar = TopBar.Build(canvas.transform);
        // The bar is built by hand here because the reference has to be cleared before the first
        // frame fills the texts.
        bar.UI._sculpts = null;
        bar.Sculpts.text = "untouched";

        _bed.Engine.Step();

        Assert.Equal("= " + GameHost.Facade.GetBombs(), bar.Bombs.text);
        Assert.Equal("= " + GameHost.Facade.GetManual(), bar.Manuals.text);
        Assert.Equal("untouched", bar.Sculpts.text);
    }

    [Fact]
    public void A_won_stage_refreshes_every_loaded_bar_and_a_destroyed_bar_no_longer_listens()
    {
        var bar = Build();
        // Only the cache is changed, so the new texts show that the event makes the bar read it
        // again.
        GameHost.Facade.starsAdquired = 9;
        GameHost.Facade.currentSoftCurrency = 420;

        HubSelectorUI.RaisePuzzleSolved();
        Assert.Equal(("9", "420"), (bar.Stars.text, bar.Coins.text));

        EngineObject.Destroy(bar.Root.gameObject);
        // The destruction needs a frame to take effect before the event is raised again.
        _bed.Engine.Step();
        GameHost.Facade.starsAdquired = 11;
        HubSelectorUI.RaisePuzzleSolved(); // must not reach the destroyed bar
        Assert.Equal("9", bar.Stars.text);
    }

    /// <summary>
    /// The price is subtracted with no floor, so 100 less 150 shows -50, and a text that is not a
    /// number stays as it is.
    /// </summary>
    [Theory]
    [InlineData("1000", 150, "850")]
    [InlineData("100", 150, "-50")]
    [InlineData("n/a", 150, "n/a")]
    public void Paying_a_price_lowers_the_shown_coins(string shown, int price, string expected)
    {
        var bar = Build();
        bar.Coins.text = shown;

        bar.UI.UpdateCoins(price);

        Assert.Equal(expected, bar.Coins.text);
    }

    [Fact]
    public void A_bought_extra_stage_lowers_the_shown_coins_by_its_price()
    {
        var bar = Build();
        bar.Coins.text = "1000";
        var tile = new GameObject("Tile").AddComponent<SelectStageHUB>();
        tile._itemModel = tile.gameObject.AddComponent<ItemModel>();
        tile._stageDescription = GameHost.Data.worldScriptableLevels[0];
        _bed.Engine.Step();
        tile._itemModel.Price = 150;

        // The tile holds no reference to the bar, so the purchase has to reach it by way of an
        // event: 1000 - 150 = 850.
        tile.OnPurchaseExtraLevelSuccess();

        Assert.Equal("850", bar.Coins.text);
        _bed.Settle();
    }

    [Fact]
    public void A_purchase_sync_reads_the_backend_and_a_failed_read_is_logged_and_changes_nothing()
    {
        var bar = Build();
        _bed.SetBalance("SC", 77);

        // With the cache at 0, a shown 77 can only have come from the backend.
        GameHost.Facade.currentSoftCurrency = 0;
        DataManagerMethods.TryUpdatePlayerInventory();
        _bed.Settle();
        Assert.Equal("77", bar.Coins.text);

        // The failure is armed for the next inventory read, which is the sync below. The 5 now on
        // the backend must therefore not appear.
        _bed.Client.Hooks.FailNext("GetInventory", Chisel.Platform.Backend.BackendErrorCode.ServiceUnavailable);
        _bed.SetBalance("SC", 5);
        bar.UI.SyncAllPlayerValues();
        _bed.Settle();
        Assert.Equal("77", bar.Coins.text);
        Assert.True(_bed.Logs.Contains(LogLevel.Error, "SyncAllPlayerValues failed"));
    }

    [Fact]
    public void Wide_screens_put_the_bar_in_one_row_and_tall_ones_in_two()
    {
        var bar = Build();
        Assert.False(bar.Layout.wide);
        Assert.Equal(TopBar.Height, bar.Root.sizeDelta.y);

        Screen.width = 1920; Screen.height = 1080;
        _bed.Engine.Step();

        Assert.True(bar.Layout.wide);
        Assert.Equal(TopBar.WideHeight, bar.Root.sizeDelta.y);
        var rects = new[] { bar.Coins, bar.Gems, bar.Stars, bar.Bombs, bar.RandomSculpts, bar.Sculpts, bar.Manuals }
            .Select(t => t.transform.parent!.GetComponent<RectTransform>()!.WorldRect()).ToList();
        // Each item starts at or after the end of the one before, so checking the first and last
        // edges is enough to keep the whole row on screen.
        for (int i = 1; i < rects.Count; i++) Assert.True(rects[i].xMin >= rects[i - 1].xMax, $"Item {i} overlaps the one before it.");
        Assert.True(rects[0].xMin >= 0 && rects[^1].xMax <= Screen.width, "The row leaves the screen.");
    }
}
