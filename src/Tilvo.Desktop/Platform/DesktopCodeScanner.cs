using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The camera scanner of a desktop without a camera: besides the clipboard's text, codes come from an
/// image dropped on the window or from a capture of the screen, and every picture goes through ZXing.
/// </summary>
public sealed class DesktopCodeScanner(IClipboard clipboard) : CodeScanner(clipboard)
{
    /// <summary>Scans an image file, as when it is dropped on the window.</summary>
    public bool OfferFile(string path)
    {
        if (!Running) return false;
        string? text;
        try { text = CodeReader.DecodeFile(path); }
        catch (IOException) { Fail(ScanProblem.Unreadable); return false; }
        return Report(text);
    }

    public override void ScanScreen()
    {
        if (!Running) return;
        if (ScreenCapture.Capture() is not { } c) { Fail(ScanProblem.Unreadable); return; }
        Report(CodeReader.Decode(c.Rgba, c.Width, c.Height));
    }
}
