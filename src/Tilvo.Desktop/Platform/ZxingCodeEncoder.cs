using System.Runtime.InteropServices;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;
using ZXing;
using ZXing.Common;

namespace Tilvo.Desktop.Platform;

/// <summary>Draws codes with ZXing and keeps saved ones in the picture gallery.</summary>
public sealed class ZxingCodeEncoder : ICodeEncoder
{
    /// <summary>Light modules around a QR code, as its readers expect.</summary>
    public const int QrQuietZone = 4;
    /// <summary>Light modules on each side of a bar code: EAN wants 11 on the left, Code 39 and Code 128 ten.</summary>
    public const int LinearQuietZone = 11;

    private readonly PictureGallery _gallery;

    /// <summary>Saves into <paramref name="gallery"/>, by default the user's pictures folder.</summary>
    public ZxingCodeEncoder(PictureGallery? gallery = null) { _gallery = gallery ?? PictureGallery.ForUser(); }

    /// <summary>
    /// Draws the code as large as fits <paramref name="width"/> × <paramref name="height"/> with every module the
    /// same whole number of pixels and its quiet zone included, so the picture stays sharp at any whole-pixel zoom.
    /// </summary>
    public Bitmap Encode(string text, CodeFormat format, int width, int height)
    {
        bool qr = format == CodeFormat.QrCode;
        var hints = new Dictionary<EncodeHintType, object> { [EncodeHintType.MARGIN] = qr ? QrQuietZone : 2 * LinearQuietZone };
        if (qr) hints[EncodeHintType.CHARACTER_SET] = "UTF-8";
        BitMatrix matrix;
        try
        {
            // At size 0 ZXing gives one pixel per module: the code's own grid, quiet zone included.
            matrix = new MultiFormatWriter().encode(text ?? "", ZxingFormat(format), 0, 0, hints);
        }
        // Whatever ZXing throws for a text it cannot draw, callers see one kind of refusal.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ArgumentException(e.Message, nameof(text), e);
        }
        int columns = matrix.Width;
        // A bar code has one row of modules; its bars get the height the caller's proportions give them.
        int rows = qr ? matrix.Height : Math.Max(1, (int)Math.Round(columns * (double)Math.Max(1, height) / Math.Max(1, width)));
        int module = Math.Max(1, Math.Min(Math.Max(1, width) / columns, Math.Max(1, height) / rows));
        int w = columns * module, h = rows * module;
        var rgba = new byte[w * h * 4];
        // Whole pixels, RGBA in memory order: one module row is laid out once, then copied down its height.
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        uint dark = BitConverter.IsLittleEndian ? 0xFF000000 : 0x000000FF, light = 0xFFFFFFFF;
        for (int my = 0; my < rows; my++)
        {
            var row = pixels.Slice(my * module * w, w);
            for (int mx = 0; mx < columns; mx++)
                row.Slice(mx * module, module).Fill(matrix[mx, qr ? my : 0] ? dark : light);
            for (int copy = 1; copy < module; copy++) row.CopyTo(pixels.Slice((my * module + copy) * w, w));
        }
        return new Bitmap(w, h, rgba) { ModuleSize = module };
    }

    private static BarcodeFormat ZxingFormat(CodeFormat format) => format switch
    {
        CodeFormat.Code39 => BarcodeFormat.CODE_39,
        CodeFormat.Code128 => BarcodeFormat.CODE_128,
        CodeFormat.Ean8 => BarcodeFormat.EAN_8,
        CodeFormat.Ean13 => BarcodeFormat.EAN_13,
        _ => BarcodeFormat.QR_CODE,
    };

    public string SaveToGallery(Bitmap image) => _gallery.Save(image);
}
