using System.Runtime.InteropServices;
using Tilvo.Toolkit.Services;

namespace Tilvo.App.History;

/// <summary>
/// The lines a list logs while it makes its rows, handed to the log together once the rows are made: a long
/// list logs thousands, and each on its own costs a hand-over to every sink. A line written at once (an amount
/// that is no number logs its error as it is formatted) first hands over those gathered before it, so every
/// line keeps its place.
/// </summary>
internal sealed class RowLines : IDisposable
{
    private readonly Log _log;
    private readonly List<LogLine> _lines;

    public RowLines(Log log, int capacity)
    {
        _log = log;
        _lines = new List<LogLine>(capacity);
    }

    public void Info(string message) => _lines.Add(new LogLine(LogLevel.Info, message));

    /// <summary>The log itself, for a line written at once: the gathered ones go first.</summary>
    public Log Now
    {
        get
        {
            Flush();
            return _log;
        }
    }

    public void Flush()
    {
        if (_lines.Count == 0) return;
        _log.WriteAll(CollectionsMarshal.AsSpan(_lines));
        _lines.Clear();
    }

    public void Dispose() => Flush();
}
