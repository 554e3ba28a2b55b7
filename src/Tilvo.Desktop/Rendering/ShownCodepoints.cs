namespace Tilvo.Desktop.Rendering;

/// <summary>
/// The code points of the texts a host has shown so far (up to <see cref="NotedLength"/> of each): a text with
/// one not seen before goes to the font set, so its glyphs are in the atlas before it is first drawn.
/// </summary>
public sealed class ShownCodepoints(FontSet fonts)
{
    /// <summary>
    /// How much of a text is noted ahead of drawing: more than any box shows. The renderer adds the characters
    /// it lays out beyond that itself, so a huge text from outside never puts all its characters into the atlas.
    /// </summary>
    public const int NotedLength = 8192;

    private readonly HashSet<int> _codepoints = new();
    // The code points below 128 already noted, so the common text costs a bit test per character.
    private ulong _asciiLow, _asciiHigh;

    public void Note(string text)
    {
        if (text.Length > NotedLength) text = text[..NotedLength];
        bool fresh = false;
        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            if (c < 128)
            {
                ref ulong bits = ref c < 64 ? ref _asciiLow : ref _asciiHigh;
                ulong bit = 1UL << (c & 63);
                if ((bits & bit) == 0) { bits |= bit; fresh |= _codepoints.Add(c); }
                i++;
                continue;
            }
            // As EnumerateRunes reads it: a broken surrogate counts as the replacement character.
            System.Text.Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            fresh |= _codepoints.Add(rune.Value);
            i += used;
        }
        if (fresh) fonts.Include(text);
    }
}
