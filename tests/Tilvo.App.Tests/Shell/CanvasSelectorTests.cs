namespace Tilvo.App.Tests.Shell;

public sealed class CanvasSelectorTests
{
    /// <summary>The screen is built at the first height; each later height is held for a frame.</summary>
    [Theory]
    [InlineData(new[] { 1499 }, new[] { 0.3f })]
    [InlineData(new[] { 1500, 1500 }, new[] { 0.6f, 0.6f })]
    [InlineData(new[] { 2499 }, new[] { 0.6f })]
    [InlineData(new[] { 2500 }, new[] { 0.8f })]
    [InlineData(new[] { 2400, 1080, 2400 }, new[] { 0.6f, 0.4f, 0.6f })]
    [InlineData(new[] { 2600, 2000 }, new[] { 0.8f, 0.8f })]
    [InlineData(new[] { 1600, 2600, 1499, 2500 }, new[] { 0.6f, 0.6f, 0.4f, 0.8f })]
    [InlineData(new[] { 960, 1400, 1500 }, new[] { 0.3f, 0.3f, 0.6f })]
    public void TheFactorIsChosenAtBuildTimeAndChangesOnlyWhenTheHeightCrosses1500(int[] heights, float[] factors)
    {
        var f = new ShellFixture(heights[0]);
        for (int i = 0; i < heights.Length; i++)
        {
            if (i > 0) f.SetHeight(heights[i]);
            // The screen's canvas and the back-key notice's canvas follow the same rule.
            Assert.Equal([factors[i], factors[i]], f.Factors());
        }
    }

    [Fact]
    public void AScreenBuiltAfterTheHeightDroppedUsesTheBuildTimeFactor()
    {
        var f = new ShellFixture(2400);
        f.SetHeight(1080);
        Assert.All(f.Factors(), x => Assert.Equal(0.4f, x));

        f.Reopen();

        Assert.Equal([0.3f, 0.3f], f.Factors());
    }
}
