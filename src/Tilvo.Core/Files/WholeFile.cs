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
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null, Action<string>? beforeReplace = null) =>
        WriteThen(path, write, mode, temporary =>
        {
            beforeReplace?.Invoke(temporary);
            File.Move(temporary, path, overwrite: true);
            return path;
        });

    /// <summary>
    /// Writes a new file named <paramref name="stem"/> + <paramref name="extension"/>, or, where that is taken,
    /// the stem with "-2", "-3" … added; never over a file that is there. Returns the name it took.
    /// </summary>
    public static string WriteNew(string stem, string extension, Action<Stream> write, UnixFileMode? mode = null) =>
        WriteThen(stem + extension, write, mode, temporary =>
        {
            for (int n = 1; n <= MostNames; n++)
            {
                string path = n == 1 ? stem + extension : $"{stem}-{n}{extension}";
                if (File.Exists(path)) continue;
                try
                {
                    File.Move(temporary, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path)) { }
            }
            throw new IOException($"no free name for {Path.GetFileName(stem)}{extension}");
        });

    private const int MostNames = 1000;

    private static string WriteThen(string path, Action<Stream> write, UnixFileMode? mode, Func<string, string> place)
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
            return place(temporary);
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
