using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Headless;

/// <summary>A clipboard that lives in memory (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
    public string GetText() => Text;
    public void SetText(string text) => Text = text ?? "";
}
