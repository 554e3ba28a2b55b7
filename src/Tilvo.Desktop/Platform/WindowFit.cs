using Raylib_cs;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The first window's size and place when none was asked for: the phone shape at its default size, made smaller
/// where the monitor's work area (the screen without the desktop's panels) cannot hold it with the window
/// manager's frame and title bar, and centred there.
/// </summary>
public static class WindowFit
{
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>What the window manager draws around the window's own area: borders and the title bar.</summary>
    public readonly record struct Frame(int Left, int Top, int Right, int Bottom);

    // Where the frame cannot be asked for, room for a title bar and borders all the same.
    private static readonly Frame UsualFrame = new(2, 40, 2, 6);

    /// <summary>Where the window's own area goes in <paramref name="workArea"/>, and its size.</summary>
    public static Area Place(int width, int height, Area workArea, Frame frame, int minWidth, int minHeight)
    {
        int roomW = workArea.Width - frame.Left - frame.Right, roomH = workArea.Height - frame.Top - frame.Bottom;
        int w = width, h = height;
        // Scaled down by the side that has the least room, in whole pixels.
        if ((long)roomW * height < (long)roomH * width) { if (w > roomW) (w, h) = (roomW, (int)((long)height * roomW / width)); }
        else if (h > roomH) (w, h) = ((int)((long)width * roomH / height), roomH);
        // No smaller than every screen is laid out for, even on a screen smaller still.
        w = Math.Max(minWidth, w);
        h = Math.Max(minHeight, h);
        return new Area(workArea.X + frame.Left + Math.Max(0, (roomW - w) / 2), workArea.Y + frame.Top + Math.Max(0, (roomH - h) / 2), w, h);
    }

    /// <summary>Sizes and places the open (still hidden) window for the monitor it is on; returns where it went and the work area.</summary>
    public static (Area Window, Area WorkArea) Apply(int width, int height, int minWidth, int minHeight)
    {
        var (area, frame) = Measure();
        var placed = Place(width, height, area, frame, minWidth, minHeight);
        Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        return (placed, area);
    }

    private static unsafe (Area, Frame) Measure()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var area = new Area((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var glfw = GlfwLibrary.Find("glfwGetCurrentContext", "glfwGetMonitors", "glfwGetMonitorWorkarea", "glfwGetWindowFrameSize");
        if (glfw.Count < 4) return (area, UsualFrame);

        // GLFW's work area is the desktop's (_NET_WORKAREA under X) where a window manager gives one, else the monitor.
        int count;
        var monitors = ((delegate* unmanaged[Cdecl]<int*, nint*>)glfw["glfwGetMonitors"])(&count);
        if (monitors != null && monitor >= 0 && monitor < count)
        {
            int x, y, w, h;
            ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)glfw["glfwGetMonitorWorkarea"])(monitors[monitor], &x, &y, &w, &h);
            if (w > 0 && h > 0) area = new Area(x, y, w, h);
        }
        // Asked of the window manager before the window is shown; none answers without one, and then there is no frame.
        var window = ((delegate* unmanaged[Cdecl]<nint>)glfw["glfwGetCurrentContext"])();
        if (window == 0) return (area, UsualFrame);
        int left, top, right, bottom;
        ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)glfw["glfwGetWindowFrameSize"])(window, &left, &top, &right, &bottom);
        return (area, new Frame(left, top, right, bottom));
    }
}
