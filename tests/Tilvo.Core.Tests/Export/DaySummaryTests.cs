/*
 * Checks how DaySummary adds up payment records into a total for one date and a total for the
 * whole list, and how it reads a record's date. The date is passed in, so the results do not
 * depend on the day of the run.
 */
namespace Tilvo.Core.Tests.Export;

public sealed class DaySummaryTests
{
    /// <summary>
    /// The defaults make a record that counts, so each row below names only what sets it apart.
    /// </summary>
    private static ZeqPoint Record(string created, string approved = "1.5", string krw = "2000", string type = "add",
        string source = "tilvopay", string status = "success") =>
        new() { created_at = created, approved = approved, krw = krw, type = type, source = source, status = status };

    [Fact]
    public void Today_counts_only_received_payments_of_the_machines_date_and_the_list_counts_them_all()
    {
        var today = new DateOnly(2027, 1, 4);
        ZeqPoint[] records =
        [
            Record("2027-01-04 09:00:00"),
            Record("2027-01-04 23:59:59", approved: "0.25", krw: "NULL"),
            Record("2027-01-03 23:59:59", approved: "10", krw: "5000"),
            Record("2027-01-04 10:00:00", type: "minus"),                 // paid by this user, not received
            Record("2027-01-04 10:00:00", source: "swap"),                // a swap is no takings
            Record("2027-01-04 10:00:00", status: "transfering"),         // not listed on the payment screen
            Record("2027-01-04 10:00:00", approved: "<b>1</b>", krw: "x"), // counted, adds nothing
            Record("not a date"),
        ];

        var summary = DaySummary.Of(records, today);

        // Today: 1.5 + 0.25 + 0 coins, and 2000 won, as "NULL" and "x" add nothing.
        Assert.Equal(new PaymentTotal(3, 1.75m, 2000m), summary.Today);
        // The list adds the day before (10 and 5000) and the undated record (1.5 and 2000).
        Assert.Equal(new PaymentTotal(5, 13.25m, 9000m), summary.Listed);
    }

    /// <summary>
    /// A year of 0 stands for "no date", since an attribute cannot hold a DateOnly.
    /// </summary>
    [Theory]
    [InlineData("2027-01-04 00:00:00", 2027, 1, 4)]
    [InlineData("2027-01-04", 2027, 1, 4)]
    [InlineData("2027-01-04T08:30:00", 2027, 1, 4)]
    [InlineData("04/01/2027", 0, 0, 0)]
    [InlineData("", 0, 0, 0)]
    public void A_records_date_is_read_as_the_server_writes_it(string created, int y, int m, int d) =>
        Assert.Equal(y == 0 ? null : new DateOnly(y, m, d), DaySummary.DateOf(created));
}
