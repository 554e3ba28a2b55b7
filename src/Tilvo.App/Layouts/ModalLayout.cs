using Tilvo.App.Dialogs;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>A screen's dialog layer.</summary>
public static class ModalLayout
{
    /// <summary>
    /// Adds a full-screen layer as the last child of the screen's canvas, so dialogs draw above the whole
    /// screen, and puts the screen's dialog manager on it. Call it after the rest of the screen is built.
    /// </summary>
    public static ModalManager Attach(Widget canvas, ModalDatabase? database = null)
    {
        var layer = canvas.Add(new Widget("ModalManager"));
        layer.Stretch();
        return layer.AddBehaviour(new ModalManager(database ?? DialogLayouts.Database()));
    }
}
