/*
 * Starts a real client at a given window size and looks for the scroll bar in screenshots of the
 * sign-in screen and the dashboard. BarPixels has the client save a picture, then compares two
 * columns near the right edge row by row. The test expects no differing row at the two larger
 * sizes and at least one on both screens at the smallest.
 */
using Raylib_cs;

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
}
