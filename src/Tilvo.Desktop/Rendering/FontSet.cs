using System.Diagnostics;

namespace Tilvo.Desktop.Rendering;

/// <summary>
/// The main font and, for characters it lacks (check marks, arrows, symbols in server messages), other
/// system fonts that fontconfig says cover them, so that a character is drawn from a font that has it
/// rather than as a box. Bold text is drawn from the same family's bold face when it has one; characters that
/// face lacks come from the same fonts as regular text.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly FontAtlas _primary;
    private readonly CharacterSet? _primaryCoverage;
    private readonly Dictionary<string, FontAtlas> _fallbacks = new();
    // The system's fonts in fontconfig's order of preference for sans-serif text, with what each covers.
    private (string File, CharacterSet Coverage)[]? _candidates;
    private readonly Dictionary<int, FontAtlas> _byCodepoint = new();
    private readonly Dictionary<int, bool> _drawn = new();
    private readonly FontAtlas? _bold;
    private readonly CharacterSet? _boldCoverage;

    /// <summary>Reads the font files and asks fontconfig what they cover; needs no window, so it can run beside its opening.</summary>
    /// <param name="boldPath">The bold face of the main font's family; without it bold text is drawn from the main font.</param>
    public FontSet(string primaryPath, string? boldPath = null)
    {
        _primary = new FontAtlas(primaryPath);
        _primaryCoverage = CharacterSet.Of(primaryPath);
        if (boldPath is not null && File.Exists(boldPath) && CharacterSet.Of(boldPath) is { } boldCoverage)
        {
            _bold = new FontAtlas(boldPath);
            _boldCoverage = boldCoverage;
        }
    }

    /// <summary>The bold face's file, or null when bold text is drawn from the main font.</summary>
    public string? BoldPath => _bold?.Path;

    /// <summary>The atlas that draws a character of bold text.</summary>
    public FontAtlas ForBold(int codepoint) =>
        _bold is not null && (codepoint < 128 || _boldCoverage!.Covers(codepoint)) ? _bold : For(codepoint);

    public float BoldAdvance(int codepoint, float px) => ForBold(codepoint).Advance(codepoint, px);

    public bool HoldsBold(int codepoint) => codepoint < 32 || ForBold(codepoint).Holds(codepoint);

    /// <summary>
    /// Adds characters laid out in bold. The bold atlas gets only these, not every text shown: most of the
    /// client's text is regular, and a second atlas of all of it would double the glyphs loaded.
    /// </summary>
    public void IncludeBold(IReadOnlyCollection<int> codepoints)
    {
        foreach (var c in codepoints)
            if (c >= 32) ForBold(c).Include(char.ConvertFromUtf32(c));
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

    /// <summary>
    /// Adds every character of the string tables, so the screens' own texts never make an atlas load again. It
    /// needs no window, so it is done beside the window's opening.
    /// </summary>
    public void IncludeTexts(Tilvo.Toolkit.Services.Localization texts) =>
        Include(texts.AllTexts().SelectMany(t => t.EnumerateRunes()).Select(r => r.Value));

    private void Include(int codepoint)
    {
        if (codepoint >= 32) For(codepoint).Include(char.ConvertFromUtf32(codepoint));
    }

    public float Advance(int codepoint, float px) => For(codepoint).Advance(codepoint, px);

    /// <summary>Whether the atlas that draws the character has it (or will at its next draw).</summary>
    public bool Holds(int codepoint) => codepoint < 32 || For(codepoint).Holds(codepoint);

    /// <summary>
    /// Whether some font of the system has the character. One that none has would draw as nothing, so that a name
    /// with it looks like the name without it; it is spelt out instead. Fonts whose coverage is unknown are trusted.
    /// </summary>
    public bool Draws(int codepoint)
    {
        if (codepoint < 128 || _primaryCoverage is null) return true;
        if (!_drawn.TryGetValue(codepoint, out bool drawn))
            _drawn[codepoint] = drawn = _primaryCoverage.Covers(codepoint) || Fallback(codepoint) is not null;
        return drawn;
    }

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

    /// <summary>
    /// The bold face of the font file's family, as fontconfig finds it; null when the family has none. Fontconfig
    /// always answers with its nearest match, which may be the regular face itself (to be emboldened by
    /// drawing) or another family: only a file of the same family with a bold weight counts.
    /// </summary>
    public static string? FindBoldFace(string regularFile)
    {
        if (!File.Exists(regularFile)) return null;
        var families = Families(Run("fc-query", "-f", "%{family}\n", regularFile));
        if (families.Length == 0) return null;
        // Escaped as fontconfig's pattern syntax wants, so a family name with '-' or ':' stays one name.
        string pattern = string.Concat(families[0].Select(c => c is '\\' or '-' or ':' or ',' ? "\\" + c : c.ToString())) + ":weight=bold";
        string? file = Run("fc-match", "-f", "%{file}", pattern);
        if (string.IsNullOrEmpty(file) || !File.Exists(file) || Path.GetFullPath(file) == Path.GetFullPath(regularFile)) return null;
        var face = Run("fc-query", "-f", "%{weight}\t%{family}\n", file)?.Split('\n')[0].Split('\t');
        if (face is not { Length: 2 } || !int.TryParse(face[0], out int weight) || weight < DemiBold) return null;
        return Families(face[1]).Intersect(families).Any() ? file : null;
    }

    // Fontconfig's weight scale: 80 regular, 180 demibold, 200 bold.
    private const int DemiBold = 180;

    private static string[] Families(string? list) =>
        list?.Split('\n')[0].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];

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
        _bold?.Dispose();
        foreach (var atlas in _fallbacks.Values) atlas.Dispose();
    }
}
