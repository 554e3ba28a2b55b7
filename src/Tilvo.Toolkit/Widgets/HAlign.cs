/*
 * Horizontal placement of a label's text, which defaults to Center.
 */
namespace Tilvo.Toolkit.Widgets;

public enum HAlign { Left, Center, Right }
