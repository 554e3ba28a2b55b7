namespace Tilvo.Toolkit.Services;

/// <summary>
/// The camera code scanner: reports one decoded text, then stays silent until reset.
/// Reports arrive on the user-interface thread.
/// </summary>
public interface ICodeScanner
{
    event Action<string>? Decoded;
    /// <summary>A source was tried and gave no code, so the screen can say so.</summary>
    event Action<ScanProblem>? Failed;
    /// <summary>A picture is being read; a report or a failure follows, unless the scanner stops first.</summary>
    event Action? Reading;
    bool Running { get; }
    void Start();
    void Stop();
    void Reset();
    /// <summary>Scans the clipboard, its picture (a copied screenshot) or its text, as if it were a code held to the camera.</summary>
    void ScanClipboard();
    /// <summary>Scans what the screen shows (a code in another window).</summary>
    void ScanScreen();
}
