namespace Tilvo.Sandbox;

/// <summary>
/// The point records the demo accounts start with: two payouts already done and two batches still pending,
/// whose points add up to the account's pending points (listed in DEMO_ACCOUNTS.md).
/// </summary>
public static class DemoHistories
{
    /// <summary>Points per WZEQ of a payout.</summary>
    public const int PointsPerWzeq = 160;

    public static readonly IReadOnlyList<(string User, string Points, int Batch, bool Done, int DaysAgo)> Points =
    [
        (DemoAccounts.UserName, "2000", 1, true, 30),
        (DemoAccounts.UserName, "800", 2, true, 16),
        (DemoAccounts.UserName, "500", 3, false, 9),
        (DemoAccounts.UserName, "750", 4, false, 2),
        (DemoAccounts.MerchantName, "4000", 1, true, 30),
        (DemoAccounts.MerchantName, "1200", 2, true, 16),
        (DemoAccounts.MerchantName, "1480", 3, false, 9),
        (DemoAccounts.MerchantName, "2000", 4, false, 2),
    ];

    public static void Seed(Ledger ledger)
    {
        var now = ledger.Clock.GetUtcNow();
        foreach (var (user, points, batch, done, daysAgo) in Points)
        {
            // A pending batch has no WZEQ yet; a done one shows what it paid out.
            string zeq = done ? (decimal.Parse(points, System.Globalization.CultureInfo.InvariantCulture) / PointsPerWzeq)
                .ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
            ledger.AddPointRecord(user, points, zeq, batch, done, now.AddDays(-daysAgo));
        }
    }
}
