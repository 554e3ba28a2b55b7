using System.Globalization;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core;

/// <summary>
/// Lays an amount text out with thousands separators. Amounts are read and written with System.Decimal in the
/// invariant number format ("," between groups, "." as the decimal point), whatever the machine's culture is,
/// so every digit the server or the user wrote survives.
/// </summary>
public static class NumberFormatter
{
    public const string Zeq = "zeq";
    public const string Krw = "krw";

    private const NumberStyles Readable = NumberStyles.Float | NumberStyles.AllowThousands;
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    /// <summary>Where the two-argument overload writes its "Invalid number string: " lines; set once at start.</summary>
    public static Log? Log { get; set; }

    /// <summary>Formats with the log set in <see cref="Log"/> (no line is written while none is set).</summary>
    public static string FormatNumberWithCommas(string? numberString, string? type) =>
        FormatNumberWithCommas(numberString, type, Log);

    /// <summary>
    /// "zeq": grouped, exactly eight decimals; "krw": grouped, exactly two; any other type (compared exactly):
    /// grouped, no decimals. Extra decimals are rounded half away from zero. A text that cannot be read is
    /// logged and comes back unchanged.
    /// </summary>
    public static string FormatNumberWithCommas(string? numberString, string? type, Log? log)
    {
        if (!TryRead(numberString, out decimal value))
        {
            log?.Error("Invalid number string: " + numberString);
            return numberString ?? "";
        }
        var (decimals, pattern) = type switch
        {
            Zeq => (8, "#,##0.00000000"),
            Krw => (2, "N2"),
            _ => (0, "N0"),
        };
        decimal rounded = decimal.Round(value, decimals, MidpointRounding.AwayFromZero);
        string text = rounded.ToString(pattern, s_invariant);
        // Decimal drops the sign of a zero; keep it, so "-0.5" still shows as a negative amount.
        bool negative = value < 0 || (value == 0 && numberString!.TrimStart().StartsWith('-'));
        return negative && rounded == 0 ? "-" + text : text;
    }

    private static bool TryRead(string? text, out decimal value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        // Overflow and malformed text both make TryParse answer false.
        return decimal.TryParse(text, Readable, s_invariant, out value);
    }
}
