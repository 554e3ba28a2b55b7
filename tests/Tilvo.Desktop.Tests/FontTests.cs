/*
 * Checks which font file supplies a character: the main Hangul font, a fallback for symbols it
 * lacks, or a bold face. The tests use the fonts installed on the machine;
 * FontAtlas.FindHangulFont gives the main path, and a test that gets none stops with an exception.
 * Match asks fc-match directly, so the regular face handed to FindBoldFace is chosen outside the
 * code under test. The character set cases need no installed font.
 */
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
        // The check mark shows the fallback at work only while the Hangul font lacks it; a main
        // font that had the glyph would fail the next assertion.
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
        // The 500 misses must not keep a later character from its fallback, and this lookup must
        // not add a second query to the count below.
        Assert.NotEqual(hangul, fonts.For(0x2713).Path);
        Assert.Equal(1, fonts.FontconfigQueries);
    }

    /// <summary>
    /// The ranges are hexadecimal with both ends included: 7e and d7a3 are covered, 7f and d7a4 are
    /// one past an end, and 1f600 lies beyond the last range.
    /// </summary>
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

    /// <summary>
    /// Since fc-match answers with its nearest font even when the family is not installed, a
    /// missing family surfaces in the caller as a wrong file name and not as an error here.
    /// </summary>
    private static string Match(string pattern)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            { RedirectStandardOutput = true })!;
        // Reading to the end comes before the wait, so the child cannot block on a full pipe.
        string file = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return file;
    }

    [Theory]
    [InlineData("NanumGothic", "NanumGothicBold.ttf")]
    [InlineData("NanumSquare", "NanumSquareB.ttf")]
    [InlineData("DejaVu Sans", "DejaVuSans-Bold.ttf")]
    public void The_bold_face_of_a_fonts_family_is_found_through_fontconfig(string family, string boldFile)
    {
        string regular = Match(family + ":weight=regular");
        Assert.Equal(boldFile, Path.GetFileName(FontSet.FindBoldFace(regular)));
    }

    [Fact]
    public void A_font_without_a_bold_face_or_no_font_at_all_gives_no_bold_face()
    {
        // GetTempFileName creates the file empty, so this path exists but holds no font; the
        // second path below does not exist at all.
        string notAFont = Path.GetTempFileName();
        try
        {
            Assert.Null(FontSet.FindBoldFace(notAFont));
            Assert.Null(FontSet.FindBoldFace(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
        }
        finally { File.Delete(notAFont); }
    }

    [Fact]
    public void Bold_text_comes_from_the_bold_face_with_the_same_symbol_fallback_and_from_the_regular_face_without_one()
    {
        string hangul = FontAtlas.FindHangulFont() ?? throw new InvalidOperationException("no Hangul font; ./test.sh installs one");
        string bold = FontSet.FindBoldFace(hangul) ?? throw new InvalidOperationException("no bold face of " + hangul);
        using var fonts = new FontSet(hangul, bold);

        Assert.Equal(bold, fonts.ForBold('한').Path);
        Assert.Equal(bold, fonts.ForBold('A').Path);
        Assert.Equal(hangul, fonts.For('한').Path);
        // A check mark neither face has is drawn from the same font as in regular text.
        Assert.Equal(fonts.For(0x2713).Path, fonts.ForBold(0x2713).Path);
        Assert.NotEqual(bold, fonts.ForBold(0x2713).Path);
        // Only what is laid out in bold goes into the bold atlas.
        fonts.Include("결제 완료");
        Assert.False(fonts.HoldsBold('결'));
        fonts.IncludeBold(['결']);
        Assert.True(fonts.HoldsBold('결'));

        // Without a bold path ForBold answers from the regular face, and HoldsBold is true for 'A'
        // although IncludeBold was not called on this set.
        using var regularOnly = new FontSet(hangul, boldPath: null);
        Assert.Null(regularOnly.BoldPath);
        Assert.Equal(hangul, regularOnly.ForBold('한').Path);
        Assert.True(regularOnly.HoldsBold('A'));
    }
}
