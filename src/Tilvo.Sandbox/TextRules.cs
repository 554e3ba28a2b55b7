using System.Globalization;
using System.Text;

namespace Tilvo.Sandbox;

/// <summary>
/// Which texts the sandbox takes from users (names, phone numbers, e-mail addresses) and from payers (request
/// ids), and when two names are the same name. Texts travel inside "|"-separated replies, mail headers and
/// console lines, so a text that could split a field, start a line or hide part of itself is refused, never
/// cleaned up: what an account is called is exactly what was typed.
/// </summary>
public static class TextRules
{
    public const int MinFullName = 2, MaxFullName = 100;
    public const int MinUsername = 6, MaxUsername = 32;
    public const int MinPhone = 5, MaxPhone = 32;
    public const int MaxEmail = 254, MaxEmailLocalPart = 64, MaxDomainLabel = 63;
    public const int MaxRequestId = 64;

    /// <summary>The request id of the dashboard's default code, which every payer replaces before paying.</summary>
    public const string DefaultRequestId = "qr-default";

    /// <summary>
    /// True when every character can be typed and seen: no "|", no control, format (zero-width, bidi),
    /// line or paragraph separator, unassigned or broken surrogate character, no replacement character (the
    /// bytes were not UTF-8), no space but the plain one, and none of the invisible fillers, marks and variation
    /// selectors that make one name look like another.
    /// </summary>
    public static bool IsPlainText(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out int used) != System.Buffers.OperationStatus.Done) return false;
            if (!IsPlain(rune)) return false;
            rest = rest[used..];
        }
        return true;
    }

    /// <summary>
    /// <paramref name="text"/> on one line as it can be seen: every character <see cref="IsPlainText"/> refuses
    /// (but "|") is written as its code, such as "\u000A", so a text put into a file or a console line cannot
    /// start a line of its own or hide part of itself.
    /// </summary>
    public static string OneLine(string text)
    {
        var line = new StringBuilder(text.Length);
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(rest, out var rune, out int used);
            if (status != System.Buffers.OperationStatus.Done) line.Append($"\\u{(int)rest[0]:X4}");
            else if (rune.Value != '|' && !IsPlain(rune)) line.Append(rune.IsBmp ? $"\\u{rune.Value:X4}" : $"\\U{rune.Value:X8}");
            else line.Append(rest[..used]);
            rest = rest[Math.Max(used, 1)..];
        }
        return line.ToString();
    }

    /// <summary>Characters counted as the client counts them for its minimums: what a reader sees as one.</summary>
    public static int SeenLength(string text) => text.Length == 0 ? 0 : new StringInfo(text).LengthInTextElements;

    /// <summary>Characters counted for the maximums: code points, so piled-up combining marks count each.</summary>
    public static int CodePoints(string text)
    {
        int count = 0;
        foreach (var _ in text.EnumerateRunes()) count++;
        return count;
    }

    /// <summary>
    /// The form under which names and e-mail addresses are compared: compatibility-normalised (full-width
    /// letters become plain ones) and case-folded, so that look-alikes of a taken name are the taken name.
    /// Only for texts that passed <see cref="IsPlainText"/>.
    /// </summary>
    public static string SameNameKey(string text) =>
        text.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);

    /// <summary>
    /// An address mail can be sent to and that cannot add a header or a recipient: one "@", a local part of
    /// letters, digits and the usual symbols (no dot at either end, no two in a row), and a domain of at least
    /// two dot-separated labels of letters, digits and inner hyphens whose last label is not a number.
    /// </summary>
    public static bool IsEmailAddress(string text)
    {
        if (!IsPlainText(text) || CodePoints(text) > MaxEmail) return false;
        int at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@')) return false;
        string local = text[..at], domain = text[(at + 1)..];
        if (CodePoints(local) > MaxEmailLocalPart || !local.EnumerateRunes().All(IsLocalPartCharacter)) return false;
        if (local.StartsWith('.') || local.EndsWith('.') || local.Contains("..", StringComparison.Ordinal)) return false;
        string[] labels = domain.Split('.');
        if (labels.Length < 2 || !labels.All(IsDomainLabel)) return false;
        return !labels[^1].EnumerateRunes().All(Rune.IsDigit);
    }

    /// <summary>
    /// A request id as clients write them (a lowercase UUID): ASCII letters, digits, "-", "_" and "." only, at
    /// most <see cref="MaxRequestId"/> long, and never the default code's shared id, which many payments would
    /// otherwise claim at once.
    /// </summary>
    public static bool IsRequestId(string text) =>
        text.Length is > 0 and <= MaxRequestId && text != DefaultRequestId
        && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    private static bool IsPlain(Rune rune)
    {
        if (rune.Value is '|' or 0xFFFD) return false;
        if (IsInvisible(rune.Value)) return false;
        var category = Rune.GetUnicodeCategory(rune);
        // Every space but the plain one draws as one, or as nothing, and makes a second spelling of a name.
        if (category == UnicodeCategory.SpaceSeparator) return rune.Value == ' ';
        return category is not (UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate);
    }

    // Letters, marks and symbols that draw nothing: the Hangul fillers, the combining grapheme joiner, Khmer's
    // inherent vowels, Mongolian free variation selectors and the variation selectors, the blank braille pattern,
    // the object replacement character, and the musical marks that only music fonts draw.
    private static bool IsInvisible(int c) =>
        c is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0 or 0x2800 or 0xFFFC
        || c is >= 0x180B and <= 0x180F
        || c is >= 0xFE00 and <= 0xFE0F
        || c is >= 0xE0100 and <= 0xE01EF
        || c is >= 0x1D100 and <= 0x1D1FF && CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark
            or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Format;

    private static bool IsLocalPartCharacter(Rune r) =>
        Rune.IsLetterOrDigit(r) || IsMark(r) || (r.IsAscii && "!#$%&'*+-/=?^_`{}~.".Contains((char)r.Value));

    private static bool IsDomainLabel(string label) =>
        label.Length > 0 && CodePoints(label) <= MaxDomainLabel && !label.StartsWith('-') && !label.EndsWith('-')
        && label.EnumerateRunes().All(r => Rune.IsLetterOrDigit(r) || IsMark(r) || r.Value == '-');

    private static bool IsMark(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
}
