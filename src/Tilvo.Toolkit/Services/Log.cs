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
/// and the value of every <c>token=</c> query, wherever they stand.
/// </summary>
public sealed partial class Log
{
    public const string Mask = "***";

    private readonly List<ILogSink> _sinks = new();
    private readonly HashSet<string> _secrets = new(StringComparer.Ordinal);
    private readonly List<Func<IEnumerable<string>>> _secretSources = new();
    private readonly object _gate = new();

    // Read once per line; rebuilt only when a sink or a secret is added.
    private ILogSink[] _sinkSnapshot = [];
    private string[]? _registered;
    private readonly List<string> _fromSources = new();

    public void AddSink(ILogSink sink) { lock (_gate) { _sinks.Add(sink); _sinkSnapshot = _sinks.ToArray(); } }

    /// <summary>Keeps a value out of every later line (the token, the PIN).</summary>
    public void RegisterSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (_gate) { if (_secrets.Add(secret)) _registered = null; }
    }

    /// <summary>Adds a source of values that change over time (the texts of password inputs).</summary>
    public void AddSecretSource(Func<IEnumerable<string>> source) { lock (_gate) _secretSources.Add(source); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        string text;
        lock (_gate)
        {
            text = Redact(message ?? "");
            sinks = _sinkSnapshot;
        }
        var line = new LogLine(level, text);
        foreach (var s in sinks) s.Write(line);
    }

    [GeneratedRegex(@"(?<=[?&]token=)[^&#\s""']*", RegexOptions.IgnoreCase)]
    private static partial Regex TokenQuery();

    private string Redact(string text)
    {
        // Every "token=" the pattern can match holds "en=" in some case; most lines have none.
        if (text.Contains("en=", StringComparison.OrdinalIgnoreCase))
            text = TokenQuery().Replace(text, m => m.Length == 0 ? "" : Mask);
        _registered ??= _secrets.ToArray();
        _fromSources.Clear();
        foreach (var source in _secretSources) _fromSources.AddRange(source());
        // A line that holds no secret is left as it is; otherwise the longest go first, since masking one may
        // uncover or break up another.
        if (!HoldsAny(text, _registered) && !HoldsAny(text, _fromSources)) return text;
        var secrets = _registered.Concat(_fromSources).Where(s => s.Length > 0).Distinct().OrderByDescending(s => s.Length);
        foreach (var s in secrets) text = text.Replace(s, Mask, StringComparison.Ordinal);
        return text;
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

/// <summary>Writes lines to a text writer (standard error or a file), one per line, with the level first.</summary>
public sealed class TextLogSink : ILogSink
{
    private readonly TextWriter _writer;
    public TextLogSink(TextWriter writer) { _writer = writer; }
    public void Write(LogLine line)
    {
        lock (_writer)
        {
            _writer.WriteLine((line.Level == LogLevel.Error ? "[error] " : "[info] ") + line.Text);
            _writer.Flush();
        }
    }
}
