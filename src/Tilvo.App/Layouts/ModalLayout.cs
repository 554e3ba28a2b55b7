using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>A screen's dialog layer.</summary>
public static class ModalLayout
{
    /// <summary>
    /// Adds a full-screen layer as the last child of the screen's canvas, so dialogs draw above the whole
    /// screen, and puts the screen's dialog manager on it. Call it after the rest of the screen is built.
    /// Every screen's registry is made from the settings, so any screen that shows coin details links them
    /// to the configured block explorer.
    /// </summary>
    public static ModalManager Attach(Widget canvas, TilvoSettings settings) =>
        Attach(canvas, DialogLayouts.Database(settings.ExplorerAddress));

    /// <summary>The same with a registry of the caller's own.</summary>
    public static ModalManager Attach(Widget canvas, ModalDatabase database)
    {
        var layer = canvas.Add(new Widget("ModalManager"));
        layer.Stretch();
        return layer.AddBehaviour(new ModalManager(database));
    }
}
