using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// The row templates of the history lists: a card 450 units high, anchored to the container's top so a list
/// only sets its vertical position. A coin row is one button (pressed and hover looks come with it). The card
/// and its labels are made when the row first comes into view: a list of thousands shows a handful.
/// </summary>
public static class HistoryRowLayout
{
    public const float RowHeight = 450;
    private const float Gap = 18;
    private const float Pad = 70;
    private const float LineHeight = 110;

    /// <summary>A point row under <paramref name="parent"/>; it only shows.</summary>
    public static hpp Point(Widget parent)
    {
        var row = parent.Add(new Widget("hpp"));
        Frame(row);
        var behaviour = row.AddBehaviour(new hpp());
        row.DeferContent(static row => PointCard(row, row.GetBehaviour<hpp>()!));
        return behaviour;
    }

    private static void PointCard(Widget row, hpp behaviour)
    {
        var card = row.Add(new Panel("Card") { Color = Theme.Surface, CornerRadius = 50, Border = Theme.SurfaceRaised });
        card.Stretch(0, Gap, 0, Gap);
        var labels = new Label[hpp.Cells];
        labels[hpp.StatusCell] = Text(card, "statusx", 50, 56, true, HAlign.Left);
        labels[hpp.PointCell] = Text(card, "point", 50, 64, true, HAlign.Right);
        labels[hpp.ZeqCell] = Text(card, "zeq", 50 + LineHeight, 52, false, HAlign.Right);
        labels[hpp.ZeqCell].Markup = true;
        labels[hpp.DateCell] = Text(card, "date", 50 + 2 * LineHeight + 20, 44, false, HAlign.Left);
        behaviour.Show(labels);
    }

    /// <summary>A coin row under <paramref name="parent"/>; tapping it looks its transaction up.</summary>
    public static hnp Coin(Widget parent, ServerClient server)
    {
        var row = parent.Add(new Widget("hnp"));
        Frame(row);
        var behaviour = row.AddBehaviour(new hnp(server));
        row.DeferContent(static row => CoinCard(row, row.GetBehaviour<hnp>()!));
        return behaviour;
    }

    private static void CoinCard(Widget row, hnp behaviour)
    {
        var tap = row.Add(new Button("buttonClicked") { Color = Theme.Surface, CornerRadius = 50, Border = Theme.SurfaceRaised });
        tap.Stretch(0, Gap, 0, Gap);
        var labels = new Label[hnp.Cells];
        labels[hnp.StatusCell] = Text(tap, "statusx", 50, 56, true, HAlign.Left);
        labels[hnp.ZeqCell] = Text(tap, "zeq", 50, 64, true, HAlign.Right);
        labels[hnp.ZeqCell].Markup = true;
        labels[hnp.TypeCell] = Text(tap, "type", 50 + LineHeight, 48, false, HAlign.Left);
        labels[hnp.KrwCell] = Text(tap, "krw", 50 + LineHeight, 48, false, HAlign.Right);
        labels[hnp.KrwCell].Markup = true;
        labels[hnp.DateCell] = Text(tap, "date", 50 + 2 * LineHeight + 20, 44, false, HAlign.Left);
        behaviour.Show(labels);
        tap.AddListener(behaviour.buttonClicked);
    }

    /// <summary>Full width at the container's top; the list moves it down by its index.</summary>
    private static void Frame(Widget row)
    {
        row.AnchorMin = new Vec2(0, 1);
        row.AnchorMax = new Vec2(1, 1);
        row.Pivot = new Vec2(0.5f, 0.5f);
        row.Size = new Vec2(0, RowHeight);
        row.Position = new Vec2(0, -RowHeight / 2);
    }

    private static Label Text(Widget card, string name, float top, float size, bool bold, HAlign align)
    {
        var label = card.Add(new Label(name) { FontSize = size, Bold = bold, HAlign = align, Wrap = false, Color = HistoryVocabulary.White });
        // Two columns share a line: the left one stops short of the right one's usual width.
        float right = align == HAlign.Left ? 760 : Pad, left = align == HAlign.Left ? Pad : 700;
        label.TopBand(top, LineHeight, left, right);
        return label;
    }
}
