/*
 * Defines three fixed accounts and the deposits that give two of them a balance. Create builds the
 * accounts through Make, and Fund pays the opening amounts into a ledger by user name. The third
 * account gets no deposit and no PIN, so it starts out like a freshly registered one.
 */
namespace Tilvo.Sandbox;

/// <summary>The accounts every sandbox starts with (listed in DEMO_ACCOUNTS.md).</summary>
public static class DemoAccounts
{
    public const string UserName = "demouser", UserPassword = "tilvo1234", UserPin = "123456";
    public const string MerchantName = "demoshop", MerchantPassword = "shop1234", MerchantPin = "246810", MerchantShop = "Tilvo Demo Cafe";
    public const string NewUserName = "newuser", NewUserPassword = "welcome1";

    /// <summary>Opening balances, paid in from <see cref="ExchangeAddress"/> before the run starts.</summary>
    public const decimal UserZeq = 1523.482913m, UserWzeq = 245.11830472m;
    public const decimal MerchantZeq = 8640.125m, MerchantWzeq = 3120.58734019m;
    /// <summary>
    /// Must equal the sum of the account's pending batches in DemoHistories: 500 + 750 = 1250 and
    /// 1480 + 2000 = 3480.
    /// </summary>
    public const string UserPendingPoints = "1250", MerchantPendingPoints = "3480";

    /// <summary>The outside wallet the opening deposits come from.</summary>
    public const string ExchangeAddress = "0x3e7a1c9b5d2f4e6a8c0b2d4f6a8e0c2b4d6f8a1c";

    /// <summary>
    /// Runs lazily: each enumeration builds new Account objects, so enumerate once and keep the
    /// results.
    /// </summary>
    public static IEnumerable<Account> Create()
    {
        // Ledger.Register numbers new accounts from 1001 plus the account count, so these ids must
        // stay consecutive: after these three the next is 1004.
        yield return Make("1001", UserName, UserPassword, a =>
        {
            a.FullName = "Kim Minji"; a.Email = "demouser@example.com"; a.Phone = "01012345678"; a.Pin = UserPin; a.PendingPoints = UserPendingPoints;
        }, "0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d");
        yield return Make("1002", MerchantName, MerchantPassword, a =>
        {
            a.FullName = "Lee Junho"; a.Email = "demoshop@example.com"; a.Phone = "01098765432"; a.Pin = MerchantPin;
            a.Merchant = MerchantShop; a.Verified = 1; a.PendingPoints = MerchantPendingPoints;
        }, "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432");
        yield return Make("1003", NewUserName, NewUserPassword, a =>
        {
            // The empty PIN is what lets ChangeCredentials accept this account; the other two get
            // PinAlreadySet.
            a.FullName = "Park Seoyeon"; a.Email = "newuser@example.com"; a.Phone = "01055556666"; a.Pin = "";
        }, "0x1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e");
    }

    private static Account Make(string id, string username, string password, Action<Account> fill, string wallet)
    {
        var account = new Account { Id = id, Username = username, WalletAddress = wallet };
        fill(account);
        account.SetPassword(password);
        return account;
    }

    /// <summary>Pays the opening balances in, as deposits a few days old, so the histories are not empty.</summary>
    public static void Fund(Ledger ledger)
    {
        // Reads the ledger's own clock, so the deposits stay in its past: they fall between 72 and
        // 69 hours ago.
        var opened = ledger.Clock.GetUtcNow().AddDays(-3);
        ledger.Deposit(UserName, Coin.Zeq, UserZeq, opened, ExchangeAddress);
        ledger.Deposit(UserName, Coin.Wzeq, UserWzeq, opened.AddHours(2), ExchangeAddress);
        ledger.Deposit(MerchantName, Coin.Zeq, MerchantZeq, opened.AddHours(1), ExchangeAddress);
        ledger.Deposit(MerchantName, Coin.Wzeq, MerchantWzeq, opened.AddHours(3), ExchangeAddress);
    }
}
