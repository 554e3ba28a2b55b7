using System.Buffers.Binary;
using System.IO.Compression;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The desktop's picture gallery: PNG files in a Tilvo folder inside the user's pictures folder. A new picture
/// never replaces an earlier one: each name is taken with <see cref="FileMode.CreateNew"/>, and a taken name moves on to the next.
/// </summary>
public sealed class PictureGallery
{
    private const int MaxAttempts = 1000;

    private readonly Func<string> _folder;

    /// <summary>A gallery in <paramref name="folder"/> (tests give a temporary one).</summary>
    public PictureGallery(string folder) : this(() => folder) { }

    private PictureGallery(Func<string> folder) { _folder = folder; }

    /// <summary>The user's gallery, found when the first picture is saved.</summary>
    public static PictureGallery ForUser() => new(() => Path.Combine(PicturesFolder(), "Tilvo"));

    /// <summary>Writes <paramref name="image"/> as a new PNG and returns its full path.</summary>
    public string Save(Bitmap image, DateTime? now = null)
    {
        string folder = _folder();
        Directory.CreateDirectory(folder);
        string stem = "code-" + (now ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; n <= MaxAttempts; n++)
        {
            string path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
            FileStream file;
            try { file = new FileStream(path, FileMode.CreateNew, FileAccess.Write); }
            catch (IOException) when (File.Exists(path)) { continue; }
            using (file) PngFile.Write(file, image);
            return path;
        }
        throw new IOException($"no free picture name in {folder}");
    }

    /// <summary>
    /// The XDG pictures folder: $XDG_PICTURES_DIR, else the user-dirs.dirs entry (which xdg-user-dir reads),
    /// else ~/Pictures. An entry that points at the home folder itself means the folder is switched off.
    /// </summary>
    public static string PicturesFolder() =>
        PicturesFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same, from a given environment and home folder.</summary>
    public static string PicturesFolder(Func<string, string?> environment, string home)
    {
        string? given = environment("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(given)) given = FromUserDirs(environment, home);
        if (!string.IsNullOrWhiteSpace(given) && Path.IsPathRooted(given)
            && Path.TrimEndingDirectorySeparator(Path.GetFullPath(given)) != Path.TrimEndingDirectorySeparator(home))
            return given;
        return Path.Combine(home, "Pictures");
    }

    private static string? FromUserDirs(Func<string, string?> environment, string home)
    {
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        string file = Path.Combine(config, "user-dirs.dirs");
        if (!File.Exists(file)) return null;
        try
        {
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                // The file's only variable is $HOME, written at the start of a value.
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                return value;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}

/// <summary>Writes RGBA bitmaps as PNG without a window or a native library.</summary>
public static class PngFile
{
    private static readonly uint[] s_Crc = MakeCrcTable();

    public static void Write(Stream output, Bitmap image)
    {
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            int row = image.Width * 4;
            for (int y = 0; y < image.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(image.Rgba, y * row, row);
            }
        }
        WriteChunk(output, "IDAT", packed.ToArray());
        WriteChunk(output, "IEND", []);
    }

    /// <summary>One chunk of a PNG file: its length, type, data and checksum.</summary>
    public static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = s_Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
