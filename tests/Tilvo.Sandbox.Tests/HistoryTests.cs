using Tilvo.Core;
using Tilvo.Sandbox.Tests.Fixtures;

namespace Tilvo.Sandbox.Tests;

/// <summary>
/// The history lists and lookups the client reads after a transfer, a swap and a payment on the real sandbox:
/// each movement lands in the right list, and the client's vocabulary gives it the right label, sign and colour.
/// </summary>
public sealed class HistoryTests : IAsyncLifetime
{
    private const decimal Fee = 0.01m;
    private readonly SandboxUsers _users = new();
    private string _requestId = "";

    public async Task InitializeAsync()
    {
        await _users.InitializeAsync();
        _users.Ledger.SwapFee = Fee;
        var s = _users.S;
        var owner = _users.Client.Owner;
        Assert.True(_users.Ask(async () => (await s.SendZeqTransferConfirm(owner.Lifetime, s.Directory, _users.Payer.token, "100.25", _users.Merchant.walletAddress)).Decode<ResponsePay>()).IsSuccess);
        Assert.True(_users.Ask(async () => (await s.SendZeqToWzeq(owner.Lifetime, s.Directory, _users.Payer.token, "10.5")).Decode<ResponsePay>()).IsSuccess);
        _requestId = PaymentCode.NewRequestId();
        Assert.True(_users.Pay(_users.Payer.token, PaymentCode.Read(_users.RequestCode(_requestId, "10000", "7.5"))!).IsSuccess);
    }

    public Task DisposeAsync() => _users.DisposeAsync();

    private string Token(string user) => (user == DemoAccounts.UserName ? _users.Payer : _users.Merchant).token!;

    private ResponseZeqPoint History(string user, bool wzeq) => _users.Ask(async () => HistoryReader.Coins(wzeq
        ? await _users.S.SendHistoryWzeq(_users.Client.Owner.Lifetime, _users.S.Directory, Token(user))
        : await _users.S.SendHistoryZeq(_users.Client.Owner.Lifetime, _users.S.Directory, Token(user))));

    // The row sends what the lists give it: its lookup reference and mark, and the list's WZEQ mark.
    private ResponsePay Lookup(string? token, bool wzeq, string? txid, string? tilvo) => _users.Ask(async () =>
        (await _users.S.SendLookup(_users.Client.Owner.Lifetime, _users.S.Address(HistoryApi.CheckPayment2), _users.S.Address(HistoryApi.CheckPaymentwzeq),
            wzeq ? "1" : "0", token, txid, tilvo)).Decode<ResponsePay>());

    public static TheoryData<string, bool, string, string, bool, bool, string, string, string> Movements => new()
    {
        // user, WZEQ list, source, status label, money in, on the payment screen, lookup kind, amount, counterpart
        { DemoAccounts.UserName, false, "transfer", "TRANSFER", false, false, HistoryVocabulary.KindInternalTransfer, "100.25", "shop" },
        { DemoAccounts.MerchantName, false, "transfer", "DEPOSIT", true, false, HistoryVocabulary.KindInternalDeposit, "100.25", "user" },
        { DemoAccounts.UserName, false, "swap", "SWAP", false, false, HistoryVocabulary.KindInternalTransfer, "10.5", Ledger.SwapAddress },
        { DemoAccounts.UserName, true, "swap", "SWAP", true, true, HistoryVocabulary.KindInternalDeposit, "10.5", Ledger.SwapAddress },
        { DemoAccounts.UserName, true, "swapfee", "FEE", false, true, HistoryVocabulary.KindInternalTransfer, "0.01", Ledger.SwapAddress },
        { DemoAccounts.UserName, true, "tilvopay", "PAY PAYMENT", false, true, HistoryVocabulary.KindPayTransfer, "7.5", "shop" },
        { DemoAccounts.MerchantName, true, "tilvopay", "PAY RECEIVE", true, true, HistoryVocabulary.KindPayReceive, "7.5", "user" },
        { DemoAccounts.UserName, false, "deposit", "DEPOSIT", true, false, "zeqexternaldeposit", "1523.482913", DemoAccounts.ExchangeAddress },
    };

