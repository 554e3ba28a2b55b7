/*
 * Pays merchants' codes through the client's requests against a running sandbox, then compares the
 * answers with the merchant's check and the ledger's balances. The usual path writes a code, reads
 * it into a PaymentCode, pays it with the payer's token and looks the request id up with the
 * shop's token. Where a test needs a value or token that a code would not give, it sends the
 * request directly; the race test skips the client and calls the ledger itself. Refusal tests copy
 * balances after any setup payment and before the refused one, so the comparison covers only the
 * refused request.
 */
using Tilvo.Core;
using Tilvo.Sandbox.Tests.Fixtures;

namespace Tilvo.Sandbox.Tests;

/// <summary>Paying a merchant's code and the merchant's check, with the client's requests against the real sandbox.</summary>
public sealed class PaymentTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test case, so payments made by one data
    /// row do not show in the next. The comparisons with the DemoAccounts balances rely on that.
    /// </summary>
    private readonly SandboxUsers _users = new();

    public Task InitializeAsync() => _users.InitializeAsync();
    public Task DisposeAsync() => _users.DisposeAsync();

    /// <summary>
    /// Looked up by name at each use, so a test that needs a balance from before a payment has to
    /// copy the number into a local first.
    /// </summary>
    private Account User => _users.Account(DemoAccounts.UserName);
    private Account Shop => _users.Account(DemoAccounts.MerchantName);

    // A code with its amounts, and the dashboard's default code whose amounts the payer types.
    [Theory]
    [InlineData(false, "10000", "7.5")]
    [InlineData(true, "2500", "1.94962503")]
    public void A_paid_request_moves_wzeq_and_the_merchants_next_check_reads_it(bool defaultCode, string krw, string zeq)
    {
        // In the default-code case this id is never written into the code; it only serves the
        // check made before the payment.
        string requestId = PaymentCode.NewRequestId();
        var code = PaymentCode.Read(defaultCode ? PaymentCode.WriteDefault(_users.Merchant) : _users.RequestCode(requestId, krw, zeq))!;
        // The default code carries no amounts, so they have to be set before it can be paid.
        if (defaultCode) code.SetAmounts(krw, zeq);

        // Asked before paying, so the later success can only come from the payment and not from an
        // id that reads as paid anyway.
        var before = _users.Check(_users.Merchant.token, requestId);
        var paid = _users.Pay(_users.Payer.token, code);
        var check = _users.Check(_users.Merchant.token, code.RequestId);
        // The same id asked with the payer's token: it is expected to fail even after the payment,
        // because only the shop is told.
        var payersCheck = _users.Check(_users.Payer.token, code.RequestId);

        Assert.False(before.IsSuccess);
        Assert.True(paid.IsSuccess, paid.msg);
        Assert.NotEqual(PaymentCode.DefaultRequestId, code.RequestId);
        // A default code must end up with an id of its own, different from both requestId and the
        // shared default id; a code with amounts keeps the id it was written with.
        Assert.Equal(defaultCode, code.RequestId != requestId);
        Assert.True(check.IsSuccess, check.msg);
        var request = check.PaidRequest();
        Assert.Equal((code.RequestId, krw, zeq), (request.TXID, request.KRW, request.ZEQ));
        Assert.Equal((DemoAccounts.UserName, DemoAccounts.MerchantShop, "1", true), (request.UserName, request.MerchantName, request.Verified, request.IsVerified));
        // On success msg is not a phrase but the booking time, and the merchant has to read the
        // identical string.
        Assert.Equal(paid.msg, request.DATE);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", paid.msg);
        Assert.False(payersCheck.IsSuccess);
        // The payer loses exactly what the shop gains, with no fee: 7.5 takes 7.5 WZEQ from one
        // and adds 7.5 to the other. The ZEQ balances stay as they were.
        decimal moved = decimal.Parse(zeq, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((DemoAccounts.UserWzeq - moved, DemoAccounts.MerchantWzeq + moved), (User.Wzeq, Shop.Wzeq));
        Assert.Equal((DemoAccounts.UserZeq, DemoAccounts.MerchantZeq), (User.Zeq, Shop.Zeq));
    }

    /// <summary>
    /// What is altered before paying. None is for rows whose amounts alone cause the refusal, and
    /// PipeInRequestId changes the sent request instead of the code.
    /// </summary>
    public enum Tamper { None, PaidBefore, OwnCode, OtherMerchantName, UnknownWallet, PipeInRequestId }

    // Every refusal says why in a term the client translates, and moves nothing.
    [Theory]
    [InlineData(Tamper.PaidBefore, "10000", "7.5", Apis.PaymentApi.AlreadyPaid)]
    [InlineData(Tamper.None, "400000", "245.11830473", Apis.WalletApi.InsufficientBalance)]
    [InlineData(Tamper.None, "10000", "0", Apis.WalletApi.InvalidAmount)]
    [InlineData(Tamper.None, "10000", "-7.5", Apis.WalletApi.InvalidAmount)]
    [InlineData(Tamper.None, "10000", "7,5", Apis.WalletApi.InvalidAmount)]
    [InlineData(Tamper.None, "10000", "1E-05", Apis.WalletApi.InvalidAmount)]
    [InlineData(Tamper.None, "10000", "7.0000000000000000001", Apis.WalletApi.InvalidAmount)]
    [InlineData(Tamper.None, "10000", "0.00000001", Apis.WalletApi.BelowMinimum)]
    [InlineData(Tamper.None, "1", "0.00009999", Apis.WalletApi.BelowMinimum)]
    [InlineData(Tamper.None, "10,000", "7.5", Apis.WalletApi.InvalidAmount)]
    [InlineData(Tamper.None, "0", "7.5", Apis.WalletApi.InvalidAmount)]
    [InlineData(Tamper.None, "abc", "7.5", Apis.WalletApi.InvalidAmount)]
    [InlineData(Tamper.OwnCode, "10000", "7.5", Apis.PaymentApi.OwnPayment)]
    [InlineData(Tamper.OtherMerchantName, "10000", "7.5", Apis.PaymentApi.UnknownMerchant)]
    [InlineData(Tamper.UnknownWallet, "10000", "7.5", Apis.PaymentApi.UnknownMerchant)]
    [InlineData(Tamper.PipeInRequestId, "10000", "7.5", Apis.PaymentApi.InvalidRequest)]
    public void A_refused_payment_says_why_and_moves_nothing(Tamper tamper, string krw, string zeq, string msg)
    {
        string requestId = PaymentCode.NewRequestId();
        // Has to come before the balances are copied, so that this successful payment is already
        // counted in them.
        if (tamper == Tamper.PaidBefore) Assert.True(_users.Pay(_users.Payer.token, PaymentCode.Read(_users.RequestCode(requestId, krw, zeq))!).IsSuccess);
        var (userWzeq, shopWzeq, movements) = (User.Wzeq, Shop.Wzeq, _users.Ledger.Movements.Count);
        // The positions used here are 4 for the wallet, 5 for the merchant's username, 6 for the
        // shop name and, in a later test, 7 for the verified flag.
        string[] f = PaymentCode.Split(_users.RequestCode(requestId, krw, zeq));
        switch (tamper)
        {
            // Built from the payer's own account, so the money would go back to the wallet it came
            // from.
            case Tamper.OwnCode: f = PaymentCode.Split(PaymentCode.Write(requestId, krw, zeq, _users.Payer)); f[6] = "own shop"; break;
            // The name of an existing account, but not the one that owns the wallet in field 4:
            // the two must belong together.
            case Tamper.OtherMerchantName: f[5] = DemoAccounts.UserName; break;
            case Tamper.UnknownWallet: f[4] = "0x00000000000000000000000000000000deadbeef"; break;
        }
        var code = PaymentCode.Read(string.Join('|', f))!;

        // No code can carry a "|" in its request id, but a sender can: it would shift the fields of the paid request.
        var refused = tamper == Tamper.PipeInRequestId
            ? _users.Ask(async () => (await _users.S.SendPayConfirm(_users.Client.Owner.Lifetime, _users.S.Address(PaymentApi.PayConfirm), _users.Payer.token,
                "a|" + requestId, krw, zeq, Shop.WalletAddress, Shop.Username, Shop.Merchant, "1")).Decode<ResponsePay>())
            : _users.Pay(_users.Payer.token, code);

        Assert.Equal((false, msg), (refused.IsSuccess, refused.msg));
        // The number of movements is compared too, since a booking and its reversal would leave
        // the balances equal.
        Assert.Equal((userWzeq, shopWzeq, movements), (User.Wzeq, Shop.Wzeq, _users.Ledger.Movements.Count));
        // Only the PaidBefore row has a paid request under this id, from its first payment. In the
        // pipe row the refused id was "a|" plus this one, and the plain id must not read as paid
        // either.
        Assert.Equal(tamper == Tamper.PaidBefore, _users.Check(_users.Merchant.token, requestId).IsSuccess);
    }

    // Ids are what clients write: the client's lowercase UUID, or another plain token of letters and digits.
    [Theory]
    [InlineData("<size=0%>")]
    [InlineData("<sprite=0>")]
    [InlineData("\u202Ee2a3c8f0-0e5c-4b7a-9d1e-2f3a4b5c6d7e")]
    [InlineData("e2a3c8f0-0e5c-4b7a-9d1e-2f3a4b5c6d7e\u2028Paid")]
    [InlineData("e2a3c8f0-0e5c-4b7a-9d1e\u200B-2f3a4b5c6d7e")]
    [InlineData("e2a3c8f0\r\n0e5c")]
    [InlineData("e2a3c8f0 0e5c")]
    [InlineData("e2a3c8f0|0e5c")]
    [InlineData("e2a3c8f0-０e5c")]
    [InlineData("결제-2026")]
    [InlineData("qr-default")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")] // 65
    public void A_request_id_no_client_writes_is_refused(string txid)
    {
        var (userWzeq, movements) = (User.Wzeq, _users.Ledger.Movements.Count);

        var refused = PayId(txid);

        Assert.Equal((false, Apis.PaymentApi.InvalidRequest), (refused.IsSuccess, refused.msg));
        Assert.Equal((userWzeq, movements), (User.Wzeq, _users.Ledger.Movements.Count));
        // The id must not be readable afterwards either, so a refusal leaves no request behind.
        Assert.False(_users.Check(_users.Merchant.token, txid).IsSuccess);
    }

    /// <summary>
    /// The accepting side of the same rule: 64 characters pass where 65 are refused, and
    /// "QR-Default" passes where "qr-default" is refused, so the reserved id is compared with
    /// letter case.
    /// </summary>
    [Theory]
    [InlineData("e2a3c8f0-0e5c-4b7a-9d1e-2f3a4b5c6d7e")]
    [InlineData("E2A3C8F0-0E5C-4B7A-9D1E-2F3A4B5C6D7E")]
    [InlineData("QR-Default")] // not the default code's id: a client pays it as it is
    [InlineData("order_2026.12.24-001")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")] // 64
    public void A_request_id_a_client_writes_is_paid_and_the_merchant_reads_it_back(string txid)
    {
        Assert.True(PayId(txid).IsSuccess);

        var request = _users.Check(_users.Merchant.token, txid).PaidRequest();
        // The id comes back letter for letter; an uppercase UUID is not turned into lowercase.
        Assert.Equal((txid, DemoAccounts.UserName, DemoAccounts.MerchantShop), (request.TXID, request.UserName, request.MerchantName));
    }

    /// <summary>
    /// Sends the id without going through PaymentCode, so it reaches the sandbox as given. The
    /// amounts and shop fields are valid, which leaves the id as the only ground for a refusal.
    /// </summary>
    private ResponsePay PayId(string txid) =>
        _users.Ask(async () => (await _users.S.SendPayConfirm(_users.Client.Owner.Lifetime, _users.S.Address(PaymentApi.PayConfirm), _users.Payer.token,
            txid, "10000", "7.5", Shop.WalletAddress, Shop.Username, Shop.Merchant, "1")).Decode<ResponsePay>());

    // The payer's name goes into the merchant's paid request between separators; one that held them would
    // have named "evil" as the payer and "8b6df3" as the shop.
    [Fact]
    public void A_payer_cannot_register_a_name_that_rewrites_the_shops_paid_request()
    {
        var s = _users.S;
        var owner = _users.Client.Owner;
        ResponseJson Register(string username, string email) =>
            _users.Ask(async () => (await s.SendRegapp(owner.Lifetime, s.Address(AccountApi.Regapp), "Eve Kim", username, email, "01012121212")).Decode<ResponseJson>());

        var refused = Register("evil|8b6df3|FakeShop|1", "eve@example.com");
        // Uses the same address as the refused attempt, so its success also shows that the refusal
        // did not take the address.
        var registered = Register("evil8b6df3", "eve@example.com");

        Assert.Equal(("failed", Tilvo.Sandbox.Apis.AccountApi.UsernameNotAllowed), (refused.status, refused.msg));
        Assert.Equal("success", registered.status);
        // The password is the last word of the mail's body. Single also fails if the refused
        // registration had sent a mail to this address.
        string password = _users.Ledger.Outbox.Single(m => m.To == "eve@example.com").Body.Split(' ').Last();
        var eve = _users.Client.SignIn("evil8b6df3", password)!.Decode<JsonSignin>();
        // Eve needs WZEQ to pay 7.5, so the demo payer first sends her 20 ZEQ and she then swaps
        // it; the order cannot be turned round.
        Assert.True(_users.Ask(async () => (await s.SendZeqTransferConfirm(owner.Lifetime, s.Directory, _users.Payer.token, "20", eve.walletAddress)).Decode<ResponsePay>()).IsSuccess);
        Assert.True(_users.Ask(async () => (await s.SendZeqToWzeq(owner.Lifetime, s.Directory, eve.token, "20")).Decode<ResponsePay>()).IsSuccess);
        string requestId = PaymentCode.NewRequestId();
        Assert.True(_users.Pay(eve.token, PaymentCode.Read(_users.RequestCode(requestId, "10000", "7.5"))!).IsSuccess);

        var check = _users.Check(_users.Merchant.token, requestId);

        string[] fields = check.msg!.Split('|');
        // A payer's name with three separators in it would make this 12 fields and shift those
        // after the name.
        Assert.Equal(9, fields.Length);
        var request = check.PaidRequest();
        Assert.Equal((requestId, "evil8b6df3", eve.walletAddress, DemoAccounts.MerchantShop, "1"),
            (request.TXID, request.UserName, fields[4], request.MerchantName, request.Verified));
    }

    // The least a payment moves is far below one won at the published rates, so any whole-won payment passes.
    [Theory]
    [InlineData("10", "0.01558318")]  // 10 KRW as the payer's screen converts it at 0.4625 USDT and 1387.5 KRW
    [InlineData("1", "0.0001")]
    [InlineData("1", "0.001558315")]  // 1 KRW: seven significant digits are nine decimals
    [InlineData("5", "0.007791575")]
    public void A_small_payment_above_the_minimum_is_paid(string krw, string zeq)
    {
        string requestId = PaymentCode.NewRequestId();

        Assert.True(_users.Pay(_users.Payer.token, PaymentCode.Read(_users.RequestCode(requestId, krw, zeq))!).IsSuccess);

        var request = _users.Check(_users.Merchant.token, requestId).PaidRequest();
        // 0.0001 is accepted here while 0.00009999 is refused above, so the minimum itself is
        // allowed. Amounts are read back as sent, nine decimals included.
        Assert.Equal((krw, zeq), (request.KRW, request.ZEQ));
    }

    [Fact]
    public void The_booked_merchant_is_the_ledgers_not_the_one_the_code_claims()
    {
        string requestId = PaymentCode.NewRequestId();
        // Wallet and username stay correct, so the payment goes through; only the shop name and
        // the verified flag are false, and neither may reach the booked request.
        string[] f = PaymentCode.Split(_users.RequestCode(requestId, "10000", "7.5"));
        (f[6], f[7]) = ("Not The Cafe", "0");

        Assert.True(_users.Pay(_users.Payer.token, PaymentCode.Read(string.Join('|', f))!).IsSuccess);

        var request = _users.Check(_users.Merchant.token, requestId).PaidRequest();
        Assert.Equal((DemoAccounts.MerchantShop, "1"), (request.MerchantName, request.Verified));
    }

    [Fact]
    public void A_request_id_paid_from_many_threads_at_once_is_paid_once()
    {
        string requestId = PaymentCode.NewRequestId();
        var outcomes = new PaymentOutcome[64];
        string token = _users.Payer.token!;

        // Calls the ledger directly so that the threads compete inside Pay. Each iteration writes
        // only its own slot, so the array needs no lock.
        Parallel.For(0, outcomes.Length, i =>
            outcomes[i] = _users.Ledger.Pay(token, requestId, "1000", "0.5", Shop.WalletAddress, Shop.Username).Outcome);

        Assert.Equal(1, outcomes.Count(o => o == PaymentOutcome.Paid));
        Assert.All(outcomes.Where(o => o != PaymentOutcome.Paid), o => Assert.Equal(PaymentOutcome.AlreadyPaid, o));
        // One payment of 0.5 moved; if all 64 had been booked it would be 32.
        Assert.Equal((DemoAccounts.UserWzeq - 0.5m, DemoAccounts.MerchantWzeq + 0.5m), (User.Wzeq, Shop.Wzeq));
    }

    /// <summary>
    /// Unknown puts a made-up token in both address and form. OtherUsersInForm puts the right
    /// user's token in the address and another real user's in the form, so the two disagree.
    /// </summary>
    public enum TokenKind { Unknown, OtherUsersInForm }

    [Theory]
    [InlineData(PaymentApi.PayConfirm, TokenKind.Unknown)]
    [InlineData(PaymentApi.PayConfirm, TokenKind.OtherUsersInForm)]
    [InlineData(PaymentApi.CheckPayment, TokenKind.Unknown)]
    [InlineData(PaymentApi.CheckPayment, TokenKind.OtherUsersInForm)]
    public void Payment_requests_are_refused_without_the_senders_own_token(string endpoint, TokenKind kind)
    {
        string requestId = PaymentCode.NewRequestId();
        // The check needs a paid request to ask about, otherwise it would be refused for that
        // reason and the token would prove nothing.
        if (endpoint == PaymentApi.CheckPayment) Assert.True(_users.Pay(_users.Payer.token, PaymentCode.Read(_users.RequestCode(requestId, "10000", "7.5"))!).IsSuccess);
        string owner = endpoint == PaymentApi.PayConfirm ? _users.Payer.token! : _users.Merchant.token!;
        string inAddress = kind == TokenKind.Unknown ? "not-a-token" : owner;
        string inForm = kind == TokenKind.Unknown ? "not-a-token" : endpoint == PaymentApi.PayConfirm ? _users.Merchant.token! : _users.Payer.token!;
        var form = new ServerForm { { "token", inForm }, { "txid", requestId } };
        // The remaining fields are valid, so a payment can only be refused for its token.
        if (endpoint == PaymentApi.PayConfirm)
            foreach (var (name, value) in new[] { ("krw", "10000"), ("zeq", "7.5"), ("wallet", Shop.WalletAddress), ("merchant", Shop.Username), ("merchantname", Shop.Merchant), ("verified", "1") })
                form.Add(name, value);
        // Read after the setup payment above, which has already lowered it in the check rows.
        decimal userWzeq = User.Wzeq;

        var refused = _users.Ask(async () => (await _users.S.Post(_users.Client.Owner.Lifetime, _users.S.Address(endpoint, inAddress), form)).Decode<ResponsePay>());

        Assert.Equal((false, Apis.WalletApi.InvalidToken), (refused.IsSuccess, refused.msg));
        Assert.Equal(userWzeq, User.Wzeq);
    }
}
