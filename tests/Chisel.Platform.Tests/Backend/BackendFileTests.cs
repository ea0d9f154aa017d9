/*
 * Checks what the backend does with a database file or a seed it did not expect. The usual path is
 * to log in once so that a good file exists, dispose the client, change the file or the seed
 * directly, and then send a request through a new client. A database that cannot be used must
 * answer with ServiceUnavailable and a message that gives the reason, and player data must survive
 * a change of the seed. Many tests also read bed.Engine.Logs, since a problem has to be reported
 * there as well as in the answer.
 */
using Chisel.Engine;
using Chisel.Platform.Backend;
using Microsoft.Data.Sqlite;

namespace Chisel.Platform.Tests.Backend;

/// <summary>Damaged, locked and foreign database files, and changes of the seed.</summary>
public class BackendFileTests
{
    [Theory]
    [InlineData("text")]
    [InlineData("damaged header")]
    public void A_corrupt_database_fails_every_request_with_a_clear_log_and_stays_untouched(string kind)
    {
        using var bed = new BackendTestbed();
        bed.Login();
        bed.Ok<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["Levels"] = "[1,2,3]" } }, ok, e));
        // The client must let go of the file before the test writes to it; the damage is then what
        // the next client meets when it opens the file.
        bed.Client.Dispose();

        if (kind == "text") File.WriteAllText(bed.DbPath, "this is not a database, just some text that happens to sit here");
        else
        {
            var bytes = File.ReadAllBytes(bed.DbPath);
            // A SQLite file begins with a fixed header string of 16 bytes. Overwriting just that
            // makes the file unreadable as a database, while the player data behind it is still
            // there and worth keeping.
            for (int i = 0; i < 16; i++) bytes[i] = (byte)'x';
            File.WriteAllBytes(bed.DbPath, bytes);
        }
        var damaged = File.ReadAllBytes(bed.DbPath);

        var client = bed.NewClient();
        var err = bed.Fails<LoginResult>((ok, e) => client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "device-A", CreateAccount = true }, ok, e));

        Assert.Equal(BackendErrorCode.ServiceUnavailable, err.Error);
        Assert.Contains("cannot be used", err.ErrorMessage);
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "The backend database"));
        Assert.False(client.IsLoggedIn);
        Assert.Equal(damaged, File.ReadAllBytes(bed.DbPath));

        // A second request on the same client must fail in the same way. Trying again may not
        // repair, replace or recreate the file, so its bytes are compared once more.
        var again = bed.Fails<LoginResult>((ok, e) => client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "device-A", CreateAccount = true }, ok, e));
        Assert.Equal(BackendErrorCode.ServiceUnavailable, again.Error);
        Assert.Equal(damaged, File.ReadAllBytes(bed.DbPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_database_opened_ahead_on_a_worker_serves_the_first_request_and_a_damaged_one_is_reported_once(bool damaged)
    {
        using var bed = new BackendTestbed();
        bed.Client.Dispose();
        // Any file the first client may have left is removed, so the new client starts either with
        // no file at all or with the text written below. File.Delete does nothing when the file is
        // missing.
        File.Delete(bed.DbPath);
        if (damaged) File.WriteAllText(bed.DbPath, "this is not a database, just some text that happens to sit here");
        var before = damaged ? File.ReadAllBytes(bed.DbPath) : null;

        var client = bed.NewClient();
        // The wait ends the opening before the first request is sent. A damaged file must not make
        // OpenAhead throw, as Wait would pass the exception on; it shows only in IsOpen and in one
        // logged error.
        Task.Run(client.Service.OpenAhead).Wait();
        Assert.Equal(!damaged, client.Service.IsOpen);
        int errors = bed.Engine.Logs.Entries.Count(e => e.Level == LogLevel.Error);
        Assert.Equal(damaged ? 1 : 0, errors);

        var (ok, err) = bed.Run<LoginResult>((o, e) => client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "device-A", CreateAccount = true }, o, e));
        if (!damaged)
        {
            Assert.NotNull(ok);
            // A count of one shows that the login used the database opened on the worker and did
            // not create it a second time.
            Assert.Equal(1, bed.Engine.Logs.Count("Backend database created and seeded"));
            return;
        }
        // The first request fails as the opening did, without a second line; the file stays as it was.
        Assert.Equal(BackendErrorCode.ServiceUnavailable, err!.Error);
        Assert.Contains("cannot be used", err.ErrorMessage);
        Assert.Equal(1, bed.Engine.Logs.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(before, File.ReadAllBytes(bed.DbPath));
        var again = bed.Fails<LoginResult>((o, e) => client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "device-A", CreateAccount = true }, o, e));
        Assert.Equal(BackendErrorCode.ServiceUnavailable, again.Error);
    }

    [Fact]
    public void An_empty_database_file_becomes_a_new_database_with_a_warning_naming_it()
    {
        using var bed = new BackendTestbed();
        bed.Client.Dispose();
        // A file of zero bytes holds nothing that could be lost, so it is filled as a new
        // database. A file with other content that is no database is refused instead.
        File.WriteAllBytes(bed.DbPath, Array.Empty<byte>());

        var client = bed.NewClient();
        var login = bed.Ok<LoginResult>((ok, e) => client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "device-A", CreateAccount = true }, ok, e));

        Assert.True(login.NewlyCreated);
        // Exactly one warning is expected, and it must name the path and the size, so that a
        // reader of the log can tell why the earlier accounts are gone.
        var warning = Assert.Single(bed.Engine.Logs.Entries, x => x.Level == LogLevel.Warning);
        Assert.Contains(bed.DbPath, warning.Message);
        Assert.Contains("0 bytes", warning.Message);
        Assert.Contains("new database was made", warning.Message);
        Assert.DoesNotContain(bed.Engine.Logs.Entries, x => x.Level == LogLevel.Error);
        Assert.True(new FileInfo(bed.DbPath).Length > 0);
    }

    [Fact]
    public void A_sqlite_file_of_another_program_is_refused()
    {
        using var bed = new BackendTestbed();
        bed.Client.Dispose();
        // Pooling is off because a pooled connection can keep the file open after it is disposed,
        // which would get in the way of the client opened next.
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = bed.DbPath, Pooling = false }.ToString()))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('keep me');";
            cmd.ExecuteNonQuery();
        }
        var client = bed.NewClient();
        var err = bed.Fails<LoginResult>((ok, e) => client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "d", CreateAccount = true }, ok, e));
        Assert.Equal(BackendErrorCode.ServiceUnavailable, err.Error);
        Assert.Contains("another program", err.ErrorMessage);
        // The row is still there, so refusing the file left the other program's table alone.
        Assert.Equal("keep me", client.Service.QueryScalar("SELECT text FROM notes;"));
    }

    [Fact]
    public void A_locked_database_fails_the_request_and_works_again_once_released()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        bed.Client.Dispose();

        var client = bed.NewClient();
        using (var locker = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = bed.DbPath, Pooling = false }.ToString()))
        {
            locker.Open();
            using var cmd = locker.CreateCommand();
            // The exclusive transaction is never committed, so the lock lasts until the connection
            // is disposed at the end of the block.
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
            cmd.ExecuteNonQuery();

            var err = bed.Fails<LoginResult>((ok, e) => client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "device-A", CreateAccount = true }, ok, e));
            Assert.Equal(BackendErrorCode.ServiceUnavailable, err.Error);
            Assert.Contains("locked", err.ErrorMessage);
            Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "locked by another program"));
        }

        // The same client that failed is used again: a lock passes, so its failure must not be
        // remembered. NewlyCreated is false because the account made before the lock is found
        // again.
        var login = bed.Login("device-A", client);
        Assert.False(login.NewlyCreated);
    }

    [Fact]
    public void A_database_of_a_newer_format_is_refused()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        bed.Client.Dispose();
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = bed.DbPath, Pooling = false }.ToString()))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // user_version is the number in the SQLite file that tells its format. One above
            // SchemaVersion is the smallest value that counts as newer.
            cmd.CommandText = $"PRAGMA user_version = {BackendService.SchemaVersion + 1};";
            cmd.ExecuteNonQuery();
        }
        var client = bed.NewClient();
        // The result type of the helper does not match a login, so the success callback would only
        // pass null on. The test needs nothing but the error.
        var err = bed.Fails<InventoryResult>((ok, e) => client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "device-A" }, _ => ok(null!), e));
        Assert.Equal(BackendErrorCode.ServiceUnavailable, err.Error);
        Assert.Contains("newer version", err.ErrorMessage);
    }

    [Fact]
    public void A_seed_update_changes_title_data_and_catalogs_but_keeps_player_data()
    {
        // The seed is copied so that the test can edit its files without touching the ones that
        // other tests read.
        using var bed = new BackendTestbed(copySeed: true);
        var login = bed.Login();
        var bomb = bed.Buy("bomb_pack_5", 16).Items[0];
        bed.Ok<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["Levels"] = "[7]" } }, ok, e));
        bed.Ok<CurrencyChangeResult>((ok, e) => bed.Client.AddCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = 77 }, ok, e));
        var before = bed.Inventory();

        var titlePath = Path.Combine(bed.SeedDir, "title_data.json");
        // The replacement looks for the exact text, spaces included. If the seed is laid out
        // differently nothing is replaced, and the assertions on the new values below fail.
        File.WriteAllText(titlePath, File.ReadAllText(titlePath).Replace("\"SkipTutorialEnabled\": 1", "\"SkipTutorialEnabled\": 0"));
        var shopsPath = Path.Combine(bed.SeedDir, "catalog_shops.json");
        File.WriteAllText(shopsPath, File.ReadAllText(shopsPath).Replace("\"Prices\": { \"HC\": 16 }", "\"Prices\": { \"HC\": 14 }"));
        var economyPath = Path.Combine(bed.SeedDir, "economy.json");
        File.WriteAllText(economyPath, File.ReadAllText(economyPath).Replace("\"InitialDeposit\": 60", "\"InitialDeposit\": 5"));

        // The edited seed takes effect when the database is opened again, so the client has to be
        // reopened and the player logged in once more.
        var client = bed.Reopen();
        Assert.Equal(login.PlayerId, bed.Login().PlayerId);
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Info, "Backend seed changed"));

        var title = bed.Ok<TitleDataResult>((ok, e) => client.GetTitleData(new TitleDataRequest(), ok, e)).Data;
        Assert.Equal("0", title["SkipTutorialEnabled"]);
        var catalog = bed.Ok<CatalogItemsResult>((ok, e) => client.GetCatalogItems(new CatalogItemsRequest(), ok, e)).Catalog;
        Assert.Equal(14u, catalog.Single(i => i.ItemId == "bomb_pack_5").VirtualCurrencyPrices["HC"]);

        var after = bed.Inventory();
        // The deposit is lowered from 60 to 5, but it is paid only when an account is made. This
        // player keeps 60 - 16 = 44 HC, while the newcomer at the end of the test starts with 5.
        Assert.Equal(before.VirtualCurrency, after.VirtualCurrency);
        Assert.Equal(5, after.Inventory.Single(i => i.ItemInstanceId == bomb.ItemInstanceId).RemainingUses);
        Assert.Equal("[7]", bed.Ok<UserDataResult>((ok, e) => client.GetUserData(new GetUserDataRequest(), ok, e)).Data!["Levels"]);
        // The item was bought at 16 before the change. The catalog now says 14, so a caller that
        // still states the old price is refused.
        Assert.Equal(BackendErrorCode.WrongPrice,
            bed.Fails<PurchaseResult>((ok, e) => client.PurchaseItem(new PurchaseRequest { ItemId = "bomb_pack_5", Price = 16, VirtualCurrency = "HC" }, ok, e)).Error);

        var newcomer = bed.NewClient();
        bed.Login("device-new", newcomer);
        Assert.Equal(5, bed.Balance("HC", newcomer));
    }

    [Fact]
    public void An_unchanged_seed_is_not_applied_again()
    {
        using var bed = new BackendTestbed(copySeed: true);
        bed.Login();
        bed.Reopen();
        bed.Login();
        // The log covers both openings, so one creation and no change show that the second opening
        // recognised the seed as the same.
        Assert.Equal(1, bed.Engine.Logs.Count("Backend database created and seeded"));
        Assert.Equal(0, bed.Engine.Logs.Count("Backend seed changed"));
    }

    [Fact]
    public void A_broken_seed_keeps_what_an_existing_database_holds()
    {
        using var bed = new BackendTestbed(copySeed: true);
        var login = bed.Login();
        // The JSON breaks off in the middle. The existing database already holds valid title data,
        // so the error is logged and the old value of "1" is served.
        File.WriteAllText(Path.Combine(bed.SeedDir, "title_data.json"), "{ \"TitleData\": { broken");

        var client = bed.Reopen();
        Assert.Equal(login.PlayerId, bed.Login().PlayerId);
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "title_data.json"));
        var title = bed.Ok<TitleDataResult>((ok, e) => client.GetTitleData(new TitleDataRequest(), ok, e)).Data;
        Assert.Equal("1", title["SkipTutorialEnabled"]);
    }

    /// <summary>
    /// Columns are a label, the seed file to write and its text. The first row overwrites a shipped
    /// file. The others add extra.json beside the shipped ones, and two of them are valid on their
    /// own: a second primary catalog clashes with Shops, and the title key is already set in
    /// title_data.json. Rules therefore have to be checked over the whole folder and not file by
    /// file.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSeeds => new()
    {
        { "not json", "title_data.json", "{ broken" },
        { "unknown price currency", "extra.json", "{\"Catalogs\":[{\"CatalogVersion\":\"X\",\"Items\":[{\"ItemId\":\"a\",\"ItemClass\":\"c\",\"Prices\":{\"ZZ\":1}}]}]}" },
        { "second primary", "extra.json", "{\"Catalogs\":[{\"CatalogVersion\":\"X\",\"Primary\":true,\"Items\":[]}]}" },
        { "duplicate title key", "extra.json", "{\"TitleData\":{\"SkipTutorialEnabled\":0}}" },
        { "duplicate item", "extra.json", "{\"Catalogs\":[{\"CatalogVersion\":\"X\",\"Items\":[{\"ItemId\":\"a\",\"ItemClass\":\"c\"},{\"ItemId\":\"a\",\"ItemClass\":\"c\"}]}]}" },
        { "bad currency code", "extra.json", "{\"Currencies\":[{\"Code\":\"coins\"}]}" },
    };

    [Theory]
    [MemberData(nameof(BrokenSeeds))]
    public void A_new_database_with_a_broken_seed_refuses_to_make_accounts(string _, string file, string text)
    {
        using var bed = new BackendTestbed(copySeed: true);
        File.WriteAllText(Path.Combine(bed.SeedDir, file), text);

        // A new database has no earlier content to fall back on, so the login fails, where an
        // existing database with a broken seed goes on working.
        var err = bed.Fails<LoginResult>((ok, e) => bed.Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "d", CreateAccount = true }, ok, e));

        Assert.Equal(BackendErrorCode.ServiceUnavailable, err.Error);
        Assert.Contains("cannot start", err.ErrorMessage);
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "The backend cannot start"));
    }

    [Fact]
    public void The_shipped_seed_is_valid()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // Anything above Info counts as a failure, so a seed that loads with a mere warning does
        // not pass either.
        Assert.DoesNotContain(bed.Engine.Logs.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(1L, bed.Client.Service.QueryScalar("SELECT count(*) FROM catalogs WHERE is_primary = 1 AND version = 'Shops';"));
    }

    [Fact]
    public void Sql_text_in_requests_is_stored_as_data()
    {
        using var bed = new BackendTestbed();
        // The device id and the key below would end a statement and start another if they were
        // pasted into the SQL text. Reading both back unchanged shows that they were passed as
        // values.
        bed.Login("x'); DROP TABLE accounts; --");
        var key = "k'; DELETE FROM user_data; --";
        bed.Ok<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { [key] = "v\"'" } }, ok, e));
        var data = bed.Ok<UserDataResult>((ok, e) => bed.Client.GetUserData(new GetUserDataRequest(), ok, e)).Data!;
        Assert.Equal("v\"'", data[key]);
        Assert.Equal(1L, bed.Client.Service.QueryScalar("SELECT count(*) FROM accounts WHERE device_id = $d;", ("$d", "x'); DROP TABLE accounts; --")));
    }

    [Fact]
    public void The_file_uses_wal_and_old_player_events_are_dropped()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        Assert.Equal("wal", bed.Client.Service.QueryScalar("PRAGMA journal_mode;"));
        // A low limit makes trimming happen within the 420 events that follow. They are sent
        // without callbacks, and one step handles them all.
        bed.Client.Service.EventsKeptPerPlayer = 150;
        for (int i = 0; i < 420; i++)
            bed.Client.WritePlayerEvent(new PlayerEventRequest { EventName = "button_clicked", Body = new() { ["n"] = i } }, null, null);
        bed.Engine.Step();

        long kept = (long)bed.Client.Service.QueryScalar("SELECT count(*) FROM player_events;")!;
        // Up to 100 rows above the limit of 150 are accepted, so trimming need not happen at each
        // write. Without any trimming there would be 420.
        Assert.InRange(kept, 150, 250);
        // The loop ends at 419, so the newest event must still be there: trimming has to take the
        // oldest rows first.
        Assert.Equal("{\"n\":419}", bed.Client.Service.QueryScalar("SELECT body FROM player_events ORDER BY seq DESC LIMIT 1;"));
    }
}
