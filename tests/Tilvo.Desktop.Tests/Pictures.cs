using System.Buffers.Binary;
using System.IO.Compression;
using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Tests;

/// <summary>Picture files for the scanner: small files of huge pictures, and codes placed in large ones.</summary>
public static class Pictures
{
    /// <summary>
    /// A valid grey PNG of one colour: a few hundred kilobytes on disk for 20000 × 20000 pixels, written row by
    /// row so the test itself never holds the pixels.
    /// </summary>
    public static void WriteHugePng(string path, int width, int height)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + width];
            for (int i = 1; i < row.Length; i++) row[i] = 0xEE;
            for (int y = 0; y < height; y++) z.Write(row);
        }
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per sample, grey (colour type 0)
        PngFile.WriteChunk(file, "IHDR", header);
        PngFile.WriteChunk(file, "IDAT", packed.ToArray());
        PngFile.WriteChunk(file, "IEND", []);
    }

    /// <summary>A picture of <paramref name="width"/> × <paramref name="height"/>, a white page with a QR code of the text in the middle, as a screenshot would show it.</summary>
    public static void WriteCodeOnPage(string path, string text, int width, int height, int codeSide)
    {
        var code = new ZxingCodeEncoder().Encode(text, CodeFormat.QrCode, codeSide, codeSide);
        var page = new byte[(long)width * height * 4 is var n && n <= int.MaxValue ? (int)n : throw new ArgumentException("too large")];
        Array.Fill(page, (byte)0xF4);
        int left = (width - code.Width) / 2, top = (height - code.Height) / 2;
        for (int y = 0; y < code.Height; y++)
            Buffer.BlockCopy(code.Rgba, y * code.Width * 4, page, ((top + y) * width + left) * 4, code.Width * 4);
        using var file = File.Create(path);
        PngFile.Write(file, new Bitmap(width, height, page));
    }
}
