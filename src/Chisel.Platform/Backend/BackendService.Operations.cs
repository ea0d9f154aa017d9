/*
 * Answers the requests of a logged-in player, plus login itself, from a SQLite database: saved
 * data, profile, entity objects, currencies, items, events, catalogs and purchases. The request's
 * form is mostly checked before Run opens the transaction, and the checks that need stored rows
 * happen inside it through the Tx given to the callback. Player operations start there with
 * RequireAccount, so a deleted account fails before its rows are touched. Currency changes read
 * with Balance and write with SetBalance in the same transaction, while Login and PurchaseItem
 * both hand out items through Grant. Updates to user data and to entity objects also raise a
 * version counter on the account.
 */
using System.Globalization;
using Chisel.Engine;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Chisel.Platform.Backend;

// The operations of the service. Each runs as one transaction; a BackendException rolls it back
// and becomes the request's error answer.
public sealed partial class BackendService
{
    /// <summary>
    /// Keys to set and keys to remove count together against this limit.
    /// </summary>
    public const int MaxUserDataKeysPerRequest = 50;
    /// <summary>
    /// The length limits compare string.Length, so they count UTF-16 characters and not bytes.
    /// </summary>
    public const int MaxUserDataValueLength = 1_000_000;
    /// <summary>
    /// Shared by device ids, user data keys and object names.
    /// </summary>
    public const int MaxKeyLength = 128;
    public const int MaxObjectsPerRequest = 10;
    /// <summary>
    /// Measured on the JSON text that will be stored, whether the client sent text or an object
    /// that was serialized here.
    /// </summary>
    public const int MaxObjectJsonLength = 100_000;
    public const int MaxEventBodyLength = 64_000;
    public const int MaxDisplayNameLength = 50;
    /// <summary>Player events kept per player; older ones are dropped (checked every 100 events) so the file stays bounded.</summary>
    public int EventsKeptPerPlayer { get; set; } = 10_000;

    /// <summary>
    /// A snapshot of the account row as read in the current transaction. UpdateUserData raises
    /// DataVersion and SetObjects raises ProfileVersion in the table only, so an Account read
    /// before such an update still holds the old number.
    /// </summary>
    internal sealed record Account(string PlayerId, string EntityId, string EntityType, long DataVersion, long ProfileVersion);

    // ---- login, session ----

    internal (LoginResult result, Account account) Login(DeviceLoginRequest req)
    {
        // Trimmed before the lookup and the insert, so " abc " and "abc" reach the same account.
        // An id of blanks only ends up empty and is refused.
        var deviceId = req.DeviceId?.Trim() ?? "";
        if (deviceId.Length == 0) throw Invalid("A device id is required.");
        if (deviceId.Length > MaxKeyLength || deviceId.Any(char.IsControl)) throw Invalid("The device id is too long or holds control characters.");

        // Lookup, creation, first balances and starting items share one write transaction, so a
        // failure part way leaves no account without its deposits or items.
        return Run(write: true, t =>
        {
            var now = UtcNow();
            // The first five columns must stay in the order ReadAccount expects. The last login is
            // added after them as column 5 and is null until a login has been stamped.
            var rows = t.List("SELECT player_id, entity_id, entity_type, data_version, profile_version, last_login_utc FROM accounts WHERE device_id = $d;",
                r => (account: ReadAccount(r), last: r.IsDBNull(5) ? null : r.GetString(5)), ("$d", deviceId));
            bool created = false;
            Account account;
            DateTime? last = null;
            if (rows.Count > 0)
            {
                account = rows[0].account;
                // Taken from the row read before the update below, so the client is told of its
                // previous login and not of this one. A new account reports null.
                last = ParseStamp(rows[0].last);
            }
            else
            {
                // An unknown device gets an account only when the client asks for one; otherwise
                // the client can tell from the error code that it has to.
                if (!req.CreateAccount) throw new BackendException(BackendErrorCode.AccountNotFound, "No account exists for this device.");
                // The player id and the entity id are generated separately, so one can't be
                // derived from the other. Both versions start at 0, and the insert below leaves
                // those columns to the table's defaults.
                account = new Account(NewId(), NewId(), PlayerEntityType, 0, 0);
                t.Exec("INSERT INTO accounts (player_id, device_id, entity_id, entity_type, created_utc) VALUES ($p, $d, $e, $t, $c);",
                    ("$p", account.PlayerId), ("$d", deviceId), ("$e", account.EntityId), ("$t", account.EntityType), ("$c", Stamp(now)));
                // Gives the player one row per currency that exists now, holding its initial
                // deposit. This must come before the starting items: a granted currency would
                // already have made a balance row, and this plain insert would then collide with
                // it. A currency added later has no row for this player and reads as 0.
                t.Exec("INSERT INTO balances (player_id, code, amount) SELECT $p, code, initial_deposit FROM currencies;", ("$p", account.PlayerId));
                var starting = t.List("SELECT version, item_id FROM starting_items ORDER BY position;", r => (r.GetString(0), r.GetString(1)));
                foreach (var (version, itemId) in starting)
                {
                    var item = FindItem(t, version, itemId);
                    // Starting items are granted at price 0 with no currency. An entry whose item
                    // is missing from its catalog version is skipped, so it doesn't block the
                    // login. Grant needs a result to report into, and this one is thrown away.
                    if (item != null) Grant(t, account.PlayerId, item, 0, null, now, new PurchaseResult());
                }
                created = true;
            }
            // Runs for new and returning players alike, after the old stamp has been read.
            t.Exec("UPDATE accounts SET last_login_utc = $n WHERE player_id = $p;", ("$n", Stamp(now)), ("$p", account.PlayerId));
            var result = new LoginResult
            {
                PlayerId = account.PlayerId,
                NewlyCreated = created,
                LastLoginTime = last,
                EntityToken = NewToken(account, now),
            };
            return (result, account);
        });
    }

