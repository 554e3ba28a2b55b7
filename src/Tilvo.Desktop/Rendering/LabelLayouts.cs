using System.Runtime.CompilerServices;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Rendering;

/// <summary>
/// The lines of each label as last laid out, kept while its text, size, box and wrapping stay the same: laying
/// text out parses its tags and measures every glyph, and a frame redraws every label, mostly unchanged.
/// Only the characters laid out are added to the glyph atlases (<paramref name="holds"/> says which they
/// have), so a huge text adds no more glyphs than its box shows. A character <paramref name="draws"/> says no font
/// has is spelt out, since it would draw as nothing.
/// </summary>
public sealed class LabelLayouts(Func<int, float, float> advance, Func<int, bool> holds, Action<IReadOnlyCollection<int>> include,
    Func<int, bool>? draws = null)
{
    // A character added after a pass changes the widths around it, so the text is laid out again; a few
    // rounds settle even a text whose new characters are all narrower than the stand-in measured for them.
    private const int Rounds = 3;

    private sealed class Kept
    {
        public string Text = "";
        public float Px, W, H;
        public bool Wrap, Markup;
        public IReadOnlyList<TextLine> Lines = [];
        public float Height;
    }

    // Keyed weakly, so a destroyed screen's labels take their lines with them.
    private readonly ConditionalWeakTable<Label, Kept> _kept = new();

    /// <summary>The label's lines at <paramref name="px"/> in a box of <paramref name="w"/> × <paramref name="h"/>, and their height.</summary>
    public (IReadOnlyList<TextLine> Lines, float Height) For(Label label, float px, float w, float h)
    {
        var kept = _kept.GetOrCreateValue(label);
        string text = label.Text;
        bool wrap = label.Wrap, markup = label.Markup;
        if (kept.Px == px && kept.W == w && kept.H == h && kept.Wrap == wrap && kept.Markup == markup
            && string.Equals(kept.Text, text, StringComparison.Ordinal))
            return (kept.Lines, kept.Height);
        var runs = label.Runs;
        var fresh = new HashSet<int>();
        float Measure(int codepoint, float size)
        {
            if (!holds(codepoint)) fresh.Add(codepoint);
            return advance(codepoint, size);
        }
        Func<int, bool>? spelt = draws is null ? null : c => !draws(c);
        var (lines, _) = TextLayout.Fit(runs, px, w, h, wrap, Measure, spelt);
        // The atlases only ever grow, so a character needs adding once.
        for (int round = 0; fresh.Count > 0 && round < Rounds; round++)
        {
            include(fresh.ToArray());
            fresh.Clear();
            (lines, _) = TextLayout.Fit(runs, px, w, h, wrap, Measure, spelt);
        }
        float height = 0;
        foreach (var line in lines) height += line.Height;
        (kept.Text, kept.Px, kept.W, kept.H, kept.Wrap, kept.Markup, kept.Lines, kept.Height) = (text, px, w, h, wrap, markup, lines, height);
        return (lines, height);
    }
}
