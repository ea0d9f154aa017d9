using Newtonsoft.Json.Linq;

namespace Chisel.Platform.Backend;

// Requests and answers of the backend client. Requests are plain records that callers fill;
// answers are made by the service and handed to the success callback.

/// <summary>An entity: the player's account as the object store sees it.</summary>
public sealed class EntityKey
{
    public string Id { get; set; } = "";
    public string Type { get; set; } = "";

    public EntityKey() { }
    public EntityKey(string id, string type) { Id = id; Type = type; }

    public override string ToString() => $"{Type}/{Id}";
}

// ---- login, session ----

public sealed class DeviceLoginRequest
{
    /// <summary>The device's unique id; one account per device id.</summary>
    public string DeviceId { get; set; } = "";
    /// <summary>Creates the account when none exists for the device.</summary>
    public bool CreateAccount { get; set; }
}

public sealed class EntityTokenResult
{
    public EntityKey Entity { get; set; } = new();
    /// <summary>An opaque session token; it lives in memory only.</summary>
    [Newtonsoft.Json.JsonIgnore] public string Token { get; set; } = "";
    public DateTime TokenExpiration { get; set; }
}

public sealed class LoginResult
{
    public string PlayerId { get; set; } = "";
    /// <summary>True when this login created the account.</summary>
    public bool NewlyCreated { get; set; }
    public DateTime? LastLoginTime { get; set; }
    public EntityTokenResult EntityToken { get; set; } = new();
}

public sealed class EntityTokenRequest { }

// ---- user data ----

public sealed class GetUserDataRequest
{
    /// <summary>Only these keys; all keys when absent.</summary>
    public List<string>? Keys { get; set; }
}

public sealed class UserDataResult
{
    /// <summary>Key to text; absent when the player has no user data (or none of the asked keys).</summary>
    public Dictionary<string, string>? Data { get; set; }
    public uint DataVersion { get; set; }
}

public sealed class UpdateUserDataRequest
{
    /// <summary>Key to text; a null value removes the key.</summary>
    public Dictionary<string, string?> Data { get; set; } = new();
    public List<string>? KeysToRemove { get; set; }
}

public sealed class UpdateUserDataResult
{
    public uint DataVersion { get; set; }
}

// ---- profile ----

public sealed class PlayerProfileRequest
{
    /// <summary>The player to read; the logged-in player when absent.</summary>
    public string? PlayerId { get; set; }
    public bool ShowDisplayName { get; set; }
}

public sealed class PlayerProfile
{
    public string PlayerId { get; set; } = "";
    /// <summary>Absent when none was set or it was not asked for.</summary>
    public string? DisplayName { get; set; }
    public DateTime Created { get; set; }
}

public sealed class PlayerProfileResult
{
    public PlayerProfile Profile { get; set; } = new();
}

public sealed class DisplayNameRequest
{
    public string DisplayName { get; set; } = "";
}

public sealed class DisplayNameResult
{
    public string DisplayName { get; set; } = "";
}

// ---- entity objects ----

public sealed class GetObjectsRequest
{
    public EntityKey Entity { get; set; } = new();
}

public sealed class EntityObject
{
    public string ObjectName { get; set; } = "";
    /// <summary>The stored JSON, parsed.</summary>
    public JToken? DataObject { get; set; }
    /// <summary>The stored JSON text.</summary>
    public string DataJson { get; set; } = "";
}

public sealed class GetObjectsResult
{
    public EntityKey Entity { get; set; } = new();
    public int ProfileVersion { get; set; }
    public Dictionary<string, EntityObject> Objects { get; set; } = new();
}

public sealed class SetObject
{
    public string ObjectName { get; set; } = "";
    /// <summary>Any value; stored as its JSON text. Ignored when <see cref="DataJson"/> is given.</summary>
    public object? DataObject { get; set; }
    /// <summary>The value as JSON text (checked to be valid JSON).</summary>
    public string? DataJson { get; set; }
    /// <summary>Removes the object (also when neither data field is given).</summary>
    public bool DeleteObject { get; set; }
}

public sealed class SetObjectsRequest
{
    public EntityKey Entity { get; set; } = new();
    public List<SetObject> Objects { get; set; } = new();
}

public sealed class SetObjectOutcome
{
    public string ObjectName { get; set; } = "";
    /// <summary>"Created", "Updated", "Deleted" or "None".</summary>
    public string Operation { get; set; } = "";
}

public sealed class SetObjectsResult
{
    public int ProfileVersion { get; set; }
    public List<SetObjectOutcome> SetResults { get; set; } = new();
}

// ---- title data, time ----

public sealed class TitleDataRequest
{
    public List<string>? Keys { get; set; }
}

public sealed class TitleDataResult
{
    public Dictionary<string, string> Data { get; set; } = new();
}

public sealed class ServerTimeRequest { }

public sealed class ServerTimeResult
{
    /// <summary>The server's time, UTC.</summary>
    public DateTime Time { get; set; }
}

// ---- inventory and currencies ----

public sealed class InventoryRequest { }

