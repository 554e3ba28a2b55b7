using System.Runtime.InteropServices;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all. Without a display raylib goes on without a window and crashes in its
/// first drawing call, so the client asks the display first and says what it needs.
/// </summary>
public static partial class DisplayCheck
{
    public const string Advice = "A window needs a display: start Tilvo in a desktop session or under Xvfb (xvfb-run ./run.sh), "
        + "or give --headless to run it without a window.";

    /// <summary>Why no window can be opened (no display named, or the one named does not answer), or null.</summary>
    public static string? Problem()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display to open a window on: DISPLAY is not set";
        nint display;
        // Without Xlib raylib cannot open a window either, and says so itself.
        try { display = XOpenDisplay(0); }
        catch (DllNotFoundException) { return null; }
        if (display == 0) return $"could not open a window: the display '{name}' does not answer";
        XCloseDisplay(display);
        return null;
    }

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
}
