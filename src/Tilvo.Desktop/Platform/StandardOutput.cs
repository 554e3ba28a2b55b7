using System.Runtime.InteropServices;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// Keeps standard output for the automation driver alone: the real stream is set aside and file
/// descriptor 1 is pointed at standard error, so nothing that a library prints (raylib, the server) can
/// land between the driver's answers. The answers are written at the descriptor's own position, which a
/// standard error redirected to the same file shares, so neither writes over the other.
/// </summary>
public static partial class StandardOutput
{
    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int oldFd, int newFd);

    public static Stream TakeOver()
    {
        Console.Out.Flush();
        int saved = dup(1);
        if (saved < 0 || dup2(2, 1) < 0)
            throw new IOException("could not set standard output aside: errno " + Marshal.GetLastPInvokeError());
        Console.SetOut(Console.Error);
        return new DescriptorStream(saved);
    }
}