    /// <summary>
    /// Reads by position: player id, entity id, entity type, data version, profile version. A query
    /// that uses it must select these five columns first and in this order.
    /// </summary>
    private static Account ReadAccount(SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4));

    /// <summary>
    /// Turns a missing row into NotAuthenticated and not AccountNotFound, because the id belongs to
    /// the session and the client's way out is to log in again.
    /// </summary>
    private static Account RequireAccount(Tx t, string playerId) =>
        t.Single("SELECT player_id, entity_id, entity_type, data_version, profile_version FROM accounts WHERE player_id = $p;", ReadAccount, ("$p", playerId))
        ?? throw new BackendException(BackendErrorCode.NotAuthenticated, "The logged-in account no longer exists; log in again.");

    /// <summary>
    /// Builds the token from two new ids joined together, with an expiry 24 hours after the given
    /// time. It writes no table, which lets GetEntityToken call it in a read transaction.
    /// </summary>
    private static EntityTokenResult NewToken(Account a, DateTime now) => new()
    {
        Entity = new EntityKey(a.EntityId, a.EntityType),
        Token = NewId() + NewId(),
        TokenExpiration = now.AddHours(24),
    };

    /// <summary>
    /// Each call gives a different token, since NewToken makes a new one and doesn't look up the
    /// one handed out at login.
    /// </summary>
    internal EntityTokenResult GetEntityToken(string playerId) =>
        Run(write: false, t => NewToken(RequireAccount(t, playerId), UtcNow()));

    // ---- user data ----

    internal UserDataResult GetUserData(string playerId, GetUserDataRequest req) => Run(write: false, t =>
    {
        // Read in the same transaction as the rows below, so the version returned belongs to the
        // data returned.
        var account = RequireAccount(t, playerId);
        // Null Keys means the whole set, while an empty list matches nothing. Keys compare by
        // ordinal, so "Save" and "save" are different, and null entries are dropped.
        var wanted = req.Keys == null ? null : new HashSet<string>(req.Keys.Where(k => k != null), StringComparer.Ordinal);
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in t.List("SELECT key, value FROM user_data WHERE player_id = $p ORDER BY key;", r => (r.GetString(0), r.GetString(1)), ("$p", playerId)))
            if (wanted == null || wanted.Contains(k)) data[k] = v;
        // With no matching row Data is null, not an empty dictionary; the version is still filled
        // in.
        return new UserDataResult { Data = data.Count == 0 ? null : data, DataVersion = (uint)account.DataVersion };
    });

    internal UpdateUserDataResult UpdateUserData(string playerId, UpdateUserDataRequest req)
    {
        // A missing collection counts as empty, so a request may only set, only remove, or do
        // both.
        var data = req.Data ?? new Dictionary<string, string?>();
        var remove = req.KeysToRemove ?? new List<string>();
        if (data.Count + remove.Count == 0) throw Invalid("The update names no key.");
        // A key named in both collections counts twice. With a limit of 50, 30 values and 21
        // removals make 51 and are refused.
        if (data.Count + remove.Count > MaxUserDataKeysPerRequest) throw Invalid($"An update may name at most {MaxUserDataKeysPerRequest} keys.");
        // Every key and value is checked before the transaction opens, so a bad entry costs no
        // database work and no part of the update is applied.
        foreach (var k in data.Keys.Concat(remove)) CheckKey(k, "user data key");
        foreach (var kv in data)
            if (kv.Value != null && kv.Value.Length > MaxUserDataValueLength)
                throw Invalid($"The value of \"{kv.Key}\" is longer than {MaxUserDataValueLength} characters.");

        return Run(write: true, t =>
        {
            RequireAccount(t, playerId);
            var now = Stamp(UtcNow());
            foreach (var kv in data)
            {
                // A null value is a request to delete the key. An empty string is a real value and
                // is stored.
                if (kv.Value == null) t.Exec("DELETE FROM user_data WHERE player_id = $p AND key = $k;", ("$p", playerId), ("$k", kv.Key));
                else t.Exec("INSERT INTO user_data (player_id, key, value, updated_utc) VALUES ($p, $k, $v, $u) " +
                            "ON CONFLICT(player_id, key) DO UPDATE SET value = excluded.value, updated_utc = excluded.updated_utc;",
                    ("$p", playerId), ("$k", kv.Key), ("$v", kv.Value), ("$u", now));
            }
            // Removals run after the writes, so a key that is both set and removed in one request
            // ends up removed.
            foreach (var k in remove) t.Exec("DELETE FROM user_data WHERE player_id = $p AND key = $k;", ("$p", playerId), ("$k", k));
            // The version goes up by one per request, not per key: three keys written at version 7
            // give 8. It also rises when the deleted keys did not exist. RETURNING hands back the
            // new number without a second query.
            var version = Convert.ToInt64(t.Scalar("UPDATE accounts SET data_version = data_version + 1 WHERE player_id = $p RETURNING data_version;", ("$p", playerId)), CultureInfo.InvariantCulture);
            return new UpdateUserDataResult { DataVersion = (uint)version };
        });
    }

    // ---- profile ----

    internal PlayerProfileResult GetPlayerProfile(string playerId, PlayerProfileRequest req) => Run(write: false, t =>
    {
        // The caller's own account must exist even when the profile asked for is another player's.
        RequireAccount(t, playerId);
        // No id means the caller's own profile. The display name is filled only if the request
        // asks for it and the player has set one; otherwise it is null.
        var target = string.IsNullOrEmpty(req.PlayerId) ? playerId : req.PlayerId;
        var profile = t.Single("SELECT player_id, display_name, created_utc FROM accounts WHERE player_id = $p;",
            r => new PlayerProfile
            {
                PlayerId = r.GetString(0),
                DisplayName = req.ShowDisplayName && !r.IsDBNull(1) ? r.GetString(1) : null,
                Created = ParseStamp(r.GetString(2)) ?? default,
            }, ("$p", target))
            ?? throw new BackendException(BackendErrorCode.AccountNotFound, "No player has this id.", Detail("PlayerId", target));
        return new PlayerProfileResult { Profile = profile };
    });

    internal DisplayNameResult UpdateDisplayName(string playerId, DisplayNameRequest req)
    {
        // The length is checked after trimming, and the trimmed name is what gets stored and
        // returned, so the client should show the answer and not its own input.
        var name = req.DisplayName?.Trim() ?? "";
        if (name.Length == 0 || name.Length > MaxDisplayNameLength || name.Any(char.IsControl))
            throw Invalid($"A display name has 1 to {MaxDisplayNameLength} characters and no control characters.");
        return Run(write: true, t =>
        {
            RequireAccount(t, playerId);
            t.Exec("UPDATE accounts SET display_name = $n WHERE player_id = $p;", ("$n", name), ("$p", playerId));
            return new DisplayNameResult { DisplayName = name };
        });
    }

    // ---- entity objects ----

    private static void CheckEntity(Account a, EntityKey? entity)
    {
        // The entity is compared with the account's own, so the account must be loaded first.
        if (entity == null || string.IsNullOrEmpty(entity.Id)) throw Invalid("An entity is required.");
        // The id must match exactly, but the type may be left out. A type that is given must match
        // too.
        if (entity.Id == a.EntityId && (string.IsNullOrEmpty(entity.Type) || entity.Type == a.EntityType)) return;
        throw new BackendException(BackendErrorCode.EntityNotFound, "The entity is not the logged-in player's.", Detail("Entity", entity.ToString()));
    }

    internal GetObjectsResult GetObjects(string playerId, GetObjectsRequest req) => Run(write: false, t =>
    {
        var a = RequireAccount(t, playerId);
        CheckEntity(a, req.Entity);
        var result = new GetObjectsResult { Entity = new EntityKey(a.EntityId, a.EntityType), ProfileVersion = (int)a.ProfileVersion };
        foreach (var (name, data) in t.List("SELECT name, data FROM entity_objects WHERE entity_id = $e ORDER BY name;", r => (r.GetString(0), r.GetString(1)), ("$e", a.EntityId)))
        {
            JToken? token;
            // Text that does not parse gives a null DataObject, but the raw text is still returned
            // in DataJson. One unreadable row therefore does not fail the whole request.
            try { token = JToken.Parse(data); }
            catch (Newtonsoft.Json.JsonException) { token = null; }
            result.Objects[name] = new EntityObject { ObjectName = name, DataObject = token, DataJson = data };
        }
        return result;
    });

    internal SetObjectsResult SetObjects(string playerId, SetObjectsRequest req)
    {
        var objects = req.Objects ?? new List<SetObject>();
        if (objects.Count == 0) throw Invalid("No object to set.");
        if (objects.Count > MaxObjectsPerRequest) throw Invalid($"At most {MaxObjectsPerRequest} objects per request.");
        // Checked entries in request order, built before the transaction opens. A null json here
        // means delete, and the loop below relies on that.
        var prepared = new List<(string name, string? json)>();
        foreach (var o in objects)
        {
            if (o == null) throw Invalid("An object entry is missing.");
            CheckKey(o.ObjectName, "object name");
            string? json = null;
            // DeleteObject wins over any data sent along with it; that data is not even parsed.
            if (!o.DeleteObject)
            {
                // DataJson is used before DataObject when both are present. An entry with neither
                // keeps json null and so acts as a deletion.
                if (o.DataJson != null)
                {
                    // The parse is only a check and its result is dropped. The client's text is
                    // stored as sent, so spacing and number formats are kept.
                    try { JToken.Parse(o.DataJson); }
                    catch (Newtonsoft.Json.JsonException ex) { throw Invalid($"The data of \"{o.ObjectName}\" is not valid JSON: {ex.Message}"); }
                    json = o.DataJson;
                }
                else if (o.DataObject != null) json = Json.ToJson(o.DataObject);
            }
            if (json != null && json.Length > MaxObjectJsonLength) throw Invalid($"The data of \"{o.ObjectName}\" is longer than {MaxObjectJsonLength} characters.");
            prepared.Add((o.ObjectName, json));
        }

        return Run(write: true, t =>
        {
            var a = RequireAccount(t, playerId);
            CheckEntity(a, req.Entity);
            var result = new SetObjectsResult();
            foreach (var (name, json) in prepared)
            {
                // Asked for each entry just before its write, so the outcomes follow earlier
                // entries of the same request. Naming a new object twice reports "Created" and
                // then "Updated".
                bool existed = t.Scalar("SELECT 1 FROM entity_objects WHERE entity_id = $e AND name = $n;", ("$e", a.EntityId), ("$n", name)) != null;
                string op;
                if (json == null)
                {
                    // Deleting an object that isn't there is no error; it is reported as "None".
                    op = existed ? "Deleted" : "None";
                    t.Exec("DELETE FROM entity_objects WHERE entity_id = $e AND name = $n;", ("$e", a.EntityId), ("$n", name));
                }
                else
                {
                    op = existed ? "Updated" : "Created";
                    t.Exec("INSERT INTO entity_objects (entity_id, name, data) VALUES ($e, $n, $d) ON CONFLICT(entity_id, name) DO UPDATE SET data = excluded.data;",
                        ("$e", a.EntityId), ("$n", name), ("$d", json));
                }
                result.SetResults.Add(new SetObjectOutcome { ObjectName = name, Operation = op });
            }
            // Raised once per request whatever the number of objects, even if each outcome was
            // "None".
            result.ProfileVersion = (int)Convert.ToInt64(t.Scalar("UPDATE accounts SET profile_version = profile_version + 1 WHERE player_id = $p RETURNING profile_version;", ("$p", playerId)), CultureInfo.InvariantCulture);
            return result;
        });
    }

    // ---- title data, time ----

    internal TitleDataResult GetTitleData(TitleDataRequest req) => Run(write: false, t =>
    {
        // Null Keys returns the whole title data and an empty list returns none of it. This data
        // belongs to no player, so no account is looked up.
        var wanted = req.Keys == null ? null : new HashSet<string>(req.Keys.Where(k => k != null), StringComparer.Ordinal);
        var result = new TitleDataResult();
        foreach (var (k, v) in t.List("SELECT key, value FROM title_data ORDER BY key;", r => (r.GetString(0), r.GetString(1))))
            if (wanted == null || wanted.Contains(k)) result.Data[k] = v;
        return result;
    });

    /// <summary>
    /// Needs no transaction, as only the clock is read.
    /// </summary>
    internal static ServerTimeResult GetServerTime() => new() { Time = UtcNow() };

    // ---- inventory and currencies ----

    internal InventoryResult GetInventory(string playerId) => Run(write: false, t =>
    {
        RequireAccount(t, playerId);
        var result = new InventoryResult
        {
            Inventory = t.List("SELECT item_id, instance_id, item_class, catalog_version, display_name, uses, acquired_utc, unit_price, unit_currency " +
                               "FROM item_instances WHERE player_id = $p ORDER BY seq;", ReadInstance, ("$p", playerId)),
        };
        // Starts from the currencies table, so a currency without a balance row is still listed,
        // with 0. A balance whose code is no longer in currencies is left out.
        foreach (var (code, amount) in t.List("SELECT c.code, coalesce(b.amount, 0) FROM currencies c LEFT JOIN balances b ON b.player_id = $p AND b.code = c.code ORDER BY c.code;",
                     r => (r.GetString(0), r.GetInt64(1)), ("$p", playerId)))
            result.VirtualCurrency[code] = (int)amount;
        return result;
    });

    /// <summary>
    /// Reads by position and must match the column list in GetInventory. Null uses means the item
    /// isn't used up by use, which differs from a count of 0.
    /// </summary>
    private static ItemInstance ReadInstance(SqliteDataReader r) => new()
    {
        ItemId = r.GetString(0),
        ItemInstanceId = r.GetString(1),
        ItemClass = r.GetString(2),
        CatalogVersion = r.IsDBNull(3) ? null : r.GetString(3),
        DisplayName = r.IsDBNull(4) ? null : r.GetString(4),
        RemainingUses = r.IsDBNull(5) ? null : r.GetInt32(5),
        PurchaseDate = ParseStamp(r.GetString(6)),
        UnitPrice = (uint)r.GetInt64(7),
        UnitCurrency = r.IsDBNull(8) ? null : r.GetString(8),
    };

    /// <summary>
    /// The balance methods don't check the code themselves, so operations that take one from a
    /// request call this before they write a balance.
    /// </summary>
    private static void CheckCurrency(Tx t, string? code)
    {
        if (string.IsNullOrEmpty(code)) throw Invalid("A currency code is required.");
        if (t.Scalar("SELECT 1 FROM currencies WHERE code = $c;", ("$c", code)) == null)
            throw new BackendException(BackendErrorCode.CurrencyNotFound, $"There is no currency \"{Clip(code)}\".", Detail("VirtualCurrency", code));
    }

    /// <summary>
    /// A player without a row for the currency has 0. That is the normal state for a currency added
    /// after the account was created.
    /// </summary>
    private static long Balance(Tx t, string playerId, string code) =>
        Convert.ToInt64(t.Scalar("SELECT amount FROM balances WHERE player_id = $p AND code = $c;", ("$p", playerId), ("$c", code)) ?? 0L, CultureInfo.InvariantCulture);

    /// <summary>
    /// Stores the new total, not a change, and creates the row if needed. Callers must compute the
    /// total from a Balance read in the same write transaction and keep it from 0 to int.MaxValue,
    /// since results return it as an int.
    /// </summary>
    private static void SetBalance(Tx t, string playerId, string code, long amount) =>
        t.Exec("INSERT INTO balances (player_id, code, amount) VALUES ($p, $c, $a) ON CONFLICT(player_id, code) DO UPDATE SET amount = excluded.amount;",
            ("$p", playerId), ("$c", code), ("$a", amount));

    internal CurrencyChangeResult AddCurrency(string playerId, CurrencyChangeRequest req)
    {
        // A negative amount would make this a subtraction without the funds check. Zero is allowed
        // and leaves the balance as it was.
        if (req.Amount < 0) throw Invalid("The amount to add is negative.");
        return Run(write: true, t =>
        {
            RequireAccount(t, playerId);
            CheckCurrency(t, req.VirtualCurrency);
            // Added as long so the sum can't wrap before the check: 2,147,483,600 plus 100 is
            // 2,147,483,700, over the int limit of 2,147,483,647, and is refused.
            long balance = Balance(t, playerId, req.VirtualCurrency) + req.Amount;
            if (balance > int.MaxValue) throw Invalid("The balance would exceed the largest amount.");
            SetBalance(t, playerId, req.VirtualCurrency, balance);
            return new CurrencyChangeResult { PlayerId = playerId, VirtualCurrency = req.VirtualCurrency, Balance = (int)balance, BalanceChange = req.Amount };
        });
    }

    internal CurrencyChangeResult SubtractCurrency(string playerId, CurrencyChangeRequest req)
    {
        if (req.Amount < 0) throw Invalid("The amount to subtract is negative.");
        return Run(write: true, t =>
        {
            RequireAccount(t, playerId);
            CheckCurrency(t, req.VirtualCurrency);
            long balance = Balance(t, playerId, req.VirtualCurrency);
            // Takes what is there when the player has too little: a balance of 30 less 50 becomes
            // 0, and BalanceChange reports -30, not -50.
            if (balance < req.Amount && req.StopAtZero)
            {
                SetBalance(t, playerId, req.VirtualCurrency, 0);
                return new CurrencyChangeResult { PlayerId = playerId, VirtualCurrency = req.VirtualCurrency, Balance = 0, BalanceChange = (int)-balance };
            }
            // Without StopAtZero too small a balance changes nothing. The details carry both
            // numbers as culture-independent text for the client.
            if (balance < req.Amount)
                throw new BackendException(BackendErrorCode.InsufficientFunds, $"The balance of {req.VirtualCurrency} is {balance}, less than {req.Amount}.",
                    Detail("Balance", balance.ToString(CultureInfo.InvariantCulture), "Amount", req.Amount.ToString(CultureInfo.InvariantCulture)));
            balance -= req.Amount;
            SetBalance(t, playerId, req.VirtualCurrency, balance);
            return new CurrencyChangeResult { PlayerId = playerId, VirtualCurrency = req.VirtualCurrency, Balance = (int)balance, BalanceChange = -req.Amount };
        });
    }

    internal CurrencyChangeResult RaiseCurrency(string playerId, CurrencyRaiseRequest req)
    {
        if (req.Minimum < 0) throw Invalid("The amount to raise to is negative.");
        return Run(write: true, t =>
        {
            RequireAccount(t, playerId);
            CheckCurrency(t, req.VirtualCurrency);
            long balance = Balance(t, playerId, req.VirtualCurrency);
            // Lifts the balance to a floor and never lowers it. With a minimum of 100, a balance
            // of 40 becomes 100 with a change of 60, while 150 stays 150 with a change of 0.
            // Repeating the request adds nothing more.
            if (balance >= req.Minimum)
                return new CurrencyChangeResult { PlayerId = playerId, VirtualCurrency = req.VirtualCurrency, Balance = (int)balance, BalanceChange = 0 };
            SetBalance(t, playerId, req.VirtualCurrency, req.Minimum);
            return new CurrencyChangeResult { PlayerId = playerId, VirtualCurrency = req.VirtualCurrency, Balance = req.Minimum, BalanceChange = (int)(req.Minimum - balance) };
        });
    }

    internal ConsumeItemResult ConsumeItem(string playerId, ConsumeItemRequest req)
    {
        if (string.IsNullOrEmpty(req.ItemInstanceId)) throw Invalid("An item instance id is required.");
        if (req.ConsumeCount < 1) throw Invalid("The count to consume must be at least 1.");
        return Run(write: true, t =>
        {
            RequireAccount(t, playerId);
            // The anonymous object tells two cases apart: no row gives null and throws, while a
            // row with null uses gives an object whose Uses is null. The player id in the filter
            // makes another player's instance count as not found.
            var row = t.Single("SELECT uses FROM item_instances WHERE instance_id = $i AND player_id = $p;",
                r => new { Uses = r.IsDBNull(0) ? (long?)null : r.GetInt64(0) }, ("$i", req.ItemInstanceId), ("$p", playerId))
                ?? throw new BackendException(BackendErrorCode.ItemInstanceNotFound, "The player has no item instance with this id.", Detail("ItemInstanceId", req.ItemInstanceId));
            // Tested before the comparison below, which would be false for null uses and let the
            // request through to the subtraction.
            if (row.Uses == null)
                throw new BackendException(BackendErrorCode.NotEnoughUses, "This item is not used up by use.", Detail("ItemInstanceId", req.ItemInstanceId));
            if (row.Uses < req.ConsumeCount)
                throw new BackendException(BackendErrorCode.NotEnoughUses, $"The item has {row.Uses} uses left, fewer than {req.ConsumeCount}.",
                    Detail("ItemInstanceId", req.ItemInstanceId, "RemainingUses", row.Uses.Value.ToString(CultureInfo.InvariantCulture)));
            long left = row.Uses.Value - req.ConsumeCount;
            // An instance with no uses left is removed, not kept at 0. Consuming 3 of 3 deletes
            // the row and still answers with 0 remaining; consuming 2 of 3 stores 1.
            if (left == 0) t.Exec("DELETE FROM item_instances WHERE instance_id = $i;", ("$i", req.ItemInstanceId));
            else t.Exec("UPDATE item_instances SET uses = $u WHERE instance_id = $i;", ("$u", left), ("$i", req.ItemInstanceId));
            return new ConsumeItemResult { ItemInstanceId = req.ItemInstanceId, RemainingUses = (int)left };
        });
    }

    // ---- player events ----

    internal PlayerEventResult WritePlayerEvent(string playerId, PlayerEventRequest req)
    {
        var name = req.EventName ?? "";
        // Only ASCII letters and digits pass, so accented letters are refused as well as spaces
        // and dots.
        if (name.Length == 0 || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw Invalid("An event name has 1 to 64 letters, digits or underscores.");
        string? body = req.Body == null ? null : Json.ToJson(req.Body);
        if (body != null && body.Length > MaxEventBodyLength) throw Invalid($"The event body is longer than {MaxEventBodyLength} characters.");
        // Local times are converted to UTC. A time of unspecified kind is taken to be UTC already
        // and only labelled so, which keeps its clock value. Without a timestamp the server's time
        // is used.
        var when = req.Timestamp is { } ts ? (ts.Kind == DateTimeKind.Local ? ts.ToUniversalTime() : DateTime.SpecifyKind(ts, DateTimeKind.Utc)) : UtcNow();

        return Run(write: true, t =>
        {
            RequireAccount(t, playerId);
            // The new seq becomes the event id. The trim after it runs on each write and deletes
            // from the first event past the limit downwards: with a limit of 3 and events 1, 2, 5
            // and 9, offset 3 finds 1, and 2, 5 and 9 stay. With no event past the limit the
            // subquery is null and nothing is deleted.
            long seq = Convert.ToInt64(t.Scalar("INSERT INTO player_events (player_id, utc, name, body) VALUES ($p, $u, $n, $b) RETURNING seq;",
                ("$p", playerId), ("$u", Stamp(when)), ("$n", name), ("$b", body)), CultureInfo.InvariantCulture);
            // Each player keeps at most the newest EventsKeptPerPlayer events, whoever else writes in between.
            t.Exec("DELETE FROM player_events WHERE player_id = $p AND seq <= (SELECT seq FROM player_events WHERE player_id = $p ORDER BY seq DESC LIMIT 1 OFFSET $keep);",
                    ("$p", playerId), ("$keep", EventsKeptPerPlayer));
            return new PlayerEventResult { EventId = seq.ToString(CultureInfo.InvariantCulture) };
        });
    }

    // ---- catalogs, stores ----

    private static string ResolveCatalog(Tx t, string? version)
    {
        // A request without a version uses the catalog marked as primary. Callers must use the
        // returned version in their later queries, not the one from the request.
        if (string.IsNullOrEmpty(version))
            return Convert.ToString(t.Scalar("SELECT version FROM catalogs WHERE is_primary = 1 LIMIT 1;"), CultureInfo.InvariantCulture)
                ?? throw new BackendException(BackendErrorCode.CatalogNotFound, "There is no primary catalog.");
        if (t.Scalar("SELECT 1 FROM catalogs WHERE version = $v;", ("$v", version)) == null)
            throw new BackendException(BackendErrorCode.CatalogNotFound, $"There is no catalog \"{Clip(version)}\".", Detail("CatalogVersion", version));
        return version;
    }

    /// <summary>
    /// Maps currency code to price for one item of one catalog version. An item without price rows
    /// gets an empty map, which PurchaseItem treats as not sold in the currency asked for.
    /// </summary>
    private static Dictionary<string, uint> Prices(Tx t, string version, string itemId)
    {
        var map = new Dictionary<string, uint>(StringComparer.Ordinal);
        foreach (var (c, p) in t.List("SELECT code, price FROM item_prices WHERE version = $v AND item_id = $i ORDER BY code;",
                     r => (r.GetString(0), r.GetInt64(1)), ("$v", version), ("$i", itemId)))
            map[c] = (uint)p;
        return map;
    }

    /// <summary>
    /// Reads by position in the order of CatalogItemColumns. It leaves VirtualCurrencyPrices unset
    /// because prices live in another table; the caller has to fill them with Prices. Tags and
    /// granted currencies are stored as JSON text.
    /// </summary>
    private static CatalogItem ReadCatalogItem(SqliteDataReader r) => new()
    {
        CatalogVersion = r.GetString(0),
        ItemId = r.GetString(1),
        ItemClass = r.GetString(2),
        DisplayName = r.GetString(3),
        Description = r.GetString(4),
        Tags = r.IsDBNull(5) ? null : Json.FromJson<List<string>>(r.GetString(5)),
        UsageCount = r.IsDBNull(6) ? null : r.GetInt32(6),
        GrantedCurrencies = r.IsDBNull(7) ? null : Json.FromJson<Dictionary<string, uint>>(r.GetString(7)),
    };

    /// <summary>
    /// Shared by the single and the list query so that both fit ReadCatalogItem. Change the order
    /// here and the indexes there together.
    /// </summary>
    private const string CatalogItemColumns = "version, item_id, item_class, display_name, description, tags, uses, grants";

    /// <summary>
    /// Returns null for an unknown item and leaves the decision to the caller: Login skips it,
    /// PurchaseItem throws.
    /// </summary>
    private static CatalogItem? FindItem(Tx t, string version, string itemId)
    {
        var item = t.Single($"SELECT {CatalogItemColumns} FROM catalog_items WHERE version = $v AND item_id = $i;", ReadCatalogItem, ("$v", version), ("$i", itemId));
        if (item != null) item.VirtualCurrencyPrices = Prices(t, version, itemId);
        return item;
    }

    internal CatalogItemsResult GetCatalogItems(string playerId, CatalogItemsRequest req) => Run(write: false, t =>
    {
        RequireAccount(t, playerId);
        var version = ResolveCatalog(t, req.CatalogVersion);
        var items = t.List($"SELECT {CatalogItemColumns} FROM catalog_items WHERE version = $v ORDER BY position;", ReadCatalogItem, ("$v", version));
        // Runs one price query per item, after the item list has been read in full.
        foreach (var item in items) item.VirtualCurrencyPrices = Prices(t, version, item.ItemId);
        return new CatalogItemsResult { Catalog = items };
    });

    internal StoreItemsResult GetStoreItems(string playerId, StoreItemsRequest req)
    {
        if (string.IsNullOrEmpty(req.StoreId)) throw Invalid("A store id is required.");
        return Run(write: false, t =>
        {
            RequireAccount(t, playerId);
            var version = ResolveCatalog(t, req.CatalogVersion);
            // A store without any marketing text still gives an object here, so null can only mean
            // that the store doesn't exist in this catalog version.
            var marketing = t.Single("SELECT display_name, description, metadata FROM stores WHERE version = $v AND store_id = $s;",
                r => new StoreMarketing
                {
                    DisplayName = r.IsDBNull(0) ? null : r.GetString(0),
                    Description = r.IsDBNull(1) ? null : r.GetString(1),
                    Metadata = r.IsDBNull(2) ? null : r.GetString(2),
                }, ("$v", version), ("$s", req.StoreId))
                ?? throw new BackendException(BackendErrorCode.StoreNotFound, $"The catalog \"{version}\" has no store \"{Clip(req.StoreId)}\".", Detail("StoreId", req.StoreId));
            var result = new StoreItemsResult
            {
                CatalogVersion = version,
                StoreId = req.StoreId,
                MarketingData = marketing.DisplayName == null && marketing.Description == null && marketing.Metadata == null ? null : marketing,
            };
            // A store only chooses and orders items. The prices come from the catalog item, the
            // same ones PurchaseItem checks against.
            foreach (var id in t.List("SELECT item_id FROM store_items WHERE version = $v AND store_id = $s ORDER BY position;", r => r.GetString(0), ("$v", version), ("$s", req.StoreId)))
                result.Store.Add(new StoreItem { ItemId = id, VirtualCurrencyPrices = Prices(t, version, id) });
            return result;
        });
    }

    // ---- purchases ----

    internal PurchaseResult PurchaseItem(string playerId, PurchaseRequest req)
    {
        if (string.IsNullOrEmpty(req.ItemId)) throw Invalid("An item id is required.");
        if (string.IsNullOrEmpty(req.VirtualCurrency)) throw Invalid("A currency code is required.");
        // Must come before the cast to uint in the price comparison, where -1 would turn into
        // 4,294,967,295.
        if (req.Price < 0) throw Invalid("The price is negative.");
        return Run(write: true, t =>
        {
            RequireAccount(t, playerId);
            var version = ResolveCatalog(t, req.CatalogVersion);
            var item = FindItem(t, version, req.ItemId)
                ?? throw new BackendException(BackendErrorCode.ItemNotFound, $"The catalog \"{version}\" has no item \"{Clip(req.ItemId)}\".", Detail("ItemId", req.ItemId));
            // Naming a store only adds the condition that it sells the item; it doesn't change the
            // price. Without a store any item of the catalog can be asked for.
            if (!string.IsNullOrEmpty(req.StoreId))
            {
                if (t.Scalar("SELECT 1 FROM stores WHERE version = $v AND store_id = $s;", ("$v", version), ("$s", req.StoreId)) == null)
                    throw new BackendException(BackendErrorCode.StoreNotFound, $"The catalog \"{version}\" has no store \"{Clip(req.StoreId)}\".", Detail("StoreId", req.StoreId));
                if (t.Scalar("SELECT 1 FROM store_items WHERE version = $v AND store_id = $s AND item_id = $i;", ("$v", version), ("$s", req.StoreId), ("$i", req.ItemId)) == null)
                    throw new BackendException(BackendErrorCode.ItemNotFound, $"The store \"{req.StoreId}\" does not sell \"{Clip(req.ItemId)}\".", Detail("ItemId", req.ItemId));
            }
            if (!item.VirtualCurrencyPrices.TryGetValue(req.VirtualCurrency, out uint price))
                throw new BackendException(BackendErrorCode.WrongCurrency, $"\"{item.ItemId}\" is not sold for \"{Clip(req.VirtualCurrency)}\".",
                    Detail("VirtualCurrency", req.VirtualCurrency));
            // The client sends the price it showed the player. If the catalog price has changed
            // since, the purchase is refused, so the player isn't charged an amount they didn't
            // see.
            if (price != (uint)req.Price)
                throw new BackendException(BackendErrorCode.WrongPrice, $"\"{item.ItemId}\" costs {price} {req.VirtualCurrency}, not {req.Price}.",
                    Detail("Price", price.ToString(CultureInfo.InvariantCulture), "RequestedPrice", req.Price.ToString(CultureInfo.InvariantCulture)));
            // An item can carry a price in a code that is missing from the currencies table, so a
            // matching price alone doesn't prove that the currency exists.
            CheckCurrency(t, req.VirtualCurrency);
            // The search covers the player's instances from any catalog version, so the same item
            // id in a newer catalog still counts as owned.
            if (IsUnique(item) && t.Scalar("SELECT 1 FROM item_instances WHERE player_id = $p AND item_id = $i;", ("$p", playerId), ("$i", item.ItemId)) != null)
                throw new BackendException(BackendErrorCode.ItemAlreadyOwned, $"The player already owns \"{item.ItemId}\".", Detail("ItemId", item.ItemId));

            long balance = Balance(t, playerId, req.VirtualCurrency);
            if (balance < price)
                throw new BackendException(BackendErrorCode.InsufficientFunds, $"The balance of {req.VirtualCurrency} is {balance}, less than the price {price}.",
                    Detail("Balance", balance.ToString(CultureInfo.InvariantCulture), "Price", price.ToString(CultureInfo.InvariantCulture)));
            // Paid before Grant, which reads the balance again if the item gives the same
            // currency. From 100 with a price of 30 and a grant of 50, this stores 70 and Grant
            // makes it 120; storing 70 afterwards would lose the grant. If Grant throws, the
            // rollback returns the payment.
            SetBalance(t, playerId, req.VirtualCurrency, balance - price);

            // One time for both the item instance and the purchase record, so the two stamps
            // agree.
            var now = UtcNow();
            var result = new PurchaseResult { PurchaseId = NewId(), VirtualCurrency = req.VirtualCurrency, Price = (int)price };
            Grant(t, playerId, item, price, req.VirtualCurrency, now, result);
            t.Exec("INSERT INTO purchases (purchase_id, player_id, version, item_id, price, code, utc) VALUES ($id, $p, $v, $i, $pr, $c, $u);",
                ("$id", result.PurchaseId), ("$p", playerId), ("$v", version), ("$i", item.ItemId), ("$pr", (long)price), ("$c", req.VirtualCurrency), ("$u", Stamp(now)));
            // Read again, because Grant may have added to the currency that was just spent.
            result.Balance = (int)Balance(t, playerId, req.VirtualCurrency);
            return result;
        });
    }

    /// <summary>An item granted as an instance without uses (an extra stage): a player owns it at most once.</summary>
    private static bool IsUnique(CatalogItem item) => item.UsageCount == null && item.GrantedCurrencies == null;

    /// <summary>
    /// What an item gives: a coin pack adds its currencies; any other item becomes an instance,
    /// with the item's uses when it is used up (consumables), without uses otherwise (extra stages).
    /// </summary>
    private static void Grant(Tx t, string playerId, CatalogItem item, uint price, string? code, DateTime now, PurchaseResult result)
    {
        if (item.GrantedCurrencies != null)
        {
            foreach (var g in item.GrantedCurrencies)
            {
                // A granted code that isn't a known currency is skipped, and it isn't listed in
                // the result either.
                if (t.Scalar("SELECT 1 FROM currencies WHERE code = $c;", ("$c", g.Key)) == null) continue;
                long b = Balance(t, playerId, g.Key) + g.Value;
                // Going over the limit throws and does not cap the balance, so the whole purchase
                // or first login is undone, including currencies added earlier in this loop.
                if (b > int.MaxValue) throw Invalid($"The balance of {g.Key} would exceed the largest amount.");
                SetBalance(t, playerId, g.Key, b);
                result.GrantedCurrencies[g.Key] = (int)g.Value;
            }
            // An item that gives currencies and has no uses is finished here. One that has both
            // gives the currencies and also becomes an instance.
            if (item.UsageCount == null) return;
        }
        // Copies class, name and version from the catalog item, so the inventory can be read
        // without the catalog. The price is the one passed in, which is 0 for starting items.
        var instance = new ItemInstance
        {
            ItemId = item.ItemId,
            ItemInstanceId = NewId(),
            ItemClass = item.ItemClass,
            CatalogVersion = item.CatalogVersion,
            DisplayName = item.DisplayName,
            RemainingUses = item.UsageCount,
            PurchaseDate = now,
            UnitPrice = price,
            UnitCurrency = code,
        };
        t.Exec("INSERT INTO item_instances (instance_id, player_id, item_id, item_class, catalog_version, display_name, uses, acquired_utc, unit_price, unit_currency) " +
               "VALUES ($id, $p, $i, $c, $v, $n, $u, $a, $pr, $cur);",
            ("$id", instance.ItemInstanceId), ("$p", playerId), ("$i", instance.ItemId), ("$c", instance.ItemClass), ("$v", instance.CatalogVersion),
            ("$n", instance.DisplayName), ("$u", instance.RemainingUses), ("$a", Stamp(now)), ("$pr", (long)price), ("$cur", code));
        // Reports the new instance to the buyer. Items and GrantedCurrencies together show what
        // the purchase gave.
        result.Items.Add(instance);
    }

    // ---- checks ----

    private static BackendException Invalid(string message) => new(BackendErrorCode.InvalidRequest, message);

    /// <summary>
    /// The second argument names the kind of key in the error message. The length limit also bounds
    /// what is stored, since callers check before they write.
    /// </summary>
    private static void CheckKey(string? key, string what)
    {
        if (string.IsNullOrEmpty(key)) throw Invalid($"A {what} is empty.");
        if (key.Length > MaxKeyLength || key.Any(char.IsControl)) throw Invalid($"The {what} \"{Clip(key)}\" is too long or holds control characters.");
    }

    /// <summary>Outside text in messages is clipped so a long value cannot flood the log.</summary>
    private static string Clip(string text) => text.Length <= 64 ? text : text[..64] + "…";

    /// <summary>
    /// Takes names and values in turn, so "Price", "30" becomes one entry. Values pass through Clip
    /// and can be cut to 64 characters and an ellipsis, so a client shouldn't use a long one as an
    /// exact key. A last name without a value is ignored.
    /// </summary>
    private static Dictionary<string, string> Detail(params string[] pairs)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < pairs.Length; i += 2) d[pairs[i]] = Clip(pairs[i + 1]);
        return d;
    }
}
