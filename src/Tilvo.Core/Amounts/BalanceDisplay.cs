using System.Globalization;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core;

/// <summary>A balance as the dashboard shows it: the coin amount and its value in won, both in the split-decimals display.</summary>
public sealed record BalanceDisplay(string Amount, string Krw)
{
    /// <summary>The coin label's text, e.g. "12.&lt;size=70%&gt;5&lt;/size&gt; ZEQ".</summary>
    public string AmountLabel(string unit) => Amount + " " + unit;

    /// <summary>The won label's text, e.g. "(1,457.&lt;size=70%&gt;92&lt;/size&gt; KRW)".</summary>
    public string KrwLabel => "(" + Krw + AmountUnits.KrwSuffix + ")";

    private const NumberStyles Readable = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint;

    /// <summary>
    /// Reads a balance or rate text as a decimal that keeps its scale ("12.50" has two decimals). Plain notation
    /// only, "." as the point and "," between groups, whatever the machine's culture.
    /// </summary>
    public static bool TryParse(string? text, out decimal value)
    {
        value = 0;
        return !string.IsNullOrEmpty(text) && decimal.TryParse(text, Readable, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The value in won of a coin amount: amount × zeqUsdt, then × usdtKrw, unrounded, so the product keeps the
    /// decimals of all three factors. Throws <see cref="OverflowException"/> when it does not fit.
    /// </summary>
    public static decimal KrwValue(decimal amount, decimal zeqUsdt, decimal usdtKrw) => amount * zeqUsdt * usdtKrw;

    /// <summary>The decimal's plain text: "." as the point, every decimal of its scale, no grouping or exponent.</summary>
    public static string PlainText(decimal value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The display of a balance valued at the two rates: the balance with at most eight decimals, its won value
    /// with at most two, both cut, never rounded. Null, with an error line, when a text is empty or not a
    /// number or the product overflows; the caller then keeps what it showed.
    /// </summary>
    public static BalanceDisplay? Compute(string? balance, string? zeqUsdt, string? usdtKrw, Log? log)
    {
        string? unreadable = null;
        if (!TryParse(usdtKrw, out var won)) unreadable = "the KRW rate";
        if (!TryParse(zeqUsdt, out var price)) unreadable = "the ZEQ rate";
        if (!TryParse(balance, out var amount)) unreadable = "the balance";
        if (unreadable is not null)
        {
            log?.Error($"Cannot value the balance in KRW: {unreadable} is not a number.");
            return null;
        }
        decimal krw;
        try { krw = KrwValue(amount, price, won); }
        catch (OverflowException)
        {
            log?.Error("Cannot value the balance in KRW: the value is too large.");
            return null;
        }
        return new BalanceDisplay(
            AmountDisplay.SplitDecimals(balance, AmountDisplay.CoinDecimals, log),
            AmountDisplay.SplitDecimals(PlainText(krw), AmountDisplay.KrwDecimals, log));
    }
}
