/*
 * Checks that text with a lone UTF-16 surrogate is turned away by login, by user data keys and
 * values, and by three analytics loggers, while complete pairs pass unchanged. Half a pair has no
 * valid UTF-8 form, so saving it would mean altering it. Backend requests answer InvalidRequest
 * through the testbed, whereas the analytics calls are static and are judged by the engine log and
 * the files they write.
 */
using Chisel.Engine;
using Chisel.Platform.Analytics;
using Chisel.Platform.Backend;

namespace Chisel.Platform.Tests.Backend;

/// <summary>Text holding half of a surrogate pair (a cut emoji) is refused, never stored changed.</summary>
public class BackendUnicodeTests
{
    // The halves are given as numbers: attribute text cannot hold half a pair.
    [Theory]
    [InlineData(0xD800, "")]
    [InlineData(0xDBFF, "")]
    [InlineData(0xDC00, "x")]
    public void A_device_id_with_a_cut_character_is_refused_and_makes_no_account(int half, string after)
    {
        // 0xD800 and 0xDBFF are the first and last high halves, placed at the end with nothing
        // after them. 0xDC00 is the first low half, which has no high half before it.
        string deviceId = "device-" + (char)half + after;
        using var bed = new BackendTestbed();
        var err = bed.Fails<LoginResult>((ok, e) => bed.Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = deviceId, CreateAccount = true }, ok, e));
        Assert.Equal(BackendErrorCode.InvalidRequest, err.Error);
        Assert.Equal(0L, bed.Client.Service.QueryScalar("SELECT count(*) FROM accounts;"));
    }

    [Fact]
    public void User_data_with_a_cut_character_is_refused_and_whole_pairs_are_kept()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // The first request has a high half at the end of a key, the next a low half inside a
        // value, so keys and values are both covered.
        var err = bed.Fails<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["Name\uD83D"] = "x" } }, ok, e));
        Assert.Equal(BackendErrorCode.InvalidRequest, err.Error);
        err = bed.Fails<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["Name"] = "cake \uDE00" } }, ok, e));
        Assert.Equal(BackendErrorCode.InvalidRequest, err.Error);

        // D83C followed by DF70 is a complete pair, the single character U+1F370. The one
        // remaining key at the end also shows that the refused requests stored nothing.
        bed.Ok<UpdateUserDataResult>((ok, e) => bed.Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["Name"] = "cake \uD83C\uDF70" } }, ok, e));
        var data = bed.Ok<UserDataResult>((ok, e) => bed.Client.GetUserData(new GetUserDataRequest(), ok, e));
        Assert.Equal("cake \uD83C\uDF70", data.Data!["Name"]);
        Assert.Single(data.Data);
    }

    [Fact]
    public void The_analytics_stand_ins_log_and_drop_an_event_with_a_cut_character()
    {
        using var bed = new BackendTestbed();
        MobileAnalytics.LogEvent("button_clicked", new[] { new MobileAnalyticsParameter("name", "Play \uD83D") });
        ProductAnalytics.Instance.LogEvent("button_clicked", new Dictionary<string, object?> { ["name"] = "\uDC00" });
        // Here the cut character is in the parameter name, not the value. This call reports the
        // refusal in its return value; the two before it are checked through the log and the files
        // only.
        Assert.Equal(AnalyticsResult.InvalidData, EngineAnalytics.CustomEvent("button_clicked", new Dictionary<string, object?> { ["n\uD800"] = 1 }));
        MobileAnalytics.LogEvent("button_clicked", new[] { new MobileAnalyticsParameter("name", "Play \uD83C\uDF70") });

        // Three bad events give three errors. The fourth call, with a whole pair, adds none and is
        // the one button_clicked record expected in the mobile file.
        Assert.Equal(3, bed.Engine.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("not valid Unicode")));
        Assert.Single(AnalyticsFiles.Read(AnalyticsFiles.Mobile), r => (string?)r["name"] == "button_clicked");
        Assert.DoesNotContain(AnalyticsFiles.Read(AnalyticsFiles.Product), r => (string?)r["name"] == "button_clicked");
        Assert.DoesNotContain(AnalyticsFiles.Read(AnalyticsFiles.Engine), r => (string?)r["name"] == "button_clicked");
    }
}
