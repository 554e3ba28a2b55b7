using System.Runtime.InteropServices;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The frame the window presented last, as the X server holds it: a screenshot shows what a person sees, not a
/// frame drawn anew for it. The window is redirected (X Composite, updated automatically, so the screen shows it
/// as before), which makes the server keep the window's whole picture, whatever covers it; it is read only when a
/// screenshot is asked for, and a drawn frame costs nothing more.
/// </summary>
internal sealed unsafe partial class PresentedFrame : IDisposable
{
    private const string X11 = "libX11.so.6", Composite = "libXcomposite.so.1";
    private const int CompositeRedirectAutomatic = 0, ZPixmap = 2, IsViewable = 2;

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XFreePixmap(nint display, nuint pixmap);
    [LibraryImport(X11)] private static partial int XGetWindowAttributes(nint display, nuint window, byte* attributes);
    [LibraryImport(X11)] private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [LibraryImport(X11)] private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
    [LibraryImport(Composite)] private static partial int XCompositeQueryExtension(nint display, int* eventBase, int* errorBase);
    [LibraryImport(Composite)] private static partial void XCompositeRedirectWindow(nint display, nuint window, int update);
    [LibraryImport(Composite)] private static partial nuint XCompositeNameWindowPixmap(nint display, nuint window);

    // A connection of our own: the redirection lasts as long as the connection that asked for it.
    private readonly nint _display;
    private readonly nuint _window;
    // The window's own connection, whose requests (the presented frames) the server must have handled first.
    private readonly nint _windowDisplay;

    private PresentedFrame(nint display, nuint window, nint windowDisplay)
    {
        _display = display;
        _window = window;
        _windowDisplay = windowDisplay;
    }

    /// <summary>Redirects the open window, or says why its presented frames cannot be read.</summary>
    public static PresentedFrame? Open(out string? why)
    {
        var glfw = GlfwLibrary.Find("glfwGetCurrentContext", "glfwGetX11Display", "glfwGetX11Window");
        if (glfw.Count < 3) { why = "the window system's handles cannot be reached"; return null; }
        nint handle = ((delegate* unmanaged[Cdecl]<nint>)glfw["glfwGetCurrentContext"])();
        nint windowDisplay = ((delegate* unmanaged[Cdecl]<nint>)glfw["glfwGetX11Display"])();
        nuint window = ((delegate* unmanaged[Cdecl]<nint, nuint>)glfw["glfwGetX11Window"])(handle);
        if (handle == 0 || windowDisplay == 0 || window == 0) { why = "the window is not an X window"; return null; }
        nint display;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) { why = "the X display cannot be opened"; return null; }
            int events, errors;
            if (XCompositeQueryExtension(display, &events, &errors) == 0)
            {
                XCloseDisplay(display);
                why = "the X server has no Composite extension";
                return null;
            }
        }
        catch (DllNotFoundException)
        {
            why = "libXcomposite is not installed (Debian: libxcomposite1)";
            return null;
        }
        if (Guarded(display, () => XCompositeRedirectWindow(display, window, CompositeRedirectAutomatic)) is { } error)
        {
            XCloseDisplay(display);
            why = "the window cannot be redirected: X error " + error;
            return null;
        }
        why = null;
        return new PresentedFrame(display, window, windowDisplay);
    }

    /// <summary>Writes the frame the window presented last to a PNG file.</summary>
    public void Save(string path)
    {
        // Every frame presented so far has been handled by the server.
        XSync(_windowDisplay, 0);
        var attributes = stackalloc byte[AttributesSize];
        if (XGetWindowAttributes(_display, _window, attributes) == 0) throw new InvalidOperationException("the window is gone");
        // XWindowAttributes on 64-bit: width at 8, height at 12, map_state at 92.
        int width = *(int*)(attributes + 8), height = *(int*)(attributes + 12);
        if (*(int*)(attributes + 92) != IsViewable) throw new InvalidOperationException("the window is not shown (minimized?)");
        nuint pixmap = 0;
        nint image = 0;
        var error = Guarded(_display, () =>
        {
            pixmap = XCompositeNameWindowPixmap(_display, _window);
            image = XGetImage(_display, pixmap, 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        });
        if (error is not null || image == 0)
        {
            if (image != 0) ScreenCapture.DestroyImage(image);
            if (pixmap != 0) XFreePixmap(_display, pixmap);
            throw new InvalidOperationException("the window's picture cannot be read: X error " + error);
        }
        byte[] rgba;
        try { rgba = ScreenCapture.ToRgba(image, width, height); }
        finally
        {
            ScreenCapture.DestroyImage(image);
            XFreePixmap(_display, pixmap);
        }
        using var file = File.Create(path);
        PngFile.Write(file, new Bitmap(width, height, rgba));
    }

    private const int AttributesSize = 256;

    // Xlib's own handler ends the process on any error; while ours is set (on the window's thread, as GLFW does
    // with its own), an error is noted instead. The calls are synced so that their errors arrive meanwhile.
    [ThreadStatic] private static int s_error;

    private static int? Guarded(nint display, Action calls)
    {
        s_error = 0;
        var previous = XSetErrorHandler(&OnError);
        try
        {
            calls();
            XSync(display, 0);
        }
        finally { XSetErrorHandler((delegate* unmanaged[Cdecl]<nint, nint, int>)previous); }
        return s_error == 0 ? null : s_error;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        // XErrorEvent on 64-bit: error_code is the byte at 32.
        s_error = Marshal.ReadByte(error, 32);
        return 0;
    }

    public void Dispose() => XCloseDisplay(_display);
}
