/*
 * Turns a folder of JSON files into one checked, in-memory seed for the backend. Load takes the
 * files in name order, feeds each into a running hash, parses it into a SeedFile and merges its
 * sections into a single BackendSeed. Validate runs only after the last merge, so one file may
 * refer to currencies, catalogs or items that another defines. Problems found in the content end
 * the load with a BackendSeedException, except a store entry naming an unknown item, which is only
 * logged. The record classes at the end mirror the JSON and hold no rules of their own.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Chisel.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Chisel.Platform.Backend;

/// <summary>
/// The backend's shipped content: title data, currencies with the starting balances of a new
/// account, starting items, catalogs and their stores. Read from every *.json file of one folder
/// (content/backend); each file may hold any of the sections, and no name may be defined twice.
/// </summary>
internal sealed class BackendSeed
{
    /// <summary>
    /// Keys are compared ordinally, so two that differ only in case are separate entries.
    /// </summary>
    public Dictionary<string, string> TitleData { get; } = new(StringComparer.Ordinal);
    public List<SeedCurrency> Currencies { get; } = new();
    public List<SeedStartingItem> StartingItems { get; } = new();
    public List<SeedCatalog> Catalogs { get; } = new();
    /// <summary>A hash of the seed files' names and bytes; a change re-applies the seed.</summary>
    public string Hash { get; private set; } = "";

    /// <summary>
    /// Accepts "G1" but not "g1" or "GLD"; Validate applies it to each currency, and prices and
    /// grants must then use one of those codes.
    /// </summary>
    public static readonly Regex CurrencyCodePattern = new("^[A-Z0-9]{2}$", RegexOptions.CultureInvariant);

    /// <summary>Reads and checks the seed; throws <see cref="BackendSeedException"/> with a readable message.</summary>
    public static BackendSeed Load(string folder)
    {
        if (!Directory.Exists(folder)) throw new BackendSeedException($"The backend seed folder \"{folder}\" does not exist.");
        // GetFiles promises no order, so the names are sorted ordinally; without this the same
        // files could give a different hash and merge order on another machine. Subfolders are not
        // searched.
        var files = Directory.GetFiles(folder, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToArray();
        if (files.Length == 0) throw new BackendSeedException($"The backend seed folder \"{folder}\" holds no .json file.");

        var seed = new BackendSeed();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception ex) { throw new BackendSeedException($"The backend seed file \"{name}\" could not be read: {ex.Message}"); }
            // The name goes in with the bytes, so renaming a file changes the hash even when its
            // content stays the same. The newline after the name and the zero byte after the
            // content mark where each part ends.
            sha.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
            sha.AppendData(bytes);
            sha.AppendData(new byte[] { 0 });

            SeedFile part;
            // Parses the same bytes that were hashed rather than reading the file again, so the
            // hash and the content cannot come from different states of the file.
            try { part = Json.FromJson<SeedFile>(Encoding.UTF8.GetString(bytes)); }
            catch (Exception ex) { throw new BackendSeedException($"The backend seed file \"{name}\" is not valid: {ex.Message}"); }
            seed.Merge(part, name);
        }
        // Gives 64 uppercase hex digits for the 32-byte SHA-256 value.
        seed.Hash = Convert.ToHexString(sha.GetHashAndReset());
        seed.Validate();
        return seed;
    }

    /// <summary>
    /// Title data is checked for duplicates here because a dictionary would silently overwrite the
    /// earlier value. The other sections are lists that keep duplicates, so Validate can find them
    /// once all files are in.
    /// </summary>
    private void Merge(SeedFile part, string file)
    {
        if (part.TitleData != null)
            foreach (var kv in part.TitleData)
            {
                if (string.IsNullOrWhiteSpace(kv.Key)) throw new BackendSeedException($"{file}: a title data entry has no key.");
                if (TitleData.ContainsKey(kv.Key)) throw new BackendSeedException($"{file}: the title data key \"{kv.Key}\" is defined twice.");
                TitleData[kv.Key] = TitleText(kv.Value);
            }
        if (part.Currencies != null) Currencies.AddRange(part.Currencies);
        if (part.StartingItems != null) StartingItems.AddRange(part.StartingItems);
        if (part.Catalogs != null) Catalogs.AddRange(part.Catalogs);
    }

    /// <summary>A title data value is text: a JSON string as it is, anything else as compact JSON.</summary>
    private static string TitleText(JToken? token) => token switch
    {
        null => "null",
        JValue { Type: JTokenType.String } s => (string)s!,
        _ => token.ToString(Formatting.None),
    };

    /// <summary>
    /// Stops at the first error. The order matters: currency codes are collected first because item
    /// prices and grants are checked against them, and starting items come last because they are
    /// looked up in the catalogs.
    /// </summary>
    private void Validate()
    {
        if (Currencies.Count == 0) throw new BackendSeedException("The backend seed defines no currency.");
        var codes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Currencies)
        {
            // The null test is needed despite the non-null type, since an explicit null in the
            // JSON can still end up in the property.
            if (c.Code == null || !CurrencyCodePattern.IsMatch(c.Code)) throw new BackendSeedException($"The currency code \"{c.Code}\" is not two capital letters or digits.");
            if (!codes.Add(c.Code)) throw new BackendSeedException($"The currency \"{c.Code}\" is defined twice.");
            if (c.InitialDeposit < 0) throw new BackendSeedException($"The currency \"{c.Code}\" has a negative starting balance.");
        }

        if (Catalogs.Count == 0) throw new BackendSeedException("The backend seed defines no catalog.");
        var versions = new HashSet<string>(StringComparer.Ordinal);
        int primaries = 0;
        foreach (var cat in Catalogs)
        {
            if (string.IsNullOrWhiteSpace(cat.CatalogVersion)) throw new BackendSeedException("A catalog has no version name.");
            if (!versions.Add(cat.CatalogVersion)) throw new BackendSeedException($"The catalog \"{cat.CatalogVersion}\" is defined twice.");
            if (cat.Primary) primaries++;
            // Item ids are unique within one catalog only; another catalog may use the same id.
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in cat.Items)
            {
                string where = $"catalog \"{cat.CatalogVersion}\", item \"{item.ItemId}\"";
                if (string.IsNullOrWhiteSpace(item.ItemId) || item.ItemId.Length > 100) throw new BackendSeedException($"An item of the catalog \"{cat.CatalogVersion}\" has no id or a very long one.");
                if (!ids.Add(item.ItemId)) throw new BackendSeedException($"The {where} is defined twice.");
                if (string.IsNullOrWhiteSpace(item.ItemClass)) throw new BackendSeedException($"The {where} has no item class.");
                foreach (var p in item.Prices)
                    if (!codes.Contains(p.Key)) throw new BackendSeedException($"The {where} is priced in the unknown currency \"{p.Key}\".");
                // An absent value does not match this pattern and passes, meaning the item is not
                // used up; 0 and negative numbers are rejected.
                if (item.Uses is < 1) throw new BackendSeedException($"The {where} grants fewer than one use.");
                if (item.GrantsCurrency != null)
                    foreach (var g in item.GrantsCurrency)
                    {
                        if (!codes.Contains(g.Key)) throw new BackendSeedException($"The {where} grants the unknown currency \"{g.Key}\".");
                        // The amount is unsigned in the seed but balances are int, so 1 to
                        // 2147483647 is accepted.
                        if (g.Value == 0 || g.Value > int.MaxValue) throw new BackendSeedException($"The {where} grants an amount of \"{g.Key}\" out of range.");
                    }
            }
            var stores = new HashSet<string>(StringComparer.Ordinal);
            foreach (var store in cat.Stores)
            {
                if (string.IsNullOrWhiteSpace(store.StoreId)) throw new BackendSeedException($"A store of the catalog \"{cat.CatalogVersion}\" has no id.");
                if (!stores.Add(store.StoreId)) throw new BackendSeedException($"The store \"{store.StoreId}\" of the catalog \"{cat.CatalogVersion}\" is defined twice.");
                // Only a warning, so a loaded seed can hold store entries without a catalog item,
                // and code that reads store lists must allow for that.
                foreach (var id in store.Items)
                    if (!ids.Contains(id)) Log.Warning($"Backend seed: the store \"{store.StoreId}\" lists \"{id}\", which the catalog \"{cat.CatalogVersion}\" does not hold.");
            }
        }
        // Requests that name no catalog version fall back to the primary catalog, so there must be
        // one and no more; both 0 and 2 fail here.
        if (primaries != 1) throw new BackendSeedException($"The backend seed must mark exactly one catalog as primary ({primaries} are).");

        // Unlike a store entry, an unknown starting item fails the load. Catalog and item must
        // both match exactly, including case.
        foreach (var s in StartingItems)
        {
            var cat = Catalogs.FirstOrDefault(c => c.CatalogVersion == s.CatalogVersion);
            if (cat == null || cat.Items.All(i => i.ItemId != s.ItemId))
                throw new BackendSeedException($"The starting item \"{s.ItemId}\" is not in the catalog \"{s.CatalogVersion}\".");
        }
    }

    /// <summary>
    /// Returns null for an unknown version. Validate has ruled out duplicate versions, so the first
    /// match is the only one.
    /// </summary>
    public SeedCatalog? FindCatalog(string version) => Catalogs.FirstOrDefault(c => c.CatalogVersion == version);

    // ---- file records ----

    internal sealed class SeedFile
    {
        /// <summary>
        /// A null section means the file does not have it, and Merge skips it. Values stay as
        /// JToken so that any JSON shape is accepted until TitleText turns it into text.
        /// </summary>
        public Dictionary<string, JToken?>? TitleData { get; set; }
        public List<SeedCurrency>? Currencies { get; set; }
        public List<SeedStartingItem>? StartingItems { get; set; }
        public List<SeedCatalog>? Catalogs { get; set; }
    }
}

internal sealed class SeedCurrency
{
    public string Code { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>The balance of a new account.</summary>
    public int InitialDeposit { get; set; }
}

internal sealed class SeedStartingItem
{
    public string CatalogVersion { get; set; } = "";
    public string ItemId { get; set; } = "";
}

internal sealed class SeedCatalog
{
    public string CatalogVersion { get; set; } = "";
    public bool Primary { get; set; }
    public List<SeedItem> Items { get; set; } = new();
    public List<SeedStore> Stores { get; set; } = new();
}

internal sealed class SeedItem
{
    public string ItemId { get; set; } = "";
    public string ItemClass { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>
    /// Keyed by currency code; Validate rejects codes that the seed does not define.
    /// </summary>
    public Dictionary<string, uint> Prices { get; set; } = new();
    public List<string>? Tags { get; set; }
    /// <summary>Uses of the instance a purchase grants (consumables).</summary>
    public int? Uses { get; set; }
    /// <summary>Currencies a purchase adds instead of an instance (coin packs).</summary>
    public Dictionary<string, uint>? GrantsCurrency { get; set; }
}

internal sealed class SeedStore
{
    public string StoreId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? Description { get; set; }
    /// <summary>
    /// Free-form JSON that Validate does not look at.
    /// </summary>
    public JToken? Metadata { get; set; }
    /// <summary>
    /// Item ids from the catalog that contains this store; the entries carry no price.
    /// </summary>
    public List<string> Items { get; set; } = new();
}

/// <summary>
/// Load also turns read and parse failures into this type, with the file name and the cause's
/// message in the text.
/// </summary>
internal sealed class BackendSeedException : Exception
{
    public BackendSeedException(string message) : base(message) { }
}
