using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Sandbox.Tests.Fixtures;

namespace Tilvo.Sandbox.Tests;

/// <summary>
/// Tokens, the mailed reset, the first password and PIN, and the limits on failed sign-ins, through the
/// client's own requests against the real sandbox on a clock the test moves.
/// </summary>
public sealed class CredentialTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));
    private SandboxServer _sandbox = null!;
    private Client _client = null!;

    public async Task InitializeAsync()
    {
        _sandbox = await SandboxServer.StartAsync();
        _sandbox.Ledger.Clock = _clock;
        _client = new Client(_sandbox.BaseAddress.AbsoluteUri);
    }

    public async Task DisposeAsync() => await _sandbox.DisposeAsync();

    private Ledger Ledger => _sandbox.Ledger;
    private ServerClient S => _client.Server;

    private T Ask<T>(Func<Task<T>> request)
    {
        T result = default!;
        _client.Run(async () => result = await request());
        return result;
    }

    private JsonSignin SignIn(string username, string password) => _client.SignIn(username, password)!.Decode<JsonSignin>();

    private string Token(string username, string password)
    {
        var signin = SignIn(username, password);
        Assert.True(signin.IsSuccess, $"{username} signs in");
        return signin.token!;
    }

    /// <summary>Whether the token still reads its user's balances.</summary>
    private bool Works(string token) =>
        Ask(async () => (await S.SendGetBalance(_client.Owner.Lifetime, S.Directory, token)).Decode<ResponseWallet>()).balance is not null;

    private JsonSignin Forgot(string id) => Ask(async () => (await S.SendForgot(_client.Owner.Lifetime, S.Address(AccountApi.Forgot), id)).Decode<JsonSignin>());

    private JsonSignin Change(string token, string username, string password, string pin) =>
        Ask(async () => (await S.SendChange(_client.Owner.Lifetime, S.Address(AccountApi.Change), token, username, username + "@example.com", password, pin)).Decode<JsonSignin>());

    private string MailedPassword(string to) => Ledger.Outbox.Last(m => m.To == to).Body.Split(' ').Last();

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Every_sign_in_gets_its_own_token_that_works_for_the_tokens_lifetime(int lifetimeHours)
    {
        var lifetime = lifetimeHours == 0 ? TimeSpan.FromHours(12) : TimeSpan.FromHours(lifetimeHours);
        if (lifetimeHours > 0) Ledger.TokenLifetime = lifetime;

        // Two windows of one user.
        string first = Token(DemoAccounts.UserName, DemoAccounts.UserPassword);
        string second = Token(DemoAccounts.UserName, DemoAccounts.UserPassword);
        string shop = Token(DemoAccounts.MerchantName, DemoAccounts.MerchantPassword);

        Assert.All(new[] { first, second, shop }, t => Assert.Matches(new Regex("^[0-9a-f]{64}$"), t));
        Assert.Equal(3, new[] { first, second, shop }.Distinct().Count());
        Assert.True(Works(first) && Works(second) && Works(shop));

        _clock.Advance(lifetime - TimeSpan.FromSeconds(1));
        string later = Token(DemoAccounts.UserName, DemoAccounts.UserPassword);
        Assert.True(Works(first) && Works(second));

        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((false, false, false, true), (Works(first), Works(second), Works(shop), Works(later)));
        Assert.Null(Ledger.FindByToken(first));
        // A token's text, changed in its last place, is no token.
        Assert.False(Works(later[..^1] + (later[^1] == '0' ? '1' : '0')));
    }

    [Fact]
    public void A_mailed_password_takes_over_only_at_its_first_sign_in_and_then_ends_the_older_tokens()
    {
        const string Email = "demouser@example.com";
        string before = Token(DemoAccounts.UserName, DemoAccounts.UserPassword);

        // Anyone may ask for a reset of someone else's ID: the owner is not locked out by it.
        Assert.True(Forgot(DemoAccounts.UserName).IsSuccess);
        string mailed = MailedPassword(Email);
        Assert.True(Works(before));
        string meanwhile = Token(DemoAccounts.UserName, DemoAccounts.UserPassword);

        string after = Token(DemoAccounts.UserName, mailed);

        Assert.Equal((false, false, true), (Works(before), Works(meanwhile), Works(after)));
        Assert.Equal(Apis.AccountApi.InvalidCredentials, SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword).msg);
        var again = SignIn(DemoAccounts.UserName, mailed);
        Assert.True(again.IsSuccess);
        Assert.Equal(DemoAccounts.UserPin, again.user!.PIN);
        Assert.True(Works(after));
    }

    [Fact]
    public void One_account_is_reset_once_per_interval_whether_asked_by_id_or_by_address()
    {
        const string Email = "demoshop@example.com";
        Ledger.ResetInterval = TimeSpan.FromMinutes(10);

        Assert.True(Forgot(DemoAccounts.MerchantName).IsSuccess);
        string firstMail = MailedPassword(Email);
        _clock.Advance(TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1));
        var tooSoon = new[] { Forgot(DemoAccounts.MerchantName), Forgot(Email) };

        Assert.All(tooSoon, r => Assert.Equal(Apis.AccountApi.ResetTooSoon, r.msg));
        Assert.Single(Ledger.Outbox, m => m.To == Email);

        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Forgot(Email).IsSuccess);
        Assert.Equal(2, Ledger.Outbox.Count(m => m.To == Email));
        // Only the newest mail counts; the older one was never used and stays unused.
        Assert.False(SignIn(DemoAccounts.MerchantName, firstMail).IsSuccess);
        Assert.True(SignIn(DemoAccounts.MerchantName, MailedPassword(Email)).IsSuccess);
        // Another account is not held up by it.
        Assert.True(Forgot(DemoAccounts.UserName).IsSuccess);
    }

    [Theory]
    [InlineData("new-pass1", "abc<size=900%>", Apis.AccountApi.InvalidPin)]
    [InlineData("new-pass1", "12345", Apis.AccountApi.InvalidPin)]
    [InlineData("new-pass1", "1234567", Apis.AccountApi.InvalidPin)]
    [InlineData("new-pass1", "12345a", Apis.AccountApi.InvalidPin)]
    [InlineData("new-pass1", "１２３４５６", Apis.AccountApi.InvalidPin)] // full-width digits
    [InlineData("new-pass1", "١٢٣٤٥٦", Apis.AccountApi.InvalidPin)] // Arabic-Indic digits
    [InlineData("short", "123456", Apis.AccountApi.PasswordTooShort)]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301", "123456", Apis.AccountApi.PasswordTooShort)] // ten UTF-16 units, five characters
    [InlineData("👩‍👩‍👧‍👦👍🏽ab", "123456", Apis.AccountApi.PasswordTooShort)]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301f", "123456", "success")]
    [InlineData("가나다라마바", "024680", "success")]
    public void The_first_password_and_pin_are_taken_only_as_the_client_would_take_them(string password, string pin, string msg)
    {
        string token = Token(DemoAccounts.NewUserName, DemoAccounts.NewUserPassword);

        Assert.Equal(msg, Change(token, DemoAccounts.NewUserName, password, pin).msg);

        bool changed = msg == "success";
        Assert.Equal(changed ? pin : "", Ledger.FindAccount(DemoAccounts.NewUserName)!.Pin);
        Assert.Equal(!changed, SignIn(DemoAccounts.NewUserName, DemoAccounts.NewUserPassword).IsSuccess);
        Assert.Equal(changed, SignIn(DemoAccounts.NewUserName, password).IsSuccess);
    }

    [Fact]
    public void The_first_password_change_ends_every_token_of_the_user_and_is_refused_once_a_pin_is_set()
    {
        string window1 = Token(DemoAccounts.NewUserName, DemoAccounts.NewUserPassword);
        string window2 = Token(DemoAccounts.NewUserName, DemoAccounts.NewUserPassword);

        Assert.True(Change(window1, DemoAccounts.NewUserName, "first-pass", "975310").IsSuccess);

        Assert.Equal((false, false), (Works(window1), Works(window2)));
        Assert.Equal(Apis.AccountApi.Unauthorized, Change(window2, DemoAccounts.NewUserName, "other-pass", "111111").msg);
        string signedInAgain = Token(DemoAccounts.NewUserName, "first-pass");
        Assert.Equal(Apis.AccountApi.PinAlreadySet, Change(signedInAgain, DemoAccounts.NewUserName, "other-pass", "111111").msg);
        Assert.Equal("975310", SignIn(DemoAccounts.NewUserName, "first-pass").user!.PIN);

        // A user who has a PIN cannot set password and PIN with a token alone.
        string demo = Token(DemoAccounts.UserName, DemoAccounts.UserPassword);
        Assert.Equal(Apis.AccountApi.PinAlreadySet, Change(demo, DemoAccounts.UserName, "taken-over", "000000").msg);
        Assert.Equal(DemoAccounts.UserPin, Ledger.FindAccount(DemoAccounts.UserName)!.Pin);
        Assert.True(SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword).IsSuccess);
        Assert.True(Works(demo));
    }

    [Fact]
    public void Failed_sign_ins_of_one_id_past_the_free_ones_wait_longer_each_time_even_for_the_right_password()
    {
        Ledger.SigninLimits = new SigninLimits { FreeFailuresPerId = 3, FirstWait = TimeSpan.FromSeconds(2), LongestWait = TimeSpan.FromSeconds(5) };

        // The free failures do not hold up a user who then gets it right, and a success forgets them.
        for (int i = 0; i < 3; i++) Assert.Equal(Apis.AccountApi.InvalidCredentials, SignIn(DemoAccounts.UserName, "wrong" + i).msg);
        Assert.True(SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword).IsSuccess);
        for (int i = 0; i < 4; i++) Assert.Equal(Apis.AccountApi.InvalidCredentials, SignIn(DemoAccounts.UserName, "wrong" + i).msg);

        // Past them every failure doubles the wait (2 s, 4 s, then at most 5 s); meanwhile even the right password is refused.
        foreach (int seconds in new[] { 2, 4, 5, 5 })
        {
            _clock.Advance(TimeSpan.FromSeconds(seconds) - TimeSpan.FromMilliseconds(1));
            Assert.Equal(Apis.AccountApi.InvalidCredentials, SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword).msg);
            _clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.Equal(Apis.AccountApi.InvalidCredentials, SignIn(DemoAccounts.UserName, "wrong-again").msg);
        }
        // Other IDs are not held up.
        Assert.True(SignIn(DemoAccounts.MerchantName, DemoAccounts.MerchantPassword).IsSuccess);

        _clock.Advance(TimeSpan.FromSeconds(5));
        Assert.True(SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword).IsSuccess);
        Assert.Equal(Apis.AccountApi.InvalidCredentials, SignIn(DemoAccounts.UserName, "wrong").msg);
        Assert.True(SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword).IsSuccess);
    }

    /// <summary>
    /// Sends the same sign-in from every address at once and gives each answer's msg. Every head but its last byte
    /// goes first, then that byte with the whole body: the requests reach the sandbox together, each whole.
    /// </summary>
    private async Task<string?[]> Burst(string password, IEnumerable<int> addresses)
    {
        string body = LoopbackPeer.SigninBody(DemoAccounts.UserName, password);
        string head = LoopbackPeer.SigninHead(Encoding.UTF8.GetByteCount(body));
        var peers = await Task.WhenAll(addresses.Select(i => LoopbackPeer.Connect(_sandbox.BaseAddress, LoopbackPeer.Address(i))));
        try
        {
            Assert.All(peers, p => Assert.True(p.Write(head[..^1])));
            Assert.All(peers, p => Assert.True(p.Write(head[^1..] + body)));
            return (await Task.WhenAll(peers.Select(p => p.ReadAll(TimeSpan.FromSeconds(30))))).Select(LoopbackPeer.Msg).ToArray();
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public async Task A_burst_of_wrong_guesses_from_many_addresses_gets_no_more_checks_than_the_same_guesses_in_a_row()
    {
        // Twelve senders on twelve addresses.
        var answers = await Burst("a-wrong-guess", Enumerable.Range(2, 12));

        Assert.All(answers, a => Assert.Equal(Apis.AccountApi.InvalidCredentials, a));

        // Twelve in a row are five free failures, one more checked, and the first wait, during which the rest are
        // refused unchecked: the right password is back after that wait, as it would be after the sequence.
        _clock.Advance(new SigninLimits().FirstWait);
        Assert.True(SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword).IsSuccess);
    }

    [Fact]
    public async Task A_burst_of_right_sign_ins_of_one_id_from_one_address_is_checked_in_turns_and_all_succeed()
    {
        // More at once than the free failures of an ID and of an address, and than the bodies one address may have
        // arriving: each waits for a turn, none is refused or closed.
        var answers = await Burst(DemoAccounts.UserPassword, Enumerable.Repeat(2, 30));

        Assert.All(answers, a => Assert.Equal("success", a));
    }

    [Fact]
    public void Failed_sign_ins_from_one_address_over_many_ids_make_that_address_wait()
    {
        Ledger.SigninLimits = new SigninLimits { FreeFailuresPerAddress = 6, FirstWait = TimeSpan.FromSeconds(30) };

        // Guessing spread over IDs, known and unknown, counts against the address.
        string[] ids = ["nobody", "someone", DemoAccounts.MerchantName, "anyone", DemoAccounts.NewUserName, "x", "y"];
        foreach (string id in ids) Assert.Equal(Apis.AccountApi.InvalidCredentials, SignIn(id, "guess").msg);
        // A success of the address's own user does not wipe them.
        Assert.Equal(Apis.AccountApi.InvalidCredentials, SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword).msg);

        _clock.Advance(TimeSpan.FromSeconds(30));
        Assert.True(SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword).IsSuccess);
        Assert.Equal(Apis.AccountApi.InvalidCredentials, SignIn("nobody", "guess").msg);
        Assert.Equal(Apis.AccountApi.InvalidCredentials, SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword).msg);

        // A quiet spell forgets them.
        _clock.Advance(new SigninLimits().ForgetAfter);
        Assert.True(SignIn(DemoAccounts.MerchantName, DemoAccounts.MerchantPassword).IsSuccess);
    }
}
