/*
 * Compares what the window really draws with where the client says its title label is. The label's
 * rectangle and a screenshot are taken while the client runs; the picture is then examined after
 * it has quit, by counting bright pixels inside the rectangle and in a band beneath it.
 */
using Raylib_cs;

namespace Tilvo.Desktop.Tests;

public class WindowTests
{
    [Fact]
    public void The_window_draws_the_sign_in_title_where_its_label_is()
    {
        using var client = ClientProcess.Start("--automation");
        Assert.Equal("LoginScene", client.Ok(new { cmd = "screen" })["screen"]!.GetValue<string>());
        var title = client.Ok(new { cmd = "find", name = "Title" })["widgets"]!.AsArray().Single()!;
        var rect = title["rect"]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();
        string png = Path.Combine(Path.GetTempPath(), $"tilvo-title-{Guid.NewGuid():N}.png");

        client.Ok(new { cmd = "screenshot", path = png });
        client.Ok(new { cmd = "quit" });
        Assert.Equal(0, client.WaitForExit());

        var image = Raylib.LoadImage(png);
        try
        {
            // The widget rectangle is used below as pixel coordinates without scaling, so the
            // picture's width is settled first.
            Assert.Equal(540, image.Width);
            // Counts pixels with all three channels above 150. The right and bottom edges are
            // exclusive.
            int Bright(int x0, int y0, int x1, int y1)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (c.R > 150 && c.G > 150 && c.B > 150) n++;
                    }
                return n;
            }
            int x = (int)rect[0], y = (int)rect[1], w = (int)rect[2], h = (int)rect[3];
            // For a box of 200 by 40, or 8000 pixels, between 400 and 4000 must be bright: fewer
            // means missing text, more a filled box.
            int inside = Bright(x, y, x + w, y + h);
            // Light title text on the dark background: a good share of the box is ink, and the band just below it has none.
            Assert.InRange(inside, w * h / 20, w * h / 2);
            Assert.Equal(0, Bright(x, y + h + 60, x + w, y + h + 100));
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(png);
        }
    }
}
