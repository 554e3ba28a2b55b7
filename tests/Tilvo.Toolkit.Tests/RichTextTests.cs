using Tilvo.Toolkit.Text;

namespace Tilvo.Toolkit.Tests;

public class RichTextTests
{
    [Theory]
    [InlineData("12.5", "12.5|1")]
    [InlineData("12<size=70%>.345</size> ZEQ", "12|1 .345|0.7  ZEQ|1")]
    [InlineData("<sprite=0> 100", "#0|1  100|1")]
    [InlineData("a<b>c</size>d", "a<b>c|1 d|1")]
    [InlineData("<size=50%>x<size=80%>y</size>z</size>", "x|0.5 y|0.8 z|0.5")]
    public void Labels_understand_the_size_and_sprite_tags_and_nothing_else(string text, string expected)
    {
        var runs = RichText.Parse(text).Select(r => r.IsSprite ? $"#{r.Sprite}|{r.SizeFactor}" : $"{r.Text}|{r.SizeFactor}");
        Assert.Equal(expected, string.Join(" ", runs));
    }
}
