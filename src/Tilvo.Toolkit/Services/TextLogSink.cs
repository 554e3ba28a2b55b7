namespace Tilvo.Toolkit.Services;

/// <summary>
/// Writes lines to a text writer (standard error or a file), one per line, with the level first. The lines are
/// handed to a thread of the sink's own, which writes what has come in and flushes: a list that logs thousands
/// of lines at once must not wait for thousands of writes to a terminal. <see cref="Flush"/> waits for every
/// line handed so far, <see cref="Dispose"/> writes the rest and stops; the lines left at the process's exit
/// or a crash are written then.
/// </summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(5);

    private readonly TextWriter _writer;
    private readonly object _gate = new();
    private readonly Thread _thread;
    private List<LogLine> _pending = new();
    private List<LogLine>? _spare = new();
    private long _handed, _written;
    private bool _closed, _stopped;

    public TextLogSink(TextWriter writer)
    {
        _writer = writer;
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "log writer" };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        AppDomain.CurrentDomain.UnhandledException += OnCrash;
    }

    public void Write(LogLine line) => WriteAll(new ReadOnlySpan<LogLine>(in line));

    public void WriteAll(ReadOnlySpan<LogLine> lines)
    {
        if (lines.IsEmpty) return;
        lock (_gate)
        {
            if (_stopped)
            {
                foreach (var line in lines) WriteOne(line);
                FlushWriter();
                return;
            }
            bool wasEmpty = _pending.Count == 0;
            _pending.AddRange(lines);
            _handed += lines.Length;
            if (wasEmpty) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every line handed so far is written (for at most a few seconds).</summary>
    public void Flush()
    {
        var deadline = DateTime.UtcNow + DrainLimit;
        lock (_gate)
        {
            long target = _handed;
            while (_written < target && _thread.IsAlive && DateTime.UtcNow < deadline) Monitor.Wait(_gate, 50);
        }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        AppDomain.CurrentDomain.UnhandledException -= OnCrash;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(DrainLimit);
    }

    private void OnExit(object? sender, EventArgs e) => Flush();
    private void OnCrash(object? sender, UnhandledExceptionEventArgs e) => Flush();

    private void WriteLoop()
    {
        while (true)
        {
            List<LogLine> batch;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_closed) Monitor.Wait(_gate);
                if (_pending.Count == 0) { _stopped = true; return; }
                batch = _pending;
                _pending = _spare ?? new List<LogLine>();
                _spare = null;
            }
            foreach (var line in batch) WriteOne(line);
            FlushWriter();
            lock (_gate)
            {
                _written += batch.Count;
                batch.Clear();
                _spare = batch;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // Once the thread has stopped, a late line goes straight out, under the gate, so lines keep their order.
    // A closed terminal or a full disk must not stop the client, nor leave Flush waiting.
    private void WriteOne(LogLine line)
    {
        try { _writer.WriteLine((line.Level == LogLevel.Error ? "[error] " : "[info] ") + line.Text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private void FlushWriter()
    {
        try { _writer.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
