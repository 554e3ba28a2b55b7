using System.Globalization;
using System.Text.RegularExpressions;

namespace Tilvo.Toolkit.Text;

/// <summary>
/// The rich text that markup labels understand: <c>&lt;size=70%&gt;…&lt;/size&gt;</c> (nestable),
/// <c>&lt;sprite=N&gt;</c>, and <c>&amp;lt;</c> and <c>&amp;amp;</c> for a literal "&lt;" and "&amp;", which is how
/// <see cref="Escape"/> puts a text from outside into the client's own rich text. Anything else that looks
/// like a tag is drawn as written.
/// </summary>
public static partial class RichText
{
    [GeneratedRegex(@"<size=(\d{1,3}(?:\.\d+)?)%>|</size>|<sprite=(\d{1,2})>")]
    private static partial Regex TagPattern();

    /// <summary>
    /// A text from outside (a server reply, a scanned code, the clipboard, typed input) made safe to join to
    /// the client's own rich text: it is drawn exactly as written and cannot open, close or draw anything.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.AsSpan().IndexOfAny('<', '&') < 0) return text;
        return text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);
    }

    // The reverse of Escape, on text between tags. An escaped text has no '<', and each '&' in it starts one of
    // the two spellings, so reading "&lt;" first and "&amp;" second gives back exactly what was escaped.
    private static string Unescape(string text) =>
        text.Contains('&') ? text.Replace("&lt;", "<", StringComparison.Ordinal).Replace("&amp;", "&", StringComparison.Ordinal) : text;

    /// <summary>The runs a label draws: its text as written, or with the tags read when it is markup.</summary>
    public static IReadOnlyList<RichRun> Runs(string text, bool markup)
    {
        if (!markup) return text.Length == 0 ? [] : [new RichRun(text, 1f)];
        return Parse(text);
    }

    /// <summary>The runs of rich text, with its tags read.</summary>
    public static List<RichRun> Parse(string text)
    {
        var runs = new List<RichRun>();
        var sizes = new Stack<float>();
        float size = 1f;
        int at = 0;
        foreach (Match m in TagPattern().Matches(text))
        {
            if (m.Index > at) runs.Add(new RichRun(Unescape(text[at..m.Index]), size));
            at = m.Index + m.Length;
            if (m.Groups[1].Success)
            {
                sizes.Push(size);
                size = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 100f;
            }
            else if (m.Groups[2].Success)
                runs.Add(new RichRun("", size, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
            else
                size = sizes.Count > 0 ? sizes.Pop() : 1f;
        }
        if (at < text.Length) runs.Add(new RichRun(Unescape(text[at..]), size));
        return runs;
    }

    /// <summary>Rich text with its tags removed, as a reader would see it.</summary>
    public static string Plain(string text) => string.Concat(Parse(text).Select(r => r.Text));

    /// <summary>What a label shows of its text, without sizes and pictures: the text itself unless it is markup.</summary>
    public static string Shown(string text, bool markup) => markup ? Plain(text) : text;

    /// <summary>
    /// Whether a character is drawn as nothing, or as a plain space, but can change what a reader sees, so that a
    /// name or an address from outside could pass for another: the bidirectional embeddings, overrides, isolates
    /// and marks, the zero-width spaces and joiners, the byte-order mark, tags and the other format characters;
    /// control characters but the line break; the line and paragraph separators; every space but the plain one
    /// (no-break, ideographic, the fixed-width spaces); the marks that draw nothing (the combining grapheme joiner,
    /// Khmer's inherent vowels, the Mongolian and other variation selectors) and the musical marks text fonts
    /// lack; the Hangul fillers, letters that draw as blank; the blank braille pattern and the object replacement
    /// character; and code points no character is assigned to. Hangul syllables and jamo, and marks that draw,
    /// are not hidden.
    /// </summary>
    public static bool IsHidden(int codepoint) => codepoint switch
    {
        '\n' => false,
        < 0x20 or 0x7F => true,
        < 0x80 => false,
        0x115F or 0x1160 or 0x3164 or 0xFFA0 => true,
        0x034F or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) => true,
        (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF) => true,
        0x2800 or 0xFFFC => true,
        >= 0x1D100 and <= 0x1D1FF => CharUnicodeInfo.GetUnicodeCategory(codepoint) is UnicodeCategory.Format
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark,
        _ => CharUnicodeInfo.GetUnicodeCategory(codepoint) is UnicodeCategory.Format or UnicodeCategory.Control
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.SpaceSeparator
            or UnicodeCategory.OtherNotAssigned,
    };

    /// <summary>
    /// How a hidden character (<see cref="IsHidden"/>) is drawn: spelt out as "[U+202E]". An address or a name
    /// from outside that carries one must not look like another that does not, nor read backwards. The text a
    /// label or input holds, and what is copied or paid with it, stays as it came.
    /// </summary>
    public static string Spelt(int codepoint) => "[U+" + codepoint.ToString("X4", CultureInfo.InvariantCulture) + "]";

    /// <summary>
    /// The text with every hidden character (<see cref="IsHidden"/>) spelt out, as a label draws it: for text
    /// that leaves the window, such as a desktop notification, where nothing of the client's drawing applies.
    /// </summary>
    public static string SpellHidden(string text)
    {
        int i = 0;
        while (i < text.Length && HiddenAt(text, i, out _) is null) i++;
        if (i == text.Length) return text;
        var spelt = new System.Text.StringBuilder(text.Length + 16).Append(text, 0, i);
        while (i < text.Length)
        {
            if (HiddenAt(text, i, out int used) is { } hidden) spelt.Append(Spelt(hidden));
            else spelt.Append(text, i, used);
            i += used;
        }
        return spelt.ToString();
    }

    // The hidden character that starts at the index, or null; used says how many chars it or the visible one takes.
    private static int? HiddenAt(string text, int at, out int used)
    {
        // A lone surrogate is no character: it is left for the next step to deal with as it does.
        if (System.Text.Rune.DecodeFromUtf16(text.AsSpan(at), out var rune, out used) != System.Buffers.OperationStatus.Done)
        {
            used = 1;
            return null;
        }
        return IsHidden(rune.Value) ? rune.Value : null;
    }
}
