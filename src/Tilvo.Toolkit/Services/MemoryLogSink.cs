namespace Tilvo.Toolkit.Services;

/// <summary>Keeps every line in memory, for the automation driver and for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    public void Write(LogLine line) { lock (_lines) _lines.Add(line); }
    public void WriteAll(ReadOnlySpan<LogLine> lines) { lock (_lines) _lines.AddRange(lines); }
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
}
