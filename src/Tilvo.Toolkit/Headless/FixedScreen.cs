using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Headless;

/// <summary>A screen of a height the test sets.</summary>
public sealed class FixedScreen : IScreenInfo
{
    public FixedScreen(int heightPx) { HeightPx = heightPx; }
    public int HeightPx { get; set; }
}
