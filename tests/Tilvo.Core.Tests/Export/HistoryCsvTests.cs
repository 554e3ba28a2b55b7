/*
 * Checks the CSV export in two ways: a large file is written and read back by Python's csv module,
 * so that the quoting is judged by a reader other than our own, and single cells are compared with
 * their exact text. Both hold the rule that text which could start a formula gets an apostrophe,
 * while plain numbers do not.
 */
using System.Globalization;
using Tilvo.Core.Tests.Fixtures;

namespace Tilvo.Core.Tests.Export;

public sealed class HistoryCsvTests
{
    private static readonly string[] Header = ["날짜", "종류", "금액", "단위", "원화 가치", "상태", "상대방", "거래 ID"];

    // Values a hostile or careless server may send, each once in every field.
    private static readonly string[] Nasty =
    [
        "=HYPERLINK(\"http://x\",\"y\")", "+1+1", "-2+3+cmd|' /C calc'!A0", "@SUM(A1)", "\tlead tab", "\rlead cr",
        "＝1+1", "a,b", "say \"hi\"", "line1\nline2", "line1\r\nline2", "카페 민아 ☕", " spaced ", "", "-12.5", "42",
    ];

    [Fact]
    public void Ten_thousand_rows_read_back_by_pythons_csv_module_field_for_field_with_formulas_as_text()
    {
        // Type, Won and OtherParty take neighbouring values from the list, so every 16 rows each
        // value has passed through all three. The amounts are negative numbers, which must stay
        // without an apostrophe.
        var lines = Enumerable.Range(0, 10_000).Select(i => new ExportLine(
            "2027-01-04 18:" + (i % 60).ToString("00"), Nasty[i % Nasty.Length], "-" + i + ".5", "WZEQ",
            Nasty[(i + 1) % Nasty.Length], "완료", Nasty[(i + 2) % Nasty.Length], "0x" + i.ToString("x40"))).ToList();
        string path = Path.Combine(Path.GetTempPath(), $"tilvo-export-{Guid.NewGuid():N}.csv");
        try
        {
            // The file is closed before Python opens it, so nothing is left in a buffer.
            using (var file = File.Create(path)) HistoryCsv.Write(file, Header, lines);

            var rows = PythonCsv.Read(path);

            Assert.Equal(Header, rows[0]);
            // One more for the header. A line break inside a badly quoted field would change this
            // count.
            Assert.Equal(lines.Count + 1, rows.Count);
            for (int i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                string[] expected = [l.Date, l.Type, l.Amount, l.Unit, l.Won, l.Status, l.OtherParty, l.TransactionId];
                Assert.Equal(expected.Select(Shown), rows[i + 1]);
            }
        }
        finally { File.Delete(path); }
    }

    /// <summary>What the file must hold for a value: formula-looking text behind an apostrophe, all else as it was.</summary>
    private static string Shown(string value) =>
        value.Length > 0 && "=+-@\t\r＝".Contains(value[0])
        && !decimal.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _)
            ? "'" + value
            : value;

    /// <summary>
    /// Only the first character matters, so "a=1" stays. "-12.50000000" parses as a number and is
    /// left alone, while "-5 ZEQ" does not and gets the apostrophe.
    /// </summary>
    [Theory]
    [InlineData("=1+1", "'=1+1")]
    [InlineData("+82 10", "'+82 10")]
    [InlineData("-5 ZEQ", "'-5 ZEQ")]
    [InlineData("@cmd", "'@cmd")]
    [InlineData("\t=1", "'\t=1")]
    [InlineData("\r=1", "'\r=1")]
    [InlineData("＠x", "'＠x")]
    [InlineData("-12.50000000", "-12.50000000")]
    [InlineData("1000", "1000")]
    [InlineData("a=1", "a=1")]
    [InlineData("", "")]
    public void A_cell_that_would_start_a_formula_is_written_as_text_and_a_plain_number_stays_a_number(string value, string cell) =>
        Assert.Equal(cell, HistoryCsv.Cell(value));
}
