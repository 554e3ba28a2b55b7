using System.Globalization;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core;

/// <summary>
/// The records a history list shows, as export rows: the same records the list lists, labelled in the current
/// language as its rows are, with the amounts signed by their direction so a spreadsheet can add them up.
/// </summary>
public static class HistoryExport
{
    public const string PointsTerm = "Points";
    public const string CompletedTerm = "Completed";
    public const string InProgressTerm = "In progress";
    public const string PointUnit = "P";

    /// <summary>The coin records a list shows; <paramref name="nameOf"/> gives a saved address's name, or null.</summary>
    public static IEnumerable<ExportLine> Coins(IEnumerable<ZeqPoint> records, bool dashboard, string unit, string? user,
        Localization texts, Func<string?, string?> nameOf)
    {
        foreach (var r in records)
        {
            if (!(dashboard ? HistoryVocabulary.IsListedOnDashboard(r) : HistoryVocabulary.IsListedOnPaymentScreen(r))) continue;
            string sign = HistoryVocabulary.Sign(r.type);
            yield return new ExportLine(
                r.created_at ?? "",
                HistoryVocabulary.StatusLabel(r.source, r.type).Show(texts) + " · " + texts.Get(HistoryVocabulary.KindLabelTerm(r, dashboard)),
                Signed(sign, r.approved),
                unit,
                HistoryVocabulary.HasKrw(r.krw) ? Signed(sign, r.krw) : "",
                texts.Get(r.status == HistoryVocabulary.StatusTransfering ? InProgressTerm : CompletedTerm),
                OtherParty(r.by, user, nameOf),
                r.ttpic is { Length: > 0 } hash ? hash : r.note ?? "");
        }
    }

    public static IEnumerable<ExportLine> Points(IEnumerable<HistoryPoint> records, Localization texts)
    {
        foreach (var r in records)
        {
            bool done = HistoryVocabulary.IsDone(r);
            yield return new ExportLine(
                r.created_at ?? "",
                texts.Get(PointsTerm) + (done ? " → " + (r.amount_zeq ?? "") + AmountUnits.WzeqSuffix : ""),
                r.amount_point ?? "",
                PointUnit,
                "",
                texts.Get(HistoryVocabulary.PointStatusTerm(r)),
                "",
                "");
        }
    }

    /// <summary>
    /// Who the movement was with, as the record names them: the address or user name that started it, unless that
    /// is the user (a movement out names only its sender). A saved address comes with its name.
    /// </summary>
    public static string OtherParty(string? by, string? user, Func<string?, string?> nameOf)
    {
        if (string.IsNullOrEmpty(by) || by == user) return "";
        return nameOf(by) is { } name ? name + " · " + by : by;
    }

    /// <summary>A plain unsigned number gets the record's sign; anything else is kept as the server wrote it.</summary>
    private static string Signed(string sign, string? amount)
    {
        if (string.IsNullOrEmpty(amount)) return "";
        return sign.Length > 0 && decimal.TryParse(amount, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _)
            ? sign + amount
            : amount;
    }
}
