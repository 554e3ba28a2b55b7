/*
 * Checks how point and coin records become export lines: which are kept, how amounts are signed,
 * and what state and other party are shown. The expected lines are written out in full, so a
 * change of wording or column fails here.
 */
using Tilvo.Toolkit.Services;

namespace Tilvo.Core.Tests.Export;

public sealed class HistoryExportTests
{
    /// <summary>
    /// The English table is added empty, so none of the wording expected below comes from an entry
    /// made here.
    /// </summary>
    private static Localization English()
    {
        var texts = new Localization();
        texts.AddTable(Localization.English, new Dictionary<string, string>());
        texts.CurrentLanguage = Localization.English;
        return texts;
    }

    [Fact]
    public void Points_are_exported_with_their_payout_and_state()
    {
        // The second record has a payout of "0", so its type shows no arrow and amount.
        HistoryPoint[] records =
        [
            new() { amount_point = "2000", amount_zeq = "12.5", done = 1, created_at = "2027-01-01 10:00:00" },
            new() { amount_point = "500", amount_zeq = "0", done = 0, created_at = "2027-01-02 10:00:00" },
        ];
        Assert.Equal(
        [
            new ExportLine("2027-01-01 10:00:00", "Points → 12.5 WZEQ", "2000", "P", "", "DONE", "", ""),
            new ExportLine("2027-01-02 10:00:00", "Points", "500", "P", "", "PENDING", "", ""),
        ], HistoryExport.Points(records, English()));
    }

    [Fact]
    public void Coins_are_the_listed_records_signed_by_direction_with_the_other_side_named_unless_it_is_the_user()
    {
        ZeqPoint Record(string type, string status, string by, string approved = "1.5", string krw = "NULL") => new()
        {
            type = type, source = "transfer", status = status, approved = approved, krw = krw, by = by,
            ttpic = "0xhash", note = "", created_at = "2027-01-04 10:00:00",
        };
        ZeqPoint[] records =
        [
            Record("minus", "success", "demouser", krw: "1500"),
            Record("add", "transfering", "0xfriend"),
            Record("Deposit", "1", "0xexchange", approved: "1e3"),
            Record("minus", "failed", "demouser"),
        ];

        // The lookup knows a name for 0xfriend alone; for 0xexchange it returns null, and the bare
        // address is shown.
        var lines = HistoryExport.Coins(records, dashboard: true, "ZEQ", "demouser", English(), a => a == "0xfriend" ? "Mina" : null).ToList();

        // The failed record is left out, so four records give three lines. "minus" puts a sign on
        // both amount and won, a "NULL" won value becomes empty, and "1e3" is kept as it was sent.
        // Where the record's "by" is the user, the other party stays blank.
        Assert.Equal(
        [
            ("-1.5", "-1500", "Completed", ""),
            ("1.5", "", "In progress", "Mina · 0xfriend"),
            ("1e3", "", "Completed", "0xexchange"),
        ], lines.Select(l => (l.Amount, l.Won, l.Status, l.OtherParty)));
        Assert.All(lines, l => Assert.Equal(("ZEQ", "0xhash"), (l.Unit, l.TransactionId)));
    }
}
