/*
 * Checks raising a currency to a minimum and subtracting with or without a stop at zero. Each test
 * makes its own BackendTestbed, logs in, sets a starting balance where it needs one, and sends
 * requests through bed.Ok or bed.Fails, which hand back the answer or the error. The stored
 * balance is then read again with bed.Balance, so an answer that reports one number while the
 * database keeps another makes the test fail.
 */
using Chisel.Platform.Backend;

namespace Chisel.Platform.Tests.Backend;

/// <summary>The two currency changes that keep a balance within bounds: raising to at least an amount, and a subtraction that stops at zero.</summary>
public class BackendCurrencyFloorTests
{
    /// <summary>
    /// Columns are start, minimum, expected balance and expected change. 7 raised to 10 gives 10
    /// and a change of 3; 12 is already above 10, so it stays and the change is 0, not -2.
    /// </summary>
    [Theory]
    [InlineData(7, 10, 10, 3)]
    [InlineData(12, 10, 12, 0)]
    [InlineData(10, 10, 10, 0)]
    [InlineData(0, 0, 0, 0)]
    public void Raising_a_currency_lifts_it_to_the_amount_and_never_past_it(int start, int minimum, int balance, int change)
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        bed.SetBalance(login.PlayerId, "ST", start);
        var r = bed.Ok<CurrencyChangeResult>((ok, fail) => bed.Client.RaiseCurrency(new CurrencyRaiseRequest { VirtualCurrency = "ST", Minimum = minimum }, ok, fail));
        Assert.Equal(balance, r.Balance);
        Assert.Equal(change, r.BalanceChange);
        Assert.Equal(balance, bed.Balance("ST"));
    }

    [Fact]
    public void Two_raises_to_the_same_total_add_once()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        bed.SetBalance(login.PlayerId, "ST", 7);
        // Sent without callbacks and not waited for, so it is still unanswered when the second
        // raise goes out. The second must find 10 and add nothing; adding the difference of 3
        // twice would give 13.
        bed.Client.RaiseCurrency(new CurrencyRaiseRequest { VirtualCurrency = "ST", Minimum = 10 }, null, null);
        bed.Ok<CurrencyChangeResult>((ok, fail) => bed.Client.RaiseCurrency(new CurrencyRaiseRequest { VirtualCurrency = "ST", Minimum = 10 }, ok, fail));
        Assert.Equal(10, bed.Balance("ST"));
    }

    [Fact]
    public void A_negative_or_unknown_raise_is_refused_and_changes_nothing()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        Assert.Equal(BackendErrorCode.InvalidRequest,
            bed.Fails<CurrencyChangeResult>((ok, fail) => bed.Client.RaiseCurrency(new CurrencyRaiseRequest { VirtualCurrency = "ST", Minimum = -1 }, ok, fail)).Error);
        Assert.Equal(BackendErrorCode.CurrencyNotFound,
            bed.Fails<CurrencyChangeResult>((ok, fail) => bed.Client.RaiseCurrency(new CurrencyRaiseRequest { VirtualCurrency = "XX", Minimum = 5 }, ok, fail)).Error);
        Assert.Equal(0, bed.Balance("ST"));
    }

    /// <summary>
    /// The first row asks for 50 out of 30 and takes only the 30 there are, so the change is -30,
    /// not -50. In the second row the balance is enough and the flag makes no difference.
    /// </summary>
    [Theory]
    [InlineData(30, 50, true, 0, -30)]
    [InlineData(30, 20, true, 10, -20)]
    public void A_subtraction_that_stops_at_zero_never_fails_for_a_larger_amount(int start, int amount, bool stop, int balance, int change)
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        bed.SetBalance(login.PlayerId, "SC", start);
        var r = bed.Ok<CurrencyChangeResult>((ok, fail) => bed.Client.SubtractCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = amount, StopAtZero = stop }, ok, fail));
        Assert.Equal(balance, r.Balance);
        Assert.Equal(change, r.BalanceChange);
        Assert.Equal(balance, bed.Balance("SC"));
    }

    [Fact]
    public void A_plain_subtraction_above_the_balance_still_fails_and_a_negative_one_is_refused()
    {
        using var bed = new BackendTestbed();
        var login = bed.Login();
        bed.SetBalance(login.PlayerId, "SC", 30);
        Assert.Equal(BackendErrorCode.InsufficientFunds,
            bed.Fails<CurrencyChangeResult>((ok, fail) => bed.Client.SubtractCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = 50 }, ok, fail)).Error);
        // StopAtZero only limits how far a subtraction goes. A negative amount is still refused,
        // as subtracting -5 would otherwise add 5.
        Assert.Equal(BackendErrorCode.InvalidRequest,
            bed.Fails<CurrencyChangeResult>((ok, fail) => bed.Client.SubtractCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = -5, StopAtZero = true }, ok, fail)).Error);
        Assert.Equal(30, bed.Balance("SC"));
    }
}
