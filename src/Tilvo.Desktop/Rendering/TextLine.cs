/*
 * Carries one laid-out line from TextLayout to WidgetRenderer.
 */
namespace Tilvo.Desktop.Rendering;

/// <summary>
/// Width leaves out trailing spaces; Height includes TextLayout.LineSpacing.
/// </summary>
public sealed record TextLine(IReadOnlyList<PlacedItem> Items, float Width, float Height);
