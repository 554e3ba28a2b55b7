/*
 * Pins down how NumberFormatter lays out a number text and how AmountDisplay shrinks its decimals
 * for display. The tables are crossed with the culture names, so their rows run under each
 * culture, and a memory log shows whether an error line was written. NumberFormatter rounds, while
 * AmountDisplay cuts, so the same digits can give different results in the two tables. The sampled
 * tests at the end compare the formatter with System.Decimal on generated input.
 */
using System.Globalization;
using CsCheck;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core.Tests;

public sealed class AmountFormattingTests
{
    // Every case under every culture: the layout never follows the machine's number format.
    private static TheoryData<string, string?, string?, string> WithCultures(IEnumerable<(string? Input, string? Type, string Expected)> cases)
    {
        // The culture becomes the first column, so a failing case names the culture it failed
        // under. The number of cases is the number of cultures times the number of rows.
        var data = new TheoryData<string, string?, string?, string>();
        foreach (var culture in Cultures.Names)
            foreach (var (input, type, expected) in cases)
                data.Add(culture, input, type, expected);
        return data;
    }

    /// <summary>
    /// The type sets the decimals: "zeq" gives 8, "krw" gives 2, and anything else, null and other
    /// casings included, gives none. So 1234.5 becomes 1,234.50 as "krw" but 1,235 as "KRW".
    /// </summary>
    public static TheoryData<string, string?, string?, string> Readable => WithCultures(
    [
        ("1234567", "", "1,234,567"),
        ("1234567", null, "1,234,567"),
        ("1234.5", "krw", "1,234.50"),
        ("0.5", "zeq", "0.50000000"),
        ("1,234", "zeq", "1,234.00000000"),
        ("98,765", "krw", "98,765.00"),
        ("1,5", "krw", "15.00"),                  // "," only ever groups
        ("1234.5", "KRW", "1,235"),               // the type is compared exactly
        ("1234.5", "Zeq", "1,235"),
        ("1234.5", "other", "1,235"),
        // halves away from zero, exactly: binary floating point would turn 1.005 into 1.00
        ("2.5", "", "3"),
        ("-2.5", "", "-3"),
        ("0.125", "krw", "0.13"),
        ("-0.125", "krw", "-0.13"),
        ("1.005", "krw", "1.01"),
        ("0.000000005", "zeq", "0.00000001"),
        ("0.123456789", "zeq", "0.12345679"),
        ("0.4", "", "0"),
        ("-0.4", "", "-0"),                       // a negative amount keeps its sign when it rounds to zero
        ("-0", "", "-0"),
        // every digit survives, far beyond single precision
        ("12345678901234567.12345678", "zeq", "12,345,678,901,234,567.12345678"),
        ("1457.923000", "krw", "1,457.92"),
        ("79228162514264337593543950335", "", "79,228,162,514,264,337,593,543,950,335"),
        // white space, sign, groups and an exponent are read
        (" -1,234.5e2 ", "krw", "-123,450.00"),
        ("+7", "krw", "7.00"),
        ("1e3", "zeq", "1,000.00000000"),
        ("\t42\n", "", "42"),
    ]);

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_readable_number_is_laid_out_by_its_type_and_logs_nothing(string culture, string? input, string? type, string expected)
    {
        var (log, lines) = Cultures.MemoryLog();

        string result = Cultures.Under(culture, () => NumberFormatter.FormatNumberWithCommas(input, type, log));

        Assert.Equal(expected, result);
        // A readable number must leave the log empty, since an error line is how the formatter
        // reports a text it could not read.
        Assert.Empty(lines.Lines);
    }

