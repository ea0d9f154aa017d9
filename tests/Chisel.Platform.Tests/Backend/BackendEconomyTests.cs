/*
 * Checks the economy of the backend: starting balances, purchases, currency changes, consuming
 * items, and the catalogs and stores that prices come from. A test logs in through its own
 * BackendTestbed, often sets a balance that makes one outcome certain, and sends requests with
 * bed.Buy, bed.Ok or bed.Fails. It then reads the inventory, the balances or the purchases table
 * again, because a refused request must leave them as they were. Item ids, prices and the number
 * of starting tools are those of the seed, so a change of the seed can require a change here.
 */
using Chisel.Platform.Backend;

namespace Chisel.Platform.Tests.Backend;

public class BackendEconomyTests
{
    [Fact]
    public void A_new_account_starts_with_the_seeded_balances_and_tools()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        var inv = bed.Inventory();

        // The keys are sorted ordinally first, as the order of a dictionary is not something to
        // rely on.
        Assert.Equal(new[] { "HC", "SC", "ST" }, inv.VirtualCurrency.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.True(inv.VirtualCurrency["HC"] > 0, "A new player needs some gems to try the shop.");
        Assert.Equal(0, inv.VirtualCurrency["ST"]);
        Assert.Equal(4, inv.Inventory.Count);
        Assert.All(inv.Inventory, i => { Assert.Equal("consumable", i.ItemClass); Assert.Equal(1, i.RemainingUses); });
    }

    [Fact]
    public void A_consumable_purchase_shows_in_the_inventory_with_its_uses()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        int gems = bed.Balance("HC");

        // The price of 16 is what the caller states. It has to match the catalog, or the purchase
        // is refused with WrongPrice.
        var bought = bed.Buy("bomb_pack_5", 16);

