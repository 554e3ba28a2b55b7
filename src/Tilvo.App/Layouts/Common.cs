using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>Pieces that every screen's layout is made of.</summary>
public static class Common
{
    /// <summary>A screen's canvas with its background, as the first child of the scene.</summary>
    public static Canvas ScreenCanvas(UiHost host, string name = "Canvas")
    {
        var canvas = host.SceneRoot.Add(new Canvas(name) { ScaleFactor = 0.3f });
        canvas.Add(new Panel("Background") { Color = Theme.Background }).Stretch();
        return canvas;
    }

    public static Label Text(Widget parent, string name, string term, float size, Rgba color)
    {
        var label = parent.Add(new Label(name) { FontSize = size, Color = color });
        label.SetTerm(term);
        return label;
    }

    public static Button MainButton(Widget parent, string name, string term)
    {
        var button = parent.Add(new Button(name) { Color = Theme.Accent, CornerRadius = Theme.Corner, IsDefault = true });
        Text(button, "Text", term, Theme.HeadingSize, Theme.AccentText).Stretch();
        return button;
    }
}
