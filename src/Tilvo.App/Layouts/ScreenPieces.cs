using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>The pieces the dashboard and the payment screen are both built from.</summary>
public static class ScreenPieces
{
    public const float Side = 90;
    public const float BarHeight = 300;

    /// <summary>An opaque view below the top bar that covers the main view.</summary>
    public static Panel FullView(Widget canvas, string name)
    {
        var panel = canvas.Add(new Panel(name) { Color = Theme.Background, BlocksPointer = true });
        panel.Stretch(0, BarHeight, 0, 0);
        panel.Active = false;
        return panel;
    }

    /// <summary>A view's title with a line of explanation under it.</summary>
    public static void Heading(Widget panel, string title, string hint)
    {
        var t = Common.Text(panel, "Heading", title, 100, Theme.Text);
        t.Bold = true;
        t.Wrap = false;
        t.TopBand(110, 140, Side, Side);
        Common.Text(panel, "Hint", hint, Theme.SmallSize + 4, Theme.Muted).TopBand(260, 150, Side + 40, Side + 40);
    }

    /// <summary>A small muted caption at the left of a box.</summary>
    public static Label Caption(Widget parent, string name, string term, float top, float left, float right)
    {
        var label = Common.Text(parent, name, term, Theme.SmallSize, Theme.Muted);
        label.HAlign = HAlign.Left;
        label.Wrap = false;
        label.TopBand(top, 80, left, right);
        return label;
    }

    /// <summary>A rounded button with a bold caption, or none.</summary>
    public static Button Pill(Widget parent, string name, string? term, Rgba color, Rgba textColor)
    {
        var button = parent.Add(new Button(name) { Color = color, CornerRadius = 60 });
        if (term is not null)
        {
            var caption = Common.Text(button, "Text", term, Theme.SmallSize, textColor);
            caption.Bold = true;
            caption.Wrap = false;
            caption.Stretch(30, 0, 30, 0);
        }
        return button;
    }
}
