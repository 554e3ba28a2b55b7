using Tilvo.Desktop.Platform;
using static Tilvo.Desktop.Platform.WindowFit;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// The first window on screens of laptop size, under a real window manager: the whole window, frame and title
/// bar included, is on the screen in the phone's shape, and the sign-in screen shows all of itself.
/// </summary>
public class ScreenFitTests
{
    [Theory]
    [InlineData(1366, 768, 0)]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 1024, 0)]
    [InlineData(1366, 768, 40)]
    public void The_first_window_fits_the_screen_in_the_phone_shape_and_shows_Create_account(int screenW, int screenH, int panel)
    {
        using var desk = OpenboxDisplay.Start(screenW, screenH, panel);
        using var c = desk.StartClient(null, "--automation");
        c.Click("changeLanguage");
        string window = desk.ClientWindow();
        var (x, y, w, h) = desk.Geometry(window);
        var frame = desk.FrameExtents(window);
        string where = $"window {w}x{h} at {x},{y}, frame {frame} on {screenW}x{screenH} below a panel of {panel}";

        Assert.True(x - frame.Left >= 0 && y - frame.Top >= panel && x + w + frame.Right <= screenW && y + h + frame.Bottom <= screenH, where);
        // As large as the screen holds, up to the default size, in the shape of 540 × 960.
        Assert.Equal(Math.Min(960, screenH - panel - frame.Top - frame.Bottom), h);
        Assert.InRange(w, h * 540 / 960 - 1, h * 540 / 960 + 1);

        // The window lays out for the size it really has, so "Create account" lies inside it and on the screen.
        var create = c.Visible("ShowRegister");
        Assert.Equal("Create account", create["text"]!.GetValue<string>());
        Assert.Equal("Scene/Canvas/ShowRegister", create["hit"]!.GetValue<string>());
        var r = create["rect"]!.AsArray().Select(v => (int)Math.Round(v!.GetValue<double>())).ToArray();
        Assert.True(r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= w && r[1] + r[3] <= h, where + ": Create account at " + string.Join(",", r));

        // And the X server shows it: the button's mint caption is in the screen's picture where the button is.
        string raw = Path.Combine(Path.GetTempPath(), $"tilvo-fit-{Guid.NewGuid():N}.rgb");
        try
        {
            int inset = 6;
            desk.Run("import", "-window", "root", "-depth", "8", "-crop", $"{r[2] - 2 * inset}x{r[3] - 2 * inset}+{x + r[0] + inset}+{y + r[1] + inset}", "+repage", "rgb:" + raw);
            var pixels = File.ReadAllBytes(raw);
            int mint = 0;
            for (int i = 0; i + 2 < pixels.Length; i += 3)
                if (pixels[i + 1] > 150 && pixels[i] < 150) mint++;
            Assert.True(mint > 50, $"{where}: no caption drawn where Create account is ({mint} mint pixels)");
        }
        finally { File.Delete(raw); }
        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    // Fitted, the window would be 417 × 743 here.
    [Fact]
    public void A_size_given_on_the_command_line_is_kept()
    {
        using var desk = OpenboxDisplay.Start(1366, 768);
        using var c = desk.StartClient(null, "--automation", "--window", "400x700");
        var (_, _, w, h) = desk.Geometry(desk.ClientWindow());
        Assert.Equal((400, 700), (w, h));
        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    // Work areas with panels, on a second monitor, too narrow and too small for the phone's smallest size.
    public static TheoryData<Area, Frame, Area> Placements => new()
    {
        { new(0, 0, 1280, 1024), new(1, 20, 1, 5), new(370, 39, 540, 960) },
        { new(0, 0, 1366, 768), new(1, 20, 1, 5), new(474, 20, 417, 743) },
        { new(0, 32, 1366, 736), new(1, 20, 1, 5), new(483, 52, 399, 711) },
        { new(1920, 0, 1366, 768), new(0, 0, 0, 0), new(2387, 0, 432, 768) },
        { new(0, 0, 400, 1024), new(1, 20, 1, 5), new(1, 166, 398, 707) },
        { new(0, 0, 1024, 600), new(1, 20, 1, 5), new(332, 20, 360, 640) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_phone_shape_is_placed_in_the_work_area_inside_the_frame(Area workArea, Frame frame, Area expected) =>
        Assert.Equal(expected, Place(540, 960, workArea, frame, RaylibWindow.MinWidth, RaylibWindow.MinHeight));
}
