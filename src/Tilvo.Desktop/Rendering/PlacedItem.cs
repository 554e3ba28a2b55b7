namespace Tilvo.Desktop.Rendering;

/// <summary>One glyph or inline picture placed on a line.</summary>
public readonly record struct PlacedItem(int Codepoint, int Sprite, float X, float Px, float Width);
