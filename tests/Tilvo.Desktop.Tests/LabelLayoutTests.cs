using System.Text;
using Tilvo.Desktop.Rendering;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Tests;

public class LabelLayoutTests
{
    private const string Amount = "1,234.<size=70%>5</size> 결제";

    /// <summary>
    /// A stand-in for the glyph atlases: every glyph half as wide as it is high (enough to wrap and shrink,
    /// without a font), the characters it holds, and what it was asked to measure and add.
    /// </summary>
    private sealed class Atlas
    {
        public readonly HashSet<int> Held = [];
        public readonly List<int[]> Added = [];
        public long Measured;

        public float Advance(int codepoint, float px)
        {
            Measured++;
            return px * 0.5f;
        }

        public LabelLayouts Layouts() => new(Advance, c => c < 128 || Held.Contains(c), c => { Added.Add([.. c]); Held.UnionWith(c); });
    }

    private static float Advance(int codepoint, float px) => px * 0.5f;

    public static TheoryData<string> Changes => new() { "text", "font size", "box width", "box height", "wrapping" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_label_changed_after_it_was_laid_out_is_laid_out_as_one_seen_fresh(string change)
    {
        var atlas = new Atlas();
        var layouts = atlas.Layouts();
        var label = new Label("amount", Amount) { Wrap = false, Markup = true };
        var before = layouts.For(label, 30, 300, 60);

        float px = 30, w = 300, h = 60;
        switch (change)
        {
            case "text": label.Text = "98,765.<size=70%>43</size> 원"; break;
            case "font size": px = 44; break;
            case "box width": w = 120; break;   // too narrow: the text shrinks
            case "box height": h = 20; break;
            case "wrapping": label.Wrap = true; w = 120; break;
        }
        var after = layouts.For(label, px, w, h);

        var fresh = TextLayout.Fit(label.Runs, px, w, h, label.Wrap, Advance).Lines;
        Assert.Equal(Shape(fresh), Shape(after.Lines));
        Assert.Equal(fresh.Sum(l => l.Height), after.Height);
        Assert.NotEqual(Shape(before.Lines), Shape(after.Lines));
        Assert.Equal(change == "text" ? [['결', '제'], ['원']] : [['결', '제']], atlas.Added);
    }

    [Fact]
    public void An_unchanged_label_keeps_its_lines_and_adds_its_characters_once()
    {
        var atlas = new Atlas();
        var layouts = atlas.Layouts();
        var label = new Label("amount", Amount) { Markup = true };

        var first = layouts.For(label, 30, 300, 60);
        label.Text = new string(Amount.ToCharArray()); // equal text in another string
        var second = layouts.For(label, 30, 300, 60);

        Assert.Same(first.Lines, second.Lines);
        Assert.Single(atlas.Added);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_huge_text_is_laid_out_only_as_far_as_its_box_shows_and_ends_in_an_ellipsis(bool wrap)
    {
        // Two million characters, words of every Hangul syllable in turn, lines now and then.
        var text = new StringBuilder();
        for (int i = 0; text.Length < 2_000_000; i++)
            text.Append((char)(0xAC00 + i % 11172)).Append(i % 7 == 6 ? ' ' : "").Append(i % 500 == 499 ? "\n" : "");
        var atlas = new Atlas();
        var label = new Label("body", text.ToString()) { Wrap = wrap };

        var (lines, height) = atlas.Layouts().For(label, 30, 300, 120);

        Assert.True(height <= 120, $"the lines stand {height} high in a box of 120");
        Assert.All(lines, l => Assert.True(l.Width <= 300.5f, $"a line is {l.Width} wide"));
        Assert.Equal(TextLayout.Ellipsis, lines[^1].Items[^1].Codepoint);
        int placed = lines.Sum(l => l.Items.Count);
        // The glyphs drawn, and the few measured where a line or a size was found too long.
        Assert.InRange(atlas.Held.Count, 1, 2 * placed);
        // Every size tried measures at most a box of glyphs, and a round more for the characters it added.
        Assert.InRange(atlas.Measured, placed, 200 * placed);
    }

    [Theory]
    [InlineData('\u202E')]   // right-to-left override
    [InlineData('\u2066')]   // left-to-right isolate
    [InlineData('\u200F')]   // right-to-left mark
    [InlineData('\u061C')]   // Arabic letter mark
    [InlineData('\u200B')]   // zero-width space
    [InlineData('\u200D')]   // zero-width joiner
    [InlineData('\u2060')]   // word joiner
    [InlineData('\uFEFF')]   // byte-order mark
    [InlineData('\u0008')]   // a control character
    [InlineData('\u0085')]   // next line
    [InlineData('\u2028')]   // line separator
    [InlineData('\u3164')]   // Hangul filler
    public void A_character_that_draws_nothing_is_spelt_out_so_an_address_cannot_hide_it(char hidden)
    {
        var label = new Label("address", $"0x9f{hidden}8e");

        var (lines, _) = new Atlas().Layouts().For(label, 30, 1000, 60);

        string drawn = string.Concat(lines.SelectMany(l => l.Items).Select(i => char.ConvertFromUtf32(i.Codepoint)));
        Assert.Equal($"0x9f[U+{(int)hidden:X4}]8e", drawn);
        Assert.Equal($"0x9f{hidden}8e", label.Text);
    }

    private static string Shape(IReadOnlyList<TextLine> lines) =>
        string.Join(" | ", lines.Select(l => $"{l.Width}×{l.Height}: {string.Join(", ", l.Items)}"));
}
