using System.Text;

namespace Tilvo.Desktop.Accessibility;

/// <summary>AT-SPI counts text offsets in characters (code points), not in UTF-16 units.</summary>
internal static class TextOffsets
{
    public static int Count(string text)
    {
        int n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>The UTF-16 index of character <paramref name="offset"/>, clamped to the text.</summary>
    public static int IndexOf(string text, int offset)
    {
        if (offset <= 0) return 0;
        int index = 0, n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (n == offset) return index;
            index += rune.Utf16SequenceLength;
            n++;
        }
        return text.Length;
    }

    /// <summary>Characters [start, end) of the text; an end of -1 or past the text reads to its end.</summary>
    public static string Slice(string text, int start, int end)
    {
        int from = IndexOf(text, start);
        int to = end < 0 ? text.Length : IndexOf(text, end);
        return to > from ? text[from..to] : "";
    }
}
