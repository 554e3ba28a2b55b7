/*
 * Starts a sandbox server for each test case, signs in over HTTP through a real Client and
 * compares the decoded reply with the account held in the sandbox's ledger. InitializeAsync must
 * finish before a test body reads _sandbox, and xUnit sees to that order. Because xUnit builds a
 * new instance per case, a version refused in one case does not reach the next.
 */
using System.Text.RegularExpressions;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Sandbox;

namespace Tilvo.Core.Tests;

/// <summary>The client's sign-in against the real sandbox: both sides write and read the same wire format.</summary>
public sealed class SandboxSigninTests : IAsyncLifetime
{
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
        // The expected values come straight from the ledger, not over the wire, so a field lost or
        // renamed in the reply shows up as a difference.
        var account = _sandbox.Ledger.FindAccount(username)!;

        var signin = client.SignIn(username, password)!.Decode<JsonSignin>();

        Assert.True(signin.IsSuccess);
        Assert.Equal(account.Token, signin.token);
        Assert.Matches(new Regex("^0x[0-9a-f]{40}$"), signin.walletAddress);
        Assert.Equal(account.WalletAddress, signin.walletAddress);
        var user = signin.user!;
        Assert.Equal((account.Id, username, account.FullName, account.Email, account.Phone), (user.id, user.username, user.name, user.email, user.phone));
        Assert.Equal((account.Pin, account.Merchant, account.Verified), (user.PIN, user.merchant, user.verified));
        // A successful sign-in leaves no log line at all, so its token and PIN cannot be read
        // there.
        Assert.Empty(client.Log);
    }

    [Fact]
    public void The_demo_accounts_cover_a_user_a_verified_merchant_and_a_user_without_pin()
    {
        var ledger = _sandbox.Ledger;
        Assert.Equal(6, ledger.FindAccount(DemoAccounts.UserName)!.Pin.Length);
        // Verified is a number here, 1 for the merchant, and not a bool.
        Assert.Equal((DemoAccounts.MerchantShop, 1), (ledger.FindAccount(DemoAccounts.MerchantName)!.Merchant, ledger.FindAccount(DemoAccounts.MerchantName)!.Verified));
        Assert.Equal("", ledger.FindAccount(DemoAccounts.NewUserName)!.Pin);
    }

    [Theory]
    [InlineData(DemoAccounts.UserName, "wrong-password", null, false)]
    [InlineData(DemoAccounts.UserName, "TILVO1234", null, false)]
    [InlineData("nobody", DemoAccounts.UserPassword, null, false)]
    [InlineData(DemoAccounts.UserName, DemoAccounts.UserPassword, "0.1.0", true)]
    [InlineData("nobody", "whatever", "0.1.0", true)]
    public void A_refused_sign_in_says_why(string username, string password, string? refusedVersion, bool updateRequired)
    {
        // Must precede the sign-in, since the ledger decides during the request. The row with
        // "nobody" and "0.1.0" expects the update flag although the account is unknown, so the
        // version is judged before the credentials.
        if (refusedVersion is not null) _sandbox.Ledger.RefuseVersion(refusedVersion);
        var client = new Client(_sandbox.BaseAddress.AbsoluteUri);

        var signin = client.SignIn(username, password)!.Decode<JsonSignin>();

        Assert.False(signin.IsSuccess);
        Assert.Equal(updateRequired, signin.IsUpdateRequired);
        Assert.NotNull(signin.msg);
        Assert.Null(signin.token);
        Assert.Null(signin.user);
    }
}
