/*
 * Signs in as the demo user in a headless client and checks the layout of two panels. One test
 * compares widget edges, read through Rect, and the other searches the whole widget tree for
 * labels that hold nothing but a unit.
 */
using System.Text.Json.Nodes;

namespace Tilvo.Desktop.Tests;

/// <summary>Panels that leave no stray label and no empty band, read from the driver's widget rectangles, headless.</summary>
public class TidyScreenTests
{
    /// <summary>
    /// Gives x, y, width and height in that order, so element 1 plus element 3 is the bottom edge.
    /// </summary>
    private static double[] Rect(ClientProcess c, string name) =>
        c.Visible(name)["rect"]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();

    [Fact]
    public void The_zeq_panels_tiles_reach_down_to_its_history_button_with_no_band_wider_than_the_side_margin()
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        c.SignIn("demouser", "tilvo1234");
        c.Click("ZEQStakeBUtton");

        double[] deposit = Rect(c, "depoButton"), send = Rect(c, "SentButton"), history = Rect(c, "zeqPointButton2");
        // The tile's own x is the side margin, which then serves as the largest gap allowed. A
        // negative gap would mean that the history button overlaps the tiles.
        double margin = deposit[0];
        Assert.Equal(deposit[1] + deposit[3], send[1] + send[3], 1);
        double gap = history[1] - (deposit[1] + deposit[3]);
        Assert.InRange(gap, 0, margin);
    }

    [Fact]
    public void A_code_with_its_own_amount_leaves_no_unit_beside_it_on_the_pay_panel()
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        c.SignIn("demouser", "tilvo1234");
        c.Click("PayButton");
        c.Idle();
        // First a code without amount, whose won input carries the unit, then one that names its amount.
        foreach (var (krw, zeq) in new[] { ("0", "0"), ("5000", "3.6") })
        {
            c.Click("ShowSent");
            c.Idle();
            c.Ok(new { cmd = "scan", text = $"tilvopayreceive|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|{krw}|{zeq}|0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432|demoshop|Tilvo Demo Cafe|1" });
            // Only the first round goes back, so the second code's panel is still open when the
            // tree is read.
            if (krw == "0") c.Click("BackButton");
        }
        // The whole trimmed text must equal a unit, so an amount such as "(5,000.00 KRW)" is not
        // counted.
        var lone = c.Ok(new { cmd = "tree" })["widgets"]!.AsArray()
            .Where(w => w!["visible"]!.GetValue<bool>() && w["path"]!.GetValue<string>().Contains("panelPay") && w["kind"]!.GetValue<string>() == "label")
            .Select(w => w!["text"]!.GetValue<string>().Trim())
            .Where(t => t is "KRW" or "WZEQ").ToList();
        Assert.Empty(lone);
        Assert.Equal("(5,000.00 KRW)", c.TextOf("amountKRW2"));
    }
}
