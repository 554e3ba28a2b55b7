namespace Tilvo.Toolkit.Services;

/// <summary>Opens an address in the desktop's browser, or a folder in its file manager.</summary>
public interface IBrowser
{
    void Open(string address);

    /// <summary>Shows the folder at <paramref name="path"/> (an absolute path) in the desktop's file manager.</summary>
    void OpenFolder(string path);
}
