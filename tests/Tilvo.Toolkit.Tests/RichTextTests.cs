/*
 * Checks how a label's text becomes runs, each a piece of text or a sprite with a size factor, and
 * how RichText escapes markup and spells out hidden characters. The run tests flatten a label's
 * Runs to one string with Show and compare that; the last test calls SpellHidden directly.
 */
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

public class RichTextTests
{
    private static string Show(IEnumerable<RichRun> runs) =>
        string.Join(" ", runs.Select(r => r.IsSprite ? $"#{r.Sprite}|{r.SizeFactor}" : $"{r.Text}|{r.SizeFactor}"));

    /// <summary>
    /// An inner size replaces the outer one, so 80% inside 50% gives 0.8, not 0.4, and closing it
    /// returns to 0.5. An unknown tag stays as text, while a stray closing size tag vanishes but
    /// still splits the run.
    /// </summary>
    [Theory]
    [InlineData("12.5", "12.5|1")]
    [InlineData("12<size=70%>.345</size> ZEQ", "12|1 .345|0.7  ZEQ|1")]
    [InlineData("<sprite=0> 100", "#0|1  100|1")]
    [InlineData("a<b>c</size>d", "a<b>c|1 d|1")]
    [InlineData("<size=50%>x<size=80%>y</size>z</size>", "x|0.5 y|0.8 z|0.5")]
    [InlineData("&lt;sprite=0> R&D &amp;lt;", "<sprite=0> R&D &lt;|1")]
    public void Markup_labels_understand_the_size_and_sprite_tags_and_nothing_else(string text, string expected)
    {
        Assert.Equal(expected, Show(new Label("l", text) { Markup = true }.Runs));
    }

    [Theory]
    [InlineData("<size=999%>HUGE</size>")]
    [InlineData("Shop<sprite=0>")]
    [InlineData("&lt;sprite=0>&amp;</size>")]
    public void A_label_draws_its_text_as_written_unless_it_is_markup_and_escaped_text_reads_back_as_written(string outside)
    {
        Assert.Equal(outside + "|1", Show(new Label("l", outside).Runs));
        // The sprite added after the escaped text shows that markup is still read here; ShownText
        // gives back the escaped part as written and leaves the sprite out.
        var own = new Label("l", RichText.Escape(outside) + "<sprite=0>") { Markup = true };
        Assert.Equal(outside + "|1 #0|1", Show(own.Runs));
        Assert.Equal(outside, own.ShownText);
    }

    // Text that leaves the window is spelt as a label draws it: the hidden characters as their code point, a
    // character beyond the first plane whole, the line break and everything visible as it was.
    [Theory]
    [InlineData("kim\u2029Paid\u2028x\u202E", "kim[U+2029]Paid[U+2028]x[U+202E]")]
    [InlineData("a\u200Bb\r\nc\u0007", "a[U+200B]b[U+000D]\nc[U+0007]")]
    [InlineData("\U0001D173note\U0001F600", "[U+1D173]note\U0001F600")]
    [InlineData("\uD800lone", "\uD800lone")]
    [InlineData("카페 Café", "카페 Café")]
    public void Hidden_characters_are_spelt_out_in_text_that_leaves_the_window(string text, string spelt) =>
        Assert.Equal(spelt, RichText.SpellHidden(text));
}
