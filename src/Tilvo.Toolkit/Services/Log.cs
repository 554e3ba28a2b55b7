using System.Text.RegularExpressions;

namespace Tilvo.Toolkit.Services;

/// <summary>
/// The client's log. It takes a message and nothing else, so a request or a reply cannot slip in whole,
/// and masks secrets before any sink sees a line: registered secrets, concealed ones (the texts of live password
/// inputs), and the value of every <c>token=</c> query. A secret of <see cref="LongSecret"/> characters or more is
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
    private readonly Dictionary<object, string> _concealed = new();
    private readonly object _gate = new();

    // Copies read by every line without the gate, replaced whole when a sink or a secret comes or goes:
    // a long list logs thousands of lines at once, and a line that holds no secret must cost no lock.
    private ILogSink[] _sinkSnapshot = [];
    private string[] _registered = [];
    private string[] _concealedSnapshot = [];

    public void AddSink(ILogSink sink) { lock (_gate) { _sinks.Add(sink); Volatile.Write(ref _sinkSnapshot, _sinks.ToArray()); } }

    /// <summary>Keeps a value out of every later line (the token, the PIN).</summary>
    public void RegisterSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (_gate) { if (_secrets.Add(secret)) Volatile.Write(ref _registered, _secrets.ToArray()); }
    }

    /// <summary>
    /// Keeps <paramref name="holder"/>'s value out of every later line for as long as it holds one (the text of a
    /// password input, told at each change); null or empty lets the last one go.
    /// </summary>
    public void Conceal(object holder, string? secret)
    {
        lock (_gate)
        {
            if (string.IsNullOrEmpty(secret)) { if (!_concealed.Remove(holder)) return; }
            else _concealed[holder] = secret;
            Volatile.Write(ref _concealedSnapshot, _concealed.Values.ToArray());
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, Redact(message ?? ""));
        foreach (var s in Volatile.Read(ref _sinkSnapshot)) s.Write(line);
    }

    /// <summary>
    /// Writes <paramref name="lines"/> in order, as one hand-over to each sink; they are masked in place first,
    /// as every line is.
    /// </summary>
    public void WriteAll(Span<LogLine> lines)
    {
        if (lines.IsEmpty) return;
        // A list's lines repeat a few texts (one string each); each is masked once.
        string? last = null, lastMasked = null, previous = null, previousMasked = null;
        for (int i = 0; i < lines.Length; i++)
        {
            string text = lines[i].Text ?? "";
            string masked;
            if (ReferenceEquals(text, last)) masked = lastMasked!;
            else if (ReferenceEquals(text, previous)) masked = previousMasked!;
            else masked = Redact(text);
            (previous, previousMasked, last, lastMasked) = (last, lastMasked, text, masked);
            lines[i] = new LogLine(lines[i].Level, masked);
        }
        foreach (var s in Volatile.Read(ref _sinkSnapshot)) s.WriteAll(lines);
    }

    [GeneratedRegex(@"(?<=[?&]token=)[^&#\s""']*", RegexOptions.IgnoreCase)]
    private static partial Regex TokenQuery();

    private string Redact(string text)
    {
        // Every "token=" the pattern can match holds "en=" in some case; most lines have none.
        if (MayHoldTokenQuery(text))
            text = TokenQuery().Replace(text, m => m.Length == 0 ? "" : Mask);
        var registered = Volatile.Read(ref _registered);
        var concealed = Volatile.Read(ref _concealedSnapshot);
        // A line that holds no secret is left as it is; otherwise the longest go first, since masking one may
        // uncover or break up another.
        if (!HoldsAny(text, registered) && !HoldsAny(text, concealed)) return text;
        var secrets = registered.Concat(concealed).Where(s => s.Length > 0).Distinct().OrderByDescending(s => s.Length);
        foreach (var s in secrets)
            text = s.Length >= LongSecret ? text.Replace(s, Mask, StringComparison.Ordinal) : MaskValues(text, s);
        return text;
    }

    /// <summary>Whether <paramref name="text"/> holds "en=" in any case: every "token=" holds it, and most lines none.</summary>
    private static bool MayHoldTokenQuery(string text)
    {
        if (text.Length < 3) return false;
        for (int at = text.IndexOf('=', 2); at >= 0; at = text.IndexOf('=', at + 1))
            if ((text[at - 1] | 0x20) == 'n' && (text[at - 2] | 0x20) == 'e') return true;
        return false;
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

    private static bool HoldsAny(string text, IReadOnlyList<string> secrets)
    {
        for (int i = 0; i < secrets.Count; i++)
            if (secrets[i].Length > 0 && text.Contains(secrets[i], StringComparison.Ordinal)) return true;
        return false;
    }
}
