/*
 * Immutable pair for anchors, pivots, positions and sizes, compared by value.
 */
namespace Tilvo.Toolkit.Widgets;

public readonly record struct Vec2(float X, float Y)
{
    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);
    public static readonly Vec2 Half = new(0.5f, 0.5f);
}
