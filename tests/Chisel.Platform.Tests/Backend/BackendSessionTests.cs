/*
 * Exercises the backend client end to end against a database file: login, user data, profiles,
 * entity objects, server time, player events and title data. Each test builds its own
 * BackendTestbed and relies on starting with no accounts, which the exact row counts depend on.
 * Requests go through the testbed's Ok, Fails or Run, which step engine frames until a callback
 * fires, so a test reads top to bottom although the client answers later. Apart from the login
 * tests and the one on missing authentication, a test must log in before its other requests. Where
 * a stored effect matters, SQL is run through the client's Service instead of trusting the answer
 * alone.
 */
using Chisel.Engine;
using Chisel.Platform.Backend;
using Newtonsoft.Json.Linq;

namespace Chisel.Platform.Tests.Backend;

public class BackendSessionTests
{
    [Fact]
    public void Login_twice_with_one_device_id_gives_one_account()
    {
        using var bed = new BackendTestbed();
        // The first login uses the testbed's own client and the second a new client on the same
        // file, so the matching player id has to come from the database and not from session state
        // held in one client.
        var first = bed.Login("device-A");
        var second = bed.Login("device-A", bed.NewClient());

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Equal(first.EntityToken.Entity.Id, second.EntityToken.Entity.Id);
        Assert.Equal(BackendService.PlayerEntityType, second.EntityToken.Entity.Type);
        // SQLite hands integers back as 64-bit values, so the expected counts are written as long
        // literals.
        Assert.Equal(1L, bed.Client.Service.QueryScalar("SELECT count(*) FROM accounts;"));

        var other = bed.Login("device-B", bed.NewClient());
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        Assert.Equal(2L, bed.Client.Service.QueryScalar("SELECT count(*) FROM accounts;"));
    }

