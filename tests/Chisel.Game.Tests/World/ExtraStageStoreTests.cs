/*
 * Runs the extra-stage store against the embedded backend without loading scenes. The usual path
 * is a login, LoadCatalog, GiveCoins and then Buy, which counts the success and failure callbacks.
 * Two balances are in play: the store first checks the one cached in the player model, while the
 * backend charges the one it holds itself. GiveCoins keeps both equal, and one test sets them
 * apart on purpose.
 */
using Chisel.Engine;
using Chisel.Platform.Backend;
using Game.Scripts;
using Game.Scripts.IAP;

namespace Chisel.Game.Tests.World;

/// <summary>The extra-stage store on the embedded backend: the catalog, prices and coin purchases.</summary>
public class ExtraStageStoreTests
{
    /// <summary>The store alone on the host: a plain data manager, the store and the backend, no scenes.</summary>
    private sealed class StoreHost : GameHost
    {
        public readonly StoreExtraLevelManager Store;
        public string PlayerId = "";

        /// <summary>
        /// The backend is in place before the data manager and the store are created, and a frame
        /// passes before the login. With login set to false, catalog requests fail until Login is
        /// called.
        /// </summary>
        public StoreHost(bool login = true, string? seedFolder = null) : base(content: false)
        {
            UseBackend(seedFolder);
            new GameObject("DataManager").AddComponent<DataManager>();
            Store = new GameObject("StoreExtraLevelManager").AddComponent<StoreExtraLevelManager>();
            Engine.Step();
            if (login) Login();
        }

        public void Login() => PlayerId = LogIn("extra-store");

        /// <summary>
        /// Needs a logged-in player, since the request is refused without one and the wait would
        /// then run out.
        /// </summary>
        public void LoadCatalog()
        {
            Store.InitializeStoreController();
            WaitFor(() => Store.IsInitialized, "The catalog never arrived.", 30);
        }

        /// <summary>
        /// Reads the backend's balance, not the cached one, so it shows what was really charged. A
        /// currency the player has no entry for counts as 0.
        /// </summary>
        public int Coins() => Balances().TryGetValue("SC", out var c) ? c : 0;

