/*
 * Builds store models from hand-made backend answers and checks what they expose. Metadata and
 * order can be read right after construction, while items need a second step:
 * InitializeStoreCatalogItems matches the store's ids against a catalog list. Where log lines are
 * checked, a HeadlessEngine is created before the model, since its capture is where they are read
 * from.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Backend;
using Game.Scripts.IAP;

namespace Chisel.Game.Tests.Shop;

/// <summary>A store answer turned into a model: catalog matching and the metadata.</summary>
public class StoreModelTests
{
    private static CatalogItem Item(string id) => new() { ItemId = id, DisplayName = id, VirtualCurrencyPrices = new() { ["HC"] = 5 } };

    /// <summary>
    /// The display name is also the first word of the information line logged when the metadata
    /// can't be read, which gives "Tools store metadata not found."
    /// </summary>
    private static StoreItemsResult Store(string? metadata, params string[] ids) => new()
    {
        StoreId = "item_store",
        Store = ids.Select(i => new StoreItem { ItemId = i }).ToList(),
        MarketingData = new StoreMarketing { DisplayName = "Tools", Description = "Help", Metadata = metadata },
    };

    [Fact]
    public void The_items_follow_the_catalog_order_keep_duplicates_and_drop_unknown_ids()
    {
        using var engine = new HeadlessEngine();
        var catalog = new List<CatalogItem> { Item("A"), Item("B"), Item("C") };
        // The store lists C, A, A, Z against a catalog of A, B, C. The result follows the catalog:
        // A twice, nothing for B, then C. Z drops out because no catalog entry has that id.
        var model = new StoreModel(Store("{\"order\":1}", "C", "A", "A", "Z"));
        model.InitializeStoreCatalogItems(catalog);

        Assert.Equal(new[] { "A", "A", "C" }, model.Items!.Select(i => i.ItemId));
        Assert.Same(catalog[0], model.Items![1]);
        // StoreItems keeps the raw answer in store order, unknown Z included, so matching must not
        // rewrite it.
        Assert.Equal(new[] { "C", "A", "A", "Z" }, model.StoreItems!.Select(i => i.ItemId));
        Assert.True(model.IsInitialized);
    }

    [Theory]
    [InlineData("{\"color\":\"#F2A33A\",\"order\":4}", 4, "#F2A33A", true)]
    [InlineData("{\"order\":2}", 2, null, true)]
    [InlineData("not json at all", 0, null, false)]
    [InlineData("[1, 2]", 0, null, false)]
    [InlineData("", 0, null, false)]
    [InlineData(null, 0, null, false)]
    public void Metadata_gives_the_order_and_colour_or_nothing_and_an_information_line(string? metadata, int order, string? color, bool read)
    {
        using var engine = new HeadlessEngine();
        var model = new StoreModel(Store(metadata, "A"));

        Assert.Equal(order, model.Order);
        Assert.Equal(read, model.MetaData != null);
        Assert.Equal(color, model.MetaData?.color);
        Assert.Equal(!read, engine.Logs.Contains(LogLevel.Info, "Tools store metadata not found."));
        Assert.DoesNotContain(engine.Logs.Entries, e => e.Level == LogLevel.Error);
        // The store works all the same.
        model.InitializeStoreCatalogItems(new List<CatalogItem> { Item("A") });
        Assert.Single(model.Items!);
    }

    [Fact]
    public void A_store_without_a_marketing_record_still_matches_its_items()
    {
        using var engine = new HeadlessEngine();
        var answer = new StoreItemsResult { Store = new List<StoreItem> { new() { ItemId = "B" } }, MarketingData = null };
        var model = new StoreModel(answer);
        model.InitializeStoreCatalogItems(new List<CatalogItem> { Item("A"), Item("B") });

        Assert.Null(model.Name);
        Assert.Null(model.Data);
        Assert.False(model.IsInitialized);
        Assert.Equal(new[] { "B" }, model.Items!.Select(i => i.ItemId));
        // Without a marketing record the name is null, so the line begins with the space that
        // follows the name.
        Assert.True(engine.Logs.Contains(LogLevel.Info, " store metadata not found."));
    }

    [Fact]
    public void An_empty_model_has_no_items()
    {
        var model = new StoreModel();
        Assert.Null(model.Items);
        Assert.Equal(0, model.Order);
        Assert.False(model.IsInitialized);
    }
}
