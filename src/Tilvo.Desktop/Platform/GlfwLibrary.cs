using System.Runtime.InteropServices;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// GLFW's functions inside raylib's native library. The library exports only raylib's own functions, so GLFW's
/// are found by name in its symbol table and reached from where raylib's InitWindow was loaded.
/// </summary>
internal static class GlfwLibrary
{
    /// <summary>The addresses of those of <paramref name="names"/> the library has; none where it cannot be read (another build, not Linux).</summary>
    public static Dictionary<string, nint> Find(params string[] names)
    {
        var found = new Dictionary<string, nint>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux() || LibraryPath() is not { } path) return found;
        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Functions(path, [.. names, "InitWindow"]);
        }
        // A file that is not what it should be (cut short, another format) reads as "not there".
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                      or ArgumentOutOfRangeException or OverflowException)
        {
            return found;
        }
        if (!symbols.TryGetValue("InitWindow", out var initAt)
            || !NativeLibrary.TryLoad(path, out var library) || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)) return found;
        foreach (var name in names)
            if (symbols.TryGetValue(name, out var at)) found[name] = (nint)((ulong)initWindow - initAt + at);
        return found;
    }

    /// <summary>The file raylib's native library was loaded from, as the process maps it.</summary>
    private static string? LibraryPath()
    {
        // Raylib is loaded by the time the window is open.
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && Path.GetFileName(line.AsSpan(slash)).StartsWith("libraylib.so")) return line[slash..];
        }
        return null;
    }
}
