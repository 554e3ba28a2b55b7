using Tilvo.Desktop.Rendering;

namespace Tilvo.Desktop.Tests;

public class FontTests
{
    [Fact]
    public void Characters_the_hangul_font_lacks_are_drawn_from_a_font_that_has_them()
    {
        string hangul = FontAtlas.FindHangulFont() ?? throw new InvalidOperationException("no Hangul font; ./test.sh installs one");
        using var fonts = new FontSet(hangul);

        Assert.Equal(hangul, fonts.For('한').Path);
        Assert.Equal(hangul, fonts.For('A').Path);
        var check = fonts.For(0x2713);
        Assert.NotEqual(hangul, check.Path);
        Assert.True(CharacterSet.Of(check.Path)!.Covers(0x2713));
    }

    [Fact]
    public void Hundreds_of_characters_no_font_has_cost_one_question_to_fontconfig()
    {
        string hangul = FontAtlas.FindHangulFont() ?? throw new InvalidOperationException("no Hangul font; ./test.sh installs one");
        using var fonts = new FontSet(hangul);

        // A server's text of unassigned characters: each is drawn from the main font, as a box.
        Assert.All(Enumerable.Range(0x40000, 500), c => Assert.Equal(hangul, fonts.For(c).Path));
        Assert.NotEqual(hangul, fonts.For(0x2713).Path);
        Assert.Equal(1, fonts.FontconfigQueries);
    }

    [Theory]
    [InlineData(0x20, true)]
    [InlineData(0x7e, true)]
    [InlineData(0x7f, false)]
    [InlineData(0xac00, true)]
    [InlineData(0xd7a3, true)]
    [InlineData(0xd7a4, false)]
    [InlineData(0x1f600, false)]
    public void A_fontconfig_charset_is_read_as_ranges(int codepoint, bool covered) =>
        Assert.Equal(covered, new CharacterSet("20-7e a0 ac00-d7a3").Covers(codepoint));
}
