using System.Text;
using System.Text.RegularExpressions;
using nietras.SeparatedValues;

namespace Tilvo.Core;

/// <summary>
/// Writes history rows as CSV (comma-separated, quoted as RFC 4180 quotes; rows end in a line feed, which every
/// spreadsheet reads) in UTF-8 with a byte order mark, so a
/// spreadsheet reads Hangul without being told the encoding. Every value is data: one that a spreadsheet would
/// take for a formula is written so it shows as text.
/// </summary>
public static partial class HistoryCsv
{
    /// <summary>The header's terms, in column order.</summary>
    public static readonly IReadOnlyList<string> HeaderTerms =
        ["Date", "Type", "Amount", "Unit", "Won value", "Status", "Other party", "Transaction ID"];

    public static readonly Encoding Utf8WithBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Writes <paramref name="header"/> (the terms in the current language) and one row per line.</summary>
    public static void Write(Stream stream, IReadOnlyList<string> header, IEnumerable<ExportLine> lines, CancellationToken cancel = default)
    {
        if (header.Count != HeaderTerms.Count) throw new ArgumentException("one header text per column", nameof(header));
        using var text = new StreamWriter(stream, Utf8WithBom, bufferSize: 1 << 16, leaveOpen: true);
        // Names are not written as a header: two languages' words may clash or be empty, so columns go by index.
        using (var writer = Sep.New(',').Writer(o => o with { Escape = true, WriteHeader = false }).To(text))
        {
            Row(writer, header);
            foreach (var line in lines)
            {
                cancel.ThrowIfCancellationRequested();
                Row(writer, [line.Date, line.Type, line.Amount, line.Unit, line.Won, line.Status, line.OtherParty, line.TransactionId]);
            }
        }
        text.Flush();
    }

    private static void Row(SepWriter writer, IReadOnlyList<string> cells)
    {
        using var row = writer.NewRow();
        for (int i = 0; i < cells.Count; i++) row[i].Set(Cell(cells[i]));
    }

    /// <summary>
    /// The value as a spreadsheet must show it: a plain number stays a number; anything else that starts as a
    /// formula would (=, +, -, @, a tab or a carriage return, or their full-width forms) gets a leading apostrophe,
    /// which spreadsheets read as "this is text".
    /// </summary>
    public static string Cell(string value)
    {
        if (value.Length == 0 || PlainNumber().IsMatch(value)) return value;
        return value[0] is '=' or '+' or '-' or '@' or '\t' or '\r' or '\uFF1D' or '\uFF0B' or '\uFF0D' or '\uFF20' ? "'" + value : value;
    }

    [GeneratedRegex(@"^-?[0-9]+(\.[0-9]+)?$")]
    private static partial Regex PlainNumber();
}
