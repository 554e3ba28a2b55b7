/*
 * Exchanges plain text with the clipboard; CodeScanner trims GetText's result unchecked, so return
 * "" rather than null when empty.
 */
namespace Tilvo.Toolkit.Services;

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