        var granted = Assert.Single(bought.Items);
        Assert.Equal("bomb_pack_5", granted.ItemId);
        Assert.Equal(5, granted.RemainingUses);
        // Compared with the balance read before the purchase and not with a fixed number, so the
        // test holds for another starting deposit as long as it covers the price.
        Assert.Equal(gems - 16, bought.Balance);
        var inv = bed.Inventory();
        var instance = Assert.Single(inv.Inventory, i => i.ItemInstanceId == granted.ItemInstanceId);
        Assert.Equal("consumable", instance.ItemClass);
        Assert.Equal(5, instance.RemainingUses);
        Assert.Equal("Shops", instance.CatalogVersion);
        Assert.Equal(gems - 16, inv.VirtualCurrency["HC"]);
        // SQLite hands integers back as long, hence 1L; an int would not equal the boxed value.
        // The query also shows that the purchase was recorded with the price paid.
        Assert.Equal(1L, bed.Client.Service.QueryScalar("SELECT count(*) FROM purchases WHERE item_id = 'bomb_pack_5' AND price = 16;"));
    }

    [Fact]
    public void A_coin_pack_adds_its_coins_and_no_instance()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        int items = bed.Inventory().Inventory.Count;

        var bought = bed.Buy("coin_pack_2", 10);

        Assert.Empty(bought.Items);
        // The coins are paid out at once and reported in GrantedCurrencies. The pack itself never
        // becomes an item, so the number of instances stays as it was.
        Assert.Equal(500, bought.GrantedCurrencies["SC"]);
        var inv = bed.Inventory();
        Assert.Equal(500, inv.VirtualCurrency["SC"]);
        Assert.Equal(items, inv.Inventory.Count);
    }

    [Fact]
    public void An_extra_stage_grants_one_instance_with_the_stage_item_id_and_cannot_be_bought_twice()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        // 1000 coins leave 700 after the first purchase, enough for a second at 300. The second
        // attempt can therefore fail only because the stage is already owned, not for lack of
        // coins.
        bed.SetBalance(login.PlayerId, "SC", 1000);

        var bought = bed.Buy("extra_level_14", 300, "SC", "Extra Level Shop");
        var stage = Assert.Single(bought.Items);
        Assert.Equal("extra_level_14", stage.ItemId);
        Assert.Equal("extra_level", stage.ItemClass);
        // Null means that the item has no count of uses, which is not the same as a count of zero.
        Assert.Null(stage.RemainingUses);
        Assert.Equal(700, bought.Balance);

        var again = bed.Fails<PurchaseResult>((ok, e) => bed.Client.PurchaseItem(new PurchaseRequest
            { CatalogVersion = "Extra Level Shop", ItemId = "extra_level_14", Price = 300, VirtualCurrency = "SC" }, ok, e));
        Assert.Equal(BackendErrorCode.ItemAlreadyOwned, again.Error);
        Assert.Equal(700, bed.Balance("SC"));
        Assert.Single(bed.Inventory().Inventory, i => i.ItemId == "extra_level_14");
    }

    /// <summary>
    /// Columns are a label, the catalog, the item, the stated price, the currency and the expected
    /// error. A null catalog means the primary one. The test gives the player 30 HC, so coin_pack_4
    /// at its real price of 40 is 10 short. bomb_pack_1 costs 4 HC: stating 3 or 0 is a wrong
    /// price, while -4 is refused as an invalid request.
    /// </summary>
    public static TheoryData<string, string?, string, int, string, BackendErrorCode> RefusedPurchases => new()
    {
        { "wrong price", null, "bomb_pack_1", 3, "HC", BackendErrorCode.WrongPrice },
        { "price zero", null, "bomb_pack_1", 0, "HC", BackendErrorCode.WrongPrice },
        { "insufficient funds", null, "coin_pack_4", 40, "HC", BackendErrorCode.InsufficientFunds },
        { "wrong currency", null, "bomb_pack_1", 4, "SC", BackendErrorCode.WrongCurrency },
        { "unknown item", null, "golden_hammer", 4, "HC", BackendErrorCode.ItemNotFound },
        { "item of another catalog", "Extra Level Shop", "bomb_pack_1", 4, "HC", BackendErrorCode.ItemNotFound },
        { "unknown catalog", "Black Market", "bomb_pack_1", 4, "HC", BackendErrorCode.CatalogNotFound },
        { "negative price", null, "bomb_pack_1", -4, "HC", BackendErrorCode.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(RefusedPurchases))]
    public void Purchases_are_refused_with_balances_and_inventory_unchanged(string _, string? catalog, string itemId, int price, string code, BackendErrorCode expected)
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        bed.SetBalance(login.PlayerId, "HC", 30);
        var before = bed.Inventory();

        var err = bed.Fails<PurchaseResult>((ok, e) => bed.Client.PurchaseItem(new PurchaseRequest
            { CatalogVersion = catalog, ItemId = itemId, Price = price, VirtualCurrency = code }, ok, e));

        Assert.Equal(expected, err.Error);
        var after = bed.Inventory();
        Assert.Equal(before.VirtualCurrency, after.VirtualCurrency);
        // Pairs of instance id and remaining uses are compared in order, so an item that was
        // replaced or partly used up would be noticed even if the number of items stayed the same.
        Assert.Equal(before.Inventory.Select(i => (i.ItemInstanceId, i.RemainingUses)), after.Inventory.Select(i => (i.ItemInstanceId, i.RemainingUses)));
        Assert.Equal(0L, bed.Client.Service.QueryScalar("SELECT count(*) FROM purchases;"));
    }

    [Fact]
    public void A_purchase_naming_a_store_must_be_listed_in_it()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // The two requests differ only in the store. The item exists in the catalog at this price,
        // but soft_currency_store does not list it, and that alone makes it ItemNotFound.
        var wrongStore = bed.Fails<PurchaseResult>((ok, e) => bed.Client.PurchaseItem(new PurchaseRequest
            { StoreId = "soft_currency_store", ItemId = "bomb_pack_1", Price = 4, VirtualCurrency = "HC" }, ok, e));
        Assert.Equal(BackendErrorCode.ItemNotFound, wrongStore.Error);
        var listed = bed.Ok<PurchaseResult>((ok, e) => bed.Client.PurchaseItem(new PurchaseRequest
            { StoreId = "item_store", ItemId = "bomb_pack_1", Price = 4, VirtualCurrency = "HC" }, ok, e));
        Assert.Single(listed.Items);
    }

    [Fact]
    public void A_balance_equal_to_the_price_is_enough_and_leaves_zero()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        // The edge case of the funds check: 40 - 40 leaves 0. A check that asked for more than the
        // price would refuse this purchase.
        bed.SetBalance(login.PlayerId, "HC", 40);
        Assert.Equal(0, bed.Buy("coin_pack_4", 40).Balance);
        Assert.Equal(0, bed.Balance("HC"));
    }

    [Fact]
    public void Two_purchases_in_flight_against_one_balance_never_both_succeed()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        bed.SetBalance(login.PlayerId, "HC", 30);
        // The delay keeps the first purchase unanswered while the second is sent, so the caller
        // cannot know the new balance in between.
        bed.Client.Hooks.DelayFrames(nameof(BackendClient.PurchaseItem), 3);

        var outcomes = new List<string>();
        for (int i = 0; i < 2; i++)
            bed.Client.PurchaseItem(new PurchaseRequest { ItemId = "coin_pack_3", Price = 20, VirtualCurrency = "HC" },
                r => outcomes.Add("ok " + r.Balance), e => outcomes.Add(e.Error.ToString()));
        Assert.True(bed.Engine.StepUntil(() => outcomes.Count == 2, 20));

        // 30 covers one pack at 20 and leaves 10, so the second is refused. The 1200 SC below are
        // the content of one pack; two would have given 2400.
        Assert.Equal(new[] { "ok 10", "InsufficientFunds" }, outcomes);
        Assert.Equal(10, bed.Balance("HC"));
        Assert.Equal(1200, bed.Balance("SC"));
    }

    [Fact]
    public void Two_clients_on_one_file_never_both_spend_one_balance()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login("device-A");
        // Both clients work on the same database file and log in with the same device, so they act
        // for one account. The funds check must then rest on the stored balance and not on
        // anything a single client remembers.
        var second = bed.NewClient();
        bed.Login("device-A", second);
        bed.SetBalance(login.PlayerId, "HC", 30);

        // A null entry stands for a purchase that succeeded, so the list keeps both the outcomes
        // and their order.
        var outcomes = new List<BackendErrorCode?>();
        foreach (var c in new[] { bed.Client, second })
            c.PurchaseItem(new PurchaseRequest { ItemId = "coin_pack_3", Price = 20, VirtualCurrency = "HC" }, _ => outcomes.Add(null), e => outcomes.Add(e.Error));
        Assert.True(bed.Engine.StepUntil(() => outcomes.Count == 2, 20));

        Assert.Equal(new BackendErrorCode?[] { null, BackendErrorCode.InsufficientFunds }, outcomes);
        Assert.Equal(10, bed.Balance("HC"));
    }

    [Fact]
    public void Adding_and_subtracting_report_the_balance_and_the_change()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        var add = bed.Ok<CurrencyChangeResult>((ok, e) => bed.Client.AddCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = 120 }, ok, e));
        Assert.Equal((120, 120, "SC", login.PlayerId), (add.Balance, add.BalanceChange, add.VirtualCurrency, add.PlayerId));
        var sub = bed.Ok<CurrencyChangeResult>((ok, e) => bed.Client.SubtractCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = 20 }, ok, e));
        // BalanceChange carries the sign: taking 20 from 120 leaves 100 and reports -20.
        Assert.Equal((100, -20), (sub.Balance, sub.BalanceChange));
        // An amount of zero is accepted, even on a balance of zero. Only negative amounts are
        // invalid.
        var zero = bed.Ok<CurrencyChangeResult>((ok, e) => bed.Client.SubtractCurrency(new CurrencyChangeRequest { VirtualCurrency = "ST", Amount = 0 }, ok, e));
        Assert.Equal(0, zero.Balance);
    }

    [Fact]
    public void Subtracting_below_zero_is_refused_and_changes_nothing()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        bed.Ok<CurrencyChangeResult>((ok, e) => bed.Client.AddCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = 50 }, ok, e));

        // One more than the balance of 50, the smallest amount that must fail. Without StopAtZero
        // nothing is taken, not even the 50 that are there.
        var err = bed.Fails<CurrencyChangeResult>((ok, e) => bed.Client.SubtractCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = 51 }, ok, e));

        Assert.Equal(BackendErrorCode.InsufficientFunds, err.Error);
        Assert.Equal(50, bed.Balance("SC"));
    }

    /// <summary>
    /// An empty code is an invalid request, while a code that is well formed but not known is
    /// CurrencyNotFound. Codes are case-sensitive, so "sc" is not "SC". Adding and subtracting must
    /// answer alike for each row.
    /// </summary>
    [Theory]
    [InlineData("XX", 5, BackendErrorCode.CurrencyNotFound)]
    [InlineData("", 5, BackendErrorCode.InvalidRequest)]
    [InlineData("SC", -5, BackendErrorCode.InvalidRequest)]
    [InlineData("sc", 5, BackendErrorCode.CurrencyNotFound)]
    public void Currency_changes_with_unknown_codes_or_negative_amounts_fail(string code, int amount, BackendErrorCode expected)
    {
        using var bed = new BackendTestbed();
        bed.Login();
        Assert.Equal(expected, bed.Fails<CurrencyChangeResult>((ok, e) => bed.Client.AddCurrency(new CurrencyChangeRequest { VirtualCurrency = code, Amount = amount }, ok, e)).Error);
        Assert.Equal(expected, bed.Fails<CurrencyChangeResult>((ok, e) => bed.Client.SubtractCurrency(new CurrencyChangeRequest { VirtualCurrency = code, Amount = amount }, ok, e)).Error);
        Assert.Equal(0, bed.Balance("SC"));
    }

    [Fact]
    public void Adding_past_the_largest_balance_fails()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        // One below the largest int, so adding 2 would pass it by one. The addition must be
        // refused as a whole: the balance may neither wrap round to a negative number nor stop at
        // the maximum.
        bed.SetBalance(login.PlayerId, "SC", int.MaxValue - 1);
        Assert.Equal(BackendErrorCode.InvalidRequest,
            bed.Fails<CurrencyChangeResult>((ok, e) => bed.Client.AddCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = 2 }, ok, e)).Error);
        Assert.Equal(int.MaxValue - 1, bed.Balance("SC"));
    }

    [Fact]
    public void Consuming_to_zero_removes_the_instance()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        var id = Assert.Single(bed.Buy("sculpt_pack_5", 20).Items).ItemInstanceId;

        // 5 - 4 leaves one use and the instance stays. Taking the last one removes the instance,
        // so a third attempt gets ItemInstanceNotFound and not NotEnoughUses.
        var first = bed.Ok<ConsumeItemResult>((ok, e) => bed.Client.ConsumeItem(new ConsumeItemRequest { ItemInstanceId = id, ConsumeCount = 4 }, ok, e));
        Assert.Equal(1, first.RemainingUses);
        Assert.Equal(1, bed.Inventory().Inventory.Single(i => i.ItemInstanceId == id).RemainingUses);

        var last = bed.Ok<ConsumeItemResult>((ok, e) => bed.Client.ConsumeItem(new ConsumeItemRequest { ItemInstanceId = id, ConsumeCount = 1 }, ok, e));
        Assert.Equal(0, last.RemainingUses);
        Assert.DoesNotContain(bed.Inventory().Inventory, i => i.ItemInstanceId == id);

        var gone = bed.Fails<ConsumeItemResult>((ok, e) => bed.Client.ConsumeItem(new ConsumeItemRequest { ItemInstanceId = id, ConsumeCount = 1 }, ok, e));
        Assert.Equal(BackendErrorCode.ItemInstanceNotFound, gone.Error);
    }

    [Fact]
    public void Consuming_more_uses_than_left_fails_and_keeps_them()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        var id = Assert.Single(bed.Buy("manuals_pack_5", 24).Items).ItemInstanceId;

        // Consuming is all or nothing: asking for 6 of 5 uses takes none of them.
        var err = bed.Fails<ConsumeItemResult>((ok, e) => bed.Client.ConsumeItem(new ConsumeItemRequest { ItemInstanceId = id, ConsumeCount = 6 }, ok, e));
        Assert.Equal(BackendErrorCode.NotEnoughUses, err.Error);
        Assert.Equal(5, bed.Inventory().Inventory.Single(i => i.ItemInstanceId == id).RemainingUses);
        // A count of zero is refused, unlike a currency change of zero, which succeeds.
        Assert.Equal(BackendErrorCode.InvalidRequest,
            bed.Fails<ConsumeItemResult>((ok, e) => bed.Client.ConsumeItem(new ConsumeItemRequest { ItemInstanceId = id, ConsumeCount = 0 }, ok, e)).Error);
    }

    [Fact]
    public void An_instance_of_another_player_cannot_be_consumed()
    {
        using var bed = new BackendTestbed();
        bed.Login("device-A");
        var id = bed.Inventory().Inventory[0].ItemInstanceId;
        var other = bed.NewClient();
        bed.Login("device-B", other);

        // The id is real but belongs to the account of device-A. The other player gets the same
        // error as for an id that does not exist, and the owner's item keeps its use.
        var err = bed.Fails<ConsumeItemResult>((ok, e) => other.ConsumeItem(new ConsumeItemRequest { ItemInstanceId = id }, ok, e));
        Assert.Equal(BackendErrorCode.ItemInstanceNotFound, err.Error);
        Assert.Equal(1, bed.Inventory().Inventory[0].RemainingUses);
    }

    [Fact]
    public void An_extra_stage_has_no_uses_to_consume()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        bed.SetBalance(login.PlayerId, "SC", 300);
        var id = bed.Buy("extra_level_14", 300, "SC", "Extra Level Shop").Items[0].ItemInstanceId;
        // A stage has no count of uses, so nothing can be taken from it. The request fails with
        // the same code as a shortage, and the player keeps the stage.
        Assert.Equal(BackendErrorCode.NotEnoughUses,
            bed.Fails<ConsumeItemResult>((ok, e) => bed.Client.ConsumeItem(new ConsumeItemRequest { ItemInstanceId = id }, ok, e)).Error);
        Assert.Contains(bed.Inventory().Inventory, i => i.ItemInstanceId == id);
    }

    [Fact]
    public void The_primary_catalog_is_the_shops_catalog_in_seed_order()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // A request without a catalog version is answered from the primary catalog. Comparing it
        // with the catalog asked for by name as a sequence of ids checks the order as well as the
        // content.
        var primary = bed.Ok<CatalogItemsResult>((ok, e) => bed.Client.GetCatalogItems(new CatalogItemsRequest(), ok, e)).Catalog;
        var named = bed.Ok<CatalogItemsResult>((ok, e) => bed.Client.GetCatalogItems(new CatalogItemsRequest { CatalogVersion = "Shops" }, ok, e)).Catalog;

        Assert.Equal(named.Select(i => i.ItemId), primary.Select(i => i.ItemId));
        Assert.All(primary, i => Assert.True(i.VirtualCurrencyPrices.ContainsKey("HC")));
        var bomb = primary.Single(i => i.ItemId == "bomb_pack_5");
        // Prices are unsigned, hence 16u: the tuple on the left must have the same element types
        // as the one on the right for the comparison to work.
        Assert.Equal(("consumable", 16u, "bomb", 5), (bomb.ItemClass, bomb.VirtualCurrencyPrices["HC"], bomb.Tags![0], bomb.UsageCount!.Value));
        var pack = primary.Single(i => i.ItemId == "coin_pack_1");
        Assert.Equal(200u, pack.GrantedCurrencies!["SC"]);
        Assert.Equal("scpack1", pack.Tags![0]);
    }

    [Fact]
    public void The_extra_stage_catalog_prices_stages_in_coins()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        var items = bed.Ok<CatalogItemsResult>((ok, e) => bed.Client.GetCatalogItems(new CatalogItemsRequest { CatalogVersion = "Extra Level Shop" }, ok, e)).Catalog;
        Assert.NotEmpty(items);
        Assert.All(items, i =>
        {
            Assert.Equal("extra_level", i.ItemClass);
            Assert.StartsWith("extra_level_", i.ItemId);
            // The stage number is the rest of the id after the prefix: "extra_level_14" gives 14.
            // An id with anything but a number there fails this check.
            Assert.True(int.TryParse(i.ItemId["extra_level_".Length..], out _));
            Assert.True(i.VirtualCurrencyPrices["SC"] > 0);
            Assert.Null(i.UsageCount);
        });
    }

    /// <summary>
    /// Columns are the store, the start of the first tag of its first item, and the order number
    /// expected in its metadata.
    /// </summary>
    [Theory]
    [InlineData("item_store", "bomb", 1)]
    [InlineData("soft_currency_store", "scpack", 2)]
    public void Stores_list_their_items_with_marketing_metadata(string storeId, string tagStart, int order)
    {
        using var bed = new BackendTestbed();
        bed.Login();
        var store = bed.Ok<StoreItemsResult>((ok, e) => bed.Client.GetStoreItems(new StoreItemsRequest { CatalogVersion = "Shops", StoreId = storeId }, ok, e));
        var catalog = bed.Ok<CatalogItemsResult>((ok, e) => bed.Client.GetCatalogItems(new CatalogItemsRequest(), ok, e)).Catalog;

        Assert.Equal(("Shops", storeId), (store.CatalogVersion, store.StoreId));
        Assert.NotEmpty(store.Store);
        foreach (var entry in store.Store)
        {
            // Single throws if the catalog does not hold a listed item exactly once. The store
            // entry carries its own prices, which must equal those of the catalog.
            var item = catalog.Single(c => c.ItemId == entry.ItemId);
            Assert.Equal(item.VirtualCurrencyPrices, entry.VirtualCurrencyPrices);
        }
        Assert.StartsWith(tagStart, catalog.Single(c => c.ItemId == store.Store[0].ItemId).Tags![0]);
        Assert.False(string.IsNullOrEmpty(store.MarketingData!.DisplayName));
        // The metadata is JSON inside a string, so it has to be parsed before the order and the
        // colour can be read.
        var meta = BackendJson.Deserialize<Newtonsoft.Json.Linq.JObject>(store.MarketingData.Metadata!);
        Assert.Equal(order, (int)meta["order"]!);
        Assert.StartsWith("#", (string?)meta["color"]);
    }

    /// <summary>
    /// Known and unknown names are mixed to show which error wins: item_store exists in Shops, but
    /// with an unknown catalog the answer is CatalogNotFound. An empty store id is an invalid
    /// request and not an unknown store.
    /// </summary>
    [Theory]
    [InlineData("Shops", "no_such_store", BackendErrorCode.StoreNotFound)]
    [InlineData("Black Market", "item_store", BackendErrorCode.CatalogNotFound)]
    [InlineData("Shops", "", BackendErrorCode.InvalidRequest)]
    public void Unknown_stores_and_catalogs_fail(string catalog, string storeId, BackendErrorCode expected)
    {
        using var bed = new BackendTestbed();
        bed.Login();
        Assert.Equal(expected, bed.Fails<StoreItemsResult>((ok, e) => bed.Client.GetStoreItems(new StoreItemsRequest { CatalogVersion = catalog, StoreId = storeId }, ok, e)).Error);
    }
}
