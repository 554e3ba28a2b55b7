using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Raylib_cs;
using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// Every view and dialog as the X server shows it the first time it opens, against the same view drawn again
/// once the pointer has passed over it: text drawn with glyphs just added to the atlases must come out as it
/// does later, and the driver's screenshot must be the frame the window shows.
/// </summary>
public class FirstOpeningWindowTests
{
    private const string ShopCode =
        "tilvopayreceive|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|5000|3.6|0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432|demoshop|Tilvo Demo Cafe|1";

    // Widgets that move by themselves: two pictures of them differ however well they are drawn.
    private static readonly string[] Moving = ["waitingSpinner", "scanSpinner", "scanLine", "signinProgress", "ToastPanel"];

    // Two pictures agree where no channel differs by more than this: a button the pointer left is a shade lighter
    // or darker, a glyph cut from the wrong place of an atlas is another picture.
    private const int ChannelTolerance = 51;

    private static object Click(string name) => new { cmd = "click", name };
    private static readonly object Down = new { cmd = "scroll", name = "ZEQStakeBUtton", notches = 20 };
    // Turned by the X pointer's wheel beside the lists, where the window itself scrolls.
    private static readonly object Up = new { wheel = "up" };

    /// <summary>Each view or dialog in the order a person might first meet it, with the commands that open it from the one before.</summary>
    private static readonly (string View, object[] Commands)[] Tour =
    [
        ("dashboard", [new { cmd = "type", name = "username", text = "demouser" }, new { cmd = "type", name = "password", text = "tilvo1234" }, Click("SigninButton")]),
        ("ZEQ panel", [Click("ZEQStakeBUtton")]),
        ("deposit", [Click("depoButton")]),
        ("send", [Click("ButtonBack"), Click("SentButton")]),
        ("wallet code", [Click("ButtonBack"), Click("ButtonBack"), Click("qrButton")]),
        ("receive code", [Click("ButtonBack"), Click("ButtonBack"), Click("ReceiveQR")]),
        ("swap", [Click("ButtonBack"), Click("SwapButton")]),
        ("swap confirmation", [new { cmd = "set", name = "m_Input", text = "10" }, new { cmd = "click", text = "ZEQ to WZEQ" }]),
        ("swap done", [Click("m_Buttons[0]")]),
        // The history pills lie below the fold of a short window, and a list opens scrolled as far.
        ("point history", [Click("m_Buttons[0]"), Down, Click("historyPointButton"), Up]),
        ("ZEQ history", [Click("ButtonBack"), Down, Click("zeqPointButton"), Up]),
        ("transaction details", [new { cmd = "click", text = "1,523.<size=70%>482913</size> ZEQ" }]),
        ("WZEQ history", [Click("m_Buttons[0]"), Click("ButtonBack"), Down, Click("zeqPointButtonWzeq"), Up]),
        ("payment screen", [Click("ButtonBack"), Click("PayButton")]),
        ("receive amount", [Click("ShowReceive")]),
        ("payment request", [new { cmd = "set", name = "m_Input", text = "10000" }, Click("m_Buttons[0]")]),
        ("scan", [Click("BackButton"), Click("ShowSent")]),
        ("payer", [new { cmd = "scan", text = ShopCode }]),
        ("PIN pad", [Click("ButtonPay")]),
        ("payment complete", [.. "123456".Select(d => Click("PinKey" + d))]),
    ];

    [Theory]
    [InlineData("540x960", false)]
    [InlineData("1280x720", false)]
    [InlineData("1280x720", true)]
    public void Every_view_and_dialog_shows_at_its_first_opening_as_when_drawn_again(string window, bool english)
    {
        using var c = ClientProcess.StartOnOwnDisplay("--automation", "--window", window);
        Assert.Equal("LoginScene", c.Screen());
        var x = new OwnScreen(c);
        string folder = Path.Combine(Path.GetTempPath(), $"tilvo-first-opening-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var faults = new List<string>();
        foreach (var (view, commands) in Tour.Prepend(("sign-in", english ? [Click("changeLanguage")] : [])))
        {
            foreach (var command in commands)
            {
                if (command == Up)
                {
                    x.WheelUpAtEdge();
                    continue;
                }
                var answer = c.Send(command);
                Assert.True(answer["ok"]!.GetValue<bool>(), $"{view}: {JsonSerializer.Serialize(command)} answered {answer.ToJsonString()}");
                c.Idle();
            }
            var shown = c.Ok(new { cmd = "tree" })["widgets"]!.AsArray().Select(w => w!.AsObject()).Where(w => w["visible"]!.GetValue<bool>()).ToList();
            var moving = shown.Where(w => Moving.Contains(w["name"]!.GetValue<string>())).Select(w => Shown(w, margin: 3)).ToList();
            // Any button a press would reach: the pointer lights it up.
            var button = shown.FirstOrDefault(w => w["kind"]!.GetValue<string>() == "button" && w["hit"]?.GetValue<string>() == w["path"]!.GetValue<string>())
                ?? throw new InvalidOperationException($"{view}: no button to point at");

            // The X server's picture first: a screenshot must not be what makes the window right.
            string name = Path.Combine(folder, view.Replace(' ', '-'));
            var first = x.Picture();
            var driver = Screenshot(c, name + "-driver.png");
            int unlike = Differing(x.Settled(first, driver, moving), driver, moving);
            var at = Shown(button, margin: 0);
            x.DrawAgain(at.X + at.W / 2, at.Y + at.H / 2);
            var again = x.Picture();

            int garbled = Differing(first, again, moving);
            if (garbled > 0) faults.Add($"{view}: {garbled} pixels of the first opening differ from the view drawn again");
            if (unlike > 0) faults.Add($"{view}: {unlike} pixels of the driver's screenshot differ from what the window shows");
            if (garbled > 0 || unlike > 0)
            {
                first.Write(name + "-first.png");
                again.Write(name + "-again.png");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\npictures in " + folder);
        Directory.Delete(folder, recursive: true);
        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    private static Picture Screenshot(ClientProcess c, string png)
    {
        c.Ok(new { cmd = "screenshot", path = png });
        return Picture.Read(png);
    }

    private static (int X, int Y, int W, int H) Shown(JsonObject widget, int margin)
    {
        var r = widget["shown"]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();
        return ((int)r[0] - margin, (int)r[1] - margin, (int)Math.Ceiling(r[2]) + 2 * margin + 1, (int)Math.Ceiling(r[3]) + 2 * margin + 1);
    }

    /// <summary>How many pixels of two pictures of one size differ, outside the rects of what moves.</summary>
    private static int Differing(Picture a, Picture b, List<(int X, int Y, int W, int H)> moving)
    {
        if ((a.Width, a.Height) != (b.Width, b.Height)) return a.Width * a.Height;
        int count = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                int i = (y * a.Width + x) * 3;
                if (Math.Abs(a.Rgb[i] - b.Rgb[i]) <= ChannelTolerance && Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) <= ChannelTolerance
                    && Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]) <= ChannelTolerance) continue;
                if (!moving.Any(r => x >= r.X && x < r.X + r.W && y >= r.Y && y < r.Y + r.H)) count++;
            }
        return count;
    }

