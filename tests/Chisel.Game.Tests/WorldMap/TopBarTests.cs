using Chisel.Engine;
using Chisel.Game.Scenes;

namespace Chisel.Game.Tests.WorldMap;

public sealed class TopBarTests : IDisposable
{
    private readonly MapTestbed _bed = new();

    public void Dispose() => _bed.Dispose();

    private TopBar Build()
    {
        var canvas = Ui.Canvas("Canvas");
        var bar = TopBar.Build(canvas.transform);
        _bed.Engine.Step();
        return bar;
    }

    [Fact]
    public void At_start_the_bar_shows_the_cached_balances_and_the_tool_counts()
    {
        _bed.Coins = 1000; _bed.Gems = 25; _bed.Stars = 7;
        _bed.Bombs = 3; _bed.RandomSculpts = 0; _bed.Sculpts = 12; _bed.Manuals = 1;

        var bar = Build();

        Assert.Equal(("1000", "25", "7"), (bar.Coins.text, bar.Gems.text, bar.Stars.text));
        Assert.Equal(new[] { "= 3", "= 0", "= 12", "= 1" }, new[] { bar.Bombs.text, bar.RandomSculpts.text, bar.Sculpts.text, bar.Manuals.text });
    }

    [Fact]
    public void A_tool_text_left_unset_is_skipped_and_the_others_still_read_their_counts()
    {
        _bed.Bombs = 4; _bed.Manuals = 2;
        var canvas = Ui.Canvas("Canvas");
        var bar = TopBar.Build(canvas.transform);
        bar.UI._sculpts = null;
        bar.Sculpts.text = "untouched";

        _bed.Engine.Step();

        Assert.Equal("= 4", bar.Bombs.text);
        Assert.Equal("= 2", bar.Manuals.text);
        Assert.Equal("untouched", bar.Sculpts.text);
    }

    [Fact]
    public void A_won_stage_refreshes_every_loaded_bar_and_a_destroyed_bar_no_longer_listens()
    {
        var bar = Build();
        _bed.Stars = 9; _bed.Coins = 420;

        HubSelectorUI.RaisePuzzleSolved();
        Assert.Equal(("9", "420"), (bar.Stars.text, bar.Coins.text));

        EngineObject.Destroy(bar.Root.gameObject);
        _bed.Engine.Step();
        _bed.Stars = 11;
        HubSelectorUI.RaisePuzzleSolved(); // must not reach the destroyed texts
        Assert.Equal("9", bar.Stars.text);
    }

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
    public void Syncing_rewrites_balances_and_tools_on_success_and_logs_a_failure()
    {
        var bar = Build();
        _bed.Coins = 77; _bed.Bombs = 5;

        bar.UI.SyncAllPlayerValues();
        Assert.Equal(("77", "= 5"), (bar.Coins.text, bar.Bombs.text));

        _bed.InventoryAnswers = false;
        _bed.Coins = 1;
        bar.UI.SyncAllPlayerValues();
        Assert.Equal("77", bar.Coins.text);
        Assert.True(_bed.Logs.Contains(LogLevel.Error, "SyncAllPlayerValues failed"));
    }
}
