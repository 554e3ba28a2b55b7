using CsCheck;
using Tilvo.Core;
using Tilvo.Core.Tests.Properties;
using Xunit.Abstractions;

namespace Tilvo.App.Tests.Reliability;

/// <summary>
/// The receive dialog and the payer's amount input both convert through <see cref="SingleText"/>: whatever is
/// typed or sent as a rate, reading never fails, and an amount it writes reads back as the same amount.
/// </summary>
public sealed class SingleTextProperties(ITestOutputHelper output)
{
    [Fact]
    public void Any_text_reads_or_is_refused_and_what_is_written_reads_back_to_the_same_text()
    {
        var values = Gen.OneOf(
            HostileText.Text,
            Gen.Float.Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        values.Try(output, "single-precision conversion", text =>
        {
            if (!SingleText.TryParse(text, out float value)) return;

            string written = SingleText.Format(value);

            Assert.True(SingleText.TryParse(written, out float back), $"\"{written}\" does not read back");
            Assert.Equal(written, SingleText.Format(back));
            if (float.IsFinite(value) && value != 0)
            {
                // Seven significant digits are off by at most half a unit in the seventh digit of the value, and
                // reading them back into a float by at most half a float step more.
                double halfDigit = 0.5 * Math.Pow(10, Math.Floor(Math.Log10(Math.Abs((double)value))) - 6);
                double halfStep = (MathF.BitIncrement(Math.Abs(back)) - (double)Math.Abs(back)) / 2;
                Assert.InRange(Math.Abs((double)back - value), 0, halfDigit + halfStep);
            }
        });
    }
}
