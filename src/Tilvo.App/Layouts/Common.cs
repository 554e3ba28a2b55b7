using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>Pieces that every screen's layout is made of.</summary>
public static class Common
{
    private const float NoticeWidth = 1100;
    private const float NoticeHeight = 170;
    private const float NoticeBottom = 330;

    /// <summary>A screen's canvas with its background, as the first child of the scene; its scale follows the screen height.</summary>
    public static Canvas ScreenCanvas(UiHost host, string name = "Canvas")
    {
        var canvas = host.SceneRoot.Add(new Canvas(name));
        canvas.AddBehaviour(new CanvasSelector(canvas));
        canvas.Add(new Panel("Background") { Color = Theme.Background }).Stretch();
        return canvas;
    }

    /// <summary>
    /// The back-key notice and its controller, which every screen builds: a pill near the bottom on a canvas
    /// of its own, moved to the survivors so it is drawn above the screen and takes no presses.
    /// </summary>
    public static exitController ExitNotice(UiHost host)
    {
        var canvas = host.SceneRoot.Add(new Canvas("exitController"));
        canvas.AddBehaviour(new CanvasSelector(canvas));
        var panel = canvas.Add(new Image("panel") { CornerRadius = NoticeHeight / 2 });
        panel.At(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, NoticeBottom, NoticeWidth, NoticeHeight);
        var text = Text(panel, "text", "Press back again to exit", Theme.BodySize, Rgba.White);
        text.Stretch(70, 0, 70, 0);
        text.Wrap = false;
        // Added once the canvas is on the host: the controller claims its place and moves the canvas.
        return canvas.AddBehaviour(new exitController(panel, text));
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
