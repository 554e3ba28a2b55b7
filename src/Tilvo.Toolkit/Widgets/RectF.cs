/*
 * Pixel rectangle that the layout pass hands down as area and clip.
 */
namespace Tilvo.Toolkit.Widgets;

/// <summary>A rectangle in window pixels, y growing downwards.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public bool Contains(float px, float py) => px >= X && py >= Y && px < Right && py < Bottom;

    /// <summary>
    /// Spans 0 to 10 and 20 to 30 give X 20 and W 0, not -10; Contains then rejects every point.
    /// </summary>
    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}
