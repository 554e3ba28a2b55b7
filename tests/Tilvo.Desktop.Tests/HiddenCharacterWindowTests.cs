using Raylib_cs;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// An address from outside with a character that draws nothing (a zero-width space, a reversing mark) must
/// not look like the genuine one in a real window: in a typed or pasted input, and in a scanned code's label.
/// </summary>
public class HiddenCharacterWindowTests
{
    private const string Genuine = "0x9f8e";

    private static double[] Rect(ClientProcess client, string name) =>
        client.Ok(new { cmd = "find", name })["widgets"]!.AsArray().First(w => w!["visible"]!.GetValue<bool>())!["rect"]!
            .AsArray().Select(v => v!.GetValue<double>()).ToArray();

    /// <summary>How many pixels of the widget's box differ from its background (the colour at its top left).</summary>
    private static int Ink(ClientProcess client, string name)
    {
        var r = Rect(client, name);
        string png = Path.Combine(Path.GetTempPath(), $"tilvo-hidden-{Guid.NewGuid():N}.png");
        client.Ok(new { cmd = "screenshot", path = png });
        var image = Raylib.LoadImage(png);
        try
        {
            int x0 = (int)r[0] + 4, y0 = (int)r[1] + 4, x1 = (int)(r[0] + r[2]) - 4, y1 = (int)(r[1] + r[3]) - 4;
            var background = Raylib.GetImageColor(image, x0, y0);
            int ink = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 90) ink++;
                }
            return ink;
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(png);
        }
    }

    private static string Code(string wallet) => string.Join('|', "tilvopayreceive", "7d3f", "10000", "7.5", wallet, "demoshop", "Tilvo Demo Cafe", "1");

    [Fact]
    public void An_address_with_a_character_that_draws_nothing_does_not_look_like_the_genuine_one()
    {
        using var client = ClientProcess.Start("--automation");
        client.SignIn("demouser", "tilvo1234");

        client.Ok(new { cmd = "click", name = "ZEQStakeBUtton" });
        client.Ok(new { cmd = "click", name = "SentButton" });
        int Input(string text)
        {
            client.Ok(new { cmd = "set", name = "transferWalletInput", text });
            return Ink(client, "transferWalletInput");
        }
        string[] hidden = ["\u200B", "\u202E", "\u2066", "\uFEFF"];
        int genuineInput = Input(Genuine);
        Assert.True(genuineInput > 0, "the genuine address is drawn");
        // Spelt out, the mark takes as much ink as several more characters.
        foreach (var h in hidden)
            Assert.True(Input("0x9f" + h + "8e") > genuineInput * 3 / 2, $"U+{(int)h[0]:X4} hides in the input");

        client.Ok(new { cmd = "click", name = "ButtonBack" });
        client.Ok(new { cmd = "click", name = "ButtonBack" });
        client.Ok(new { cmd = "click", name = "PayButton" });
        client.Ok(new { cmd = "idle" });
        int Scanned(string wallet)
        {
            client.Ok(new { cmd = "click", name = "ShowSent" });
            client.Ok(new { cmd = "idle" });
            client.Ok(new { cmd = "scan", text = Code(wallet) });
            int ink = Ink(client, "walletAddress2");
            client.Ok(new { cmd = "click", name = "BackButton" });
            return ink;
        }
        int genuineLabel = Scanned(Genuine);
        Assert.True(genuineLabel > 0, "the genuine address is drawn");
        foreach (var h in hidden)
            Assert.True(Scanned("0x9f" + h + "8e") > genuineLabel * 3 / 2, $"U+{(int)h[0]:X4} hides in the label");
        client.Ok(new { cmd = "quit" });
        Assert.Equal(0, client.WaitForExit());
    }
}