    [Theory]
    [MemberData(nameof(Movements))]
    public void Each_movement_is_listed_with_its_label_sign_and_colour_and_its_lookup_finds_it(
        string user, bool wzeq, string source, string label, bool moneyIn, bool onPaymentScreen, string kind, string amount, string counterpart)
    {
        var list = History(user, wzeq);

        Assert.True(list.IsSuccess);
        var row = Assert.Single(list.Shown, r => r.source == source);
        Assert.Equal((label, moneyIn, moneyIn ? "" : "-"),
            (HistoryVocabulary.StatusLabel(row.source, row.type).Text, HistoryVocabulary.IsMoneyIn(row.type), HistoryVocabulary.Sign(row.type)));
        Assert.Equal(source == "deposit" ? "external transfer" : source, HistoryVocabulary.KindLabelTerm(row, dashboard: true));
        Assert.True(HistoryVocabulary.IsListedOnDashboard(row));
        Assert.Equal(onPaymentScreen, wzeq && HistoryVocabulary.IsListedOnPaymentScreen(row));
        Assert.Equal(amount, row.approved);
        Assert.True(HistoryVocabulary.HasKrw(row.krw));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", row.created_at);

        var found = Lookup(Token(user), wzeq, HistoryVocabulary.LookupReference(row), HistoryVocabulary.LookupMark(row.source));

        Assert.True(found.IsSuccess, found.msg);
        var details = found.Transaction(wzeq ? HistoryApi.CheckPaymentwzeq : HistoryApi.CheckPayment2);
        Assert.Equal(kind, details.Kind);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", details.DATE);
        string other = counterpart switch { "shop" => _users.Merchant.walletAddress!, "user" => _users.Payer.walletAddress!, _ => counterpart };
        if (source == "tilvopay")
        {
            var payment = Assert.IsType<PaymentDetails>(details);
            Assert.Equal((_requestId, "10000", amount, "10000"), (payment.TXID, payment.KRW, payment.ZEQ, row.krw));
            Assert.Equal(moneyIn ? DemoAccounts.UserName : DemoAccounts.MerchantName, payment.UserName);
            Assert.Equal((DemoAccounts.MerchantShop, true), (payment.MerchantName, payment.IsVerified));
        }
        else
        {
            var coin = Assert.IsType<CoinDetails>(details);
            Assert.Equal((row.ttpic, other, amount), (coin.TXID, coin.Address, coin.ZEQ));
            Assert.Equal((amount, "0"), (coin.Requested, coin.Netfee));
        }
    }

    [Fact]
    public void Lists_are_newest_first_and_hold_only_the_users_own_coin()
    {
        var userWzeq = History(DemoAccounts.UserName, wzeq: true).Shown;
        var shopZeq = History(DemoAccounts.MerchantName, wzeq: false).Shown;

        Assert.Equal(["tilvopay", "swapfee", "swap", "deposit"], userWzeq.Select(r => r.source));
        Assert.Equal(["transfer", "deposit"], shopZeq.Select(r => r.source));
        Assert.Equal(_users.Account(DemoAccounts.UserName).Id, Assert.Single(userWzeq.Select(r => r.user_id).Distinct()));
        // The fee comes out of what the swap brought in.
        Assert.Equal(DemoAccounts.UserWzeq + 10.5m - Fee - 7.5m, _users.Account(DemoAccounts.UserName).Wzeq);
    }

    [Theory]
    [InlineData("request id", true, "0")]         // a payment is looked up by its note, not as a ttpic
    [InlineData("payment note", false, "1")]      // a WZEQ payment is not in the ZEQ history
    [InlineData("shop's deposit", true, "0")]     // the merchant's own record is not the payer's to read
    [InlineData("0xnothing", true, "1")]
    public void A_lookup_that_matches_none_of_the_users_records_is_refused(string reference, bool wzeq, string tilvo)
    {
        string txid = reference switch
        {
            "request id" => _requestId,
            "payment note" => History(DemoAccounts.UserName, wzeq: true).Shown.First(r => r.source == "tilvopay").note!,
            "shop's deposit" => History(DemoAccounts.MerchantName, wzeq: true).Shown.First(r => r.source == "deposit").ttpic!,
            _ => reference,
        };

        var refused = Lookup(_users.Payer.token, wzeq, txid, tilvo);

        Assert.Equal((false, Apis.HistoryApi.NotFound), (refused.IsSuccess, refused.msg));
    }

