using System.Text.Json.Nodes;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// The "QR code read" toast in windows of a laptop's screen under openbox: it keeps clear of what the code just
/// filled in (the shop and the amount to pay, the recipient's address) and of the main button.
/// </summary>
public class ToastPlacementWindowTests
{
    private const string ShopCode =
        "tilvopayreceive|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|5000|3.6|0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432|demoshop|Tilvo Demo Cafe|1";

    [Theory]
    [InlineData(1280, 720, "")] // the first window fitted to the screen
    [InlineData(1366, 768, "")]
    [InlineData(1280, 720, "1200x660")] // made nearly as large as the screen
    [InlineData(1280, 1024, "540x960")]
    public void The_code_read_toast_covers_neither_what_the_code_filled_in_nor_the_main_button(int width, int height, string window)
    {
        using var x = OpenboxDisplay.Start(width, height);
        using var c = x.StartClient(null, window == "" ? ["--automation"] : ["--automation", "--window", window]);
        Assert.Equal("LoginScene", c.Screen());
        x.ClientWindow();
        c.Ok(new { cmd = "set", name = "username", text = "demouser" });
        c.Ok(new { cmd = "set", name = "password", text = "tilvo1234" });
        c.Ok(new { cmd = "key", key = "enter" });
        c.Idle();

        Press(c, "ZEQStakeBUtton");
        Press(c, "SentButton");
        c.Ok(new { cmd = "scan", text = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432" });
        AssertClear(c, "transferWalletInput", "TransferButton");

        Press(c, "ButtonBack");
        Press(c, "ButtonBack");
        c.Idle();
        Press(c, "PayButton");
        c.Idle();
        Press(c, "ShowSent");
        c.Ok(new { cmd = "scan", text = ShopCode });
        AssertClear(c, "merchantname", "AmountCard", "ButtonPay");
    }

    private static void Press(ClientProcess c, string name)
    {
        if (c.Send(new { cmd = "click", name })["error"]?.GetValue<string>() is not { } error) return;
        // Below a short window's fold: Tab brings it into view, Enter presses it.
        Assert.Equal("hidden", error);
        for (int i = 0; i < 60 && !c.Ok(new { cmd = "find", name })["widgets"]!.AsArray().Any(w => w!["focused"]?.GetValue<bool>() == true); i++)
            c.Ok(new { cmd = "key", key = "tab" });
        c.Ok(new { cmd = "key", key = "enter" });
    }

    private static double[] Seen(JsonNode w) => (w["shown"] ?? w["rect"])!.AsArray().Select(v => v!.GetValue<double>()).ToArray();

    private static void AssertClear(ClientProcess c, params string[] names)
    {
        var toast = Seen(c.Visible("ToastPanel"));
        foreach (var name in names)
        {
            if (!c.IsShown(name)) continue;
            var r = Seen(c.Visible(name));
            bool overlap = toast[0] < r[0] + r[2] && r[0] < toast[0] + toast[2] && toast[1] < r[1] + r[3] && r[1] < toast[1] + toast[3];
            Assert.False(overlap, $"the toast at [{string.Join(", ", toast)}] covers {name} at [{string.Join(", ", r)}]");
        }
    }
}
