/*
 * Drives purchases through the shop of a booted game and its embedded backend. A test creates a
 * ShopScreen, which may edit the seed's shop catalog, boots it, opens the shop and buys through a
 * card or a model. It then compares the popup, the game's cached balances, the backend's own
 * balances and uses, the requests sent and the log. The request list is cleared after the setup
 * wherever requests are counted, so the counts cover the purchase alone. The player starts with 60
 * gems (HC) and one bomb.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Progress;
using Chisel.Platform.Backend;
using Game.Scripts;
using Game.Scripts.IAP;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests.Shop;

/// <summary>The shop on the booted game and the embedded backend: grids, gem purchases, the popup.</summary>
public class ShopPurchaseTests
{
    /// <summary>Adds a tool priced 30 gems to the tool store of the seed.</summary>
    private static void AddThirtyGemTool(JObject shops)
    {
        ((JArray)shops["Items"]!).Add(JObject.Parse(
            "{ \"ItemId\": \"bomb_crate_30\", \"ItemClass\": \"consumable\", \"DisplayName\": \"Bomb Crate\", \"Description\": \"Thirty gems of bombs.\", \"Prices\": { \"HC\": 30 }, \"Tags\": [ \"bomb\" ], \"Uses\": 8 }"));
        // The store lists items by id, so the new item has to stand both in the catalog's items
        // and in this store's list to get a card.
        var store = ((JArray)shops["Stores"]!).First(s => (string?)s["StoreId"] == "item_store");
        ((JArray)store["Items"]!).Add("bomb_crate_30");
    }

    [Fact]
    public void From_the_footer_a_bomb_bought_with_gems_shows_the_success_popup_lowers_the_gems_and_reaches_the_puzzle_and_the_next_run()
    {
        using var shop = new ShopScreen();
        shop.Boot();
        SceneManager.LoadScene(SceneNames.WorldSelect);
        shop.Engine.Step(3);
        var tab = WorldSelectScene.Last!.Footer.Tab(SceneNames.Shop)!;
        Assert.True(tab.Shown);
        tab.Button.Press();
        Assert.True(shop.Engine.StepUntil(() => GameHost.Active == SceneNames.Shop, 120), "The shop tab did not open the shop.");
        // The active scene changes before the stores have been read, so the grids can be checked
        // only after StoresLoad has completed.
        Assert.True(shop.Engine.StepUntil(() => ShopScene.Last!.Loader.StoresLoad is { IsCompleted: true }, 120));
        shop.Settle();
        var parts = shop.Parts;

        // Both grids, in the stores' order, priced in gems; the balances as the game knows them.
        Assert.Equal(new[] { "bomb_pack_1", "bomb_pack_5", "random_sculpt_pack_1", "random_sculpt_pack_5", "sculpt_pack_1", "sculpt_pack_5", "manuals_pack_1", "manuals_pack_5" },
            parts.Tools.ItemsModels.Select(m => m.ItemId));
        Assert.Equal(new[] { "coin_pack_1", "coin_pack_2", "coin_pack_3", "coin_pack_4" }, parts.CoinPacks.ItemsModels.Select(m => m.ItemId));
        Assert.All(parts.Tools.ItemsModels, m => Assert.Equal(IAPItemType.Consumable, m.Type));
        Assert.All(parts.CoinPacks.ItemsModels, m => Assert.Equal(IAPItemType.SoftCurrency, m.Type));
        Assert.Equal("60", parts.TopBar.Gems.text);
        Assert.Equal("= 1", parts.TopBar.Bombs.text);
        Assert.Equal(1, parts.Loader.Stores[StoreType.Consumables].Order);
        Assert.Equal(2, parts.Loader.Stores[StoreType.SoftCurrency].Order);

        shop.Buy("bomb_pack_1");

        var popup = ShopScreen.Popup;
        Assert.NotNull(popup);
        Assert.True(popup!.SuccessPanel!.activeSelf);
        Assert.False(popup.FailPanel!.activeSelf);
        // The bomb costs 4 gems, and 60 - 4 leaves 56. The backend, the top bar and the facade are
        // checked separately, since the game shows cached values that must be refreshed after a
        // purchase.
        Assert.Equal(56, shop.Balance("HC"));
        Assert.Equal("56", parts.TopBar.Gems.text);
        Assert.Equal("= 2", parts.TopBar.Bombs.text);
        Assert.Equal(2, GameHost.Facade.GetBombs());
        Assert.True(shop.Logs.Contains(LogLevel.Info, "Purchased: bomb_pack_1"));

        // OK closes the popup.
        PurchasePopupScene.Last!.Close.Press();
        popup.OnCloseButton();
        shop.Engine.StepSeconds(0.6f);
        shop.Settle();
        Assert.Null(ShopScreen.Popup);
        Assert.True(shop.Logs.Contains(LogLevel.Info, "Success Purchase!"));

        // A stage shows the extra bomb.
        var stage = GameHost.Data.worldScriptableLevels.Single(s => s.stageID == 1);
        // The stage is put into the shared puzzle state before the scene loads, so that the puzzle
        // starts with one chosen.
        PuzzleAssets.State.selectedStage = stage;
        SceneManager.LoadScene(SceneNames.Puzzle);
        Assert.True(shop.Engine.StepUntil(() => StageManager.instance != null && StageManager.instance.availableBombs > 0, 60), "The puzzle never showed the bombs. " + shop.Errors());
        Assert.Equal(2, StageManager.instance!.availableBombs);
        shop.AssertNoErrors();

        // The next run of the game finds the bombs and the gems as they were left.
        shop.Restart();
        // The restarted game has to boot again before the facade is asked, so these values come
        // from what the last run left behind.
        shop.Boot();
        Assert.Equal(2, GameHost.Facade.GetBombs());
        Assert.Equal(56, GameHost.Facade.currentGemQuantity);
    }

    /// <summary>
    /// Sits on both sides of the price of 30. With 30 gems one request goes out, the balance falls
    /// to 0 and the uses rise from 1 to 1 + 8 = 9. With 29 the game refuses by its cached balance:
    /// no request, 29 gems and 1 use remain, and the error is logged.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void A_gem_balance_at_the_price_sends_the_purchase_and_one_gem_less_refuses_it_without_a_request(int gems, bool bought)
    {
        using var shop = new ShopScreen(AddThirtyGemTool);
        shop.Boot();
        // Written before the shop opens and read back by the game, so the cached balance and the
        // backend agree here.
        shop.WriteBalance("HC", gems);
        shop.OpenShop();
        Assert.Equal(30, shop.Parts.Tools.GetItemPrice("bomb_crate_30"));
        shop.Hooks.ClearRequests();

        shop.Buy("bomb_crate_30");

        var popup = ShopScreen.Popup!;
        Assert.Equal(bought, popup.SuccessPanel!.activeSelf);
        Assert.Equal(!bought, popup.FailPanel!.activeSelf);
        if (!bought) Assert.Equal(("Not enough gems", "Nothing was charged."), (popup.FailTitle!.text, popup.FailLine!.text));
        Assert.Equal(bought ? 1 : 0, shop.Hooks.CountOf("PurchaseItem"));
        Assert.Equal(bought ? 0 : 29, shop.Balance("HC"));
        Assert.Equal(bought ? 9 : 1, shop.Uses("bomb"));
        Assert.Equal(!bought, shop.Logs.Contains(LogLevel.Error, "InsufficientFunds on gems to buy: bomb_crate_30"));
        if (bought)
        {
            // The inventory is read again after the purchase answered.
            var requests = shop.Hooks.Requests.ToList();
            // The list was cleared before the purchase, so IndexOf finds the first read after that
            // point. If no inventory were read it would give -1, which also fails the comparison.
            Assert.True(requests.IndexOf("GetInventory") > requests.IndexOf("PurchaseItem"));
            shop.AssertNoErrors();
        }
    }

    [Fact]
    public void The_success_action_runs_before_the_inventory_is_read_again()
    {
        using var shop = new ShopScreen();
        shop.Boot();
        shop.OpenShop();
        shop.Hooks.ClearRequests();
        // Starts at -1 so that a callback that never ran is not mistaken for one that saw 0 reads.
        int readsAtSuccess = -1;
        var model = shop.Card("coin_pack_1").ItemModel!;

        // Buys through the model directly, so the test's own callbacks stand where the card would
        // pass its own.
        model.BuyItem(() => readsAtSuccess = shop.Hooks.CountOf("GetInventory"), () => Assert.Fail("The purchase failed."));
        shop.SettleShop();

        Assert.Equal(0, readsAtSuccess);
        Assert.Equal(1, shop.Hooks.CountOf("GetInventory"));
        // A coin pack raises the coins and the bar shows them.
        Assert.Equal(200, shop.Balance("SC"));
        // The coin pack costs 5 gems: 60 - 5 = 55.
        Assert.Equal(55, shop.Balance("HC"));
        Assert.Equal("200", shop.Parts.TopBar.Coins.text);
        shop.AssertNoErrors();
    }

    [Fact]
    public void A_double_tap_buys_once()
    {
        using var shop = new ShopScreen();
        shop.Boot();
        shop.OpenShop();
        shop.Hooks.ClearRequests();
        // Holds the answer back for five frames, so the second press, one step after the first,
        // lands while the purchase is still on its way.
        shop.Hooks.DelayFrames("PurchaseItem", 5);
        var button = ShopScreen.BuyButton(shop.Card("bomb_pack_5"));

        button.Press();
        shop.Engine.Step();
        button.Press();
        shop.SettleShop();

        Assert.Equal(1, shop.Hooks.CountOf("PurchaseItem"));
        // One pack of five costs 16 gems and adds 5 uses to the one bomb owned. A second purchase
        // would leave 28 gems and 11 uses.
        Assert.Equal(60 - 16, shop.Balance("HC"));
        Assert.Equal(1 + 5, shop.Uses("bomb"));
        Assert.Single(EngineObject.FindObjectsOfType<PurchasePopupController>());
        Assert.True(shop.Logs.Contains(LogLevel.Warning, "A purchase is already on its way; the tap on \"bomb_pack_5\" is ignored."));
        // Once the answer is in, the grid takes a tap again.
        Assert.False(shop.Parts.Tools.PurchaseInFlight);
        shop.AssertNoErrors();
    }

    [Fact]
    public void The_backend_refuses_a_purchase_the_cached_balance_allows_and_charges_nothing()
    {
        using var shop = new ShopScreen();
        shop.Boot();
        shop.OpenShop();
        // Only the backend's balance drops to 2. The price of 16 passes the game's check against
        // the cached 60, so the request goes out and the backend has to be the one to refuse.
        shop.WriteBalance("HC", 2, refresh: false); // the game still believes in 60 gems
        shop.Hooks.ClearRequests();

        shop.Buy("bomb_pack_5");

        Assert.Equal(1, shop.Hooks.CountOf("PurchaseItem"));
        Assert.True(ShopScreen.Popup!.FailPanel!.activeSelf);
        Assert.False(ShopScreen.Popup!.SuccessPanel!.activeSelf);
        // The backend's refusal reads the same as the game's own, though here one request was
        // sent.
        Assert.Equal(("Not enough gems", "Nothing was charged."), (ShopScreen.Popup!.FailTitle!.text, ShopScreen.Popup.FailLine!.text));
        Assert.Equal(2, shop.Balance("HC"));
        Assert.Equal(1, shop.Uses("bomb"));
        Assert.Contains(shop.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("InsufficientFunds", StringComparison.Ordinal));
    }

    [Fact]
    public void A_purchase_the_backend_fails_for_another_reason_says_only_that_nothing_was_charged()
    {
        using var shop = new ShopScreen();
        shop.Boot();
        shop.OpenShop();
        // The balance is sufficient, so the injected error is the only reason to fail. The popup's
        // title must then not blame the gems.
        shop.Hooks.FailNext("PurchaseItem", BackendErrorCode.ServiceUnavailable, "injected: the service is down");

        shop.Buy("bomb_pack_1");

        Assert.True(ShopScreen.Popup!.FailPanel!.activeSelf);
        Assert.Equal(("Purchase failed", "Nothing was charged."), (ShopScreen.Popup!.FailTitle!.text, ShopScreen.Popup.FailLine!.text));
        Assert.Equal(60, shop.Balance("HC"));
    }

    [Fact]
    public void A_failed_tool_store_leaves_its_grid_empty_and_the_coin_packs_are_still_shown()
    {
        using var shop = new ShopScreen();
        shop.Boot();
        // The tool store is requested first.
        shop.Hooks.FailNext("GetStoreItems", BackendErrorCode.ServiceUnavailable, "The store is closed.");

        var parts = shop.OpenShop();

        Assert.Empty(parts.Tools.ItemsCards);
        // The failed store keeps its entry, but its Items stay null, and the coin store is still
        // requested and shown with its 4 cards.
        Assert.Null(parts.Loader.Stores[StoreType.Consumables].Items);
        Assert.Equal(4, parts.CoinPacks.ItemsCards.Count);
        Assert.True(shop.Logs.Contains(LogLevel.Error, "The store is closed."));
        // A store that answers with an error is logged with its own message and does not count as
        // a failure of the whole loading.
        Assert.False(shop.Logs.Contains(LogLevel.Error, "Reading the stores from the backend failed."));
    }

    [Fact]
    public void A_failed_catalog_request_leaves_both_grids_empty_and_asks_for_no_store()
    {
        using var shop = new ShopScreen();
        shop.Boot();
        shop.Hooks.ClearRequests();
        shop.Hooks.FailNext("GetCatalogItems", BackendErrorCode.ServiceUnavailable, "No catalog today.");

        SceneManager.LoadScene(SceneNames.Shop);
        // Takes a fixed ten steps instead of waiting for the stores, because without a catalog no
        // store is requested.
        shop.Engine.Step(10);
        shop.Settle();

        var parts = shop.Parts;
        Assert.Null(parts.Loader.Catalog);
        Assert.Empty(parts.Tools.ItemsCards);
        Assert.Empty(parts.CoinPacks.ItemsCards);
        Assert.Equal(0, shop.Hooks.CountOf("GetStoreItems"));
        Assert.True(shop.Logs.Contains(LogLevel.Error, "No catalog today."));
    }

    [Fact]
    public void An_item_without_a_gem_price_stops_the_filling_with_the_two_loader_lines()
    {
        using var shop = new ShopScreen(shops =>
        {
            var items = (JArray)shops["Items"]!;
            // Replaces the item's whole price table, which leaves it a price in SC and none in HC.
            items.First(i => (string?)i["ItemId"] == "random_sculpt_pack_1")!["Prices"] = JObject.Parse("{ \"SC\": 10 }");
        });
        shop.Boot();

        var parts = shop.OpenShop();

        // The item without a gem price is third in the store's order, so the two before it already
        // have their models. The coin packs are filled after the tools and are never reached.
        Assert.Equal(new[] { "bomb_pack_1", "bomb_pack_5" }, parts.Tools.ItemsModels.Select(m => m.ItemId));
        Assert.Empty(parts.CoinPacks.ItemsCards);
        Assert.True(shop.Logs.Contains(LogLevel.Error, "Reading the stores from the backend failed."));
        Assert.True(shop.Logs.Contains(LogLevel.Error, "\"random_sculpt_pack_1\" has no price in HC."));
    }

    [Fact]
    public void Unknown_items_fail_at_once_and_kinds_the_shop_does_not_sell_run_no_callback()
    {
        using var shop = new ShopScreen();
        shop.Boot();
        var parts = shop.OpenShop();
        shop.Hooks.ClearRequests();
        int ok = 0, fail = 0;

        parts.Tools.BuyItem("coin_pack_1", () => ok++, () => fail++); // a coin pack is not in the tool grid
        // Checked without a step in between, so the fail callback must have run inside BuyItem
        // itself.
        Assert.Equal((0, 1), (ok, fail));
        Assert.Equal(StoreShopManager.UnknownPrice, parts.Tools.GetItemPrice("no_such_item"));
        Assert.True(shop.Logs.Contains(LogLevel.Error, "Error on get Store Consumable item price: no_such_item"));

        var model = shop.Card("bomb_pack_1").ItemModel!;
        // The card's item does exist in the grid; changing the type alone makes it a kind that is
        // not sold here.
        model.Type = IAPItemType.HardCurrency;
        model.BuyItem(() => ok++, () => fail++);
        shop.SettleShop();
        // The counts are unchanged from the first purchase, so neither callback ran. Settling
        // first gives a late callback or request the time to show.
        Assert.Equal((0, 1), (ok, fail));
        Assert.Equal(0, shop.Hooks.CountOf("PurchaseItem"));
    }
}
