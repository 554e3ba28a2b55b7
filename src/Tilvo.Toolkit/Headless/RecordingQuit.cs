using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Headless;

/// <summary>Notes that the client asked to quit, and ends nothing.</summary>
public sealed class RecordingQuit : IQuit
{
    public bool Quitted { get; private set; }
    public void Quit() => Quitted = true;
}
