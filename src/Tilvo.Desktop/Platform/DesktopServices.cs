using System.Diagnostics;
using Raylib_cs;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;
using ZXing;
using ZXing.Common;

namespace Tilvo.Desktop.Platform;

/// <summary>The desktop's clipboard, through the window system.</summary>
public sealed class SystemClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

/// <summary>Opens addresses with the desktop's opener; the address is one argument, never seen by a shell.</summary>
public sealed class DesktopBrowser : IBrowser
{
    private readonly Log _log;
    public DesktopBrowser(Log log) { _log = log; }

    public void Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.Error("Refused to open an address that is not a web address");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            _log.Error("Could not open the browser: " + e.Message);
        }
    }
}

/// <summary>The screen height the client scales for: the window's height in pixels.</summary>
public sealed class WindowScreen : IScreenInfo
{
    public int HeightPx => Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : 960;
}

public sealed class ProcessQuit : IQuit
{
    public bool Requested { get; private set; }
    public void Quit() => Requested = true;
}

public sealed class AssemblyAppInfo : IAppInfo
{
    public string Version { get; } =
        typeof(AssemblyAppInfo).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";
}

/// <summary>Draws codes with ZXing and keeps saved ones in the picture gallery.</summary>
public sealed class ZxingCodeEncoder : ICodeEncoder
{
    private readonly PictureGallery _gallery;

    /// <summary>Saves into <paramref name="gallery"/>, by default the user's pictures folder.</summary>
    public ZxingCodeEncoder(PictureGallery? gallery = null) { _gallery = gallery ?? PictureGallery.ForUser(); }

    public Bitmap Encode(string text, CodeFormat format, int width, int height)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = format switch
            {
                CodeFormat.Code39 => BarcodeFormat.CODE_39,
                CodeFormat.Code128 => BarcodeFormat.CODE_128,
                CodeFormat.Ean8 => BarcodeFormat.EAN_8,
                CodeFormat.Ean13 => BarcodeFormat.EAN_13,
                _ => BarcodeFormat.QR_CODE,
            },
            Options = new EncodingOptions { Width = width, Height = height, Margin = format == CodeFormat.QrCode ? 4 : 16, PureBarcode = true },
        };
        if (format == CodeFormat.QrCode) writer.Options.Hints[EncodeHintType.CHARACTER_SET] = "UTF-8";
        try
        {
            var pixels = writer.Write(text ?? "");
            // ZXing writes BGRA and the toolkit's bitmaps are RGBA, but its codes are black on white, whose
            // pixels read the same either way: no byte needs to move.
            return new Bitmap(pixels.Width, pixels.Height, pixels.Pixels);
        }
        // Whatever ZXing throws for a text it cannot draw, callers see one kind of refusal.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ArgumentException(e.Message, nameof(text), e);
        }
    }

    public string SaveToGallery(Bitmap image) => _gallery.Save(image);
}
