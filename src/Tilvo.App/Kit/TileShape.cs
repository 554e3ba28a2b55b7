using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Kit;

/// <summary>
/// Where a tile's parts sit: the round badge (placed at <see cref="BadgeAnchor"/>, which is also its pivot),
/// the size of the mark in it, and the bands of the title and the hint, both aligned by <see cref="Align"/>.
/// </summary>
public sealed record TileShape(
    Vec2 BadgeAnchor, float BadgeX, float BadgeY, float BadgeSize, float MarkSize,
    float TitleSize, Band Title, Band Hint, HAlign Align, bool HintWraps);
