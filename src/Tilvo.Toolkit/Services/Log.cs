using System.Text.RegularExpressions;

namespace Tilvo.Toolkit.Services;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>A destination of log lines (standard error, a file, the automation driver's memory).</summary>
public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>
/// The client's log. It takes a message and nothing else, so a request or a reply cannot slip in whole,
/// and masks secrets before any sink sees a line: registered secrets, the texts of live password inputs,
/// and the value of every <c>token=</c> query. A secret of <see cref="LongSecret"/> characters or more is
/// masked wherever it stands; a shorter one only where it stands whole as a value, since its letters turn up
/// inside ordinary words, and masking them there would garble the line and show the secret.
/// </summary>
public sealed partial class Log
{
    public const string Mask = "***";

    /// <summary>
    /// The length from which a secret is masked at every occurrence: that of a PIN and of the shortest password
    /// the client lets anyone set. A shorter one is masked only between delimiters (see <see cref="MaskValues"/>).
    /// </summary>
    public const int LongSecret = 6;

    private readonly List<ILogSink> _sinks = new();
    private readonly HashSet<string> _secrets = new(StringComparer.Ordinal);
    private readonly List<Func<IEnumerable<string>>> _secretSources = new();
    private readonly object _gate = new();

    // Copies read by every line without the gate, replaced whole when a sink, a secret or a source is added:
    // a long list logs thousands of lines at once, and a line that holds no secret must cost no lock.
    private ILogSink[] _sinkSnapshot = [];
    private string[] _registered = [];
    private Func<IEnumerable<string>>[] _sourceSnapshot = [];

    public void AddSink(ILogSink sink) { lock (_gate) { _sinks.Add(sink); Volatile.Write(ref _sinkSnapshot, _sinks.ToArray()); } }

    /// <summary>Keeps a value out of every later line (the token, the PIN).</summary>
    public void RegisterSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (_gate) { if (_secrets.Add(secret)) Volatile.Write(ref _registered, _secrets.ToArray()); }
    }

    /// <summary>Adds a source of values that change over time (the texts of password inputs).</summary>
    public void AddSecretSource(Func<IEnumerable<string>> source)
    {
        lock (_gate) { _secretSources.Add(source); Volatile.Write(ref _sourceSnapshot, _secretSources.ToArray()); }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, Redact(message ?? ""));
        foreach (var s in Volatile.Read(ref _sinkSnapshot)) s.Write(line);
    }

    [GeneratedRegex(@"(?<=[?&]token=)[^&#\s""']*", RegexOptions.IgnoreCase)]
    private static partial Regex TokenQuery();

    private string Redact(string text)
    {
        // Every "token=" the pattern can match holds "en=" in some case; most lines have none.
        if (text.Contains("en=", StringComparison.OrdinalIgnoreCase))
            text = TokenQuery().Replace(text, m => m.Length == 0 ? "" : Mask);
        var registered = Volatile.Read(ref _registered);
        var sources = Volatile.Read(ref _sourceSnapshot);
        // A line that holds no secret is left as it is; otherwise the longest go first, since masking one may
        // uncover or break up another.
        if (!HoldsAny(text, registered) && !SourcesHoldAny(text, sources)) return text;
        var secrets = registered.Concat(sources.SelectMany(source => source())).Where(s => s.Length > 0).Distinct().OrderByDescending(s => s.Length);
        foreach (var s in secrets)
            text = s.Length >= LongSecret ? text.Replace(s, Mask, StringComparison.Ordinal) : MaskValues(text, s);
        return text;
    }

    /// <summary>
    /// Masks <paramref name="secret"/> where it stands whole as a value: between two delimiters (the line's start
    /// or end, whitespace, quotes and the punctuation of forms, queries, JSON and payment codes), but not between
    /// two spaces, where it is a word of running text ("of" in "the reply of signin").
    /// </summary>
    private static string MaskValues(string text, string secret)
    {
        System.Text.StringBuilder? masked = null;
        int copied = 0;
        for (int at = text.IndexOf(secret, StringComparison.Ordinal); at >= 0; at = text.IndexOf(secret, at, StringComparison.Ordinal))
        {
            int end = at + secret.Length;
            var before = at == 0 ? Edge.Hard : EdgeOf(text[at - 1]);
            var after = end == text.Length ? Edge.Hard : EdgeOf(text[end]);
            if (before == Edge.None || after == Edge.None || before == Edge.Space && after == Edge.Space)
            {
                at++;
                continue;
            }
            (masked ??= new System.Text.StringBuilder(text.Length)).Append(text, copied, at - copied).Append(Mask);
            copied = at = end;
        }
        return masked is null ? text : masked.Append(text, copied, text.Length - copied).ToString();
    }

    private enum Edge { None, Space, Hard }

    private static Edge EdgeOf(char c) => c switch
    {
        '"' or '\'' or '=' or ':' or '&' or '?' or ';' or ',' or '|' or '(' or ')' or '[' or ']' or '{' or '}' or '<' or '>' => Edge.Hard,
        '\r' or '\n' => Edge.Hard,
        _ when char.IsWhiteSpace(c) => Edge.Space,
        _ => Edge.None,
    };

    private static bool SourcesHoldAny(string text, Func<IEnumerable<string>>[] sources)
    {
        foreach (var source in sources)
            foreach (var secret in source())
                if (secret.Length > 0 && text.Contains(secret, StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool HoldsAny(string text, IReadOnlyList<string> secrets)
    {
        for (int i = 0; i < secrets.Count; i++)
            if (secrets[i].Length > 0 && text.Contains(secrets[i], StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>Keeps every line in memory, for the automation driver and for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    public void Write(LogLine line) { lock (_lines) _lines.Add(line); }
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
}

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

    public void Write(LogLine line)
    {
        lock (_gate)
        {
            if (_stopped) { WriteNow(line); return; }
            _pending.Add(line);
            _handed++;
            if (_pending.Count == 1) Monitor.PulseAll(_gate);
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
    private void WriteNow(LogLine line)
    {
        WriteOne(line);
        FlushWriter();
    }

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
