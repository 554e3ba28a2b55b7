/*
 * Parses fontconfig's hex listing into sorted ranges once, so that each coverage question is a
 * binary search over them.
 */
namespace Tilvo.Desktop.Rendering;

/// <summary>The characters a font file covers, as fontconfig reports them (hex ranges such as "20-7e ac00-d7a3").</summary>
public sealed class CharacterSet
{
    private readonly (int From, int To)[] _ranges;

    public CharacterSet(string fontconfigCharset)
    {
        // A lone code point such as "b7" has no dash, so p[0] and p[^1] are the same and From
        // equals To.
        _ranges = fontconfigCharset.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r.Split('-'))
            .Select(p => (Convert.ToInt32(p[0], 16), Convert.ToInt32(p[^1], 16)))
            .OrderBy(r => r.Item1).ToArray();
    }

    public static CharacterSet? Of(string fontFile) =>
        FontSet.Run("fc-query", "-f", "%{charset}", fontFile) is { Length: > 0 } text ? new CharacterSet(text) : null;

    public bool Covers(int codepoint)
    {
        // Relies on ranges sorted by start that do not overlap; with no ranges the loop is skipped
        // and nothing is covered.
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (codepoint < _ranges[mid].From) hi = mid - 1;
            else if (codepoint > _ranges[mid].To) lo = mid + 1;
            else return true;
        }
        return false;
    }
}
