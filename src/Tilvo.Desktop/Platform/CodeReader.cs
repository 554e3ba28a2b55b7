using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Raylib_cs;
using ZXing;
using ZXing.Common;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// Finds a code in a picture with ZXing: QR codes and the 1D formats the client draws. Pictures come from
/// outside, so a file is read only when it is a regular file of sensible size, and its header is checked
/// before a single pixel is unpacked; a large picture is shrunk before the search.
/// </summary>
public static partial class CodeReader
{
    /// <summary>Larger files are refused unread; a phone camera's photo is a few megabytes.</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>Pictures with more pixels are refused by their header: unpacking them alone would take gigabytes.</summary>
    public const long MaxPicturePixels = 40_000_000;
    /// <summary>A 4K screen: a picture of more pixels is shrunk by a whole factor until it has at most this many.</summary>
    public const long MaxSearchPixels = 3840L * 2160;

    private static readonly List<BarcodeFormat> Formats = new()
    {
        BarcodeFormat.QR_CODE, BarcodeFormat.CODE_39, BarcodeFormat.CODE_128, BarcodeFormat.EAN_8, BarcodeFormat.EAN_13,
    };

    /// <summary>The text of the first code found in RGBA pixels, or null.</summary>
    public static string? Decode(byte[] rgba, int width, int height, CancellationToken cancel = default) =>
        Search(ShrinkFactor(width, height) == 1
            ? new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32)
            : ToGray(rgba, width, height, 4), cancel);

    /// <summary>
    /// The text of the first code in an image file (PNG, JPEG, GIF, BMP, QOI), or null. Throws
    /// <see cref="PictureTooLargeException"/> for a picture too large to read and <see cref="IOException"/> for
    /// anything else that cannot be read: no such file, a folder, a pipe or device, a file that is no picture.
    /// </summary>
    public static string? DecodeFile(string path, CancellationToken cancel = default) =>
        DecodeImage(ReadRegularFile(path), path, cancel);

    /// <summary>
    /// The text of the first code in the bytes of an image file (a picture from the clipboard), or null; it throws
    /// as <see cref="DecodeFile"/> does for a picture too large or no picture at all.
    /// </summary>
    public static string? DecodePicture(byte[] data, CancellationToken cancel = default) =>
        DecodeImage(data, "the picture", cancel);

    private static string? DecodeImage(byte[] data, string path, CancellationToken cancel)
    {
        if (data.Length > MaxFileBytes) throw new PictureTooLargeException($"a picture of {data.Length} bytes is too large to read");
        cancel.ThrowIfCancellationRequested();
        var (type, width, height) = Measure(data) ?? throw new IOException("not a picture: " + path);
        if (width <= 0 || height <= 0) throw new IOException("not a picture: " + path);
        if ((long)width * height > MaxPicturePixels)
            throw new PictureTooLargeException($"a picture of {width} × {height} pixels is too large to read");

        var image = Raylib.LoadImageFromMemory(type, data);
        if (image.Width <= 0 || image.Height <= 0) throw new IOException("not a picture: " + path);
        try
        {
            if ((long)image.Width * image.Height > MaxPicturePixels) throw new PictureTooLargeException("the picture is too large to read");
            cancel.ThrowIfCancellationRequested();
            // Straight from the loader's own pixels: converting them first would go through four floats a pixel.
            int channels = image.Format switch
            {
                PixelFormat.UncompressedGrayscale => 1,
                PixelFormat.UncompressedGrayAlpha => 2,
                PixelFormat.UncompressedR8G8B8 => 3,
                PixelFormat.UncompressedR8G8B8A8 => 4,
                _ => throw new IOException("not a picture of a kind read here: " + path),
            };
            LuminanceSource source;
            unsafe { source = ToGray(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels), image.Width, image.Height, channels); }
            return Search(source, cancel);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string? Search(LuminanceSource source, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions { TryHarder = true, PossibleFormats = Formats, CharacterSet = "UTF-8" },
        };
        return reader.Decode(source)?.Text;
    }

    /// <summary>The smallest whole factor that shrinks a picture to at most <see cref="MaxSearchPixels"/>.</summary>
    private static int ShrinkFactor(int width, int height)
    {
        int f = 1;
        while ((long)(width / f) * (height / f) > MaxSearchPixels) f++;
        return f;
    }

    /// <summary>
    /// Grey levels of RGBA pixels, transparency shown on white as a viewer would, shrunk by the
    /// <see cref="ShrinkFactor"/>: each grey pixel is the mean of a square of the picture, so a code's modules
    /// keep their edges.
    /// </summary>
    private static LuminanceSource ToGray(ReadOnlySpan<byte> px, int width, int height, int channels)
    {
        int f = ShrinkFactor(width, height);
        int w = Math.Max(1, width / f), h = Math.Max(1, height / f);
        var gray = new byte[w * h];
        var sums = new int[w];
        for (int y = 0; y < h; y++)
        {
            Array.Clear(sums);
            for (int dy = 0; dy < f && y * f + dy < height; dy++)
            {
                var row = px.Slice((y * f + dy) * width * channels, width * channels);
                for (int x = 0; x < w; x++)
                    for (int dx = 0; dx < f && x * f + dx < width; dx++)
                        sums[x] += Luma(row.Slice((x * f + dx) * channels, channels));
            }
            for (int x = 0; x < w; x++) gray[y * w + x] = (byte)(sums[x] / (f * f));
        }
        return new RGBLuminanceSource(gray, w, h, RGBLuminanceSource.BitmapFormat.Gray8);
    }

    // Grey, grey and alpha, RGB or RGBA; what is transparent shows the white beneath.
    private static int Luma(ReadOnlySpan<byte> p)
    {
        int luma = p.Length >= 3 ? (p[0] * 77 + p[1] * 150 + p[2] * 29) >> 8 : p[0];
        int a = p.Length is 2 or 4 ? p[^1] : 255;
        return (luma * a + 255 * (255 - a)) / 255;
    }

    /// <summary>
    /// The picture's kind (as the file ending the loader goes by) and its size from its header, or null when the
    /// data is no picture of a kind read here.
    /// </summary>
    public static (string Type, int Width, int Height)? Measure(ReadOnlySpan<byte> d)
    {
        // PNG: the signature, then the IHDR chunk with width and height.
        if (d.Length >= 24 && d[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
            && d.Slice(12, 4).SequenceEqual("IHDR"u8))
            return (".png", BinaryPrimitives.ReadInt32BigEndian(d[16..]), BinaryPrimitives.ReadInt32BigEndian(d[20..]));
        if (d.Length >= 10 && (d[..6].SequenceEqual("GIF87a"u8) || d[..6].SequenceEqual("GIF89a"u8)))
            return (".gif", BinaryPrimitives.ReadUInt16LittleEndian(d[6..]), BinaryPrimitives.ReadUInt16LittleEndian(d[8..]));
        if (d.Length >= 14 && d[..4].SequenceEqual("qoif"u8))
            return (".qoi", BinaryPrimitives.ReadInt32BigEndian(d[4..]), BinaryPrimitives.ReadInt32BigEndian(d[8..]));
        if (d.Length >= 26 && d[0] == 'B' && d[1] == 'M')
        {
            // The old OS/2 header keeps 16-bit sizes; every later one 32-bit, a negative height meaning top-down rows.
            if (BinaryPrimitives.ReadInt32LittleEndian(d[14..]) == 12)
                return (".bmp", BinaryPrimitives.ReadUInt16LittleEndian(d[18..]), BinaryPrimitives.ReadUInt16LittleEndian(d[20..]));
            int height = BinaryPrimitives.ReadInt32LittleEndian(d[22..]);
            return (".bmp", BinaryPrimitives.ReadInt32LittleEndian(d[18..]), height == int.MinValue ? -1 : Math.Abs(height));
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8) return MeasureJpeg(d);
        return null;
    }

    // The size stands in the first start-of-frame segment; the segments before it are skipped by their lengths.
    private static (string, int, int)? MeasureJpeg(ReadOnlySpan<byte> d)
    {
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return null;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) { i += 2; continue; } // markers without a segment
            if (marker is 0xD9 or 0xDA) return null; // end of image or scan data before any frame
            int length = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            if (length < 2) return null;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > d.Length) return null;
                return (".jpg", BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]));
            }
            i += 2 + length;
        }
        return null;
    }

    /// <summary>
    /// The whole content of a regular file of at most <see cref="MaxFileBytes"/>. A pipe, device or socket is
    /// refused before it is opened (opening a pipe would wait for a writer), and the file is opened so that it
    /// could not wait even if it were swapped for one in between.
    /// </summary>
    private static byte[] ReadRegularFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new IOException(Directory.Exists(path) ? "a folder, not a picture: " + path : "no such file: " + path);
        // Only regular files have a length; pipes, devices and sockets show none.
        if (info.Length == 0) throw new IOException("no picture in " + path);
        if (info.Length > MaxFileBytes) throw new PictureTooLargeException($"a file of {info.Length} bytes is too large to read");

        using var stream = OpenWithoutWaiting(path);
        if (!stream.CanSeek) throw new IOException("not a regular file: " + path);
        var data = new byte[Math.Min(stream.Length, MaxFileBytes + 1)];
        int read = 0, n;
        while (read < data.Length && (n = stream.Read(data, read, data.Length - read)) > 0) read += n;
        if (read > MaxFileBytes || stream.Length > MaxFileBytes) throw new PictureTooLargeException("the file is too large to read");
        return read == data.Length ? data : data[..read];
    }

    private static FileStream OpenWithoutWaiting(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        const int ReadOnly = 0, NoControllingTerminal = 0x100, NonBlocking = 0x800, CloseOnExec = 0x80000;
        int fd = Open(path, ReadOnly | NoControllingTerminal | NonBlocking | CloseOnExec);
        if (fd < 0) throw new IOException($"cannot open {path}: {Marshal.GetLastPInvokeErrorMessage()}");
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
