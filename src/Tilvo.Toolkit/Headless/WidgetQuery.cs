using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Headless;

/// <summary>Finds widgets the way the automation driver and the tests address them: by name, shown text or path, topmost first.</summary>
public static class WidgetQuery
{
    /// <summary>Every live widget, topmost first: what is drawn later lies above.</summary>
    public static IEnumerable<Widget> TopmostFirst(UiHost host) => host.AllWidgets().Reverse();

    public static IEnumerable<Widget> Match(UiHost host, string? name, string? text, string? path) =>
        TopmostFirst(host).Where(w =>
            (name is null || w.Name == name) &&
            (path is null || w.Path == path) &&
            (text is null || ShownText(w) == text || ReadText(w) == text));

    /// <summary>The topmost visible widget of that kind and name, or null.</summary>
    public static T? Topmost<T>(UiHost host, string name) where T : Widget =>
        TopmostFirst(host).OfType<T>().FirstOrDefault(w => w.Name == name && w.Visible);

    /// <summary>The roots of the open dialogs, oldest first: the last one is on top.</summary>
    public static List<Widget> Dialogs(UiHost host) => host.AllWidgets().Where(w => w.DialogId is not null).ToList();

    /// <summary>What a reader sees of a label's text: a markup label's without its tags.</summary>
    public static string? ReadText(Widget w) => w switch
    {
        Label l => l.ShownText,
        Button b => b.Caption?.ShownText,
        _ => ShownText(w),
    };

    public static string? ShownText(Widget w) => w switch
    {
        Label l => l.Text,
        Button b => b.Caption?.Text,
        InputField i => i.DisplayText,
        _ => null,
    };

    /// <summary>The point a finger would press: the middle of the widget's visible part, or null when none shows.</summary>
    public static (float X, float Y)? PressPoint(Widget w)
    {
        var r = w.ScreenRect.Intersect(w.ClipRect);
        if (r.W < 1 || r.H < 1) return null;
        return (r.X + r.W / 2, r.Y + r.H / 2);
    }

    /// <summary>Whether a hit on <paramref name="hit"/> reaches <paramref name="target"/> (a label inside a button counts).</summary>
    public static bool Reaches(Widget? hit, Widget target)
    {
        if (hit is null) return false;
        for (var w = target; w is not null; w = w.Parent) if (w == hit) return true;
        for (var w = hit; w is not null; w = w.Parent) if (w == target) return true;
        return false;
    }
}
