using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Headless;

/// <summary>
/// A person's input, given to a host as the window system gives it: each gesture's events go through the
/// host's own input routing and hit test, and a frame handles them before the call returns.
/// </summary>
public static class Gestures
{
    /// <summary>Moves the mouse to a point and clicks there.</summary>
    public static void PressAt(UiHost host, float x, float y)
    {
        host.Post(new PointerMove(x, y));
        host.Post(new PointerDown(x, y));
        host.Post(new PointerUp(x, y));
        host.Frame();
    }

    /// <summary>
    /// Whether a press at the middle of the widget's visible part gets to it: lands on it, on a part of it, or
    /// on the control it is part of; with <paramref name="exact"/>, only on the widget itself.
    /// </summary>
    public static Reach ReachOf(UiHost host, Widget target, bool exact = false)
    {
        host.EnsureLayout();
        if (WidgetQuery.PressPoint(target) is not { } p) return Reach.Hidden;
        var hit = host.HitTest(p.X, p.Y);
        return (exact ? hit == target : WidgetQuery.Reaches(hit, target)) ? Reach.Reached : Reach.Covered;
    }

    /// <summary>Clicks the middle of the widget's visible part when the press gets to it (see <see cref="ReachOf"/>).</summary>
    public static Reach Press(UiHost host, Widget target, bool exact = false)
    {
        var reach = ReachOf(host, target, exact);
        if (reach == Reach.Reached && WidgetQuery.PressPoint(target) is { } p) PressAt(host, p.X, p.Y);
        return reach;
    }

    public static void Focus(UiHost host, InputField input) => host.Run(() => host.SetFocus(input));

    /// <summary>Types into the focused input character by character, as the keyboard does.</summary>
    public static void Type(UiHost host, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            host.Post(new TextTyped(rune.ToString()));
            host.Frame();
        }
    }

    public static void Send(UiHost host, InputEvent e)
    {
        host.Post(e);
        host.Frame();
    }
}
