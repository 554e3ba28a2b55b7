using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Headless;

/// <summary>Records the addresses it is asked to open (a folder as its file:// address) and launches nothing.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    public void Open(string address) => _opened.Add(address);
    public void OpenFolder(string path) => _opened.Add(new Uri(path).AbsoluteUri);
}
