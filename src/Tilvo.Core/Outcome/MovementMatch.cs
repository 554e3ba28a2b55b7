using System.Globalization;

namespace Tilvo.Core;

/// <summary>
/// Which coin history records can be the movement of a request whose answer was lost, and what they and the
/// balances say together. A record counts when it moved money out, is listed (its status is one the lists
/// show), moved the amount, and was written since the request left, give or take <see cref="ClockSkew"/>
/// between the server's clock and this one.
/// </summary>
public static class MovementMatch
{
    /// <summary>How far the server's clock may be from this one. Small, so an earlier identical movement stays out.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(2);

    private static readonly string[] LocalFormats = ["yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd HH:mm:ss.FFFFFFF", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF"];
    private static readonly string[] ZonedFormats = ["yyyy-MM-dd HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK"];

    /// <summary>The records that can be the movement, newest first as the server lists them.</summary>
    public static IEnumerable<ZeqPoint> Candidates(IEnumerable<ZeqPoint> records, string amount, DateTimeOffset left, DateTimeOffset now,
        TimeZoneInfo zone) =>
        records.Where(r => !HistoryVocabulary.IsMoneyIn(r.type)
            && HistoryVocabulary.IsListedOnDashboard(r)
            && (PaymentDetails.SameAmount(r.approved, amount) || PaymentDetails.SameAmount(r.requested, amount))
            && Stamp(r.created_at, zone) is { } at && at >= left - ClockSkew && at <= now + ClockSkew);

    /// <summary>
    /// A record's time. The server writes its local time without a zone; it is read in this machine's zone, as
    /// the lists show it. Null when it is no time at all.
    /// </summary>
    public static DateTimeOffset? Stamp(string? text, TimeZoneInfo zone)
    {
        if (text is null) return null;
        if (DateTime.TryParseExact(text, LocalFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            return new DateTimeOffset(local, zone.GetUtcOffset(local));
        return DateTimeOffset.TryParseExact(text, ZonedFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var zoned) ? zoned : null;
    }

    /// <summary>
    /// Whether a balance went down by at least the amount: null when either text is no number, so the balances
    /// cannot speak for or against.
    /// </summary>
    public static bool? Dropped(string? before, string? after, string amount)
    {
        if (!Plain(before, out var b) || !Plain(after, out var a) || !Plain(amount, out var moved)) return null;
        return b - a >= moved;
    }

    /// <summary>
    /// The verdict from a found movement and the balances. A movement with a balance that went down: it went
    /// through. Neither: it did not. A movement while the balance stayed (an earlier identical one, or money that
    /// came in meanwhile), or a balance that went down without a movement to show for it: nobody can say.
    /// </summary>
    public static Verdict Decide(bool found, bool? dropped) => (found, dropped) switch
    {
        (true, not false) => Verdict.WentThrough,
        (false, false) => Verdict.DidNotGoThrough,
        _ => Verdict.StillUnknown,
    };

    private static bool Plain(string? text, out decimal value)
    {
        value = 0;
        return text is not null
            && decimal.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
