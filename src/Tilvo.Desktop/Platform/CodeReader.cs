using Raylib_cs;
using ZXing;
using ZXing.Common;

namespace Tilvo.Desktop.Platform;

/// <summary>Finds a code in a picture with ZXing: QR codes and the 1D formats the client draws.</summary>
public static class CodeReader
{
    private static readonly List<BarcodeFormat> Formats = new()
    {
        BarcodeFormat.QR_CODE, BarcodeFormat.CODE_39, BarcodeFormat.CODE_128, BarcodeFormat.EAN_8, BarcodeFormat.EAN_13,
    };

    /// <summary>The text of the first code found in RGBA pixels, or null.</summary>
    public static string? Decode(byte[] rgba, int width, int height)
    {
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions { TryHarder = true, PossibleFormats = Formats, CharacterSet = "UTF-8" },
        };
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return reader.Decode(source)?.Text;
    }

    /// <summary>The text of the first code in an image file (PNG, JPEG, BMP...), or null; throws IOException when the file cannot be read.</summary>
    public static string? DecodeFile(string path)
    {
        if (!File.Exists(path)) throw new IOException("no such file: " + path);
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) throw new IOException("not an image: " + path);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels); }
            return Decode(pixels, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
