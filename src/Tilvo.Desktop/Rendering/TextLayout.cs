using System.Text;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Rendering;

/// <summary>
/// Lays rich text out in a box: wraps at spaces (or anywhere in a word longer than the box), and shrinks
/// the text, down to half its size, when it would not fit, so translated texts stay inside their boxes.
/// It lays out only what fits: a text still too long at half size is cut at the box's edge and ends in "…",
/// so a label given a huge text costs no more than one given a full box. Characters that would draw
/// nothing (bidirectional and zero-width marks, and those <c>spelt</c> names, such as the ones no font has) are
/// spelt out.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.25f;
    public const int Ellipsis = '…';
    private const float MinScale = 0.5f;

    public static (IReadOnlyList<TextLine> Lines, float Scale) Fit(
        IReadOnlyList<RichRun> runs, float basePx, float width, float height, bool wrap, Func<int, float, float> advance,
        Func<int, bool>? spelt = null)
    {
        float scale = 1f;
        while (true)
        {
            bool last = scale <= MinScale;
            var pass = new Pass(basePx * scale, width, height, wrap, last, advance, spelt);
            pass.Run(runs);
            if (!pass.Overflow || last)
            {
                if (pass.Truncated) pass.EndWithEllipsis();
                return (pass.Lines, scale);
            }
            scale -= 0.05f;
        }
    }

    /// <summary>One layout at one size. It stops as soon as the box is full, or, unless final, as soon as the text is known not to fit.</summary>
    private sealed class Pass(float basePx, float width, float height, bool wrap, bool final, Func<int, float, float> advance,
        Func<int, bool>? spelt)
    {
        public readonly List<TextLine> Lines = new();
        /// <summary>The text does not fit the box at this size.</summary>
        public bool Overflow;
        /// <summary>Some of the text was left out.</summary>
        public bool Truncated;

        private List<PlacedItem> _line = new();
        private float _x, _lineMaxPx, _total;
        private int _lastSpace = -1;
        private bool _full;     // no further line fits: stop
        private bool _lineCut;  // a line that does not wrap ran past the box: skip to its end

        public void Run(IReadOnlyList<RichRun> runs)
        {
            _lineMaxPx = basePx;
            for (int r = 0; r < runs.Count && !_full; r++)
            {
                var run = runs[r];
                float px = basePx * run.SizeFactor;
                if (run.IsSprite)
                {
                    if (!_lineCut) Place(0, run.Sprite, px);
                    continue;
                }
                string text = run.Text;
                int i = 0;
                while (i < text.Length && !_full)
                {
                    if (_lineCut)
                    {
                        int newline = text.IndexOf('\n', i);
                        if (newline < 0) break;
                        i = newline;
                    }
                    Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
                    i += used;
                    int cp = rune.Value;
                    if (cp == '\n') { EndLine(_line.Count); _lineCut = false; continue; }
                    if (cp == '\r') continue;
                    if (RichText.IsHidden(cp) || spelt?.Invoke(cp) == true)
                        foreach (char c in RichText.Spelt(cp)) Place(c, -1, px);
                    else
                        Place(cp, -1, px);
                }
                if (_full && (i < text.Length || r < runs.Count - 1)) Truncated = true;
            }
            if (!_full) EndLine(_line.Count);
        }

        private void EndLine(int at)
        {
            // Items after 'at' move to the next line.
            var rest = at < _line.Count ? _line.GetRange(at, _line.Count - at) : new List<PlacedItem>();
            var kept = _line.GetRange(0, Math.Min(at, _line.Count));
            while (kept.Count > 0 && kept[^1].Codepoint == ' ') kept.RemoveAt(kept.Count - 1);
            float w = kept.Count == 0 ? 0 : kept[^1].X + kept[^1].Width;
            float h = Math.Max(_lineMaxPx, kept.Count == 0 ? basePx : kept.Max(i => i.Px)) * LineSpacing;
            // The first line is kept whatever its height, so a tight box still shows the start of its text.
            if (Lines.Count > 0 && _total + h > height + 0.5f)
            {
                Overflow = _full = true;
                if (kept.Count > 0 || rest.Count > 0) Truncated = true;
                return;
            }
            Lines.Add(new TextLine(kept, w, h));
            _total += h;
            if (_total > height + 0.5f || w > width + 0.5f) Overflow = true;
            if (Overflow && !final) { _full = true; return; }
            while (rest.Count > 0 && rest[0].Codepoint == ' ') rest.RemoveAt(0);
            _line = new List<PlacedItem>();
            _x = 0;
            _lineMaxPx = basePx;
            _lastSpace = -1;
            foreach (var r in rest)
            {
                if (_full) return;
                Place(r.Codepoint, r.Sprite, r.Px);
            }
        }

        private void Place(int cp, int sprite, float px)
        {
            if (_full || _lineCut) return;
            float w = sprite >= 0 ? px * 1.0f : advance(cp, px);
            if (_x + w > width && _line.Count > 0 && cp != ' ')
            {
                if (wrap)
                {
                    if (_lastSpace > 0) EndLine(_lastSpace);
                    else EndLine(_line.Count);
                    if (_full) return;
                }
                else if (_x + w > width + 0.5f)
                {
                    Overflow = Truncated = true;
                    if (final) _lineCut = true; else _full = true;
                    return;
                }
            }
            if (cp == ' ') _lastSpace = _line.Count;
            _line.Add(new PlacedItem(cp, sprite, _x, px, w));
            _x += w;
            _lineMaxPx = Math.Max(_lineMaxPx, px);
        }

        /// <summary>Ends the last line with "…", dropping what the mark needs room for.</summary>
        public void EndWithEllipsis()
        {
            if (Lines.Count == 0) return;
            var line = Lines[^1];
            var items = line.Items.ToList();
            float px = items.Count > 0 ? items[^1].Px : basePx;
            float w = advance(Ellipsis, px);
            while (items.Count > 0 && (items[^1].X + items[^1].Width + w > width + 0.5f || items[^1].Codepoint == ' '))
                items.RemoveAt(items.Count - 1);
            float x = items.Count == 0 ? 0 : items[^1].X + items[^1].Width;
            items.Add(new PlacedItem(Ellipsis, -1, x, px, w));
            Lines[^1] = line with { Items = items, Width = x + w };
        }
    }

    public static float AlignX(HAlign align, float boxWidth, float lineWidth) => align switch
    {
        HAlign.Left => 0,
        HAlign.Right => boxWidth - lineWidth,
        _ => (boxWidth - lineWidth) / 2f,
    };

    public static float AlignY(VAlign align, float boxHeight, float textHeight) => align switch
    {
        VAlign.Top => 0,
        VAlign.Bottom => boxHeight - textHeight,
        _ => (boxHeight - textHeight) / 2f,
    };
}
