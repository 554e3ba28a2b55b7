using System.Diagnostics.CodeAnalysis;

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

    /// <summary>Reads the fields by position whatever the first one says; false when there are fewer than nine.</summary>
    public static bool TryRead(string? text, [NotNullWhen(true)] out PaymentDetails? details)
    {
        string[] f = PaymentCode.Split(text);
        details = text is not null && f.Length >= FieldCount ? new PaymentDetails(f) : null;
        return details is not null;
    }
}

/// <summary>What the server answers about one transaction: its kind word, its id and its date, as they come.</summary>
public abstract class TransactionDetails(string kind, string txid, string date)
{
    /// <summary>The first field: the kind word of a lookup; not read for a paid request.</summary>
    public string Kind { get; } = kind;
    public string TXID { get; } = txid;
    public string DATE { get; } = date;
}