    [Fact]
    public void Login_keeps_the_session_and_without_account_creation_an_unknown_device_fails()
    {
        using var bed = new BackendTestbed();
        // With CreateAccount false the request may only find an account, so a refusal must leave
        // neither a session nor a row behind. The same client then logs in normally below, which
        // shows that a failed attempt does not block a later one.
        var err = bed.Fails<LoginResult>((ok, e) => bed.Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "new-device", CreateAccount = false }, ok, e));
        Assert.Equal(BackendErrorCode.AccountNotFound, err.Error);
        Assert.False(bed.Client.IsLoggedIn);
        Assert.Equal(0L, bed.Client.Service.QueryScalar("SELECT count(*) FROM accounts;"));

        var login = bed.Login("new-device");
        Assert.True(bed.Client.IsLoggedIn);
        Assert.Equal(login.PlayerId, bed.Client.PlayerId);
        Assert.Equal(login.EntityToken.Entity.Id, bed.Client.Entity!.Id);
    }

    /// <summary>
    /// The cases are an empty id, an id of spaces only and an id holding a control character.
    /// CreateAccount is true in the request, so the refusal comes from the id itself and not from a
    /// missing account.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("bad\u0001id")]
    public void Login_with_an_unusable_device_id_is_refused(string deviceId)
    {
        using var bed = new BackendTestbed();
        var err = bed.Fails<LoginResult>((ok, e) => bed.Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = deviceId, CreateAccount = true }, ok, e));
        Assert.Equal(BackendErrorCode.InvalidRequest, err.Error);
    }

    [Fact]
    public void Calls_before_login_fail_with_not_authenticated()
    {
        using var bed = new BackendTestbed();
        // The missing session is reported through the error callback, not by an exception.
        // Operation must equal the client's method name, so renaming GetUserData changes the
        // expected value along with it.
        var err = bed.Fails<UserDataResult>((ok, e) => bed.Client.GetUserData(new GetUserDataRequest(), ok, e));
        Assert.Equal(BackendErrorCode.NotAuthenticated, err.Error);
        Assert.Equal(nameof(BackendClient.GetUserData), err.Operation);
        Assert.Contains("NotAuthenticated", err.GenerateErrorReport());
        Assert.Contains("log in", err.ErrorMessage);
    }

    [Fact]
    public void User_data_survives_closing_and_reopening_the_database()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        // The value is later compared as plain text, so storage must return it character for
        // character. Parsing and rewriting it, for example with other spacing or key order, would
        // fail the test.
        var levels = "[{\"stageID\":12,\"id\":2,\"world\":1,\"stars\":3,\"completed\":true,\"errorCount\":0,\"timeRecord\":41.5,\"hammersUsed\":17,\"unlocked\":true,\"bought\":false}]";
        var up = bed.Ok<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest
        {
            Data = new() { ["Levels"] = levels, ["Worlds"] = "[]", ["GeneralData"] = "{\"LastUnlockedDailyLevelId\":0}" },
        }, ok, e));
        // Three keys sent in one request give version 1, so the version counts updates and not
        // keys.
        Assert.Equal(1u, up.DataVersion);

        // Reopen also replaces bed.Client, so the local client and the one bed.Login uses are the
        // same object. The session does not outlive the old client; the default device id finds
        // the existing account again, and only then can the data be read.
        var client = bed.Reopen();
        Assert.False(client.IsLoggedIn);
        Assert.Equal(login.PlayerId, bed.Login().PlayerId);
        var data = bed.Ok<UserDataResult>((ok, e) => client.GetUserData(new GetUserDataRequest(), ok, e));

        Assert.Equal(levels, data.Data!["Levels"]);
        Assert.Equal("[]", data.Data["Worlds"]);
        Assert.Equal(3, data.Data.Count);
        Assert.Equal(1u, data.DataVersion);
    }

    [Fact]
    public void A_new_account_has_no_user_data_and_updates_raise_the_data_version()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // An account without data answers with a null Data, not an empty dictionary, so callers
        // have to check for null before looking up keys.
        var empty = bed.Ok<UserDataResult>((ok, e) => bed.Client.GetUserData(new GetUserDataRequest(), ok, e));
        Assert.Null(empty.Data);

        bed.Ok<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["A"] = "1", ["B"] = "2" } }, ok, e));
        // A null value deletes its key: {A, B} with A set to null and C added leaves {B, C}.
        // Deleting and adding in one request still raises the version by just one, from 1 to 2.
        var v2 = bed.Ok<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["A"] = null, ["C"] = "3" } }, ok, e));
        Assert.Equal(2u, v2.DataVersion);

        var data = bed.Ok<UserDataResult>((ok, e) => bed.Client.GetUserData(new GetUserDataRequest(), ok, e));
        // Keys are sorted before comparing, so the test does not depend on the order in which the
        // backend returns them.
        Assert.Equal(new[] { "B", "C" }, data.Data!.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // A requested key that does not exist is left out of the answer; it neither fails the
        // request nor appears with a null value.
        var filtered = bed.Ok<UserDataResult>((ok, e) => bed.Client.GetUserData(new GetUserDataRequest { Keys = new() { "C", "Missing" } }, ok, e));
        Assert.Equal("3", Assert.Single(filtered.Data!).Value);
    }

    [Fact]
    public void User_data_of_one_player_is_not_seen_by_another()
    {
        using var bed = new BackendTestbed();
        bed.Login("device-A");
        bed.Ok<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["Levels"] = "[1]" } }, ok, e));
        // The second client shares the database file but has its own session, so both players are
        // logged in at once and only the player id separates their data.
        var other = bed.NewClient();
        bed.Login("device-B", other);
        var data = bed.Ok<UserDataResult>((ok, e) => other.GetUserData(new GetUserDataRequest(), ok, e));
        Assert.Null(data.Data);
    }

    [Theory]
    [InlineData("empty key")]
    [InlineData("long key")]
    [InlineData("no key")]
    [InlineData("too many keys")]
    public void Update_user_data_refuses_bad_keys(string kind)
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // Attribute arguments cannot hold dictionaries, so each case is named by a string and
        // built here. The two size cases go exactly one past their limit: the last arm makes k0 up
        // to k followed by the maximum, which is the maximum plus one keys.
        var data = kind switch
        {
            "empty key" => new Dictionary<string, string?> { [""] = "x" },
            "long key" => new Dictionary<string, string?> { [new string('k', BackendService.MaxKeyLength + 1)] = "x" },
            "no key" => new Dictionary<string, string?>(),
            _ => Enumerable.Range(0, BackendService.MaxUserDataKeysPerRequest + 1).ToDictionary(i => "k" + i, i => (string?)"x"),
        };
        var err = bed.Fails<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest { Data = data }, ok, e));
        Assert.Equal(BackendErrorCode.InvalidRequest, err.Error);
        Assert.Equal(0L, bed.Client.Service.QueryScalar("SELECT count(*) FROM user_data;"));
    }

    [Fact]
    public void Update_user_data_refuses_a_value_over_the_limit_and_changes_nothing()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // Small would be valid alone and is listed first. Finding no rows afterwards shows that
        // one bad value rejects the whole request, with no partial write.
        var err = bed.Fails<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest
        {
            Data = new() { ["Small"] = "1", ["Huge"] = new string('x', BackendService.MaxUserDataValueLength + 1) },
        }, ok, e));
        Assert.Equal(BackendErrorCode.InvalidRequest, err.Error);
        Assert.Equal(0L, bed.Client.Service.QueryScalar("SELECT count(*) FROM user_data;"));
    }

    [Fact]
    public void Profile_and_display_name()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        // A new account has a profile at once, but its display name stays null until
        // UpdateDisplayName sets it.
        var before = bed.Ok<PlayerProfileResult>((ok, e) => bed.Client.GetPlayerProfile(new PlayerProfileRequest { PlayerId = login.PlayerId, ShowDisplayName = true }, ok, e));
        Assert.Equal(login.PlayerId, before.Profile.PlayerId);
        Assert.Null(before.Profile.DisplayName);

        var named = bed.Ok<DisplayNameResult>((ok, e) => bed.Client.UpdateDisplayName(new DisplayNameRequest { DisplayName = "Carver#" }, ok, e));
        Assert.Equal("Carver#", named.DisplayName);
        var after = bed.Ok<PlayerProfileResult>((ok, e) => bed.Client.GetPlayerProfile(new PlayerProfileRequest { PlayerId = login.PlayerId, ShowDisplayName = true }, ok, e));
        Assert.Equal("Carver#", after.Profile.DisplayName);

        var unknown = bed.Fails<PlayerProfileResult>((ok, e) => bed.Client.GetPlayerProfile(new PlayerProfileRequest { PlayerId = "0000000000000000" }, ok, e));
        Assert.Equal(BackendErrorCode.AccountNotFound, unknown.Error);
        // The 51 is a plain number and not derived from a BackendService constant as the user data
        // limits are, so raising the allowed name length to 51 or more means changing this line
        // too.
        var tooLong = bed.Fails<DisplayNameResult>((ok, e) => bed.Client.UpdateDisplayName(new DisplayNameRequest { DisplayName = new string('a', 51) }, ok, e));
        Assert.Equal(BackendErrorCode.InvalidRequest, tooLong.Error);
    }

    [Fact]
    public void Entity_token_names_the_players_entity()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        var token = bed.Ok<EntityTokenResult>((ok, e) => bed.Client.GetEntityToken(new EntityTokenRequest(), ok, e));
        Assert.Equal(login.EntityToken.Entity.Id, token.Entity.Id);
        Assert.Equal(login.EntityToken.Entity.Type, token.Entity.Type);
        Assert.False(string.IsNullOrEmpty(token.Token));
        // The token must not appear when the result is turned into JSON, so writing a result to a
        // log or file does not expose it.
        Assert.DoesNotContain(token.Token, Chisel.Engine.Json.ToJson(token));
    }

    [Fact]
    public void Entity_objects_round_trip_with_a_rising_profile_version()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        var entity = bed.Client.Entity!;

        // An entity without objects gives an empty collection, unlike GetUserData, which gives
        // null.
        var none = bed.Ok<GetObjectsResult>((ok, e) => bed.Client.GetObjects(new GetObjectsRequest { Entity = entity }, ok, e));
        Assert.Empty(none.Objects);

        // Content can be given as an object to serialize, as here, or as ready JSON text in
        // DataJson, as in the next request. The operation depends on whether ObjectName already
        // exists for the entity: Created first, then Updated.
        var set = bed.Ok<SetObjectsResult>((ok, e) => bed.Client.SetObjects(new SetObjectsRequest
        {
            Entity = entity,
            Objects = { new SetObject { ObjectName = "LoginInfo", DataObject = new Dictionary<string, string> { ["LastLogin"] = "01/15/2026 12:00:00" } } },
        }, ok, e));
        Assert.Equal(1, set.ProfileVersion);
        Assert.Equal("Created", set.SetResults[0].Operation);

        var again = bed.Ok<SetObjectsResult>((ok, e) => bed.Client.SetObjects(new SetObjectsRequest
        {
            Entity = entity,
            Objects = { new SetObject { ObjectName = "LoginInfo", DataJson = "{\"LastLogin\":\"01/16/2026 08:30:00\"}" } },
        }, ok, e));
        Assert.Equal(2, again.ProfileVersion);
        Assert.Equal("Updated", again.SetResults[0].Operation);

        var got = bed.Ok<GetObjectsResult>((ok, e) => bed.Client.GetObjects(new GetObjectsRequest { Entity = entity }, ok, e));
        var info = got.Objects["LoginInfo"];
        // DataObject comes back as a Json.NET tree whatever form it was sent in, hence the cast to
        // JObject. The second value shows that an update replaces the first, and the version still
        // at 2 shows that reading does not raise it.
        Assert.Equal("01/16/2026 08:30:00", (string?)((JObject)info.DataObject!)["LastLogin"]);
        Assert.Equal(2, got.ProfileVersion);
    }

    [Fact]
    public void Entity_objects_of_another_entity_and_invalid_json_are_refused()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // The key has the player entity type but not the logged-in player's id, so the id alone
        // causes the refusal.
        var stranger = new EntityKey("FFFFFFFFFFFFFFFF", BackendService.PlayerEntityType);
        Assert.Equal(BackendErrorCode.EntityNotFound,
            bed.Fails<GetObjectsResult>((ok, e) => bed.Client.GetObjects(new GetObjectsRequest { Entity = stranger }, ok, e)).Error);
        Assert.Equal(BackendErrorCode.InvalidRequest,
            bed.Fails<SetObjectsResult>((ok, e) => bed.Client.SetObjects(new SetObjectsRequest
            {
                Entity = bed.Client.Entity!,
                Objects = { new SetObject { ObjectName = "LoginInfo", DataJson = "{not json" } },
            }, ok, e)).Error);
        Assert.Equal(0L, bed.Client.Service.QueryScalar("SELECT count(*) FROM entity_objects;"));
    }

    [Fact]
    public void Server_time_is_the_engine_clock_in_utc()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // The clock is read before sending, with no frame stepped in between. The answer must
        // match that moment even though its callback runs only after frames have been stepped.
        var expected = bed.Engine.UtcNow;
        var (ok, _) = bed.Run<ServerTimeResult>((ok, e) => bed.Client.GetServerTime(new ServerTimeRequest(), ok, e));
        Assert.Equal(DateTimeKind.Utc, ok!.Time.Kind);
        Assert.Equal(expected, ok.Time);
    }

    [Fact]
    public void Player_events_are_stored_with_their_body_in_order()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        var body = new Dictionary<string, object?> { ["level_name"] = "Cup", ["level_order"] = "2", ["player_id"] = login.PlayerId };
        var result = bed.Ok<PlayerEventResult>((ok, e) => bed.Client.WritePlayerEvent(new PlayerEventRequest { EventName = "level_item_consumed", Body = body }, ok, e));
        Assert.False(string.IsNullOrEmpty(result.EventId));

        var row = Assert.Single(bed.Client.Service.Query("SELECT player_id, name, body FROM player_events;"));
        Assert.Equal(login.PlayerId, row["player_id"]);
        Assert.Equal("level_item_consumed", row["name"]);
        // The stored body is compared as exact text, so it must be compact JSON with the keys in
        // the order they were added to the dictionary above.
        Assert.Equal($"{{\"level_name\":\"Cup\",\"level_order\":\"2\",\"player_id\":\"{login.PlayerId}\"}}", row["body"]);

        // An empty body is accepted and still gets an event id of its own. The name is what gets
        // checked next: one with spaces and a semicolon is refused.
        var empty = bed.Ok<PlayerEventResult>((ok, e) => bed.Client.WritePlayerEvent(new PlayerEventRequest { EventName = "button_clicked", Body = new() }, ok, e));
        Assert.NotEqual(result.EventId, empty.EventId);
        Assert.Equal(BackendErrorCode.InvalidRequest,
            bed.Fails<PlayerEventResult>((ok, e) => bed.Client.WritePlayerEvent(new PlayerEventRequest { EventName = "bad name; DROP" }, ok, e)).Error);
    }

    [Fact]
    public void Title_data_holds_the_shipped_records()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        var data = bed.Ok<TitleDataResult>((ok, e) => bed.Client.GetTitleData(new TitleDataRequest(), ok, e)).Data;

        // Each title data value is itself a JSON text, so it is parsed a second time into the
        // small types at the end of the class.
        var rewards = BackendJson.Deserialize<Dictionary<string, LevelReward>>(data["LevelRewards"]);
        Assert.True(rewards["one_star"].sc > 0);
        Assert.True(rewards["one_star"].sc < rewards["two_star"].sc && rewards["two_star"].sc < rewards["three_star"].sc);

        var daily = BackendJson.Deserialize<Dictionary<string, DailyReward>>(data["DailyRewards"]);
        Assert.Equal(new[] { "bronze", "gold", "platinum", "silver" }, daily.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // The chances must add up to 1. They are floats widened to double, where 0.1f becomes
        // about 0.1000000015, so the sum is compared to five decimals and not exactly.
        Assert.Equal(1.0, daily.Values.Sum(d => (double)d.chance), 5);

        Assert.Equal(1, BackendJson.Deserialize<int>(data["SkipTutorialEnabled"]));
    }

    /// <summary>
    /// Property names here and in DailyReward follow the field names of the JSON records, so they
    /// have to change together with the seed data.
    /// </summary>
    private sealed class LevelReward { public int sc { get; set; } }
    private sealed class DailyReward { public int sc { get; set; } public int hc { get; set; } public float chance { get; set; } }
}
