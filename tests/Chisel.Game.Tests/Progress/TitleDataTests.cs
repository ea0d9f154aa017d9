/*
 * Checks the values the data manager reads from the backend's title data and the rule for
 * rewriting the stored time of the last login. The login tests seed an account with, without or
 * with an empty login record, boot, settle and then read the record back from the backend. The
 * title data tests boot first, then call a reader again and look at the fields or the callback
 * value it leaves. Times are measured against the engine's clock, not the machine's.
 */
using System.Collections;
using Chisel.Engine;
using Chisel.Platform.Backend;

namespace Chisel.Game.Tests.Progress;

/// <summary>Title data readers and the last-login record.</summary>
public sealed class TitleDataTests : IDisposable
{
    private readonly GameHost _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The two ages lie on either side of the three-minute limit: after 2 minutes the stored text
    /// stays as it was, after 10 it is replaced by the server's time.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(10, true)]
    public void A_stored_last_login_is_rewritten_only_when_more_than_three_minutes_old(int minutesOld, bool rewritten)
    {
        string old = SavedJson.LoginTimeText(_bed.Engine.UtcNow.AddMinutes(-minutesOld));
        string player = _bed.SeedAccount(withLoginInfo: true, lastLogin: old);
        _bed.Boot();
        _bed.Settle();
        string stored = (string)_bed.LoginInfo(player)!["LastLogin"]!;
        if (rewritten)
        {
            Assert.NotEqual(old, stored);
            Assert.Equal(SavedJson.LoginTimeText(GameHost.Data.LastServerTime), stored);
            // The record was written during the boot and the clock is read afterwards, so up to
            // ten seconds of difference is allowed.
            Assert.InRange((SavedJson.ParseLoginTime(stored) - _bed.Engine.UtcNow).Duration().TotalSeconds, 0, 10);
        }
        else Assert.Equal(old, stored);
        Assert.True(_bed.Logs.Contains("You have logged out for "));
        _bed.AssertNoErrors();
    }

    [Fact]
    public void An_empty_last_login_is_written_at_once()
    {
        // A record that exists but holds no time gives no age to compare, so it is filled in
        // without the three-minute rule.
        string player = _bed.SeedAccount(withLoginInfo: true, lastLogin: "");
        _bed.Boot();
        _bed.Settle();
        Assert.True(_bed.Logs.Contains("Time Struct!"));
        string stored = (string)_bed.LoginInfo(player)!["LastLogin"]!;
        Assert.Equal(SavedJson.LoginTimeText(GameHost.Data.LastServerTime), stored);
        _bed.AssertNoErrors();
    }

    [Fact]
    public void Without_a_login_record_nothing_is_written()
    {
        string player = _bed.SeedAccount();
        _bed.Boot();
        _bed.Settle();
        Assert.Null(_bed.LoginInfo(player));
        // The request count rules out a write of any object at all, which the missing record alone
        // would not prove.
        Assert.Equal(0, _bed.Client.Hooks.CountOf(nameof(BackendClient.SetObjects)));
    }

    [Fact]
    public void The_star_rewards_and_the_daily_table_come_from_the_title_data()
    {
        _bed.Boot();
        var f = GameHost.Facade;
        Assert.Equal((10, 25, 50), (f.GetOneStarsReward(), f.GetTwoStarsReward(), f.GetThreeStarsReward()));
        var m = GameHost.Data;
        // Booting may already have filled this field, so it is zeroed first; the 0.15 below can
        // then only come from the call being tested.
        m.chanceGold = 0f;
        m.GetDailyRewardsData();
        _bed.Settle();
        Assert.Equal(0.15f, m.chanceGold);
        Assert.Equal(500, m.softcurrencyPlatinum);
        Assert.Equal(10, m.gemPlatinum);
    }

    [Fact]
    public void The_skip_switch_waits_for_the_login_and_a_failed_read_gives_zero()
    {
        _bed.Boot();
        var m = GameHost.Data;
        // Null means that the callback has not run, which keeps a missing answer apart from a real
        // answer of zero.
        int? got = null;
        m.StartCoroutine(m.GetSkipTutorialData(v => got = v));
        _bed.Settle();
        _bed.Engine.Step(2);
        Assert.Equal(1, got);

        got = null;
        // Only the next title data read fails. The callback must still be called, with 0, so that
        // a caller waiting for the answer is not left hanging.
        _bed.Client.Hooks.FailNext(nameof(BackendClient.GetTitleData), BackendErrorCode.ServiceUnavailable);
        m.StartCoroutine(m.GetSkipTutorialData(v => got = v));
        _bed.Engine.Step(3);
        Assert.Equal(0, got);
    }
}
