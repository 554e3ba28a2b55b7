using Raylib_cs;
using Tilvo.Sandbox;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A second window whose first window, and with it the sandbox both shared, has quit: the alert its next request
/// raises carries its title in the picture the X server has of the window, not only in the widget tree.
/// </summary>
public class AlertTitleWindowTests
{
    [Fact]
    public async Task The_alert_of_a_window_whose_sandbox_went_away_shows_its_title_on_screen()
    {
        using var display = OpenboxDisplay.Start();
        var first = await SandboxServer.StartAsync();
        using var second = display.StartClient(null, "--automation", "--base-address", first.BaseAddress.AbsoluteUri);
        second.SignIn("demouser", "tilvo1234");
        string window = display.ClientWindow();
        await first.DisposeAsync();

        second.Click("refreshRate");
        second.Idle();
        var title = second.Visible("m_Title");
        Assert.Equal("알림", title["text"]!.GetValue<string>());
        // The frame with the alert is presented after the reply is handled.
        Thread.Sleep(500);
        string png = Path.Combine(Path.GetTempPath(), $"tilvo-alert-{Guid.NewGuid():N}.png");
        try
        {
            display.Picture(png);
            var (x, y, _, _) = display.Geometry(window);
            var r = title["rect"]!.AsArray().Select(v => (int)v!.GetValue<double>()).ToArray();
            var image = Raylib.LoadImage(png);
            int light = 0;
            try
            {
                for (int py = y + r[1]; py < y + r[1] + r[3]; py++)
                    for (int px = x + r[0]; px < x + r[0] + r[2]; px++)
                    {
                        var c = Raylib.GetImageColor(image, px, py);
                        if (c.R > 200 && c.G > 200 && c.B > 200) light++;
                    }
            }
            finally { Raylib.UnloadImage(image); }
            Assert.True(light > 40, $"the alert's title is not drawn: {light} light pixels where it stands");
        }
        finally { File.Delete(png); }
        second.Ok(new { cmd = "quit" });
        Assert.Equal(0, second.WaitForExit());
    }
}
