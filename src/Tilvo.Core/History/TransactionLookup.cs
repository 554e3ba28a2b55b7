using System.Diagnostics.CodeAnalysis;

namespace Tilvo.Core;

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
