/*
 * Vertical placement of label text, or of scroll content in taller widgets.
 */
namespace Tilvo.Toolkit.Widgets;

public enum VAlign { Top, Middle, Bottom }
