using Raylib_cs;
using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The desktop's clipboard, through the window system. Text is put there and read by the window; the clipboard
/// is read whole, a copied picture with its text, from the X clipboard (XWayland's too) where there is one, and so
/// is the text pasted into an input, away from the frame loop: the window would wait on the clipboard's owner without end.
/// </summary>
public sealed class SystemClipboard : IPictureClipboard, IClipboardReader
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
    public ClipboardContent? Read(CancellationToken cancel) => X11Selection.Read(cancel);
    public string? ReadText(CancellationToken cancel) => X11Selection.ReadText(cancel);
}