    /// <summary>
    /// Input and expected text are the same in each row, whatever the type. The long integer is one
    /// above the largest decimal, which the Readable table still accepts.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Unreadable => WithCultures(
    [
        ("abc", "", "abc"),
        ("abc", "zeq", "abc"),
        ("", "krw", ""),
        (" ", "", " "),
        ("1.2.3", "zeq", "1.2.3"),
        ("1 000", "", "1 000"),
        ("1.234,5", "krw", "1.234,5"),
        ("NaN", "zeq", "NaN"),
        ("Infinity", "", "Infinity"),
        ("0x1F", "", "0x1F"),
        ("1e400", "zeq", "1e400"),                                   // beyond the number type
        ("79228162514264337593543950336", "", "79228162514264337593543950336"),
        // a display result fed through again: the markup is no number
        ("1,234.<size=70%>5</size>", "krw", "1,234.<size=70%>5</size>"),
    ]);

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_text_comes_back_unchanged_with_one_error_line(string culture, string? input, string? type, string expected)
    {
        var (log, lines) = Cultures.MemoryLog();

        string result = Cultures.Under(culture, () => NumberFormatter.FormatNumberWithCommas(input, type, log));

        Assert.Equal(expected, result);
        // Comparing the whole list checks the level, the wording and the count at once. The
        // message ends with the input exactly as it was given.
        Assert.Equal([new LogLine(LogLevel.Error, "Invalid number string: " + input)], lines.Lines);
    }

    [Fact]
    public void The_cultures_under_test_really_write_numbers_differently()
    {
        // Without the machine's culture data every culture would fall back to the invariant format and prove nothing.
        Assert.Equal("1.234,5", Cultures.Under("de-DE", () => 1234.5m.ToString("N1")));
    }

    /// <summary>
    /// Null cannot come back unchanged, so it becomes an empty text, and the error line ends right
    /// after its colon and space.
    /// </summary>
    [Fact]
    public void An_absent_text_comes_back_empty_with_the_error_line()
    {
        var (log, lines) = Cultures.MemoryLog();

        Assert.Equal("", NumberFormatter.FormatNumberWithCommas(null, "zeq", log));
        Assert.Equal([new LogLine(LogLevel.Error, "Invalid number string: ")], lines.Lines);
    }

    /// <summary>
    /// The columns are culture, amount, greatest number of decimals, expected text and number of
    /// error lines. The text is split at the points: the first part goes through the grouping, the
    /// second is cut and put in the markup, and a third is dropped, so "1.2.3" shows 1 and 2.
    /// Without a point there is no markup at all, as with 98765.
    /// </summary>
    public static TheoryData<string, string?, int, string, int> Displays
    {
        get
        {
            var cases = new (string? Amount, int N, string Expected, int LogLines)[]
            {
                ("1234.5", 2, "1,234.<size=70%>5</size>", 0),
                ("0.123456789", 8, "0.<size=70%>12345678</size>", 0),   // cut, not rounded
                ("0.99999999999", 8, "0.<size=70%>99999999</size>", 0),
                ("1234.", 2, "1,234.<size=70%></size>", 0),
                ("1.2.3", 8, "1.<size=70%>2</size>", 0),
                ("98765", 2, "98,765", 0),
                ("98765", 8, "98,765", 0),
                ("1523.482913", 8, "1,523.<size=70%>482913</size>", 0),
                ("0.00000000", 2, "0.<size=70%>00</size>", 0),       // trailing zeros stay
                ("-0.5", 8, "-0.<size=70%>5</size>", 0),
                ("-1234567.891", 2, "-1,234,567.<size=70%>89</size>", 0),
                ("12345678901234567890.99", 2, "12,345,678,901,234,567,890.<size=70%>99</size>", 0),
                ("1,234.5", 2, "1,234.<size=70%>5</size>", 0),
                ("12.5abc", 8, "12.<size=70%>5abc</size>", 0),        // decimals are characters, taken as they come
                (".5", 8, ".<size=70%>5</size>", 1),                 // an empty integer part shows as nothing
                ("abc", 8, "abc", 1),
                ("", 8, "", 1),
                (null, 2, "", 1),
            };
            var data = new TheoryData<string, string?, int, string, int>();
            foreach (var culture in Cultures.Names)
                foreach (var (amount, n, expected, logLines) in cases)
                    data.Add(culture, amount, n, expected, logLines);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Displays))]
    public void The_split_decimals_display_groups_the_integer_part_and_cuts_the_decimals(
        string culture, string? amount, int decimals, string expected, int logLines)
    {
        var (log, lines) = Cultures.MemoryLog();

        string result = Cultures.Under(culture, () => AmountDisplay.SplitDecimals(amount, decimals, log));

        Assert.Equal(expected, result);
        // Only the integer part can cause an error line: ".5" logs one because its integer part is
        // empty, while "12.5abc" logs none although its decimals are no number.
        Assert.Equal(logLines, lines.Lines.Count);
        Assert.All(lines.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
    }

    /// <summary>
    /// Feeds random text to the formatter; an exception anywhere in a sample fails the test.
    /// </summary>
    [Fact]
    public void Any_text_is_formatted_or_returned_unchanged_and_never_throws()
    {
        var types = Gen.OneOf<string?>(null, "", "zeq", "krw", "KRW", "x");
        // Built from the characters of numbers and of the size markup, because purely random
        // strings would seldom come near a readable number.
        var numberish = Gen.Char["0123456789.,-+eE <>=%/size"].Array[0, 40].Select(c => new string(c));
        var text = Gen.OneOf(Gen.String, numberish, Gen.Decimal.Select(d => d.ToString(CultureInfo.InvariantCulture)));
        Gen.Select(text, types, Gen.Int[0, 12]).Sample((input, type, n) =>
        {
            // Each sample makes its own log, as CsCheck runs samples on several threads and a
            // shared log would mix their lines.
            var (log, lines) = Cultures.MemoryLog();
            string result = NumberFormatter.FormatNumberWithCommas(input, type, log);
            // An equal result says nothing about the log: "abc" comes back with an error line,
            // while "5" without a type comes back without one.
            if (result == input) return; // unreadable (or already in its layout)
            // A changed text can only come from a number that was read, so no error may have been
            // logged.
            Assert.Empty(lines.Lines);
            AmountDisplay.SplitDecimals(input, n, log);
        });
    }

    [Fact]
    public void A_laid_out_number_reads_back_as_the_number_rounded_to_its_decimals()
    {
        Gen.Select(Gen.Decimal, Gen.OneOf("zeq", "krw", "")).Sample((value, type) =>
        {
            // Repeats the formatter's rule for decimals by hand and must change along with it.
            int decimals = type switch { "zeq" => 8, "krw" => 2, _ => 0 };
            string text = NumberFormatter.FormatNumberWithCommas(value.ToString(CultureInfo.InvariantCulture), type, null);
            // NumberStyles.Number accepts the grouping commas, the sign and the point, so the
            // laid-out text can be parsed as it stands.
            decimal back = decimal.Parse(text, NumberStyles.Number, CultureInfo.InvariantCulture);
            // The rounding mode has to be named, because decimal.Round goes to the even neighbour
            // by default: 2.5 would become 2 where the formatter writes 3.
            Assert.Equal(decimal.Round(value, decimals, MidpointRounding.AwayFromZero), back);
        });
    }

    [Fact]
    public void A_plain_run_of_digits_is_laid_out_as_the_decimal_it_reads_as()
    {
        // Whole numbers take a shortcut past System.Decimal; it must agree with the decimal layout to the character.
        var digits = Gen.Char['0', '9'].Array[1, 29].Select(c => new string(c));
        var zeros = Gen.Int[0, 4].Select(n => new string('0', n));
        Gen.Select(Gen.Bool, zeros, digits).Sample((negative, padding, run) =>
        {
            string input = (negative ? "-" : "") + padding + run;
            // Runs above the decimal range are skipped, as there is no decimal layout to compare
            // them with.
            if (!decimal.TryParse(input, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal value)) return;
            // The minus is added by hand when the value is zero, so "-000" is expected as "-0",
            // the same rule as the "-0" row of Readable.
            string expected = (negative && value == 0 ? "-" : "") + value.ToString("N0", CultureInfo.InvariantCulture);
            Assert.Equal(expected, NumberFormatter.FormatNumberWithCommas(input, "", null));
            // With ".5" added, the integer part must come out in the same layout: -1234.5 shows
            // -1,234. followed by the small 5.
            Assert.Equal(expected + ".<size=70%>5</size>", AmountDisplay.SplitDecimals(input + ".5", 8, null));
        });
    }
}
