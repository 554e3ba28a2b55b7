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

    private static string Code(string wallet, string username = "demoshop") =>
        string.Join('|', "tilvopayreceive", "7d3f", "10000", "7.5", wallet, username, "Tilvo Demo Cafe", "1");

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
        string[] hidden = ["\u200B", "\u202E", "\u2066", "\uFEFF", "\u00A0", "\u2800", "\U000E0100",
            .. RarelyInAFont.Where(c => !SomeFontHas(c)).Take(1).Select(char.ConvertFromUtf32)];
        int genuineInput = Input(Genuine);
        Assert.True(genuineInput > 0, "the genuine address is drawn");
        // Spelt out, the mark takes as much ink as several more characters.
        foreach (var h in hidden)
            Assert.True(Input("0x9f" + h + "8e") > genuineInput * 3 / 2, $"U+{char.ConvertToUtf32(h, 0):X4} hides in the input");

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
            Assert.True(Scanned("0x9f" + h + "8e") > genuineLabel * 3 / 2, $"U+{char.ConvertToUtf32(h, 0):X4} hides in the label");
        client.Ok(new { cmd = "quit" });
        Assert.Equal(0, client.WaitForExit());
    }

    /// <summary>
    /// Characters that draw as nothing, or as a plain space, in the fonts a window has: in a shop's user name each
    /// would make a second name pixel for pixel the same as the genuine one.
    /// </summary>
    private static readonly int[] DrawnAsNothing =
    [
        0x2800,                                     // braille pattern blank
        0x00A0, 0x1680, 0x202F, 0x205F, 0x3000,     // spaces other than the plain one
        0x2000, 0x2001, 0x2002, 0x2003, 0x2004, 0x2005, 0x2006, 0x2007, 0x2008, 0x2009, 0x200A,
        0xFFFC,                                     // object replacement
        0x034F, 0x17B4, 0x180B, 0x180F,             // default-ignorable marks
        0xFE00, 0xFE0F, 0xE0100, 0xE01EF,           // variation selectors
        0x1D173, 0x1D17A, 0x1D17B, 0x1D182, 0x1D1AD, // musical format and combining marks
        0x115F, 0x1160, 0x3164, 0xFFA0,             // Hangul fillers
        0xE0001, 0xE0041, 0xE007F,                  // tags
        0x0378, 0xFFFF, 0xE0080,                    // unassigned
    ];

    /// <summary>Letters of scripts few systems have a font for (Adlam, Mro, Phoenician, Old Hungarian).</summary>
    private static readonly int[] RarelyInAFont = [0x1E900, 0x16A40, 0x10900, 0x10C80];

    /// <summary>Whether fontconfig knows a font on this machine that has the character.</summary>
    private static bool SomeFontHas(int codepoint)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add($":charset={codepoint:x}");
        psi.ArgumentList.Add("file");
        using var fc = System.Diagnostics.Process.Start(psi)!;
        string files = fc.StandardOutput.ReadToEnd();
        fc.WaitForExit();
        return files.Trim().Length > 0;
    }

    /// <summary>Names that only look plain: Hangul in all its forms and marks that draw stay as written.</summary>
    private static readonly string[] DrawnAsWritten =
    [
        "demo김shop",
        "demo\u1100\u1175\u11B7shop",     // 김 in conjoining jamo
        "demo\u3131shop",                  // compatibility jamo
        "deme\u0301shop",                  // e with a combining acute
    ];

    [Fact]
    public void A_user_name_with_a_character_that_draws_nothing_or_a_plain_space_is_spelt_out()
    {
        using var client = ClientProcess.Start("--automation");
        client.SignIn("demouser", "tilvo1234");
        client.Ok(new { cmd = "click", name = "PayButton" });
        client.Ok(new { cmd = "idle" });
        int Scanned(string username)
        {
            client.Ok(new { cmd = "click", name = "ShowSent" });
            client.Ok(new { cmd = "idle" });
            client.Ok(new { cmd = "scan", text = Code(Genuine, username) });
            int ink = Ink(client, "username2");
            client.Ok(new { cmd = "click", name = "BackButton" });
            return ink;
        }
        int genuine = Scanned("demoshop");
        Assert.True(genuine > 0, "the genuine name is drawn");

        // A letter no font here has draws as nothing too.
        var hidden = DrawnAsNothing.Concat(RarelyInAFont.Where(c => !SomeFontHas(c)))
            .Select(c => (c, ink: Scanned("demo" + char.ConvertFromUtf32(c) + "shop"))).ToArray();
        var written = DrawnAsWritten.Select(n => (n, ink: Scanned(n))).ToArray();

        // Spelt out as "[U+2800]", a character takes the ink of several letters more; one drawn as written, of one or two.
        Assert.All(hidden, h => Assert.True(h.ink > genuine * 3 / 2, $"U+{h.c:X4} hides in the name: {h.ink} against {genuine}"));
        Assert.All(written, w => Assert.True(w.ink < genuine * 3 / 2, $"{w.n} is spelt out: {w.ink} against {genuine}"));
        client.Ok(new { cmd = "quit" });
        Assert.Equal(0, client.WaitForExit());
    }
}
