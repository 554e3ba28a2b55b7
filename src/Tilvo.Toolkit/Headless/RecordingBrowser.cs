using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Headless;

/// <summary>Records the addresses it is asked to open and launches nothing.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    public void Open(string address) => _opened.Add(address);
}
