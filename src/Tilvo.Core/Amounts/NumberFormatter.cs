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

    /// <summary>
    /// "zeq": grouped, exactly eight decimals; "krw": grouped, exactly two; any other type (compared exactly):
    /// grouped, no decimals. Extra decimals are rounded half away from zero. A text that cannot be read is
    /// logged to <paramref name="log"/> (when there is one) and comes back unchanged.
    /// </summary>
    public static string FormatNumberWithCommas(string? numberString, string? type, Log? log)
    {
        // Laid out on the stack, so the result string is the only allocation: every history row shows two amounts.
        Span<char> laidOut = stackalloc char[MaxLength];
        if (TryFormat(numberString, type, laidOut, out int length)) return new string(laidOut[..length]);
        LogUnreadable(numberString, log);
        return numberString ?? "";
    }

    /// <summary>Room for any decimal laid out by any type: 29 digits, their groups, the sign, the point and eight decimals.</summary>
    internal const int MaxLength = 64;

    /// <summary>
    /// Lays <paramref name="text"/> out as <see cref="FormatNumberWithCommas(string?, string?, Log?)"/> does, into
    /// <paramref name="destination"/> (at least <see cref="MaxLength"/> long); false when the text is no number.
    /// </summary>
    internal static bool TryFormat(ReadOnlySpan<char> text, string? type, Span<char> destination, out int written)
    {
        if (type is not (Zeq or Krw) && TryGroupDigits(text, destination, out written)) return true;
        written = 0;
        if (!TryRead(text, out decimal value)) return false;
        var (decimals, pattern) = type switch
        {
            Zeq => (8, "#,##0.00000000"),
            Krw => (2, "N2"),
            _ => (0, "N0"),
        };
        decimal rounded = decimal.Round(value, decimals, MidpointRounding.AwayFromZero);
        // Decimal drops the sign of a zero; keep it, so "-0.5" still shows as a negative amount.
        bool negative = value < 0 || (value == 0 && text.TrimStart().StartsWith('-'));
        int sign = 0;
        if (negative && rounded == 0) destination[sign++] = '-';
        if (!rounded.TryFormat(destination[sign..], out written, pattern, s_invariant)) return false;
        written += sign;
        return true;
    }

    /// <summary>Longest run of digits certain to fit System.Decimal, which reads 29 digits only up to 79,228,...</summary>
    private const int SafeDigits = 28;

    /// <summary>Digits only, and few enough for any decimal: laid out without reading a decimal.</summary>
    internal static bool IsGroupedAsItStands(ReadOnlySpan<char> digits) =>
        !digits.IsEmpty && digits.Length <= SafeDigits && !digits.ContainsAnyExceptInRange('0', '9');

    /// <summary>
    /// The common case of the whole-number layout, without reading a decimal: a plain run of digits with an
    /// optional "-" (every integer part of a history amount). Laid out exactly as the decimal path does:
    /// leading zeros gone, groups of three, and the "-" kept, also on a zero. Anything else answers false.
    /// </summary>
    private static bool TryGroupDigits(ReadOnlySpan<char> text, Span<char> destination, out int written)
    {
        written = 0;
        bool negative = text.Length > 0 && text[0] == '-';
        var digits = negative ? text[1..] : text;
        if (!IsGroupedAsItStands(digits)) return false;
        int first = digits.IndexOfAnyExcept('0');
        digits = first < 0 ? digits[^1..] : digits[first..];
        if (negative) destination[written++] = '-';
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) destination[written++] = ',';
            destination[written++] = digits[i];
        }
        return true;
    }

    /// <summary>The "Invalid number string: " line of a text that is no number.</summary>
    internal static void LogUnreadable(ReadOnlySpan<char> text, Log? log) => log?.Error(string.Concat("Invalid number string: ", text));

    private static bool TryRead(ReadOnlySpan<char> text, out decimal value)
    {
        value = 0;
        if (text.IsEmpty) return false;
        // Overflow and malformed text both make TryParse answer false.
        return decimal.TryParse(text, Readable, s_invariant, out value);
    }
}
