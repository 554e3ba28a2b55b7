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

    /// <summary>What the won label reads while there is no won value: before any rates, and at unusable ones.</summary>
    public const string NoValue = "-";

    /// <summary>
    /// The display of a balance valued at the two rates: the balance with at most eight decimals, its won value
    /// with at most two, both cut, never rounded. Null, with an error line, when a text is empty or not a
    /// number or the product overflows; the caller then keeps what it showed. At unusable rates (see
    /// <see cref="SingleText.UnusableRates"/>) the balance is shown with <see cref="NoValue"/> as its won value.
    /// </summary>
    public static BalanceDisplay? Compute(string? balance, string? zeqUsdt, string? usdtKrw, Log? log)
    {
        if (!TryParse(balance, out var amount)) return NotANumber("the balance", log);
        // A rate of 0, a negative one, NaN or 1e-43 would show a won value of nothing, below nothing, or none at
        // all: the balance is still worth showing, its value is not.
        if (SingleText.UnusableRates(usdtKrw, zeqUsdt))
        {
            log?.Error("Cannot value the balance in KRW: the rates are unusable.");
            return new BalanceDisplay(AmountDisplay.SplitDecimals(balance, AmountDisplay.CoinDecimals, log), NoValue);
        }
        if (!TryParse(zeqUsdt, out var price)) return NotANumber("the ZEQ rate", log);
        if (!TryParse(usdtKrw, out var won)) return NotANumber("the KRW rate", log);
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

    private static BalanceDisplay? NotANumber(string what, Log? log)
    {
        log?.Error($"Cannot value the balance in KRW: {what} is not a number.");
        return null;
    }
}
