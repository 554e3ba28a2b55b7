using System.Runtime.InteropServices;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// Reads the whole X screen, so a code shown by another window (a merchant's window beside the payer's)
/// can be scanned without a camera.
/// </summary>
public static partial class ScreenCapture
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XRootWindow(IntPtr display, int screen);
    [LibraryImport(X11)] private static partial int XDisplayWidth(IntPtr display, int screen);
    [LibraryImport(X11)] private static partial int XDisplayHeight(IntPtr display, int screen);
    [LibraryImport(X11)] private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    /// <summary>The screen as RGBA pixels, or null where there is no X display.</summary>
    public static (byte[] Rgba, int Width, int Height)? Capture()
    {
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return null; }
        if (display == IntPtr.Zero) return null;
        try
        {
            int screen = XDefaultScreen(display);
            int w = XDisplayWidth(display, screen), h = XDisplayHeight(display, screen);
            IntPtr image = XGetImage(display, XRootWindow(display, screen), 0, 0, (uint)w, (uint)h, nuint.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) return null;
            try { return (ToRgba(image, w, h), w, h); }
            finally { DestroyImage(image); }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Frees an image XGetImage returned; XDestroyImage is a macro over the image's own destroy function.</summary>
    internal static unsafe void DestroyImage(IntPtr image)
    {
        var destroy = (delegate* unmanaged<IntPtr, int>)Marshal.ReadIntPtr(image, 96);
        destroy(image);
    }

    // XImage on 64-bit: data at 16, bytes_per_line at 44, bits_per_pixel at 48.
    internal static byte[] ToRgba(IntPtr image, int w, int h)
    {
        IntPtr data = Marshal.ReadIntPtr(image, 16);
        int stride = Marshal.ReadInt32(image, 44), bpp = Marshal.ReadInt32(image, 48);
        if (bpp != 32) throw new NotSupportedException($"screens of {bpp} bits per pixel cannot be read");
        var rgba = new byte[w * h * 4];
        var row = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            Marshal.Copy(data + y * stride, row, 0, stride);
            for (int x = 0; x < w; x++)
            {
                // 24-bit TrueColor screens keep pixels as B, G, R, unused.
                int s = x * 4, d = (y * w + x) * 4;
                rgba[d] = row[s + 2]; rgba[d + 1] = row[s + 1]; rgba[d + 2] = row[s]; rgba[d + 3] = 255;
            }
        }
        return rgba;
    }
}
