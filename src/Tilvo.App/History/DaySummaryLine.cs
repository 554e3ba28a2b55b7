/*
 * Shows two lines of payment totals in a box above a list. Attach builds the box hidden inside the
 * given panel, and each Show call rewrites both lines from a DaySummary and makes the box visible.
 * The sums arrive ready made; only their formatting happens here.
 */
using System.Globalization;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// A shop's takings above its payment history: the payments received today by this machine's date, and those in
/// the list shown, each as a count and totals in WZEQ and won. Hidden figures hide the totals, not the count.
/// </summary>
public sealed class DaySummaryLine
{
    /// <summary>
    /// The English text is also the lookup key, and a translation needs the same placeholders: {0}
    /// count, {1} WZEQ, {2} won.
    /// </summary>
    public const string TodayTerm = "Payments received today: {0} · {1} WZEQ · {2} KRW";
    public const string ListedTerm = "Payments received in this list: {0} · {1} WZEQ · {2} KRW";
    public const float Height = 200;

    private DaySummaryLine(Label today, Label listed, Panel box)
    {
        Today = today;
        Listed = listed;
        Box = box;
    }

    public Panel Box { get; }
    public Label Today { get; }
    public Label Listed { get; }

    public static DaySummaryLine Attach(Widget panel, float top, float side)
    {
        var box = panel.Add(new Panel("daySummary") { Color = Theme.Surface, CornerRadius = Theme.Corner });
        box.TopBand(top, Height, side, side);
        var today = box.Add(new Label("daySummaryToday") { FontSize = Theme.SmallSize, Bold = true, Color = Theme.Accent, HAlign = HAlign.Left, Wrap = false });
        today.TopBand(15, 90, 40, 40);
        var listed = box.Add(new Label("daySummaryListed") { FontSize = Theme.SmallSize, Color = Theme.Muted, HAlign = HAlign.Left, Wrap = false });
        // The first line ends at 15 + 90 = 105, where this one starts; it ends at 185, leaving 15
        // of Height below.
        listed.TopBand(105, 80, 40, 40);
        box.Active = false;
        return new DaySummaryLine(today, listed, box);
    }

    public void Show(DaySummary summary, Localization texts, bool hidden)
    {
        Today.Text = Line(texts.Get(TodayTerm), summary.Today, hidden);
        Listed.Text = Line(texts.Get(ListedTerm), summary.Listed, hidden);
        Box.Active = true;
    }

    /// <summary>
    /// Invariant culture fixes the separators in every language: 1234.5 reads "1,234.5" and zero
    /// reads "0". WZEQ keeps up to eight decimals and won up to two, without trailing zeros.
    /// </summary>
    private static string Line(string format, PaymentTotal total, bool hidden) =>
        string.Format(CultureInfo.InvariantCulture, format, total.Count,
            hidden ? Terms.HiddenFigure : total.Wzeq.ToString("#,0.########", CultureInfo.InvariantCulture),
            hidden ? Terms.HiddenFigure : total.Won.ToString("#,0.##", CultureInfo.InvariantCulture));
}
