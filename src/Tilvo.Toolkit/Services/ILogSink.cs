namespace Tilvo.Toolkit.Services;

/// <summary>A destination of log lines (standard error, a file, the automation driver's memory).</summary>
public interface ILogSink
{
    void Write(LogLine line);
}
