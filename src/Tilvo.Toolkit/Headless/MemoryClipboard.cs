using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Headless;

/// <summary>A clipboard that lives in memory (headless runs, tests); it can hold a picture beside its text.</summary>
public sealed class MemoryClipboard : IPictureClipboard
{
    public string Text { get; set; } = "";
    /// <summary>The bytes of an image file, as a screenshot tool would put them on the clipboard.</summary>
    public byte[]? Picture { get; set; }
    public string GetText() => Text;
    public void SetText(string text) => Text = text ?? "";
    public ClipboardContent? Read(CancellationToken cancel) => new(Text, Picture);
}
