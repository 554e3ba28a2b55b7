using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Tilvo.Core;

/// <summary>
/// A payment as the server describes it, nine or more fields joined by "|": the paid request of
/// checkPayment, and the payment answer of a history lookup. Fields are taken as they come.
/// </summary>
public sealed class PaymentDetails : TransactionDetails
{
    public const int FieldCount = 9;

    private PaymentDetails(string[] f) : base(f[0], f[1], f[8])
    {
        KRW = f[2];
        ZEQ = f[3];
        UserName = f[5];
        MerchantName = f[6];
        Verified = f[7];
    }

    public string KRW { get; }
    /// <summary>The coin amount.</summary>
    public string ZEQ { get; }
    public string UserName { get; }
    public string MerchantName { get; }
    public string Verified { get; }
    public bool IsVerified => Verified == "1";

    /// <summary>
    /// Whether this payment is the one a request asked for: both amounts the same number as requested. The
    /// payer's client sends both exactly as the code carries them, so a difference in either means the payment
    /// was not made for this request as the merchant wrote it (the server books whatever the payer posts).
    /// </summary>
    public bool PaysFor(string? requestedKrw, string? requestedZeq) => SameAmount(KRW, requestedKrw) && SameAmount(ZEQ, requestedZeq);

    /// <summary>
    /// Two amount texts name the same number: "1.50" and "1.5" do. Only plain decimals are read as numbers
    /// (digits, one ".", a sign), never group separators, which would make "1,5" read as 15; any other
    /// text matches only itself.
    /// </summary>
    public static bool SameAmount(string? a, string? b)
    {
        if (a is null || b is null) return false;
        if (a == b) return true;
        return TryReadPlain(a, out decimal x) && TryReadPlain(b, out decimal y) && x == y;
    }

    private static bool TryReadPlain(string text, out decimal value) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Reads the fields by position whatever the first one says; false when there are fewer than nine.</summary>
    public static bool TryRead(string? text, [NotNullWhen(true)] out PaymentDetails? details)
    {
        string[] f = PaymentCode.Split(text);
        details = text is not null && f.Length >= FieldCount ? new PaymentDetails(f) : null;
        return details is not null;
    }
}
