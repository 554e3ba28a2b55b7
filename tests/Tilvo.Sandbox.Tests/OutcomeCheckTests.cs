using Microsoft.Extensions.Time.Testing;
using Tilvo.Core;
using Tilvo.Sandbox.Tests.Fixtures;

namespace Tilvo.Sandbox.Tests;

/// <summary>
/// What the read-only check of a lost answer finds on the real sandbox, where the transfer, swap or payment was
/// booked (or not) straight in the ledger, as if its answer had gone missing on the way back.
/// </summary>
public sealed class OutcomeCheckTests : IAsyncLifetime
{
    private readonly SandboxUsers _users = new();

    public Task InitializeAsync() => _users.InitializeAsync();
    public Task DisposeAsync() => _users.DisposeAsync();

    private string ShopWallet => _users.Merchant.walletAddress!;
    private string UserToken => _users.Payer.token!;
    private OutcomeCheck Check(TimeProvider? wall = null) => new(_users.S, _users.Client.Host.Log) { WallClock = wall ?? TimeProvider.System };

    private CoinCheck Transfer(string amount, DateTimeOffset left, OutcomeCheck? check = null, string? zeqBefore = null) =>
        _users.Ask(() => (check ?? Check()).Transfer(_users.Client.Owner.Lifetime, _users.S.Directory, UserToken, amount, ShopWallet, left,
            zeqBefore ?? DemoAccounts.UserZeq.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_booked_transfer_is_found_with_its_address_and_one_never_booked_is_not()
    {
        var left = DateTimeOffset.Now;
        Assert.Equal(WalletOutcome.Done, _users.Ledger.Transfer(UserToken, "5", ShopWallet));

        var found = Transfer("5", left);
        Assert.Equal(Verdict.WentThrough, found.Verdict);
        Assert.Equal(ShopWallet, found.Movement!.Address);
        Assert.Equal("5", found.Movement.ZEQ);
        Assert.Equal(DemoAccounts.UserZeq - 5, decimal.Parse(found.Balances!.balance!, System.Globalization.CultureInfo.InvariantCulture));

        // Nothing of 7 ZEQ moved: the balance the check reads is the one it started from.
        var zeqNow = found.Balances.balance;
        Assert.Equal(Verdict.DidNotGoThrough, Transfer("7", DateTimeOffset.Now, zeqBefore: zeqNow).Verdict);
        // The 5 ZEQ found above went out before this request: it is not this one.
        var tenMinutesOn = new FakeTimeProvider(DateTimeOffset.UtcNow.AddMinutes(10));
        tenMinutesOn.SetLocalTimeZone(TimeZoneInfo.Local);
        Assert.Equal(Verdict.DidNotGoThrough, Transfer("5", tenMinutesOn.GetLocalNow(), Check(tenMinutesOn), zeqNow).Verdict);
    }

    [Fact]
    public void A_transfer_record_without_the_balance_going_down_is_still_unknown()
    {
        var left = DateTimeOffset.Now;
        Assert.Equal(WalletOutcome.Done, _users.Ledger.Transfer(UserToken, "5", ShopWallet));
        // An earlier identical transfer a moment ago, or money coming in meanwhile: the record alone cannot tell.
        string after = (DemoAccounts.UserZeq - 5).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Verdict.StillUnknown, Transfer("5", left, zeqBefore: after).Verdict);
    }

    [Fact]
    public void A_booked_swap_and_a_booked_payment_are_found_and_an_unpaid_request_is_not()
    {
        var left = DateTimeOffset.Now;
        Assert.Equal(WalletOutcome.Done, _users.Ledger.Swap(UserToken, Coin.Zeq, "10"));
        var swap = _users.Ask(() => Check().Swap(_users.Client.Owner.Lifetime, _users.S.Directory, UserToken, true, "10", left, "1523.482913"));
        Assert.Equal((Verdict.WentThrough, "swap"), (swap.Verdict, swap.Record!.source));

        string paidId = PaymentCode.NewRequestId(), unpaidId = PaymentCode.NewRequestId();
        Assert.Equal(PaymentOutcome.Paid, _users.Ledger.Pay(UserToken, paidId, "10000", "7.5", ShopWallet, DemoAccounts.MerchantName).Outcome);
        PaymentCheck Payment(string id) =>
            _users.Ask(() => Check().Payment(_users.Client.Owner.Lifetime, _users.S.Address(PaymentApi.CheckPayment), _users.S.Directory, UserToken, id));
        // The sandbox tells only the shop that a request is paid: the payer's own WZEQ history shows it.
        var paid = Payment(paidId);
        Assert.Equal((Verdict.WentThrough, paidId, "7.5"), (paid.Verdict, paid.Record!.note, paid.Record.approved));
        Assert.Equal(Verdict.DidNotGoThrough, Payment(unpaidId).Verdict);
    }
}
