using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Shell;

/// <summary>The client's look in one place: a calm dark wallet theme with clear contrast.</summary>
public static class Theme
{
    public static readonly Rgba Background = Rgba.FromHex(0x0E1320);
    public static readonly Rgba Surface = Rgba.FromHex(0x182033);
    public static readonly Rgba SurfaceRaised = Rgba.FromHex(0x222C44);
    public static readonly Rgba Field = Rgba.FromHex(0x0B101B);
    public static readonly Rgba Accent = Rgba.FromHex(0x3DD6A3);
    public static readonly Rgba AccentText = Rgba.FromHex(0x06261B);
    /// <summary>A hint on an accent face: softer than its title, still readable on the face pressed.</summary>
    public static readonly Rgba AccentHint = AccentText.WithAlpha(0.9f);
    public static readonly Rgba Text = Rgba.FromHex(0xEEF2F8);
    // Light enough for small hints on a raised tile under the pointer.
    public static readonly Rgba Muted = Rgba.FromHex(0x9EA8BC);
    public static readonly Rgba Danger = Rgba.FromHex(0xFF6B6B);
    public static readonly Rgba Scrim = new(0.02f, 0.03f, 0.06f, 0.72f);

    // Sizes in layout units; the canvas turns them into pixels.
    public const float TitleSize = 130;
    public const float HeadingSize = 85;
    public const float BodySize = 62;
    public const float SmallSize = 48;
    public const float Corner = 40;
    public const float Margin = 120;
}