    public static TheoryData<string, string, int, string, bool> DemoPoints => new()
    {
        // user, points, batch, WZEQ, done
        { DemoAccounts.UserName, "750", 4, "0", false },
        { DemoAccounts.UserName, "500", 3, "0", false },
        { DemoAccounts.UserName, "800", 2, "5", true },
        { DemoAccounts.UserName, "2000", 1, "12.5", true },
        { DemoAccounts.MerchantName, "2000", 4, "0", false },
        { DemoAccounts.MerchantName, "1480", 3, "0", false },
        { DemoAccounts.MerchantName, "1200", 2, "7.5", true },
        { DemoAccounts.MerchantName, "4000", 1, "25", true },
    };

    [Fact]
    public void Point_history_holds_done_and_pending_records_and_the_pending_ones_add_up_to_the_pending_points()
    {
        foreach (var user in new[] { DemoAccounts.UserName, DemoAccounts.MerchantName })
        {
            var s = _users.S;
            var list = _users.Ask(async () => HistoryReader.Points(await s.SendHistoryPoint(_users.Client.Owner.Lifetime, s.Directory, Token(user))));
            string pending = _users.Ask(async () => (await s.SendGetPointPending(_users.Client.Owner.Lifetime, s.Directory, Token(user))).Body);
            var expected = DemoPoints.Where(d => (string)d[0] == user).ToArray();

            Assert.True(list.IsSuccess);
            Assert.Equal(expected.Select(d => ((string)d[1], (int)d[2], (string)d[3], (bool)d[4])),
                list.Shown.Select(p => (p.amount_point!, p.batch, p.amount_zeq!, HistoryVocabulary.IsDone(p))));
            foreach (var p in list.Shown)
            {
                Assert.Equal(HistoryVocabulary.IsDone(p) ? "DONE" : "PENDING", HistoryVocabulary.PointStatusTerm(p));
                Assert.Equal(_users.Account(user).Id, p.uid);
            }
            Assert.Equal(decimal.Parse(pending), list.Shown.Where(p => !HistoryVocabulary.IsDone(p)).Sum(p => decimal.Parse(p.amount_point!)));
        }
    }

    [Theory]
    [InlineData(HistoryApi.GetHistoryPoint, "not-a-token")]
    [InlineData(HistoryApi.GetHistoryZeq, "not-a-token")]
    [InlineData(HistoryApi.GetHistoryWzeq, "")]
    [InlineData(HistoryApi.CheckPayment2, "not-a-token")]
    [InlineData(HistoryApi.CheckPaymentwzeq, "other")]
    public void History_requests_are_refused_without_the_senders_own_token(string endpoint, string token)
    {
        var row = History(DemoAccounts.UserName, wzeq: true).Shown.First(r => r.source == "swap");
        var s = _users.S;
        ResponsePay refused;
        if (endpoint.StartsWith("get", StringComparison.Ordinal))
        {
            var reply = _users.Ask(async () => await s.Get(_users.Client.Owner.Lifetime, s.Address(endpoint, token)));
            Assert.Empty(HistoryReader.Coins(reply).Shown);
            refused = reply.Decode<ResponsePay>();
        }
        else
        {
            // "other": the address carries the user's token, the form the merchant's.
            string inForm = token == "other" ? _users.Merchant.token! : token;
            string inAddress = token == "other" ? _users.Payer.token! : token;
            var form = new ServerForm { { "token", inForm }, { "txid", row.note }, { "tilvo", "1" } };
            refused = _users.Ask(async () => (await s.Post(_users.Client.Owner.Lifetime, s.Address(endpoint, inAddress), form)).Decode<ResponsePay>());
        }

        Assert.Equal((false, Apis.WalletApi.InvalidToken), (refused.IsSuccess, refused.msg));
    }

    [Fact]
    public void Every_source_the_sandbox_sends_is_one_it_declares()
    {
        var sources = new[] { DemoAccounts.UserName, DemoAccounts.MerchantName }
            .SelectMany(u => History(u, false).Shown.Concat(History(u, true).Shown)).Select(r => r.source!).Distinct();

        Assert.Equal(Apis.HistoryApi.Sources.Order(), sources.Order());
    }
}
