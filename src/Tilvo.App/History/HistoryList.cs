using Tilvo.Core;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// The list logic both screens share: emptying the container, making and filling rows from the records, and
/// sizing the container. Rows stack downwards from the container's top, one row height apart.
/// </summary>
public static class HistoryList
{
    public const string PointSuffix = " P";

    /// <summary>Destroys every row of the container (from the last, which keeps it cheap for long lists).</summary>
    public static void Clear(Widget parentHistory)
    {
        var rows = parentHistory.Children;
        for (int i = rows.Count - 1; i >= 0; i--)
            parentHistory.Host?.Destroy(rows[i]);
    }

    /// <summary>The vertical anchored position of the row with index <paramref name="i"/>.</summary>
    public static float RowY(int i) => -HistoryRowLayout.RowHeight * i - HistoryRowLayout.RowHeight / 2;

    public static void Place(Widget row, int i) => row.Position = row.Position with { Y = RowY(i) };

    /// <summary>The container as tall as its rows, back at its top.</summary>
    public static void Size(Widget parentHistory, int rows)
    {
        // The rows stand in index order from the top, so a pass lays out only those in view.
        parentHistory.OrderedRows = true;
        parentHistory.Size = parentHistory.Size with { Y = HistoryRowLayout.RowHeight * rows };
        parentHistory.Position = parentHistory.Position with { Y = 0 };
    }

    /// <summary>Makes a row for every point record, in order, and sizes the container; returns the row count.</summary>
    public static int FillPoints(Widget parentHistory, IReadOnlyList<HistoryPoint> records, Func<Widget, hpp> template, Localization texts, Log log)
    {
        using var bulk = BulkRows.For(records.Count);
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var row = template(parentHistory);
            Place(row.Widget, i);
            bool done = HistoryVocabulary.IsDone(record);
            row.setStatus(texts.Get(HistoryVocabulary.PointStatusTerm(record)), HistoryVocabulary.PointStatusColour(record));
            row.setDate(record.created_at ?? "", HistoryVocabulary.White);
            row.setZEQ(done ? AmountDisplay.SplitDecimals(record.amount_zeq, AmountDisplay.CoinDecimals, log) + AmountUnits.WzeqSuffix : HistoryVocabulary.None,
                HistoryVocabulary.White);
            row.setPoint(record.amount_point + PointSuffix, HistoryVocabulary.White);
        }
        Size(parentHistory, records.Count);
        return records.Count;
    }

    /// <summary>
    /// Makes a row for every coin record the screen lists, in order; skipped records leave no gap. Sizes the
    /// container and returns the row count.
    /// </summary>
    public static int FillCoins(Widget parentHistory, IReadOnlyList<ZeqPoint> records, CoinListScreen screen, int isWZEQ,
        Func<Widget, hnp> template, Localization texts, Log log)
    {
        bool dashboard = screen == CoinListScreen.Dashboard;
        string suffix = !dashboard || isWZEQ == 1 ? AmountUnits.WzeqSuffix : AmountUnits.ZeqSuffix;
        string wzeqMark = dashboard ? isWZEQ.ToString(System.Globalization.CultureInfo.InvariantCulture) : "1";
        using var bulk = BulkRows.For(records.Count);
        int listed = 0;
        foreach (var record in records)
        {
            if (!(dashboard ? HistoryVocabulary.IsListedOnDashboard(record) : HistoryVocabulary.IsListedOnPaymentScreen(record))) continue;
            var row = template(parentHistory);
            Place(row.Widget, listed++);
            if (!dashboard) row.tilvo = "1";
            string sign = HistoryVocabulary.Sign(record.type);
            row.setNote(HistoryVocabulary.LookupReference(record) ?? "");
            row.setWzeq(wzeqMark);
            if (dashboard) row.setIsTilvo(HistoryVocabulary.LookupMark(record.source));
            row.setStatus(HistoryVocabulary.StatusLabel(record.source, record.type).Show(texts), HistoryVocabulary.DirectionColour(record.type));
            row.setDate(record.created_at ?? "", HistoryVocabulary.White);
            row.setZEQ(sign + AmountDisplay.SplitDecimals(record.approved, AmountDisplay.CoinDecimals, log) + suffix, HistoryVocabulary.White);
            row.setType(texts.Get(HistoryVocabulary.KindLabelTerm(record, dashboard)), HistoryVocabulary.White);
            row.setKrw(HistoryVocabulary.HasKrw(record.krw)
                ? sign + AmountDisplay.SplitDecimals(record.krw, AmountDisplay.KrwDecimals, log) + AmountUnits.KrwSuffix
                : HistoryVocabulary.None, HistoryVocabulary.White);
        }
        Size(parentHistory, listed);
        return listed;
    }
}
