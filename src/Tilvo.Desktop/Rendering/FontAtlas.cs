using System.Diagnostics;
using System.IO.MemoryMappedFiles;
using Raylib_cs;

namespace Tilvo.Desktop.Rendering;

/// <summary>
/// Glyphs of one font file at a few pixel sizes. It holds every code point seen so far and reloads its
/// atlases when a text with a new character appears, so typed Korean and server messages never show boxes.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    private static readonly int[] Buckets = { 18, 26, 36, 52, 72, 104 };

    // The font file is mapped, not read: the glyphs' rasterizer touches only the tables and outlines it needs,
    // and those pages are the file's, shared and given back by the system, not megabytes of managed heap.
    private readonly MemoryMappedFile? _file;
    private readonly MemoryMappedViewAccessor? _view;
    // Null for an empty file, which loads no glyphs, as raylib loads nothing from no data.
    private readonly unsafe byte* _fontData;
    private readonly int _fontLength;
    private readonly byte[] _fileType;
    // TrueType or OpenType: rasterized and packed here; any other kind goes through raylib's own loading.
    private readonly bool _outline;
    private readonly HashSet<int> _codepoints = new();
    private readonly Dictionary<int, Font> _fonts = new();
    private readonly Dictionary<(int Bucket, int Codepoint), float> _advances = new();
    private bool _stale = true;

    public FontAtlas(string path)
    {
        Path = path;
        string extension = System.IO.Path.GetExtension(path).ToLowerInvariant();
        _fileType = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
        _outline = extension is ".ttf" or ".otf";
        long length = new FileInfo(path).Length;
        if (length is > 0 and <= int.MaxValue)
        {
            _file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            _view = _file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            unsafe
            {
                byte* start = null;
                _view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
                _fontData = start + _view.PointerOffset;
            }
            _fontLength = (int)length;
        }
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        foreach (var c in "•…·₩") _codepoints.Add(c);
    }

    public string Path { get; }

    /// <summary>Adds the characters of a text; the atlases are rebuilt before the next draw if any is new.</summary>
    public void Include(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) _stale = true;
    }

    public void Include(IEnumerable<int> codepoints)
    {
        foreach (var c in codepoints)
            if (c >= 32 && _codepoints.Add(c)) _stale = true;
    }

    public int CodepointCount => _codepoints.Count;

    public bool Holds(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>The font to draw <paramref name="px"/>-pixel text with, and the size it was loaded at.</summary>
    public (Font Font, int Bucket) For(float px)
    {
        if (_stale)
        {
            // Text drawn earlier in this frame still waits in raylib's batch with the old atlases' textures:
            // it is drawn now, before they go, or it shows nothing (an alert's title above a new button text).
            Rlgl.DrawRenderBatchActive();
            Unload();
            _stale = false;
        }
        // A loop, not a query: this runs for every glyph drawn.
        int bucket = Buckets[^1];
        foreach (int b in Buckets)
            if (b >= px * 0.95f) { bucket = b; break; }
        if (!_fonts.TryGetValue(bucket, out var font))
        {
            font = Load(bucket);
            _fonts[bucket] = font;
        }
        return (font, bucket);
    }

    /// <summary>
    /// The glyphs of every code point held, at <paramref name="bucket"/> pixels, in an atlas texture. For a
    /// TrueType or OpenType file, what raylib's font loading does less two of its costs: the atlas is cut below
    /// its last row of glyphs (it is made a power of two high, often a third of it empty, and the driver keeps
    /// every texel), and no copy of each glyph's pixels is made beside it, since text is drawn from the texture.
    /// Any other file goes through raylib's own loading, which reads BDF and otherwise falls back to its font.
    /// </summary>
    private unsafe Font Load(int bucket)
    {
        var points = _codepoints.ToArray();
        GlyphInfo* glyphs = null;
        if (_fontData is not null && _outline)
            fixed (int* codepoints = points)
                glyphs = Raylib.LoadFontData(_fontData, _fontLength, bucket, codepoints, points.Length, FontType.Default);
        if (glyphs is null) return LoadThroughRaylib(points, bucket);

        var font = new Font { BaseSize = bucket, GlyphCount = points.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs };
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, points.Length, bucket, GlyphPadding, 0);
        font.Recs = recs;
        float used = 0;
        for (int i = 0; i < points.Length; i++) used = Math.Max(used, recs[i].Y + recs[i].Height);
        FreeGlyphImages(font);
        int height = (int)MathF.Ceiling(used) + GlyphPadding;
        if (height < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private unsafe Font LoadThroughRaylib(int[] points, int bucket)
    {
        Font font;
        fixed (byte* type = _fileType)
        fixed (int* codepoints = points)
            font = Raylib.LoadFontFromMemory((sbyte*)type, _fontData, _fontLength, bucket, codepoints, points.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        FreeGlyphImages(font);
        return font;
    }

    /// <summary>
    /// Lets go of the copy of every glyph's pixels raylib keeps beside the atlas: text is drawn from the atlas's
    /// texture, and the copies (two bytes a pixel of every glyph at every size) would only take memory.
    /// </summary>
    private static unsafe void FreeGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>The empty pixels around each glyph in the atlas, as raylib leaves them, so filtering never bleeds.</summary>
    private const int GlyphPadding = 4;

    public float Advance(int codepoint, float px)
    {
        var (font, bucket) = For(px);
        if (!_advances.TryGetValue((bucket, codepoint), out var adv))
        {
            int i = Raylib.GetGlyphIndex(font, codepoint);
            unsafe
            {
                var g = font.Glyphs[i];
                adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            }
            _advances[(bucket, codepoint)] = adv;
        }
        return adv * px / bucket;
    }

    private void Unload()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
        _advances.Clear();
    }

    public void Dispose()
    {
        Unload();
        if (_view is not null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
        }
        _file?.Dispose();
    }

    /// <summary>A font file that has Hangul, found through fontconfig.</summary>
    public static string? FindHangulFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans-serif:lang=ko");
            using var p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return File.Exists(file) && HasHangul(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Whether fontconfig says the file covers the Hangul syllables.</summary>
    private static bool HasHangul(string file)
    {
        var psi = new ProcessStartInfo("fc-query") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{lang}");
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi);
        if (p is null) return false;
        string langs = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return langs.Split('|').Contains("ko");
    }
}
