/*
 * Checks sign-in, registration, password change and reset by sending the client's requests over
 * HTTP and then looking at both ends: the decoded reply and the sandbox's Ledger, which lives in
 * the test's own process. xUnit builds a new instance of the class for each test case, so
 * InitializeAsync starts a fresh sandbox every time and accounts, refused versions or mails left
 * by one case never reach another. Passwords the sandbox makes up are known only from its Outbox,
 * where MailedPassword picks them up.
 */
using System.Text.RegularExpressions;
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;

namespace Tilvo.Sandbox.Tests;

/// <summary>The client's account requests against the real sandbox: both sides write and read the same wire format.</summary>
public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs; the null! only
    /// quiets the compiler until then.
    /// </summary>
    private SandboxServer _sandbox = null!;

    public async Task InitializeAsync() => _sandbox = await SandboxServer.StartAsync();
    public async Task DisposeAsync() => await _sandbox.DisposeAsync();

    [Theory]
    [InlineData(DemoAccounts.UserName, DemoAccounts.UserPassword)]
    [InlineData(DemoAccounts.MerchantName, DemoAccounts.MerchantPassword)]
    [InlineData(DemoAccounts.NewUserName, DemoAccounts.NewUserPassword)]
    public void A_demo_account_signs_in_with_its_whole_profile(string username, string password)
    {
        var client = new Client(_sandbox.BaseAddress.AbsoluteUri);
        // The expected profile comes from the ledger, so the test compares what was sent with what
        // is stored and needs no copy of the demo data.
        var account = _sandbox.Ledger.FindAccount(username)!;

        var signin = client.SignIn(username, password)!.Decode<JsonSignin>();

        Assert.True(signin.IsSuccess);
        Assert.Matches(new Regex("^[0-9a-f]{64}$"), signin.token);
        // Same asks for the very same object: the token must lead to the ledger's own account, not
        // to an equal copy.
        Assert.Same(account, _sandbox.Ledger.FindByToken(signin.token));
        Assert.Matches(new Regex("^0x[0-9a-f]{40}$"), signin.walletAddress);
        Assert.Equal(account.WalletAddress, signin.walletAddress);
        var user = signin.user!;
        Assert.Equal((account.Id, username, account.FullName, account.Email, account.Phone), (user.id, user.username, user.name, user.email, user.phone));
        Assert.Equal((account.Pin, account.Merchant, account.Verified), (user.PIN, user.merchant, user.verified));
        // A sign-in that succeeds must leave nothing in the client's log.
        Assert.Empty(client.Log);
    }

    /// <summary>
    /// Guards the demo data that other tests build on. A user without a PIN is marked by an empty
    /// string, not by null.
    /// </summary>
    [Fact]
    public void The_demo_accounts_cover_a_user_a_verified_merchant_and_a_user_without_pin()
    {
        var ledger = _sandbox.Ledger;
        Assert.Equal(6, ledger.FindAccount(DemoAccounts.UserName)!.Pin.Length);
        Assert.Equal((DemoAccounts.MerchantShop, 1), (ledger.FindAccount(DemoAccounts.MerchantName)!.Merchant, ledger.FindAccount(DemoAccounts.MerchantName)!.Verified));
        Assert.Equal("", ledger.FindAccount(DemoAccounts.NewUserName)!.Pin);
    }

    /// <summary>
    /// The second row differs from the right password only in letter case. In the last two rows the
    /// version is refused, once with valid credentials and once with an unknown user, and both must
    /// ask for an update: the version decides before the credentials do.
    /// </summary>
    [Theory]
    [InlineData(DemoAccounts.UserName, "wrong-password", null, false)]
    [InlineData(DemoAccounts.UserName, "TILVO1234", null, false)]
    [InlineData("nobody", DemoAccounts.UserPassword, null, false)]
    [InlineData(DemoAccounts.UserName, DemoAccounts.UserPassword, "0.1.0", true)]
    [InlineData("nobody", "whatever", "0.1.0", true)]
    public void A_refused_sign_in_says_why(string username, string password, string? refusedVersion, bool updateRequired)
    {
        // Must name the version the client reports, or the sign-in would be judged by its
        // credentials alone.
        if (refusedVersion is not null) _sandbox.Ledger.RefuseVersion(refusedVersion);
        var client = new Client(_sandbox.BaseAddress.AbsoluteUri);

        var signin = client.SignIn(username, password)!.Decode<JsonSignin>();

        Assert.False(signin.IsSuccess);
        Assert.Equal(updateRequired, signin.IsUpdateRequired);
        Assert.NotNull(signin.msg);
        Assert.Null(signin.token);
        Assert.Null(signin.user);
    }

    [Fact]
    public void A_new_user_registers_signs_in_without_a_pin_and_sets_password_and_pin()
    {
        var client = new Client(_sandbox.BaseAddress.AbsoluteUri);
        var s = client.Server;
        var owner = client.Owner;
        ResponseJson? registered = null, taken = null;
        JsonSignin? first = null, changed = null, forgot = null, again = null;

        // The requests run in order, as each needs what the one before left behind: the mailed
        // password exists only after registration, and the change needs the token of the first
        // sign-in. Replies go into outer variables so that the assertions can follow once Run has
        // returned.
        client.Run(async () =>
        {
            registered = (await s.SendRegapp(owner.Lifetime, s.Address(AccountApi.Regapp), "Choi Yuna", "yuna2026", "yuna@example.com", "01077778888")).Decode<ResponseJson>();
            // Repeats the registration unchanged, so the user name is already taken.
            taken = (await s.SendRegapp(owner.Lifetime, s.Address(AccountApi.Regapp), "Choi Yuna", "yuna2026", "yuna@example.com", "01077778888")).Decode<ResponseJson>();
            first = (await s.SendSignin(owner.Lifetime, s.Address(AccountApi.Signin), "yuna2026", MailedPassword("yuna@example.com"), client.Version)).Decode<JsonSignin>();
            changed = (await s.SendChange(owner.Lifetime, s.Address(AccountApi.Change), first.token, "yuna2026", "yuna@example.com", "yuna-pass-1", "975310")).Decode<JsonSignin>();
            again = (await s.SendSignin(owner.Lifetime, s.Address(AccountApi.Signin), "yuna2026", "yuna-pass-1", client.Version)).Decode<JsonSignin>();
            forgot = (await s.SendForgot(owner.Lifetime, s.Address(AccountApi.Forgot), "yuna2026")).Decode<JsonSignin>();
        });

        Assert.True(registered!.IsSuccess);
        Assert.False(taken!.IsSuccess);
        Assert.NotNull(taken.msg);
        Assert.True(first!.IsSuccess);
        Assert.Equal("", first.user!.PIN);
        Assert.Matches(new Regex("^0x[0-9a-f]{40}$"), first.walletAddress);
        Assert.True(changed!.IsSuccess);
        Assert.True(again!.IsSuccess);
        Assert.Equal("975310", again.user!.PIN);
        Assert.True(forgot!.IsSuccess);
        // One mail from the registration and one from the forgotten password; the refused second
        // registration must not send a third.
        Assert.Equal(2, _sandbox.Ledger.Outbox.Count(m => m.To == "yuna@example.com"));
        // The log may hold lines here, but none may contain the chosen password, the PIN or the
        // session token.
        foreach (var line in client.Log)
            foreach (var secret in new[] { "yuna-pass-1", "975310", first.token! })
                Assert.DoesNotContain(secret, line.Text);
    }

    /// <summary>
    /// The first row sends a made-up token; the second sends a valid token that belongs to the
    /// merchant while naming another user, so being signed in is not enough.
    /// </summary>
    [Theory]
    [InlineData(false, DemoAccounts.NewUserName)]
    [InlineData(true, DemoAccounts.UserName)]
    public void A_change_is_refused_without_the_users_own_token(bool signedIn, string username)
    {
        var client = new Client(_sandbox.BaseAddress.AbsoluteUri);
        var s = client.Server;
        string token = signedIn ? client.SignIn(DemoAccounts.MerchantName, DemoAccounts.MerchantPassword)!.Decode<JsonSignin>().token! : "not-a-token";
        JsonSignin? changed = null;

        client.Run(async () => changed = (await s.SendChange(client.Owner.Lifetime, s.Address(AccountApi.Change), token, username, "x@example.com", "other-pass", "111111")).Decode<JsonSignin>());

        Assert.False(changed!.IsSuccess);
        // Looks in the ledger as well, since a refusal in the reply would not show that the
        // account was left alone.
        Assert.NotEqual("111111", _sandbox.Ledger.FindAccount(username)!.Pin);
    }

    [Fact]
    public void A_reply_carries_texts_as_written_escaping_only_what_json_needs()
    {
        var client = new Client(_sandbox.BaseAddress.AbsoluteUri);
        var s = client.Server;
        // Holds Korean letters, angle brackets, an ampersand and both kinds of quote. Only the
        // double quote needs a backslash in JSON; the rest must arrive as they are.
        const string name = "홍길동 <b>&'\"";
        client.Run(async () => await s.SendRegapp(client.Owner.Lifetime, s.Address(AccountApi.Regapp), name, "hong2026", "hong@example.com", "01012341234"));

        var reply = client.SignIn("hong2026", MailedPassword("hong@example.com"))!;

        Assert.Contains("\"name\":\"홍길동 <b>&'\\\"\"", reply.Body);
    }

    /// <summary>
    /// Takes the newest mail to the address and returns the last word of its body, so the mail text
    /// has to end with the password and nothing after it. Throws when no mail went to that address.
    /// </summary>
    private string MailedPassword(string to) =>
        _sandbox.Ledger.Outbox.Last(m => m.To == to).Body.Split(' ').Last();
}
