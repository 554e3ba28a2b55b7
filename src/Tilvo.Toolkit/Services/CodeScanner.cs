namespace Tilvo.Toolkit.Services;

/// <summary>
/// The scanner's contract on its own: one report, then silent until reset; reset does not start a stopped
/// scanner. Platforms add picture sources; without them the clipboard's text is the only one.
/// </summary>
public class CodeScanner : ICodeScanner
{
    private readonly IClipboard _clipboard;

    public CodeScanner(IClipboard clipboard) { _clipboard = clipboard; }

    protected IClipboard Clipboard => _clipboard;

    public event Action<string>? Decoded;
    public event Action<ScanProblem>? Failed;
    public event Action? Reading;

    private CancellationTokenSource? _run;

    public bool Running { get; private set; }
    /// <summary>True after a report, until <see cref="Reset"/>.</summary>
    public bool Silent { get; private set; }

    /// <summary>Changes at every start and stop, so work begun for one run is not reported in another.</summary>
    protected long Session { get; private set; }
    /// <summary>Cancelled when the run it was read in ends.</summary>
    protected CancellationToken RunEnded => _run?.Token ?? new CancellationToken(true);

    public void Start()
    {
        EndRun();
        _run = new CancellationTokenSource();
        Running = true;
        Silent = false;
    }

    public void Stop()
    {
        EndRun();
        Running = false;
    }

    private void EndRun()
    {
        Session++;
        _run?.Cancel();
        _run?.Dispose();
        _run = null;
    }

    public void Reset() => Silent = false;

    /// <summary>Shows a code's text to the scanner; returns whether it was reported.</summary>
    public bool Offer(string text)
    {
        if (!Running || Silent) return false;
        Silent = true;
        Decoded?.Invoke(text);
        return true;
    }

    public virtual void ScanClipboard()
    {
        if (!Running) return;
        var text = _clipboard.GetText().Trim();
        if (text.Length == 0) Fail(ScanProblem.NothingFound);
        else Offer(text);
    }

    public virtual void ScanScreen() => Fail(ScanProblem.Unreadable);

    /// <summary>Reports a decoded picture: its text, or that it held none.</summary>
    protected bool Report(string? text)
    {
        if (text is null) { Fail(ScanProblem.NothingFound); return false; }
        return Offer(text);
    }

    protected void Fail(ScanProblem problem) => Failed?.Invoke(problem);

    protected void StartReading() => Reading?.Invoke();
}
