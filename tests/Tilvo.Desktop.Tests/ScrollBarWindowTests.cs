using Raylib_cs;
using Tilvo.Sandbox;

namespace Tilvo.Desktop.Tests;

/// <summary>The scroll bar at the window's right edge shows only where there is more to scroll to.</summary>
public class ScrollBarWindowTests
{
    // A bar's column against the background just inside it, down the middle half of the window.
    private static int BarPixels(ClientProcess client, string png)
    {
        client.Ok(new { cmd = "screenshot", path = png });
        var image = Raylib.LoadImage(png);
        try
        {
            int count = 0;
            // Skips the top and bottom quarters: at a height of 960, rows 240 to 719 are compared.
            for (int y = image.Height / 4; y < 3 * image.Height / 4; y++)
            {
                Color bar = Raylib.GetImageColor(image, image.Width - 6, y), beside = Raylib.GetImageColor(image, image.Width - 14, y);
                // The three channel differences are added up, so 10 in each gives 30 and does not
                // count, while 11 in each does. Slight shading is thus not taken for a bar.
                if (Math.Abs(bar.R - beside.R) + Math.Abs(bar.G - beside.G) + Math.Abs(bar.B - beside.B) > 30) count++;
            }
            return count;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Theory]
    [InlineData("540x960", false)]
    [InlineData("1080x1920", false)]
    [InlineData("400x700", true)]
    public void The_sign_in_screen_and_dashboard_show_a_bar_only_when_taller_than_the_window(string size, bool taller)
    {
        using var client = ClientProcess.Start("--automation", "--window", size);
        string png = Path.Combine(Path.GetTempPath(), $"tilvo-bar-{Guid.NewGuid():N}.png");
        try
        {
            client.Ok(new { cmd = "idle" });
            int signIn = BarPixels(client, png);
            client.SignIn("demouser", "tilvo1234");
            int dashboard = BarPixels(client, png);
            Assert.True(taller ? signIn > 0 && dashboard > 0 : signIn == 0 && dashboard == 0,
                $"bar pixels at {size}: sign-in {signIn}, dashboard {dashboard}");
        }
        finally { File.Delete(png); }
    }

    // A long list scrolls inside a screen that fits the window; its rows say how far down it is, so no bar is drawn
    // at its edge, as the X server's picture of the list shows.
    [Fact]
    public async Task A_long_history_list_draws_no_bar_at_its_edge()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        for (int i = 0; i < 30; i++)
            sandbox.Ledger.AddPointRecord("demouser", (100 + i).ToString(), "1", i, true, DateTimeOffset.UtcNow.AddMinutes(-i));
        using var desk = OpenboxDisplay.Start();
        using var client = desk.StartClient(null, "--automation", "--window", "540x960", "--base-address", sandbox.BaseAddress.AbsoluteUri);
        client.SignIn("demouser", "tilvo1234");
        client.Ok(new { cmd = "click", name = "historyPointButton" });
        client.Ok(new { cmd = "idle" });
        client.Ok(new { cmd = "scroll", name = "historyScroll", notches = 4 });
        var (x, y, _, _) = desk.Geometry(desk.ClientWindow());
        var view = client.Visible("historyScroll")["shown"]!.AsArray().Select(v => (int)v!.GetValue<double>()).ToArray();

        // The strip of 16 pixels at the list's right edge: where a bar would stand, against the rows just inside it.
        // The cards' round corners differ there for a few pixels each; a bar's thumb is at least 24 pixels long.
        string raw = Path.Combine(Path.GetTempPath(), $"tilvo-listbar-{Guid.NewGuid():N}.rgb");
        try
        {
            const int strip = 16;
            desk.Run("import", "-window", "root", "-depth", "8", "-crop", $"{strip}x{view[3]}+{x + view[0] + view[2] - strip}+{y + view[1]}", "+repage", "rgb:" + raw);
            var pixels = File.ReadAllBytes(raw);
            int run = 0, longest = 0;
            for (int row = 0; row < view[3]; row++)
            {
                int at = 3 * (row * strip + strip - 6), beside = 3 * (row * strip + strip - 14);
                bool differs = Math.Abs(pixels[at] - pixels[beside]) + Math.Abs(pixels[at + 1] - pixels[beside + 1]) + Math.Abs(pixels[at + 2] - pixels[beside + 2]) > 30;
                run = differs ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
            Assert.True(longest < 20, $"a run of {longest} bar pixels at the list's edge");
        }
        finally { File.Delete(raw); }
    }
}
