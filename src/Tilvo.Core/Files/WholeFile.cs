using System.Security.Cryptography;

namespace Tilvo.Core;

/// <summary>
/// Replaces a file whole or not at all: the new content goes to a new file of an unguessable name beside it, is
/// flushed to the disk, and only then moved over the target. A crash or a full disk at any moment leaves either
/// the old file or the new one, never half of one. The temporary file is always a new one, so whatever stands at
/// a name (a link to another file, a FIFO that would hold the write up) is never opened, and the move replaces
/// a link at the target itself, never the file it points to.
/// </summary>
public static class WholeFile
{
    public const string TemporarySuffix = ".new";

    /// <summary>Writes <paramref name="path"/> through <paramref name="write"/>; <paramref name="mode"/> is the new file's permissions.</summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null, Action<string>? beforeReplace = null)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, TemporaryPrefix(path) + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)) + TemporarySuffix);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        bool created = false;
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                created = true;
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temporary);
            File.Move(temporary, path, overwrite: true);
        }
        catch when (created)
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>Removes what a write that never reached its move left beside <paramref name="path"/> (a killed process).</summary>
    public static void RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder)) return;
        foreach (var left in Directory.EnumerateFiles(folder, TemporaryPrefix(path) + "*" + TemporarySuffix))
        {
            try { File.Delete(left); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static string TemporaryPrefix(string path) => "." + Path.GetFileName(path) + ".";
}
