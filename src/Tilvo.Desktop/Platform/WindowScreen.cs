using Raylib_cs;
using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

/// <summary>The screen height the client scales for: the window's height in pixels.</summary>
public sealed class WindowScreen : IScreenInfo
{
    public int HeightPx => Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : 960;
}
