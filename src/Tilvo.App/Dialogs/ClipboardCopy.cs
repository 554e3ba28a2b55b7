using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Dialogs;

/// <summary>
/// Puts a text on the system clipboard and checks that it is there. Another program may own the
/// clipboard or refuse it silently, so a copy only counts when reading back gives the exact text.
/// </summary>
public static class ClipboardCopy
{
    /// <summary>True when the clipboard now holds <paramref name="text"/>; otherwise false and an error line.</summary>
    public static bool TryCopy(UiHost host, string text)
    {
        var clipboard = host.Services.Clipboard;
        try
        {
            clipboard.SetText(text);
            if (clipboard.GetText() == text) return true;
            host.Log.Error("Copy failed: the clipboard does not hold the copied text");
        }
        // Whatever the window system throws, a failed copy leaves the dialog open and usable.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            host.Log.Error("Copy failed: " + e.Message);
        }
        return false;
    }
}
