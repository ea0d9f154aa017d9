using Chisel.Engine;
using Chisel.Platform.Backend;
using Newtonsoft.Json;

namespace Game.Scripts.IAP;

/// <summary>The kinds of shop grid.</summary>
public enum StoreType
{
    HardCurrency = 0,
    Consumables = 1,
    PremiumWorlds = 2,
    SoftCurrency = 3,
}

/// <summary>A store's metadata on the backend: a JSON object with a colour text and an order.</summary>
public sealed class StoreMetadata
{
    public string? color;
    public int order;
}

/// <summary>
/// One store of the backend: its marketing texts and metadata, its own item list, and the catalog
/// items it lists, in catalog order (an id listed twice is there twice).
/// </summary>
public sealed class StoreModel
{
    public string? Name { get; set; }
    public string? Description { get; set; }
    /// <summary>The metadata's order; 0 when there is none.</summary>
    public int Order { get; set; }
    /// <summary>The catalog items the store lists; null for a store whose request failed.</summary>
    public List<CatalogItem>? Items { get; set; }
    public List<StoreItem>? StoreItems { get; set; }
    public StoreMarketing? Data { get; set; }
    public StoreMetadata? MetaData { get; set; }

    public bool IsInitialized => Data != null && Items != null;

    /// <summary>An empty model: no items, no data.</summary>
    public StoreModel() { }

    /// <summary>A model from a marketing record and a store list, without the catalog matching.</summary>
    public StoreModel(StoreMarketing? data, List<StoreItem>? storeItems)
    {
        Data = data;
        StoreItems = storeItems;
        Name = data?.DisplayName;
        Description = data?.Description;
        ReadMetadata(data?.Metadata);
    }

    /// <summary>A model from a store answer; the catalog items are matched afterwards.</summary>
    public StoreModel(StoreItemsResult storeResult) : this(storeResult.MarketingData, storeResult.Store) { }

    private void ReadMetadata(string? metadata)
    {
        try
        {
            InitializeMetadata(metadata);
        }
        catch (Exception)
        {
            MetaData = null;
            Order = 0;
            Log.Info(Name + " store metadata not found.");
        }
    }

    /// <summary>Reads the metadata's JSON text; throws when it is missing or not a JSON object of the record.</summary>
    public void InitializeMetadata(string? metadata)
    {
        if (string.IsNullOrWhiteSpace(metadata)) throw new ArgumentException("The store has no metadata.");
        var read = JsonConvert.DeserializeObject<StoreMetadata>(metadata) ?? throw new JsonException("The store metadata is empty.");
        MetaData = read;
        Order = read.order;
    }

    /// <summary>The catalog items the store lists, in catalog order; duplicates in the store's list are kept.</summary>
    public void InitializeStoreCatalogItems(List<CatalogItem>? catalogItems)
    {
        Items = new List<CatalogItem>();
        if (catalogItems == null || StoreItems == null) return;
        foreach (var item in catalogItems)
            foreach (var entry in StoreItems)
                if (string.Equals(item.ItemId, entry.ItemId, StringComparison.Ordinal)) Items.Add(item);
    }
}
