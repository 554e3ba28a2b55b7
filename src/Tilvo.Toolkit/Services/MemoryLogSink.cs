namespace Tilvo.Toolkit.Services;

/// <summary>
/// Keeps the last <see cref="Limit"/> lines in memory, for the automation driver and for tests. A client driven
/// for days (a shop checking its shown request every five seconds) must not keep every line it ever wrote.
/// </summary>
public sealed class MemoryLogSink(int limit = MemoryLogSink.DefaultLimit) : ILogSink
{
    /// <summary>Room for the longest history list's lines (two a record) many times over.</summary>
    public const int DefaultLimit = 100_000;

    private readonly Queue<LogLine> _lines = new();

    public int Limit { get; } = limit > 0 ? limit : throw new ArgumentOutOfRangeException(nameof(limit));

    public void Write(LogLine line) => WriteAll(new ReadOnlySpan<LogLine>(in line));

    public void WriteAll(ReadOnlySpan<LogLine> lines)
    {
        if (lines.Length > Limit) lines = lines[^Limit..];
        lock (_lines)
        {
            foreach (var line in lines) _lines.Enqueue(line);
            while (_lines.Count > Limit) _lines.Dequeue();
        }
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
}
