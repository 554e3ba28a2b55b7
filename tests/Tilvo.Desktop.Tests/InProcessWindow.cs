using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// Opens a raylib window in the test process itself. Closing it unloads the GL driver (the software renderer's
/// 25 MB library) while its worker threads may not all have left its code, and a thread that runs on into
/// unloaded code takes the whole test host down. So the driver's libraries are held loaded for the process's
/// life: a window closes, the code stays.
/// </summary>
internal static class InProcessWindow
{
    private static readonly HashSet<string> Held = [];

    public static void Open(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        HoldGlDriver();
    }

    private static void HoldGlDriver()
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            string name = Path.GetFileName(path);
            bool gl = name.EndsWith("_dri.so", StringComparison.Ordinal) || name.StartsWith("libgallium", StringComparison.Ordinal)
                || name.StartsWith("libGL", StringComparison.Ordinal) || name.StartsWith("libLLVM", StringComparison.Ordinal);
            // Each load adds a reference that is never given back.
            if (gl && Held.Add(path)) NativeLibrary.TryLoad(path, out _);
        }
    }
}
