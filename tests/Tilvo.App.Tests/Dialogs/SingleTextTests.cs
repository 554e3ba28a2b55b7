using System.Globalization;
using Tilvo.Core;

namespace Tilvo.App.Tests.Dialogs;

public sealed class SingleTextTests
{
    [Theory]
    // The receive dialog's own figures: 10000 and 1 KRW at 1300 KRW per USDT and 0.5 USDT per ZEQ.
    [InlineData(10000f / 1300f / 0.5f, "15.38461")]
    [InlineData(10000f / 1300f, "7.692307")]
    [InlineData(1f / 1300f / 0.5f, "0.001538462")]
    // Fixed-point from 0.0001 up to, not including, ten million; no group separators.
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00012345678f, "0.0001234568")]
    [InlineData(9999999f, "9999999")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(100f, "100")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0f, "0")]
    // Exponent form outside it: upper-case E, a sign, at least two digits, trailing zeros dropped.
    [InlineData(0.00009999999f, "9.999999E-05")]
    [InlineData(1.538462E-06f, "1.538462E-06")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(123456789f, "1.234568E+08")]
    [InlineData(3.4028235E+38f, "3.402823E+38")]
    [InlineData(1e-40f, "9.999946E-41")]
    // Rounding to seven digits, carrying when it must; the largest float below each boundary keeps its side.
    [InlineData(1.9999999f, "2")]
    [InlineData(0.12345678f, "0.1234568")]
    [InlineData(99999990f, "9.999999E+07")]
    [InlineData(-15.384615f, "-15.38461")]
    [InlineData(-1.5384616E-06f, "-1.538462E-06")]
    [InlineData(-12345678f, "-1.234568E+07")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    [InlineData(float.NaN, "NaN")]
    public void FormatsWithSevenSignificantDigits(float value, string expected) =>
        Assert.Equal(expected, SingleText.Format(value));

    [Fact]
    public void NegativeZeroIsShownAsZero() => Assert.Equal("0", SingleText.Format(-0f));

    [Fact]
    public void AgreesWithTheRuntimesGeneralFormOverTheWholeRange()
    {
        // Any float, by its bits: every exponent and many mantissas, both signs.
        var random = new Random(20260101);
        for (int i = 0; i < 200_000; i++)
        {
            float f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            if (!float.IsFinite(f) || f == 0) continue;
            Assert.Equal(f.ToString("G7", CultureInfo.InvariantCulture), SingleText.Format(f));
        }
    }

    [Theory]
    [InlineData("10000", 10000f)]
    [InlineData(" 1,300 ", 1300f)]
    [InlineData("-5", -5f)]
    [InlineData("+0.5", 0.5f)]
    [InlineData("1.5e3", 1500f)]
    [InlineData(".25", 0.25f)]
    public void ParsesTheNumbersPeopleType(string text, float expected)
    {
        Assert.True(SingleText.TryParse(text, out float value));
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("abc")]
    [InlineData("10 000")]
    [InlineData("1.2.3")]
    [InlineData("12원")]
    public void RefusesWhatIsNoNumber(string? text) => Assert.False(SingleText.TryParse(text, out _));
}
