using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Kit;

/// <summary>A horizontal band measured from the parent's top edge, with margins at the left and right.</summary>
public readonly record struct Band(float Top, float Height, float Left, float Right)
{
    public void Place(Widget widget) => widget.TopBand(Top, Height, Left, Right);
}
