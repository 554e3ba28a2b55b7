/*
 * Checks the balance labels: the coin amount, and its value in won as balance times ZEQ price
 * times won rate. BalanceDisplay.Compute takes the three as text and gives either an object
 * holding both labels or null with one error line. The product is exact, and decimals are cut only
 * when the labels are made, at 8 for the coin and 2 for the won.
 */
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core.Tests;

public sealed class BalanceDisplayTests
{
    /// <summary>
    /// In the first row 12.5 x 0.0842 x 1385.2 = 1457.923000, which is cut to 1,457.92. A zero
    /// balance still shows 0.00 because its product keeps the two decimals of the 0.05 price.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Examples
    {
        get
        {
            var cases = new (string Balance, string ZeqUsdt, string UsdtKrw, string ZeqText, string KrwText)[]
            {
                ("12.5", "0.0842", "1385.2", "12.<size=70%>5</size> ZEQ", "(1,457.<size=70%>92</size> KRW)"),
                ("0", "0.05", "1385", "0 ZEQ", "(0.<size=70%>00</size> KRW)"),
                ("100", "2", "1385", "100 ZEQ", "(277,000 KRW)"),
                ("0.123456789012", "1", "1", "0.<size=70%>12345678</size> ZEQ", "(0.<size=70%>12</size> KRW)"),
                // the sandbox's demo user at its published rates: 1523.482913 × 0.4625 × 1387.5 = 977,647.55... cut
                ("1523.482913", "0.4625", "1387.5", "1,523.<size=70%>482913</size> ZEQ", "(977,647.<size=70%>55</size> KRW)"),
                // the product keeps its scale: trailing zeros show, a whole product shows no point
                ("1.10", "1", "1", "1.<size=70%>10</size> ZEQ", "(1.<size=70%>10</size> KRW)"),
                ("12.", "2", "1000", "12.<size=70%></size> ZEQ", "(24,000 KRW)"),
                ("1,234", "2", "1", "1,234 ZEQ", "(2,468 KRW)"),   // a balance already in its display form
                (" 5 ", "0.5", "3", "5 ZEQ", "(7.<size=70%>5</size> KRW)"),
            };
            var data = new TheoryData<string, string, string, string, string, string>();
            foreach (var culture in Cultures.Names)
                foreach (var (b, z, u, zeqText, krwText) in cases)
                    data.Add(culture, b, z, u, zeqText, krwText);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void The_labels_read_exactly_so(string culture, string balance, string zeqUsdt, string usdtKrw, string zeqText, string krwText)
    {
        var (log, lines) = Cultures.MemoryLog();

        var shown = Cultures.Under(culture, () => BalanceDisplay.Compute(balance, zeqUsdt, usdtKrw, log));

        Assert.NotNull(shown);
        Assert.Equal(zeqText, shown.AmountLabel("ZEQ"));
        Assert.Equal(krwText, shown.KrwLabel);
        // A balance that can be valued must not log, even when it comes with grouping commas or
        // outer spaces.
        Assert.Empty(lines.Lines);
    }

    /// <summary>
    /// Both rows tell cutting from rounding. 200.5 x 0.4625 x 1387.5 = 128,664.609375 shows .60
    /// where rounding would give .61, and 0.000000019 shows 0.00000001 rather than 0.00000002.
    /// </summary>
    [Theory]
    [InlineData("200.5", "0.4625", "1387.5", "200.<size=70%>5</size> WZEQ", "(128,664.<size=70%>60</size> KRW)")]
    [InlineData("0.000000019", "0.4625", "1387.5", "0.<size=70%>00000001</size> WZEQ", "(0.<size=70%>00</size> KRW)")]
    public void A_wzeq_balance_is_valued_at_the_zeq_price(string balance, string zeqUsdt, string usdtKrw, string wzeqText, string krwText)
    {
        var shown = BalanceDisplay.Compute(balance, zeqUsdt, usdtKrw, null)!;

        Assert.Equal((wzeqText, krwText), (shown.AmountLabel("WZEQ"), shown.KrwLabel));
    }

    [Fact]
    public void The_won_value_multiplies_in_order_and_rounds_nothing()
    {
        BalanceDisplay.TryParse("12.5", out var amount);
        BalanceDisplay.TryParse("0.0842", out var price);
        BalanceDisplay.TryParse("1385.2", out var won);

        // Decimal multiplication adds up the scales, here 1 + 4 + 1 = 6, so the plain text ends in
        // three zeros. Rounding or trimming on the way would lose them.
        Assert.Equal("1457.923000", BalanceDisplay.PlainText(BalanceDisplay.KrwValue(amount, price, won)));
    }

    // A rate or balance that is missing (a reply without the key), empty or no number, or a product that
    // does not fit: nothing to show, one error line, no exception.
    [Theory]
    [InlineData(null, "0.4625", "1387.5")]
    [InlineData("12.5", "0.4625", "")]
    [InlineData("12.5", "", "1387.5")]
    [InlineData("12.5", "0.4625", null)]
    [InlineData("abc", "0.4625", "1387.5")]
    [InlineData("12.<size=70%>5</size>", "0.4625", "1387.5")]
    [InlineData("1e3", "1", "1")]
    [InlineData("12,5", "0,4625", "1387,5x")]
    [InlineData("79228162514264337593543950335", "10", "1")]
    [InlineData("79228162514264337593543950335", "1", "1.5")]
    public void A_value_that_cannot_be_computed_leaves_nothing_to_show(string? balance, string? zeqUsdt, string? usdtKrw)
    {
        var (log, lines) = Cultures.MemoryLog();

        // The two rows with the largest decimal overflow at different steps: times 10 fails in the
        // first product, while times 1 fits and only the factor 1.5 fails. "1e3" is refused here
        // although NumberFormatter reads exponents.
        var shown = BalanceDisplay.Compute(balance, zeqUsdt, usdtKrw, log);

        Assert.Null(shown);
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // Only the start of the message is fixed, because the rest may differ with the cause.
        Assert.StartsWith("Cannot value the balance in KRW: ", line.Text);
    }
}
