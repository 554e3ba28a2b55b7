using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>What a screen's history panel is made of: the scrolled list with its row container, a title and the empty note.</summary>
public sealed record HistoryPanelParts(ScrollView Scroll, Widget parentHistory, Label Title, Label Empty);

/// <summary>Fills a screen's history panel: a title above a list clipped to the rest of the panel.</summary>
public static class HistoryPanelLayout
{
    public const string NoRecords = "No history yet";
    private const float Side = UiKit.Side;
    private const float TitleTop = 70;
    private const float ListTop = 250;

    public static HistoryPanelParts Build(Widget panelHistory)
    {
        var title = UiKit.Heading(panelHistory, "historyTitle", "", 90, new Band(TitleTop, 140, Side, Side));
        title.HAlign = HAlign.Left;

        var scroll = panelHistory.Add(new ScrollView("historyScroll"));
        scroll.Stretch(Side, ListTop, Side, 40);
        var parentHistory = scroll.Content;
        parentHistory.Name = "parentHistory";

        var empty = UiKit.Text(panelHistory, "historyEmpty", NoRecords, Theme.BodySize, Theme.Muted);
        empty.TopBand(ListTop + 200, 150, Side, Side);
        empty.Active = false;
        return new HistoryPanelParts(scroll, parentHistory, title, empty);
    }
}
