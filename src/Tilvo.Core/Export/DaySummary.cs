using System.Globalization;

namespace Tilvo.Core;

/// <summary>Received payments added up: how many, and their WZEQ and won totals.</summary>
public readonly record struct PaymentTotal(int Count, decimal Wzeq, decimal Won)
{
    public PaymentTotal Add(decimal wzeq, decimal won) => new(Count + 1, Wzeq + wzeq, Won + won);
}

/// <summary>
/// A shop's takings: the payments it received (money in from a paid request code) today by the machine's
/// local date, and in the whole list shown. A record's date is the server's local time as it writes it.
/// </summary>
public readonly record struct DaySummary(PaymentTotal Today, PaymentTotal Listed)
{
    private static readonly string[] DateForms = ["yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd HH:mm", "yyyy-MM-dd"];

    public static DaySummary Of(IEnumerable<ZeqPoint> records, DateOnly today)
    {
        PaymentTotal day = default, all = default;
        foreach (var r in records)
        {
            if (!IsReceivedPayment(r)) continue;
            decimal wzeq = Amount(r.approved), won = HistoryVocabulary.HasKrw(r.krw) ? Amount(r.krw) : 0;
            all = all.Add(wzeq, won);
            if (DateOf(r.created_at) == today) day = day.Add(wzeq, won);
        }
        return new DaySummary(day, all);
    }

    /// <summary>A payment the shop received, as the payment screen's list shows it.</summary>
    public static bool IsReceivedPayment(ZeqPoint r) =>
        HistoryVocabulary.IsListedOnPaymentScreen(r) && r.source == HistoryVocabulary.SourceTilvopay && HistoryVocabulary.IsMoneyIn(r.type);

    /// <summary>The date part of a record's time; null when it is written in no way the server writes one.</summary>
    public static DateOnly? DateOf(string? created)
    {
        if (created is null) return null;
        created = created.Trim();
        if (DateTime.TryParseExact(created, DateForms, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return DateOnly.FromDateTime(t);
        // With a zone (an ISO time with an offset or Z): its date where this machine is.
        if (DateTimeOffset.TryParse(created, CultureInfo.InvariantCulture, DateTimeStyles.None, out var o) && created.Length > 10 && created[10] == 'T')
            return DateOnly.FromDateTime(o.LocalDateTime);
        return null;
    }

    // An amount that is no number adds nothing: the list shows it as written, it is no takings.
    private static decimal Amount(string? text) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d) ? d : 0;
}
