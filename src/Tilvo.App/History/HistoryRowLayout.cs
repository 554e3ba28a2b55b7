using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// The row templates of the history lists: a card 450 units high, anchored to the container's top and stacked
/// downwards by index. A coin row is one button (pressed and hover looks come with it). The card, its labels
/// and the row's controller are made when the row first comes into view: a list of thousands shows a handful.
/// </summary>
public static class HistoryRowLayout
{
    public const float RowHeight = 450;
    private const float Gap = 18;
    private const float Pad = 70;
    private const float LineHeight = 110;

    /// <summary>A point row's card and controller on <paramref name="row"/>.</summary>
    public static hpp PointCard(Widget row)
    {
        var card = row.Add(new Panel("Card") { Color = Theme.Surface, CornerRadius = 50, Border = Theme.SurfaceRaised });
        card.Stretch(0, Gap, 0, Gap);
        var labels = new Label[hpp.Cells];
        labels[hpp.StatusCell] = Text(card, "statusx", 50, 56, true, HAlign.Left);
        labels[hpp.PointCell] = Text(card, "point", 50, 64, true, HAlign.Right);
        labels[hpp.ZeqCell] = Text(card, "zeq", 50 + LineHeight, 52, false, HAlign.Right);
        labels[hpp.ZeqCell].Markup = true;
        labels[hpp.DateCell] = Text(card, "date", 50 + 2 * LineHeight + 20, 44, false, HAlign.Left);
        return row.AddBehaviour(new hpp(labels));
    }

    /// <summary>A coin row's card and controller on <paramref name="row"/>; tapping it looks its transaction up.</summary>
    public static hnp CoinCard(Widget row, LookupAddresses addresses)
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
        var behaviour = row.AddBehaviour(new hnp(addresses, labels));
        tap.AddListener(behaviour.buttonClicked);
        return behaviour;
    }

    /// <summary>Full width at the container's top, below the <paramref name="index"/> rows before it.</summary>
    public static void Frame(Widget row, int index)
    {
        row.AnchorMin = new Vec2(0, 1);
        row.AnchorMax = new Vec2(1, 1);
        row.Pivot = new Vec2(0.5f, 0.5f);
        row.Size = new Vec2(0, RowHeight);
        row.Position = new Vec2(0, -RowHeight * index - RowHeight / 2);
    }

    private static Label Text(Widget card, string name, float top, float size, bool bold, HAlign align)
    {
        var label = card.Add(new Label(name) { FontSize = size, Bold = bold, HAlign = align, Wrap = false, Color = RowColours.White });
        // Two columns share a line: the left one stops short of the right one's usual width.
        float right = align == HAlign.Left ? 760 : Pad, left = align == HAlign.Left ? Pad : 700;
        label.TopBand(top, LineHeight, left, right);
        return label;
    }
}
