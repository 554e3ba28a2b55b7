using System.Text.Json.Nodes;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A wide, short window (a laptop's screen, the window made as large as it) scrolls its screen: every view opened
/// from a scrolled screen shows from its top, and the wheel over a list that has nothing more to show moves the
/// screen. Real clicks and wheel turns from the X server under openbox, the title checked in the X server's picture.
/// </summary>
public class ViewTopWindowTests
{
    // Nearly as large as the screen, as a person makes it; the window manager's frame still fits beside it.
    private const int Width = 1200, Height = 660;

    /// <summary>Each view: what opens it from the main view of its screen, its back button, where its title lies.</summary>
    private static readonly (string[] Openers, string Back, string Title)[] Views =
    [
        (["historyPointButton"], "ButtonBack", "panelHistory/historyTitle"),
        (["zeqPointButton"], "ButtonBack", "panelHistory/historyTitle"),
        (["zeqPointButtonWzeq"], "ButtonBack", "panelHistory/historyTitle"),
        (["ZEQStakeBUtton", "SentButton"], "ButtonBack", "sentPanel/Heading"),
        (["ZEQStakeBUtton", "depoButton"], "ButtonBack", "depoPanel/Heading"),
        (["PayButton", "ShowSent"], "BackButton", "panelSent/Heading"),
    ];

    [Fact]
    public void A_view_opened_from_a_scrolled_screen_shows_its_title_and_the_wheel_over_it_moves_the_screen()
    {
        using var x = OpenboxDisplay.Start(1280, 720);
        using var c = x.StartClient(null, "--automation", "--window", $"{Width}x{Height}");
        Assert.Equal("LoginScene", c.Screen());
        string window = x.ClientWindow();
        // Typed into the window, which opens with the ID field focused; Enter signs in from below the fold.
        x.Run("xdotool", "windowfocus", "--sync", window, "type", "--delay", "20", "demouser");
        x.Run("xdotool", "key", "Tab", "type", "--delay", "20", "tilvo1234");
        x.Run("xdotool", "key", "Return");
        for (int i = 0; i < 100 && c.Screen() != "DashboardScene"; i++) c.Ok(new { cmd = "wait", ms = 50 });
        c.Idle();
        // Where the top bar's title sits with the screen at its top.
        double top = Rect(Shown(c, "Title"))[1];

        foreach (var (openers, back, title) in Views)
        {
            foreach (var opener in openers)
            {
                Wheel(x, c, window, Width / 2, Height / 2, down: true, 30);
                Assert.True(Rect(Shown(c, "Title"))[1] < top - 50, $"the screen did not scroll before {opener}");
                Press(x, c, window, opener);
                c.Idle();
                // Every view, and the screen a press opens, from its top: the title bar and the view's title in sight.
                Assert.True(top == Rect(Shown(c, "Title"))[1], $"{opener} opened its view scrolled");
            }
            Assert.True(Rect(Shown(c, back))[1] >= 0, $"{back} is out of view");
            var heading = Rect(Shown(c, title));
            Assert.True(heading[1] >= 0 && heading[1] + heading[3] <= Height, $"{title} at [{string.Join(", ", heading)}] is out of view");
            Assert.True(Ink(x, window, heading) > heading[2] * heading[3] / 100, $"the X server's picture shows no {title}");

            // The wheel over the view itself, a list included: what has nothing more to show hands it on to the screen.
            var body = Rect(Shown(c, title.Split('/')[0]));
            int bx = (int)(body[0] + body[2] / 2), by = (int)Math.Min(body[1] + body[3] / 2, Height - 40);
            Wheel(x, c, window, bx, by, down: true, 40);
            Assert.True(Rect(Shown(c, "Title"))[1] < top - 50, $"the wheel over {title} did not scroll the screen");
            Wheel(x, c, window, bx, by, down: false, 80);
            Assert.Equal(top, Rect(Shown(c, "Title"))[1]);

            while (!c.IsShown("ButtonLogout"))
            {
                Press(x, c, window, c.IsShown("ButtonBack") ? "ButtonBack" : "BackButton");
                c.Idle();
            }
        }
    }

    private static double[] Rect(JsonNode widget) => widget["rect"]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();

    /// <summary>The visible widget whose path ends with <paramref name="path"/> (a name, or a parent and a name).</summary>
    private static JsonObject Shown(ClientProcess c, string path) =>
        c.Ok(new { cmd = "find", name = path.Split('/')[^1] })["widgets"]!.AsArray().Select(w => w!.AsObject())
            .First(w => w["visible"]!.GetValue<bool>() && ("/" + w["path"]!.GetValue<string>()).EndsWith("/" + path));

    /// <summary>Clicks the middle of a control with the X pointer, turning the wheel first where it lies out of view.</summary>
    private static void Press(OpenboxDisplay x, ClientProcess c, string window, string name)
    {
        for (int i = 0; i < 3; i++)
        {
            var r = Rect(Shown(c, name));
            int px = (int)(r[0] + r[2] / 2), py = (int)(r[1] + r[3] / 2);
            if (py > 0 && py < Height)
            {
                x.Run("xdotool", "mousemove", "--window", window, px.ToString(), py.ToString(), "click", "1");
                c.Ok(new { cmd = "wait", ms = 60 });
                return;
            }
            Wheel(x, c, window, 2, Height / 2, down: py >= Height, 10);
        }
        Assert.Fail($"{name} stayed out of view");
    }

    // No --sync on the moves: it waits for ever where the pointer already is.
    private static void Wheel(OpenboxDisplay x, ClientProcess c, string window, int px, int py, bool down, int notches)
    {
        x.Run("xdotool", "mousemove", "--window", window, px.ToString(), py.ToString(),
            "click", "--repeat", notches.ToString(), "--delay", "5", down ? "5" : "4");
        c.Ok(new { cmd = "wait", ms = 60 });
        c.Idle();
    }

    /// <summary>Light pixels (text on the dark background) inside a rect of the window, in the X server's picture.</summary>
    private static int Ink(OpenboxDisplay x, string window, double[] r)
    {
        string file = Path.Combine(Path.GetTempPath(), $"tilvo-view-top-{Guid.NewGuid():N}.rgb");
        try
        {
            x.Run("import", "-window", window, "-depth", "8", "rgb:" + file);
            var rgb = File.ReadAllBytes(file);
            Assert.Equal((Width, Height), (x.Geometry(window).Width, x.Geometry(window).Height));
            Assert.Equal(Width * Height * 3, rgb.Length);
            int n = 0;
            for (int y = Math.Max(0, (int)r[1]); y < Math.Min(Height, (int)(r[1] + r[3])); y++)
                for (int px = Math.Max(0, (int)r[0]); px < Math.Min(Width, (int)(r[0] + r[2])); px++)
                {
                    int i = (y * Width + px) * 3;
                    if (rgb[i] > 150 && rgb[i + 1] > 150 && rgb[i + 2] > 150) n++;
                }
            return n;
        }
        finally { File.Delete(file); }
    }
}
