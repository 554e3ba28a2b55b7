namespace Tilvo.Toolkit.Services;

/// <summary>A destination of log lines (standard error, a file, the automation driver's memory).</summary>
public interface ILogSink
{
    void Write(LogLine line);

    /// <summary>Lines that came together, in order (a long list logs thousands at once).</summary>
    void WriteAll(ReadOnlySpan<LogLine> lines)
    {
        foreach (var line in lines) Write(line);
    }
}
