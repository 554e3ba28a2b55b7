using System.Diagnostics.CodeAnalysis;

namespace Tilvo.Core;

/// <summary>A coin movement as a lookup describes it, seven or more fields joined by "|", taken as they come.</summary>
public sealed class CoinDetails : TransactionDetails
{
    public const int FieldCount = 7;

    internal CoinDetails(string[] f) : base(f[0], f[1], f[6])
    {
        Address = f[2];
        ZEQ = f[3];
        Requested = f[4];
        Netfee = f[5];
    }

    public string Address { get; }
    /// <summary>The amount moved.</summary>
    public string ZEQ { get; }
    public string Requested { get; }
    public string Netfee { get; }
}

/// <summary>Reads the answer of a lookup: the kind word picks the payment layout or the coin layout.</summary>
public static class TransactionLookup
{
    /// <summary>
    /// A <see cref="PaymentDetails"/> for the two payment kind words (nine fields needed), a
    /// <see cref="CoinDetails"/> for any other (seven needed); false when the text is missing or too short.
    /// </summary>
    public static bool TryRead(string? msg, [NotNullWhen(true)] out TransactionDetails? details)
    {
        details = null;
        if (msg is null) return false;
        string[] f = PaymentCode.Split(msg);
        if (HistoryVocabulary.IsPaymentKind(f[0]))
        {
            if (PaymentDetails.TryRead(msg, out var payment)) details = payment;
        }
        else if (f.Length >= CoinDetails.FieldCount)
        {
            details = new CoinDetails(f);
        }
        return details is not null;
    }
}
