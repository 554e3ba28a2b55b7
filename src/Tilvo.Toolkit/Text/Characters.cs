using System.Globalization;

namespace Tilvo.Toolkit.Text;

/// <summary>
/// Lengths as a user counts them: one character is what is seen as one (an emoji with its joiners and
/// modifiers, a letter with its accents, a Hangul syllable from its jamo), not one UTF-16 unit.
/// </summary>
public static class Characters
{
    public static int Count(string? text) => string.IsNullOrEmpty(text) ? 0 : new StringInfo(text).LengthInTextElements;

    /// <summary>The first <paramref name="count"/> characters, cut only between characters.</summary>
    public static string First(string text, int count)
    {
        int end = 0;
        for (int i = 0; i < count && end < text.Length; i++) end += StringInfo.GetNextTextElementLength(text, end);
        return text[..end];
    }

    /// <summary>The index where the character after <paramref name="at"/> ends.</summary>
    public static int Next(string text, int at) =>
        at >= text.Length ? text.Length : at + StringInfo.GetNextTextElementLength(text, at);

    /// <summary>The index where the character before <paramref name="at"/> starts.</summary>
    public static int Previous(string text, int at)
    {
        int start = 0;
        for (int i = 0; i < at && i < text.Length; i += StringInfo.GetNextTextElementLength(text, i)) start = i;
        return at <= 0 ? 0 : start;
    }
}
