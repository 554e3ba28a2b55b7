namespace Tilvo.Sandbox;

/// <summary>The accounts every sandbox starts with (listed in DEMO_ACCOUNTS.md).</summary>
public static class DemoAccounts
{
    public const string UserName = "demouser", UserPassword = "tilvo1234", UserPin = "123456";
    public const string MerchantName = "demoshop", MerchantPassword = "shop1234", MerchantPin = "246810", MerchantShop = "Tilvo Demo Cafe";
    public const string NewUserName = "newuser", NewUserPassword = "welcome1";

    public static IEnumerable<Account> Create()
    {
        yield return Make("1001", UserName, UserPassword, a =>
        {
            a.FullName = "Kim Minji"; a.Email = "demouser@example.com"; a.Phone = "01012345678"; a.Pin = UserPin;
        }, "0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d");
        yield return Make("1002", MerchantName, MerchantPassword, a =>
        {
            a.FullName = "Lee Junho"; a.Email = "demoshop@example.com"; a.Phone = "01098765432"; a.Pin = MerchantPin;
            a.Merchant = MerchantShop; a.Verified = 1;
        }, "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432");
        yield return Make("1003", NewUserName, NewUserPassword, a =>
        {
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
}
