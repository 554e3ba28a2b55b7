using System.Globalization;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core;

/// <summary>
/// Amounts converted in single precision, as the payment screens show them: parsed leniently, written in
/// the general form with at most seven significant digits. "." is the decimal point everywhere, because
/// these texts also travel inside payment codes and requests.
/// </summary>
public static class SingleText
{
    private const int Digits = 7;
    private const int LowestFixedExponent = -4;
    private const int HighestFixedExponent = Digits - 1;

    private const NumberStyles Lenient =
        NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>
    /// A KRW amount in ZEQ at the published rates (KRW → USDT → ZEQ), as the merchant's amount dialog and the
    /// payer's screen both convert it, so the two show the same figure. It logs the USDT figure ("usdt =") once
    /// that is known, and the reason ("Could not convert the amount: ") when a text is no number; null then.
    /// </summary>
    /// A rate of 0 or below (or NaN, or infinite) converts nothing, and nor does an amount that comes to no finite
    /// number: such a figure would go into a payment code or a payment that nobody can pay.
    public static string? KrwToZeq(string typed, string? usdtKrw, string? zeqUsdt, Log log)
    {
        if (!TryParse(typed, out float krw)) return NotConverted(log, $"the amount \"{typed}\" is not a number");
        if (!TryParse(usdtKrw, out float krwPerUsdt)) return NotConverted(log, "the USDT rate in KRW is missing or not a number");
        if (!IsAboveZero(krwPerUsdt)) return NotConverted(log, "the USDT rate in KRW is not a number above 0");
        float usdt = krw / krwPerUsdt;
        log.Info("usdt =" + Format(usdt));
        if (!TryParse(zeqUsdt, out float usdtPerZeq)) return NotConverted(log, "the ZEQ rate in USDT is missing or not a number");
        if (!IsAboveZero(usdtPerZeq)) return NotConverted(log, "the ZEQ rate in USDT is not a number above 0");
        float zeq = usdt / usdtPerZeq;
        if (!float.IsFinite(zeq)) return NotConverted(log, $"the amount \"{typed}\" comes to no finite coin amount at these rates");
        return Format(zeq);
    }

    /// <summary>
    /// Whether published rates are unusable: a rate that is a number but not one above 0 (0, negative, NaN,
    /// infinite), or two rates at which 1 KRW comes to no finite coin amount above 0 (a rate of 1e-43). Missing
    /// rates, or rates that are no number at all, are not judged here: they only leave an amount unconverted.
    /// </summary>
    public static bool UnusableRates(string? usdtKrw, string? zeqUsdt)
    {
        bool krwRead = TryParse(usdtKrw, out float krwPerUsdt), zeqRead = TryParse(zeqUsdt, out float usdtPerZeq);
        if (krwRead && !IsAboveZero(krwPerUsdt) || zeqRead && !IsAboveZero(usdtPerZeq)) return true;
        return krwRead && zeqRead && !IsAboveZero(1f / krwPerUsdt / usdtPerZeq);
    }

    private static bool IsAboveZero(float value) => float.IsFinite(value) && value > 0;

    private static string? NotConverted(Log log, string why)
    {
        log.Error("Could not convert the amount: " + why);
        return null;
    }

    /// <summary>White space, sign, group separators, decimal point and exponent are accepted.</summary>
    public static bool TryParse(string? text, out float value) =>
        float.TryParse(text, Lenient, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Rounded to seven significant digits; fixed-point from 0.0001 up to (not including) ten million,
    /// otherwise mantissa, "E", sign and at least two exponent digits (1.538462E-06). No group separators.
    /// </summary>
    public static string Format(float value)
    {
        if (float.IsNaN(value)) return "NaN";
        if (float.IsPositiveInfinity(value)) return "Infinity";
        if (float.IsNegativeInfinity(value)) return "-Infinity";
        // "-0" would read as a sign error to a merchant.
        if (value == 0) return "0";

        // "E6" rounds the exact binary value to seven significant digits: d.ddddddE±xxx. The exponent is
        // taken after rounding, so 9999999.6 becomes 1E+07 and not 10000000.
        string e = value.ToString("E6", CultureInfo.InvariantCulture);
        bool negative = e[0] == '-';
        int at = negative ? 1 : 0;
        int ePos = e.IndexOf('E');
        string digits = (e[at] + e[(at + 2)..ePos]).TrimEnd('0');
        int exponent = int.Parse(e[(ePos + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

        string body = exponent is >= LowestFixedExponent and <= HighestFixedExponent
            ? Fixed(digits, exponent)
            : Scientific(digits, exponent);
        return negative ? "-" + body : body;
    }

    private static string Fixed(string digits, int exponent)
    {
        if (exponent < 0) return "0." + new string('0', -exponent - 1) + digits;
        int whole = exponent + 1;
        if (digits.Length <= whole) return digits + new string('0', whole - digits.Length);
        return digits[..whole] + "." + digits[whole..];
    }

    private static string Scientific(string digits, int exponent)
    {
        string mantissa = digits.Length == 1 ? digits : digits[0] + "." + digits[1..];
        string sign = exponent < 0 ? "-" : "+";
        return mantissa + "E" + sign + Math.Abs(exponent).ToString("00", CultureInfo.InvariantCulture);
    }
}
