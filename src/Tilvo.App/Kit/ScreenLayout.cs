using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Kit;

/// <summary>
/// What a screen's layout leaves behind, with every widget already in its controller's fields: the canvas
/// the dialogs go over, and the widget the controller is then put on. The controller comes second because
/// it wires the layout's controls as it wakes.
/// </summary>
public sealed record ScreenLayout(Canvas Canvas, Widget ControllerHome);
