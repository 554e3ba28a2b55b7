/*
 * Runs the client's wallet calls against a live sandbox server, then checks both the decoded
 * replies and the server's ledger, which the tests reach directly in the same process. xUnit
 * creates a new instance for each test case and awaits InitializeAsync first, so a case starts
 * with its own server and may change rates or limits without touching another. Wallet requests go
 * through Ask, which lets a synchronous test wait for an asynchronous call made on the client.
 * Tokens come from a real sign-in at first use and are kept until the test ends.
 */
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;

namespace Tilvo.Sandbox.Tests;

/// <summary>The client's wallet requests against the real sandbox: both sides write and read the same wire format.</summary>
public sealed class WalletTests : IAsyncLifetime
{
    private SandboxServer _sandbox = null!;
    private Client _client = null!;

    public async Task InitializeAsync()
    {
        // The server must be up before the client is built, because the client is constructed with
        // the server's address.
        _sandbox = await SandboxServer.StartAsync();
        _client = new Client(_sandbox.BaseAddress.AbsoluteUri);
    }

    public async Task DisposeAsync() => await _sandbox.DisposeAsync();

    private ServerClient S => _client.Server;
    private string ApiUrl => _client.Server.Directory;
    /// <summary>
    /// Looked up in the ledger on each access, so balances read through User and Shop are the
    /// server's own state and not what a reply claimed.
    /// </summary>
    private Account User => _sandbox.Ledger.FindAccount(DemoAccounts.UserName)!;
    private Account Shop => _sandbox.Ledger.FindAccount(DemoAccounts.MerchantName)!;
    /// <summary>
    /// Signs in at the first read and reuses that token afterwards. The ??= takes no lock, so the
    /// first read has to happen on one thread.
    /// </summary>
    private string UserToken => _userToken ??= SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword);
    private string ShopToken => _shopToken ??= SignIn(DemoAccounts.MerchantName, DemoAccounts.MerchantPassword);
    private string? _userToken, _shopToken;

    private string SignIn(string username, string password) => _client.SignIn(username, password)!.Decode<JsonSignin>().token!;

    /// <summary>
    /// Bridges async to sync: the lambda stores the reply in a captured local, which is returned as
    /// soon as Run comes back. This relies on Run finishing the request first; otherwise the caller
    /// would get default, which is null for the reply classes.
    /// </summary>
    private T Ask<T>(Func<Task<T>> request)
    {
        T result = default!;
        _client.Run(async () => result = await request());
        return result;
    }

    /// <summary>
    /// A refusal is decoded into the same type and then leaves the balance fields null, so this
    /// helper does not fail by itself when the token is bad.
    /// </summary>
    private ResponseWallet Balance(string? token) => Ask(async () => (await S.SendGetBalance(_client.Owner.Lifetime, ApiUrl, token)).Decode<ResponseWallet>());

    /// <summary>
    /// The coin named is the one given up: Coin.Zeq turns ZEQ into WZEQ, and any other value goes
    /// the opposite way. The amount stays a string so that the text under test reaches the server
    /// as written.
    /// </summary>
    private ResponsePay Swap(Coin from, string? token, string amount) => Ask(async () => (from == Coin.Zeq
        ? await S.SendZeqToWzeq(_client.Owner.Lifetime, ApiUrl, token, amount)
        : await S.SendWzeqToZeq(_client.Owner.Lifetime, ApiUrl, token, amount)).Decode<ResponsePay>());

    private ResponsePay Transfer(string? token, string amount, string wallet) =>
        Ask(async () => (await S.SendZeqTransferConfirm(_client.Owner.Lifetime, ApiUrl, token, amount, wallet)).Decode<ResponsePay>());

    [Fact]
    public void A_signed_in_user_reads_balances_rates_and_points()
    {
        var signin = _client.SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword)!.Decode<JsonSignin>();

        var wallet = Balance(signin.token);
        // The rate request takes a complete address and no token, unlike the balance and points
        // requests around it.
        var rate = Ask(async () => (await S.SendGetRate(_client.Owner.Lifetime, ApiUrl + WalletApi.GetRate)).Decode<ResponseRate>());
        string points = Ask(async () => (await S.SendGetPointPending(_client.Owner.Lifetime, ApiUrl, signin.token)).Body);

        Assert.Equal((signin.walletAddress, "1523.482913", "245.11830472"), (wallet.address, wallet.balance, wallet.wzeq));
        Assert.Equal(("0.4625", "1387.5"), (rate.zeqUsdt, rate.usdtKrw));
        Assert.Equal("1250", points);
        // Worked through: 1523.482913 × 0.4625 × 1387.5 is about 977647.5506, shown as 977,647.55
        // with the decimals in smaller type.
        var shown = BalanceDisplay.Compute(wallet.balance, rate.zeqUsdt, rate.usdtKrw, null)!;
        Assert.Equal(("1,523.<size=70%>482913</size> ZEQ", "(977,647.<size=70%>55</size> KRW)"), (shown.AmountLabel("ZEQ"), shown.KrwLabel));
        // Checked last, after the token has been used for the balance and points requests, so a
        // log line written by any of these calls would be caught.
        foreach (var line in _client.Log) Assert.DoesNotContain(signin.token!, line.Text);
    }

    [Fact]
    public void A_published_rate_reaches_the_client_as_written()
    {
        // One half of the pair is left empty to show that an unpublished rate arrives as an empty
        // string, not as null or zero.
        _sandbox.Ledger.Rates = ("0.0842", "");

        var rate = Ask(async () => (await S.SendGetRate(_client.Owner.Lifetime, ApiUrl + WalletApi.GetRate)).Decode<ResponseRate>());

        Assert.Equal(("0.0842", ""), (rate.zeqUsdt, rate.usdtKrw));
    }

    [Fact]
    public void Swaps_move_both_balances_and_write_both_legs()
    {
        string token = UserToken;

        var toWzeq = Swap(Coin.Zeq, token, "10.5");
        var toZeq = Swap(Coin.Wzeq, token, "0.11830472");
        var wallet = Balance(token);

        Assert.True(toWzeq.IsSuccess);
        Assert.True(toZeq.IsSuccess);
        // ZEQ: 1523.482913 - 10.5 + 0.11830472 = 1513.10121772. WZEQ: 245.11830472 + 10.5 -
        // 0.11830472 = 255.50000000. The zeros stay because decimal keeps the eight-place scale of
        // its operands, and the comparison is on text.
        Assert.Equal(("1513.10121772", "255.50000000"), (wallet.balance, wallet.wzeq));
        // A swap is written as two movements, the coin going to the swap address and the other
        // coin coming back, tied by one hash. Two swaps therefore give four movements but two
        // hashes. The index checks below rely on movements being listed in the order they were
        // written.
        var swaps = _sandbox.Ledger.Movements.Where(m => m.Kind == MovementKind.Swap).ToArray();
        Assert.Equal(4, swaps.Length);
        Assert.Equal(2, swaps.Select(m => m.Hash).Distinct().Count());
        Assert.Equal((Coin.Zeq, User.WalletAddress, Ledger.SwapAddress, 10.5m), (swaps[0].Coin, swaps[0].From, swaps[0].To, swaps[0].Amount));
        Assert.Equal((Coin.Wzeq, Ledger.SwapAddress, User.WalletAddress, 10.5m), (swaps[1].Coin, swaps[1].From, swaps[1].To, swaps[1].Amount));
        Assert.Equal(swaps[0].Hash, swaps[1].Hash);
    }

    [Fact]
    public void A_transfer_moves_zeq_to_the_other_wallet_and_says_so()
    {
        var done = Transfer(UserToken, "100.25", Shop.WalletAddress);

        Assert.True(done.IsSuccess);
        Assert.Equal(Apis.WalletApi.TransferDone, done.msg);
        Assert.Equal("1423.232913", Balance(UserToken).balance);
        // The receiver's ZEQ rises by the 100.25 sent while its WZEQ stays as it was. Reading
        // ShopToken here signs the merchant in for the first time, so receiving needs no session
        // of the receiver's.
        Assert.Equal(("8740.375", "3120.58734019"), (Balance(ShopToken).balance, Balance(ShopToken).wzeq));
        var moved = _sandbox.Ledger.MovementsOf(Shop.WalletAddress, Coin.Zeq).Last();
        Assert.Equal((MovementKind.Transfer, User.WalletAddress, Shop.WalletAddress, 100.25m), (moved.Kind, moved.From, moved.To, moved.Amount));
        Assert.Contains(_client.Log, l => l.Text.Contains(Apis.WalletApi.TransferDone));
    }

    // A movement is valued at the published rates when it is written; rates that give no value in won leave
    // its won value empty and the movement goes through all the same.
    [Theory]
    [InlineData("0.4625", "1387.5", "139092.53")]
    [InlineData("79228162514264337593543950335", "10", "")]
    [InlineData("", "1387.5", "")]
    public void A_transfer_is_valued_at_the_published_rates_or_not_at_all(string zeqUsdt, string usdtKrw, string krw)
    {
        // With rates 0.4625 and 1387.5, 216.75 ZEQ is worth 139092.5390625 won, and the expected
        // 139092.53 shows the value is cut to two places, not rounded. The second case uses the
        // largest decimal as a rate, so multiplying by 10 overflows; the third has no ZEQ rate.
        // Both must still move the coins.
        _sandbox.Ledger.Rates = (zeqUsdt, usdtKrw);

        var done = Transfer(UserToken, "216.75", Shop.WalletAddress);

        Assert.True(done.IsSuccess);
        Assert.Equal("1306.732913", Balance(UserToken).balance);
        var moved = _sandbox.Ledger.MovementsOf(Shop.WalletAddress, Coin.Zeq).Last();
        Assert.Equal((MovementKind.Transfer, 216.75m, krw), (moved.Kind, moved.Amount, moved.Krw));
    }

    /// <summary>
    /// Says which token goes into the address and which into the form. Own and Unknown put the same
    /// one in both, Missing leaves it out of both, and OtherInForm pairs the user's token in the
    /// address with the merchant's in the form.
    /// </summary>
    public enum TokenKind { Own, Unknown, Missing, OtherInForm }

    // Every refusal is a status reply with its reason, and changes nothing.
    [Theory]
    [InlineData("ZeqToWzeq", TokenKind.Unknown, "1", "", Apis.WalletApi.InvalidToken)]
    [InlineData("ZeqToWzeq", TokenKind.Missing, "1", "", Apis.WalletApi.InvalidToken)]
    [InlineData("WzeqToZeq", TokenKind.OtherInForm, "1", "", Apis.WalletApi.InvalidToken)]
    [InlineData("zeqTransferConfirm", TokenKind.Unknown, "1", "shop", Apis.WalletApi.InvalidToken)]
    [InlineData("zeqTransferConfirm", TokenKind.Missing, "1", "shop", Apis.WalletApi.InvalidToken)]
    [InlineData("ZeqToWzeq", TokenKind.Own, "1523.482914", "", Apis.WalletApi.InsufficientBalance)]
    [InlineData("WzeqToZeq", TokenKind.Own, "245.2", "", Apis.WalletApi.InsufficientBalance)]
    [InlineData("zeqTransferConfirm", TokenKind.Own, "99999", "shop", Apis.WalletApi.InsufficientBalance)]
    [InlineData("ZeqToWzeq", TokenKind.Own, "0", "", Apis.WalletApi.InvalidAmount)]
    [InlineData("ZeqToWzeq", TokenKind.Own, "-5", "", Apis.WalletApi.InvalidAmount)]
    [InlineData("WzeqToZeq", TokenKind.Own, "1,5", "", Apis.WalletApi.InvalidAmount)]
    [InlineData("WzeqToZeq", TokenKind.Own, " 10", "", Apis.WalletApi.InvalidAmount)]
    [InlineData("ZeqToWzeq", TokenKind.Own, "abc", "", Apis.WalletApi.InvalidAmount)]
    [InlineData("ZeqToWzeq", TokenKind.Own, "1.123456789", "", Apis.WalletApi.InvalidAmount)]
    [InlineData("zeqTransferConfirm", TokenKind.Own, "1e3", "shop", Apis.WalletApi.InvalidAmount)]
    [InlineData("zeqTransferConfirm", TokenKind.Own, "0.00000001", "shop", Apis.WalletApi.BelowMinimum)]
    [InlineData("zeqTransferConfirm", TokenKind.Own, "0.00009999", "shop", Apis.WalletApi.BelowMinimum)]
    [InlineData("zeqTransferConfirm", TokenKind.Own, "0.00000001", "0x00000000000000000000000000000000deadbeef", Apis.WalletApi.BelowMinimum)]
    [InlineData("zeqTransferConfirm", TokenKind.Own, "1", "0x00000000000000000000000000000000deadbeef", Apis.WalletApi.UnknownWallet)]
    [InlineData("zeqTransferConfirm", TokenKind.Own, "1", "0X9F8E7D6C5B4A39281706F5E4D3C2B1A098765432", Apis.WalletApi.UnknownWallet)]
    [InlineData("zeqTransferConfirm", TokenKind.Own, "1", "own", Apis.WalletApi.OwnWallet)]
    public void A_refused_swap_or_transfer_says_why_and_moves_nothing(string operation, TokenKind kind, string amount, string wallet, string msg)
    {
        string token = UserToken;
        // OtherInForm falls through to the user's valid token here, so that case is refused for
        // the mismatch with the form and not for an unknown token.
        string address = S.Address(operation, kind == TokenKind.Missing ? null : kind == TokenKind.Unknown ? "not-a-token" : token);
        var form = new ServerForm();
        if (kind != TokenKind.Missing) form.Add("token", kind switch { TokenKind.Own => token, TokenKind.Unknown => "not-a-token", _ => ShopToken });
        form.Add("amount", amount);
        // "shop" and "own" stand for addresses known only at run time; other text is sent
        // literally. Swaps pass an empty string and so send no wallet field.
        if (wallet.Length > 0) form.Add("wallet", wallet switch { "shop" => Shop.WalletAddress, "own" => User.WalletAddress, _ => wallet });
        int movements = _sandbox.Ledger.Movements.Count;

        // Posts the form directly because the Send methods take a single token and could not
        // express a missing form field or two differing tokens.
        var refused = Ask(async () => (await S.Post(_client.Owner.Lifetime, address, form)).Decode<ResponsePay>());

        Assert.False(refused.IsSuccess);
        // The reason also pins the order of the checks: 0.00000001 sent to an unknown wallet must
        // answer BelowMinimum, so the minimum is tested before the wallet is looked up.
        Assert.Equal(msg, refused.msg);
        Assert.Equal((DemoAccounts.UserZeq, DemoAccounts.UserWzeq), (User.Zeq, User.Wzeq));
        Assert.Equal((DemoAccounts.MerchantZeq, DemoAccounts.MerchantWzeq), (Shop.Zeq, Shop.Wzeq));
        Assert.Equal(movements, _sandbox.Ledger.Movements.Count);
    }

    // Each transfer writes a record into the receiver's history, so one too small to matter is refused.
    [Theory]
    [InlineData(null, "0.0001", true)]
    [InlineData(null, "0.00009999", false)]
    [InlineData("0", "0.00000001", true)]
    [InlineData("1", "0.99999999", false)]
    [InlineData("1", "1", true)]
    public void A_transfer_moves_at_least_the_ledgers_minimum(string? minimum, string amount, bool done)
    {
        // Null keeps the ledger's own default, which the first two cases place above 0.00009999
        // and no higher than 0.0001. The minimum itself is allowed, as 1 against 1 shows, and 0
        // lets the smallest amount through.
        if (minimum is not null) _sandbox.Ledger.MinimumTransfer = decimal.Parse(minimum, System.Globalization.CultureInfo.InvariantCulture);
        int history = _sandbox.Ledger.MovementsOf(Shop.WalletAddress, Coin.Zeq).Count;

        var reply = Transfer(UserToken, amount, Shop.WalletAddress);

        Assert.Equal((done, done ? Apis.WalletApi.TransferDone : Apis.WalletApi.BelowMinimum), (reply.IsSuccess, reply.msg));
        Assert.Equal(history + (done ? 1 : 0), _sandbox.Ledger.MovementsOf(Shop.WalletAddress, Coin.Zeq).Count);
    }

    [Theory]
    [InlineData("not-a-token")]
    [InlineData("")]
    public void Balances_and_points_are_refused_without_a_known_token(string token)
    {
        var wallet = Balance(token);
        // The same request is sent again and decoded as a status reply, since the wallet type used
        // above does not show the reason.
        var status = Ask(async () => (await S.SendGetBalance(_client.Owner.Lifetime, ApiUrl, token)).Decode<ResponsePay>());
        var points = Ask(async () => (await S.SendGetPointPending(_client.Owner.Lifetime, ApiUrl, token)).Decode<ResponsePay>());

        Assert.Equal((null, null), (wallet.balance, wallet.wzeq));
        Assert.Equal((false, Apis.WalletApi.InvalidToken), (status.IsSuccess, status.msg));
        Assert.Equal((false, Apis.WalletApi.InvalidToken), (points.IsSuccess, points.msg));
    }

    [Fact]
    public void Concurrent_transfers_neither_create_nor_lose_coins()
    {
        var ledger = _sandbox.Ledger;
        decimal total = User.Zeq + Shop.Zeq;
        // Both tokens are fetched before the loop, because first use inside it could sign in from
        // several threads at once.
        string userToken = UserToken, shopToken = ShopToken;

        Parallel.For(0, 400, i =>
        {
            // Calls the ledger without HTTP so the threads meet in its own code. At worst the user
            // pays out 200 × 3.00000001 = 600.000002 before receiving anything, which the opening
            // balance covers, so no ordering may yield a refusal.
            var outcome = i % 2 == 0
                ? ledger.Transfer(userToken, "3.00000001", Shop.WalletAddress)
                : ledger.Transfer(shopToken, "2.5", User.WalletAddress);
            Assert.Equal(WalletOutcome.Done, outcome);
        });

        Assert.Equal(total, User.Zeq + Shop.Zeq);
        // Each pair of transfers costs the user 3.00000001 - 2.5 = 0.50000001, and there are 200
        // pairs. A lost update would break this figure even if the total happened to match.
        Assert.Equal(DemoAccounts.UserZeq - 200 * 0.50000001m, User.Zeq);
        Assert.Equal(400, ledger.Movements.Count(m => m.Kind == MovementKind.Transfer));
        // Ids up to 4 are set aside for the opening deposits, two coins for each of two accounts.
        // The 400 distinct ids above them show that no two threads were given the same one.
        Assert.Equal(400, ledger.Movements.Select(m => m.Id).Distinct().Count(m => m > 4));
    }

    [Fact]
    public void Every_demo_balance_opens_as_a_deposit()
    {
        foreach (var account in new[] { User, Shop })
            foreach (var coin in new[] { Coin.Zeq, Coin.Wzeq })
            {
                var movements = _sandbox.Ledger.MovementsOf(account.WalletAddress, coin);
                // Exactly one movement per coin, equal to the balance, means the history adds up
                // to the account from the start.
                var deposit = Assert.Single(movements);
                Assert.Equal((MovementKind.Deposit, DemoAccounts.ExchangeAddress), (deposit.Kind, deposit.From));
                Assert.Equal(coin == Coin.Zeq ? account.Zeq : account.Wzeq, deposit.Amount);
            }
        Assert.Empty(_sandbox.Ledger.MovementsOf(_sandbox.Ledger.FindAccount(DemoAccounts.NewUserName)!.WalletAddress, Coin.Zeq));
    }
}