public sealed class ItemInstance
{
    public string ItemId { get; set; } = "";
    public string ItemInstanceId { get; set; } = "";
    public string ItemClass { get; set; } = "";
    public string? CatalogVersion { get; set; }
    public string? DisplayName { get; set; }
    /// <summary>Uses left; absent for items that are not used up.</summary>
    public int? RemainingUses { get; set; }
    public DateTime? PurchaseDate { get; set; }
    public uint UnitPrice { get; set; }
    public string? UnitCurrency { get; set; }
}

public sealed class InventoryResult
{
    public List<ItemInstance> Inventory { get; set; } = new();
    /// <summary>Balance by currency code, for every currency the backend knows.</summary>
    public Dictionary<string, int> VirtualCurrency { get; set; } = new();
}

public sealed class CurrencyChangeRequest
{
    public string VirtualCurrency { get; set; } = "";
    /// <summary>Zero or more.</summary>
    public int Amount { get; set; }
    /// <summary>Subtraction only: an amount above the balance takes the balance to 0 instead of failing.</summary>
    public bool StopAtZero { get; set; }
}

/// <summary>Raises a currency to at least an amount; a balance already there is left as it is.</summary>
public sealed class CurrencyRaiseRequest
{
    public string VirtualCurrency { get; set; } = "";
    /// <summary>Zero or more.</summary>
    public int Minimum { get; set; }
}

public sealed class CurrencyChangeResult
{
    public string PlayerId { get; set; } = "";
    public string VirtualCurrency { get; set; } = "";
    public int Balance { get; set; }
    /// <summary>Signed change: positive for an addition, negative for a subtraction.</summary>
    public int BalanceChange { get; set; }
}

public sealed class ConsumeItemRequest
{
    public string ItemInstanceId { get; set; } = "";
    public int ConsumeCount { get; set; } = 1;
}

public sealed class ConsumeItemResult
{
    public string ItemInstanceId { get; set; } = "";
    /// <summary>Uses left; 0 means the instance is gone.</summary>
    public int RemainingUses { get; set; }
}

// ---- player events ----

public sealed class PlayerEventRequest
{
    public string EventName { get; set; } = "";
    /// <summary>The event's parameters, kept in their order.</summary>
    public Dictionary<string, object?>? Body { get; set; }
    /// <summary>When it happened; the server time when absent.</summary>
    public DateTime? Timestamp { get; set; }
}

public sealed class PlayerEventResult
{
    public string EventId { get; set; } = "";
}

// ---- catalogs, stores, purchases ----

public sealed class CatalogItemsRequest
{
    /// <summary>The catalog version; the primary catalog when absent.</summary>
    public string? CatalogVersion { get; set; }
}

public sealed class CatalogItem
{
    public string ItemId { get; set; } = "";
    public string ItemClass { get; set; } = "";
    public string CatalogVersion { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>Price by currency code.</summary>
    public Dictionary<string, uint> VirtualCurrencyPrices { get; set; } = new();
    /// <summary>May be absent.</summary>
    public List<string>? Tags { get; set; }
    /// <summary>Uses of the instance a purchase grants; absent for items that are not used up.</summary>
    public int? UsageCount { get; set; }
    /// <summary>Currencies a purchase adds (coin packs); absent otherwise.</summary>
    public Dictionary<string, uint>? GrantedCurrencies { get; set; }
}

public sealed class CatalogItemsResult
{
    public List<CatalogItem> Catalog { get; set; } = new();
}

public sealed class StoreItemsRequest
{
    public string? CatalogVersion { get; set; }
    public string StoreId { get; set; } = "";
}

public sealed class StoreItem
{
    public string ItemId { get; set; } = "";
    public Dictionary<string, uint> VirtualCurrencyPrices { get; set; } = new();
}

public sealed class StoreMarketing
{
    public string? DisplayName { get; set; }
    public string? Description { get; set; }
    /// <summary>The store's metadata as JSON text (absent when none).</summary>
    public string? Metadata { get; set; }
}

public sealed class StoreItemsResult
{
    public string CatalogVersion { get; set; } = "";
    public string StoreId { get; set; } = "";
    public List<StoreItem> Store { get; set; } = new();
    /// <summary>Absent when the store has no marketing record.</summary>
    public StoreMarketing? MarketingData { get; set; }
}

public sealed class PurchaseRequest
{
    /// <summary>The catalog version; the primary catalog when absent.</summary>
    public string? CatalogVersion { get; set; }
    /// <summary>When given, the item must be listed in this store.</summary>
    public string? StoreId { get; set; }
    public string ItemId { get; set; } = "";
    /// <summary>The price the caller expects to pay; must equal the catalog price.</summary>
    public int Price { get; set; }
    public string VirtualCurrency { get; set; } = "";
}

public sealed class PurchaseResult
{
    public string PurchaseId { get; set; } = "";
    /// <summary>The item instances granted (empty for a coin pack).</summary>
    public List<ItemInstance> Items { get; set; } = new();
    /// <summary>Currencies added by the purchase (coin packs).</summary>
    public Dictionary<string, int> GrantedCurrencies { get; set; } = new();
    public string VirtualCurrency { get; set; } = "";
    public int Price { get; set; }
    /// <summary>The balance of the paying currency after the purchase.</summary>
    public int Balance { get; set; }
}
