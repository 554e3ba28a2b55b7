using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.CodeGen;

/// <summary>
/// A frame that lays its child out in larger units than its parent's: as large as the child fits the frame,
/// so a code keeps its size in units while taking all the room the screen has for it.
/// </summary>
public sealed class ZoomFrame : Widget
{
    public ZoomFrame(string name) : base(name) { }

    /// <summary>The zoom of the last layout.</summary>
    public float Zoom { get; private set; } = 1;

    protected override void LayoutSelf(ref RectF rect, ref float scale)
    {
        if (Children.FirstOrDefault() is { Size: { X: > 0, Y: > 0 } size } && scale > 0)
            Zoom = Math.Min(rect.W / scale / size.X, rect.H / scale / size.Y);
        scale *= Zoom;
    }
}
