using Raylib_cs;
using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

/// <summary>The desktop's clipboard, through the window system.</summary>
public sealed class SystemClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
