using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Text;

namespace Tilvo.Core;

/// <summary>
/// How every screen shows an amount text: the integer part grouped at full size, the point, then the
/// decimals cut (never rounded) to a fixed count and drawn at 70 % of the label's size.
/// </summary>
public static class AmountDisplay
{
    public const int CoinDecimals = 8;
    public const int KrwDecimals = 2;

    public const string SmallOpen = ".<size=70%>";
    public const string SmallClose = "</size>";

    /// <summary>
    /// Whether <see cref="SplitDecimals(string?, int, Log?)"/> lays <paramref name="amount"/> out without a line
    /// to log: its whole part is a plain run of digits (with an optional "-") that is grouped as it stands.
    /// </summary>
    public static bool SplitsQuietly(string? amount)
    {
        var text = (amount ?? "").AsSpan();
        int point = text.IndexOf('.');
        var whole = point < 0 ? text : text[..point];
        if (whole.Length > 0 && whole[0] == '-') whole = whole[1..];
        return NumberFormatter.IsGroupedAsItStands(whole);
    }

    /// <summary>
    /// The rich text of <paramref name="amount"/> with at most <paramref name="decimals"/> decimals. Text after a
    /// second "." is dropped; a text without "." is just grouped. What is not a number is shown as written: the
    /// amount comes from a server or a code, and its characters never act as tags.
    /// </summary>
    public static string SplitDecimals(string? amount, int decimals, Log? log)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        // Read in place rather than split: a long history shows two amounts a row.
        var text = (amount ?? "").AsSpan();
        int point = text.IndexOf('.');
        if (point < 0) return RichText.Escape(NumberFormatter.FormatNumberWithCommas(amount, "", log));
        var after = text[(point + 1)..];
        int second = after.IndexOf('.');
        if (second >= 0) after = after[..second];
        if (after.Length > decimals) after = after[..decimals];
        // The integer part is laid out on the stack: the result string is the only allocation.
        var integer = text[..point];
        Span<char> laidOut = stackalloc char[NumberFormatter.MaxLength];
        scoped ReadOnlySpan<char> whole;
        if (NumberFormatter.TryFormat(integer, "", laidOut, out int length)) whole = laidOut[..length];
        else
        {
            NumberFormatter.LogUnreadable(integer, log);
            whole = integer;
        }
        if (whole.IndexOfAny('<', '&') >= 0 || after.IndexOfAny('<', '&') >= 0)
            return string.Concat(RichText.Escape(whole.ToString()), SmallOpen, RichText.Escape(after.ToString()), SmallClose);
        return string.Concat(whole, SmallOpen, after, SmallClose);
    }
}
