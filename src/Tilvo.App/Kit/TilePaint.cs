using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Kit;

/// <summary>The colours of a tile: its face and edge (none for no edge), the badge and its mark, title and hint.</summary>
public sealed record TilePaint(Rgba Face, Rgba? Edge, Rgba Disc, Rgba Mark, Rgba Title, Rgba Hint)
{
    /// <summary>A raised tile on the screen's background with an accent badge.</summary>
    public static readonly TilePaint Plain =
        new(Theme.Surface, Theme.SurfaceRaised, Theme.Accent.WithAlpha(0.16f), Theme.Accent, Theme.Text, Theme.Muted);
}
