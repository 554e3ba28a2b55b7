using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Rendering;

/// <summary>One glyph or inline picture placed on a line.</summary>
public readonly record struct PlacedItem(int Codepoint, int Sprite, float X, float Px, float Width);

public sealed record TextLine(IReadOnlyList<PlacedItem> Items, float Width, float Height);

/// <summary>
/// Lays rich text out in a box: wraps at spaces (or anywhere in a word longer than the box), and shrinks
/// the text, down to half its size, when it would not fit, so translated texts stay inside their boxes.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.25f;

    public static (IReadOnlyList<TextLine> Lines, float Scale) Fit(
        IReadOnlyList<RichRun> runs, float basePx, float width, float height, bool wrap, Func<int, float, float> advance)
    {
        float scale = 1f;
        while (true)
        {
            var lines = Lay(runs, basePx * scale, width, wrap, advance);
            float total = lines.Sum(l => l.Height);
            bool fits = total <= height + 0.5f && lines.All(l => l.Width <= width + 0.5f);
            if (fits || scale <= 0.5f) return (lines, scale);
            scale -= 0.05f;
        }
    }

    public static IReadOnlyList<TextLine> Lay(IReadOnlyList<RichRun> runs, float basePx, float width, bool wrap, Func<int, float, float> advance)
    {
        var lines = new List<TextLine>();
        var line = new List<PlacedItem>();
        float x = 0, lineMaxPx = basePx;
        int lastSpace = -1;

        void Break(int at)
        {
            // Items after 'at' move to the next line.
            var rest = at < line.Count ? line.GetRange(at, line.Count - at) : new List<PlacedItem>();
            var kept = line.GetRange(0, Math.Min(at, line.Count));
            while (kept.Count > 0 && kept[^1].Codepoint == ' ') kept.RemoveAt(kept.Count - 1);
            float w = kept.Count == 0 ? 0 : kept[^1].X + kept[^1].Width;
            lines.Add(new TextLine(kept, w, Math.Max(lineMaxPx, kept.Count == 0 ? basePx : kept.Max(i => i.Px)) * LineSpacing));
            while (rest.Count > 0 && rest[0].Codepoint == ' ') rest.RemoveAt(0);
            line = new List<PlacedItem>();
            x = 0;
            lineMaxPx = basePx;
            lastSpace = -1;
            foreach (var r in rest) Place(r.Codepoint, r.Sprite, r.Px);
        }

        void Place(int cp, int sprite, float px)
        {
            float w = sprite >= 0 ? px * 1.0f : advance(cp, px);
            if (wrap && x + w > width && line.Count > 0 && cp != ' ')
            {
                if (lastSpace > 0) Break(lastSpace);
                else Break(line.Count);
            }
            if (cp == ' ') lastSpace = line.Count;
            line.Add(new PlacedItem(cp, sprite, x, px, w));
            x += w;
            lineMaxPx = Math.Max(lineMaxPx, px);
        }

        foreach (var run in runs)
        {
            float px = basePx * run.SizeFactor;
            if (run.IsSprite) { Place(0, run.Sprite, px); continue; }
            foreach (var rune in run.Text.EnumerateRunes())
            {
                if (rune.Value == '\n') { Break(line.Count); continue; }
                if (rune.Value == '\r') continue;
                Place(rune.Value, -1, px);
            }
        }
        Break(line.Count);
        return lines;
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
