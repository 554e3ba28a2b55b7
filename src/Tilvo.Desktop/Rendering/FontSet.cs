using System.Diagnostics;

namespace Tilvo.Desktop.Rendering;

/// <summary>
/// The main font and, for characters it lacks (check marks, arrows, symbols in server messages), other
/// system fonts that fontconfig says cover them, so that a character is drawn from a font that has it
/// rather than as a box.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly FontAtlas _primary;
    private readonly CharacterSet? _primaryCoverage;
    private readonly Dictionary<string, FontAtlas> _fallbacks = new();
    // The system's fonts in fontconfig's order of preference for sans-serif text, with what each covers.
    private (string File, CharacterSet Coverage)[]? _candidates;
    private readonly Dictionary<int, FontAtlas> _byCodepoint = new();

    /// <summary>Reads the font file and asks fontconfig what it covers; needs no window, so it can run beside its opening.</summary>
    public FontSet(string primaryPath)
    {
        _primary = new FontAtlas(primaryPath);
        _primaryCoverage = CharacterSet.Of(primaryPath);
    }

    /// <summary>The atlas that draws a character.</summary>
    public FontAtlas For(int codepoint)
    {
        if (codepoint < 128 || _primaryCoverage is null) return _primary;
        if (_byCodepoint.TryGetValue(codepoint, out var atlas)) return atlas;
        atlas = _primaryCoverage.Covers(codepoint) ? _primary : Fallback(codepoint) ?? _primary;
        _byCodepoint[codepoint] = atlas;
        return atlas;
    }

    public void Include(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Include(rune.Value);
    }

    public void Include(IEnumerable<int> codepoints)
    {
        foreach (var c in codepoints) Include(c);
    }

    private void Include(int codepoint)
    {
        if (codepoint >= 32) For(codepoint).Include(char.ConvertFromUtf32(codepoint));
    }

    public float Advance(int codepoint, float px) => For(codepoint).Advance(codepoint, px);

    /// <summary>Whether the atlas that draws the character has it (or will at its next draw).</summary>
    public bool Holds(int codepoint) => codepoint < 32 || For(codepoint).Holds(codepoint);

    /// <summary>How many times fontconfig was asked about fallback fonts.</summary>
    public int FontconfigQueries { get; private set; }

    /// <summary>
    /// The first font, in fontconfig's order for sans-serif, that covers the character. Fontconfig is asked once
    /// for the whole ordered list: a text from outside may hold hundreds of characters no font has, and one
    /// process per character would stall the window.
    /// </summary>
    private FontAtlas? Fallback(int codepoint)
    {
        _candidates ??= Candidates();
        foreach (var (file, coverage) in _candidates)
        {
            if (!coverage.Covers(codepoint)) continue;
            if (file == _primary.Path || !File.Exists(file)) return null;
            if (!_fallbacks.TryGetValue(file, out var atlas)) _fallbacks[file] = atlas = new FontAtlas(file);
            return atlas;
        }
        return null;
    }

    private (string File, CharacterSet Coverage)[] Candidates()
    {
        FontconfigQueries++;
        string? listing = Run("fc-match", "-s", "-f", "%{file}\t%{charset}\n", "sans-serif");
        if (listing is null) return [];
        return listing.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .Where(parts => parts.Length == 2 && parts[0].Length > 0)
            .Select(parts => (parts[0], new CharacterSet(parts[1])))
            .ToArray();
    }

    internal static string? Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _primary.Dispose();
        foreach (var atlas in _fallbacks.Values) atlas.Dispose();
    }
}
