using Tilvo.Desktop.Rendering;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Tests;

public class LabelLayoutTests
{
    private const string Amount = "1,234.<size=70%>5</size> 결제";

    // Every glyph half as wide as it is high: enough to wrap and shrink, without a font.
    private static float Advance(int codepoint, float px) => px * 0.5f;

    public static TheoryData<string> Changes => new() { "text", "font size", "box width", "box height", "wrapping" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_label_changed_after_it_was_laid_out_is_laid_out_as_one_seen_fresh(string change)
    {
        var included = new List<string>();
        var layouts = new LabelLayouts(Advance, included.Add);
        var label = new Label("amount", Amount) { Wrap = false };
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
        Assert.Equal(change == "text" ? [Amount, label.Text] : [Amount, Amount], included);
    }

    [Fact]
    public void An_unchanged_label_keeps_its_lines_and_adds_its_characters_once()
    {
        var included = new List<string>();
        var layouts = new LabelLayouts(Advance, included.Add);
        var label = new Label("amount", Amount);

        var first = layouts.For(label, 30, 300, 60);
        label.Text = new string(Amount.ToCharArray()); // equal text in another string
        var second = layouts.For(label, 30, 300, 60);

        Assert.Same(first.Lines, second.Lines);
        Assert.Equal([Amount], included);
    }

    private static string Shape(IReadOnlyList<TextLine> lines) =>
        string.Join(" | ", lines.Select(l => $"{l.Width}×{l.Height}: {string.Join(", ", l.Items)}"));
}