        /// <summary>
        /// Adds to the balance instead of setting it. A refused request throws and ends the test.
        /// </summary>
        public void GiveCoins(int amount)
        {
            CurrencyChangeResult? r = null;
            Client.AddCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = amount }, x => r = x, e => throw new Xunit.Sdk.XunitException(e.GenerateErrorReport()));
            WaitFor(() => r != null, "No currency answer.", 30);
            // The store compares prices with this cached value. Taking the balance from the
            // answer, not the amount, keeps it right when the player already had coins.
            Data.PlayerModel.SoftCurrency = r!.Balance;
        }

        /// <summary>Buys and waits for the one callback; returns (successes, failures).</summary>
        public (int ok, int fail) Buy(string id, int frames = 30)
        {
            int ok = 0, fail = 0;
            Store.BuyItem(id, () => ok++, () => fail++);
            // Running out of frames is not reported here: the result is then (0, 0), which fails
            // the caller's comparison.
            Engine.StepUntil(() => ok + fail > 0, frames);
            // A few more frames give a wrong second callback the chance to be counted.
            Engine.Step(3);
            return (ok, fail);
        }
    }

    [Fact]
    public void The_price_is_unknown_until_the_catalog_arrives_then_it_is_the_coin_price()
    {
        using var bed = new StoreHost();
        Assert.Same(bed.Store, StoreExtraLevelManager.Controller);
        // 999999 is the answer whenever no coin price is known, both before the catalog arrives
        // and for an id it lacks; the log message tells the two cases apart.
        Assert.Equal(999999, bed.Store.GetSCItemPrice("extra_level_8"));
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "Store Extra Level Service is not initialized!"));
        Assert.False(bed.Store.IsInitialized);

        bed.LoadCatalog();
        Assert.Equal(150, bed.Store.GetSCItemPrice("extra_level_8"));
        Assert.Equal(999999, bed.Store.GetSCItemPrice("extra_level_1"));
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "Error on get Store Extra Level item price: extra_level_1"));
    }

    [Fact]
    public void The_catalog_is_requested_once_after_it_has_loaded()
    {
        using var bed = new StoreHost();
        bed.LoadCatalog();
        var catalog = bed.Store.Catalog;
        bed.Store.InitializeStoreController();
        // Checked without a step in between, so a new request would still be waiting here.
        Assert.Equal(0, bed.Client.PendingCount);
        Assert.Same(catalog, bed.Store.Catalog);
    }

    [Fact]
    public void A_failed_catalog_request_is_logged_and_a_later_call_tries_again()
    {
        using var bed = new StoreHost(login: false);
        // Nobody is logged in, so the request fails. The store must stay uninitialized, or the
        // later call would not ask again.
        bed.Store.InitializeStoreController();
        bed.Engine.Step(5);
        Assert.False(bed.Store.IsInitialized);
        Assert.Contains(bed.Engine.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("GetCatalogItems", StringComparison.Ordinal));
        bed.Login();
        bed.LoadCatalog();
        Assert.Equal(300, bed.Store.GetSCItemPrice("extra_level_14"));
    }

    [Fact]
    public void Two_items_under_one_id_price_and_sell_as_the_later_one()
    {
        using var bed = new StoreHost();
        // Assigning the catalog directly is enough for the store to price and sell from it, with
        // no request.
        bed.Store.Catalog = new List<CatalogItem>
        {
            new() { ItemId = "extra_level_8", VirtualCurrencyPrices = new() { ["SC"] = 100 } },
            new() { ItemId = "extra_level_8", VirtualCurrencyPrices = new() { ["SC"] = 150 } },
            new() { ItemId = "no_coins", VirtualCurrencyPrices = new() { ["HC"] = 5 } },
        };
        Assert.Equal(150, bed.Store.GetSCItemPrice("extra_level_8"));
        Assert.Equal(999999, bed.Store.GetSCItemPrice("no_coins"));
        // Exactly the later price: a remainder of 0 shows that 150 was charged, where the earlier
        // entry's 100 would have left 50.
        bed.GiveCoins(150);
        Assert.Equal((1, 0), bed.Buy("extra_level_8"));
        Assert.Equal(0, bed.Coins());
    }

    [Fact]
    public void A_balance_equal_to_the_price_buys_the_stage_which_stays_in_the_inventory()
    {
        using var bed = new StoreHost();
        bed.LoadCatalog();
        // The price is 300, so this is the lowest balance that may buy; the next test tries one
        // coin less.
        bed.GiveCoins(300);
        Assert.Equal((1, 0), bed.Buy("extra_level_14"));
        Assert.Equal(0, bed.Coins());
        Assert.Contains("extra_level_14", bed.Owned());
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Info, "extra_level_14"));
    }

    [Fact]
    public void Too_few_coins_refuse_the_purchase_without_asking_the_backend()
    {
        using var bed = new StoreHost();
        bed.LoadCatalog();
        bed.GiveCoins(299);
        Assert.Equal((0, 1), bed.Buy("extra_level_14"));
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "InsufficientFunds on currency to buy: extra_level_14"));
        Assert.Equal(299, bed.Coins());
        Assert.DoesNotContain("extra_level_14", bed.Owned());
    }

    [Fact]
    public void A_stale_cached_balance_is_refused_by_the_backend_with_nothing_charged()
    {
        using var bed = new StoreHost();
        bed.LoadCatalog();
        bed.GiveCoins(100);
        // Only the cache is raised, so the store's own check passes and the refusal has to come
        // from the backend.
        GameHost.Data.PlayerModel.SoftCurrency = 5000; // the cache says more than the backend holds
        Assert.Equal((0, 1), bed.Buy("extra_level_41"));
        Assert.Equal(100, bed.Coins());
        Assert.DoesNotContain("extra_level_41", bed.Owned());
    }

    [Fact]
    public void A_second_tap_while_the_purchase_is_on_its_way_buys_nothing_more()
    {
        using var bed = new StoreHost();
        bed.LoadCatalog();
        bed.GiveCoins(1000);
        int ok = 0, fail = 0;
        bed.Store.BuyItem("extra_level_8", () => ok++, () => fail++);
        bed.Store.BuyItem("extra_level_8", () => ok++, () => fail++);
        // Both calls fall in the same frame: the second has failed already while the first still
        // waits for its answer. Its later success makes (1, 1), and 1000 - 150 = 850 shows a
        // single charge.
        Assert.Equal((0, 1), (ok, fail));
        Assert.True(bed.Engine.StepUntil(() => ok == 1, 30));
        bed.Engine.Step(3);
        Assert.Equal((1, 1), (ok, fail));
        Assert.Equal(850, bed.Coins());
    }

    [Fact]
    public void Purchases_before_the_catalog_and_of_unknown_items_fail_at_once()
    {
        using var bed = new StoreHost();
        // Plenty of coins, so neither failure below can be due to the balance.
        bed.GiveCoins(1000);
        Assert.Equal((0, 1), bed.Buy("extra_level_8", 1));
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "Store Extra Level Service is not initialized!"));
        bed.LoadCatalog();
        Assert.Equal((0, 1), bed.Buy("extra_level_999", 1));
        Assert.Equal(1000, bed.Coins());
    }

    [Fact]
    public void A_purchase_survives_a_restart_of_the_backend()
    {
        using var bed = new StoreHost();
        bed.LoadCatalog();
        bed.GiveCoins(500);
        Assert.Equal((1, 0), bed.Buy("extra_level_25"));
        // The game lets go of the client before it is disposed, and only then is the same database
        // file opened by a second client.
        GameBackend.Use(null);
        bed.Client.Dispose();

        using var client = BackendClient.Open(Path.Combine(bed.Engine.DataDir, "backend.db"));
        LoginResult? r = null;
        // The device id is the one Login uses, so the existing account must be found even though
        // creating one is allowed; NewlyCreated confirms it.
        client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "extra-store", CreateAccount = true }, x => r = x, e => { });
        Assert.True(bed.Engine.StepUntil(() => r != null, 30));
        Assert.False(r!.NewlyCreated);
        InventoryResult? inv = null;
        client.GetInventory(new InventoryRequest(), x => inv = x, e => { });
        Assert.True(bed.Engine.StepUntil(() => inv != null, 30));
        Assert.Contains(inv!.Inventory, i => i.ItemId == "extra_level_25" && i.ItemClass == "extra_level");
        // The stage cost 450 of the 500 coins, and the remainder was stored along with the item.
        Assert.Equal(50, inv.VirtualCurrency["SC"]);
    }

    [Fact]
    public void Every_extra_stage_has_one_coin_item_in_the_catalog_and_no_other_stage_has_one()
    {
        using var bed = new StoreHost();
        bed.LoadCatalog();
        var stages = Enumerable.Range(1, 3).SelectMany(Chisel.Game.Scenes.WorldScene.StagesOf).ToList();
        var extra = stages.Where(s => s.extraLevel).ToList();
        // Follows from the next check: one or two extra stages in each of three worlds make three
        // to six.
        Assert.InRange(extra.Count, 3, 6);
        foreach (var w in Enumerable.Range(1, 3)) Assert.InRange(extra.Count(s => s.world == w), 1, 2);
        var ids = bed.Store.Catalog!.Select(i => i.ItemId).ToList();
        Assert.Equal(ids.Distinct().Count(), ids.Count);
        // Both sides are sorted, so the catalog's order does not matter, while a missing item or
        // one for an ordinary stage breaks the equality.
        Assert.Equal(extra.Select(Chisel.Game.Scenes.WorldScene.ExtraItemId).OrderBy(x => x), ids.OrderBy(x => x));
        Assert.All(bed.Store.Catalog!, i => Assert.True(i.VirtualCurrencyPrices["SC"] > 0));
    }
}