    private sealed record Picture(int Width, int Height, byte[] Rgb)
    {
        public static unsafe Picture Read(string png)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var image = Raylib.LoadImage(png);
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                return new Picture(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 3).ToArray());
            }
            finally { Raylib.UnloadImage(image); }
        }

        public void Write(string png)
        {
            var rgba = new byte[Width * Height * 4];
            for (int i = 0, j = 0; i < Rgb.Length; i += 3, j += 4)
                (rgba[j], rgba[j + 1], rgba[j + 2], rgba[j + 3]) = (Rgb[i], Rgb[i + 1], Rgb[i + 2], 255);
            using var file = File.Create(png);
            PngFile.Write(file, new Bitmap(Width, Height, rgba));
        }
    }

    /// <summary>The client's window on its own X display, as the X server has it.</summary>
    private sealed class OwnScreen
    {
        private readonly ClientProcess _client;
        private readonly Dictionary<string, string> _env;
        private readonly string _window;
        private readonly (int X, int Y, int W, int H) _geometry;

        public OwnScreen(ClientProcess client)
        {
            _client = client;
            var (display, auth) = client.OwnDisplay;
            _env = new() { ["DISPLAY"] = display, ["XAUTHORITY"] = auth };
            _window = OnDisplay("xdotool", "search", "--sync", "--name", "^Tilvo$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // The window stays where it opened: nothing on this display moves it.
            var g = OnDisplay("xdotool", "getwindowgeometry", "--shell", _window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
            _geometry = (g["X"], g["Y"], g["WIDTH"], g["HEIGHT"]);
        }

        /// <summary>The window's part of the X server's picture of the whole screen.</summary>
        public Picture Picture()
        {
            // The frame just presented is flushed to the X server as it is presented: a moment to draw it is enough.
            Thread.Sleep(50);
            var (x, y, w, h) = _geometry;
            return new Picture(w, h, Run(_env, "import", "-window", "root", "-crop", $"{w}x{h}+{x}+{y}", "+repage", "-depth", "8", "rgb:-"));
        }

        /// <summary>
        /// <paramref name="shown"/>, or, when it is not yet the frame the window presented, the X server's picture
        /// once it is, or as it is after two seconds.
        /// </summary>
        public Picture Settled(Picture shown, Picture presented, List<(int X, int Y, int W, int H)> moving)
        {
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(2);
            while (true)
            {
                if (Differing(shown, presented, moving) == 0 || DateTime.UtcNow > end) return shown;
                shown = Picture();
            }
        }

        /// <summary>
        /// Makes the window draw everything again as it is, as a person's pointer does: over a button at
        /// (<paramref name="x"/>, <paramref name="y"/>), which lights up, and off it again to the window's corner.
        /// </summary>
        public void DrawAgain(int x, int y)
        {
            foreach (var (px, py) in new[] { (x, y), (1, 1) })
            {
                OnDisplay("xdotool", "mousemove", "--sync", "--window", _window, px.ToString(), py.ToString());
                _client.Ok(new { cmd = "wait", ms = 40 });
            }
            _client.Idle();
        }

        /// <summary>Turns the wheel up at the window's left edge, far enough to reach the top.</summary>
        public void WheelUpAtEdge()
        {
            OnDisplay("xdotool", "mousemove", "--sync", "--window", _window, "2", (_geometry.H / 2).ToString(), "click", "--repeat", "20", "--delay", "5", "4");
            _client.Ok(new { cmd = "wait", ms = 40 });
            _client.Idle();
        }

        /// <summary>Runs an X tool on the client's display and returns what it wrote.</summary>
        private string OnDisplay(string program, params string[] args) => System.Text.Encoding.UTF8.GetString(Run(_env, program, args)).Trim();

        private static byte[] Run(Dictionary<string, string> env, string program, params string[] args)
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException($"{program} is needed: run the tests through ./test.sh, which installs it");
            }
            using (p)
            {
                var err = p.StandardError.ReadToEndAsync();
                using var output = new MemoryStream();
                p.StandardOutput.BaseStream.CopyTo(output);
                Assert.True(p.WaitForExit(30000), $"{program} did not finish");
                Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {err.Result}");
                return output.ToArray();
            }
        }
    }
}
