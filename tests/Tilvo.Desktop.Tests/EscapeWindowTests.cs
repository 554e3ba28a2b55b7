using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// The PIN pad in short windows and Escape on the desktop (out of the pad, the screen's views, a dialog, then the
/// phone's back key), in a real window on an X screen of the window's size:
/// real Escape presses from the X server (xdotool) and pictures of the window taken from the X server (import).
/// </summary>
public class EscapeWindowTests
{
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";
    private static readonly string[] Keys = ["PinKey1", "PinKey2", "PinKey3", "PinKey4", "PinKey5", "PinKey6", "PinKey7", "PinKey8", "PinKey9", "PinKey0"];

    private static string Run(ClientProcess c, string tool, params string[] args)
    {
        var (display, auth) = c.OwnDisplay;
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XAUTHORITY"] = auth;
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"{tool} is needed: run the tests through ./test.sh, which installs it");
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30000), $"{tool} did not finish");
            Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {err}");
            return output.Result.Trim();
        }
    }

    private static string Window(ClientProcess c) => Run(c, "xdotool", "search", "--sync", "--name", "^Tilvo$").Split('\n')[0];

    /// <summary>The window as the X server shows it: 8-bit RGB rows, the window's own size.</summary>
    private static byte[] Picture(ClientProcess c)
    {
        string file = Path.Combine(Path.GetTempPath(), $"tilvo-escape-{Guid.NewGuid():N}.rgb");
        try
        {
            Run(c, "import", "-window", Window(c), "-depth", "8", "rgb:" + file);
            return File.ReadAllBytes(file);
        }
        finally { File.Delete(file); }
    }

    /// <summary>Clicks a control; one scrolled out of a short window is reached with Tab, which brings it in, and pressed with Enter.</summary>
    private static void Press(ClientProcess c, string name)
    {
        if (c.Send(new { cmd = "click", name })["error"]?.GetValue<string>() is not { } error) return;
        Assert.Equal("hidden", error);
        for (int i = 0; i < 60 && !Focused(c, name); i++) c.Ok(new { cmd = "key", key = "tab" });
        Assert.True(Focused(c, name), $"Tab never reached {name}");
        c.Ok(new { cmd = "key", key = "enter" });
    }

    private static bool Focused(ClientProcess c, string name) =>
        c.Ok(new { cmd = "find", name })["widgets"]!.AsArray().Any(w => w!["focused"]?.GetValue<bool>() == true);

    private static double[] Rect(JsonNode widget) => widget["rect"]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();

    private static void Until(ClientProcess c, Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, what);
            c.Ok(new { cmd = "wait", ms = 20 });
        }
    }

    /// <summary>Whether the dashboard's loading overlay is up (the pad and the notice have panels of that name too).</summary>
    private static bool Overlay(ClientProcess c) =>
        c.Ok(new { cmd = "find", name = "panel" })["widgets"]!.AsArray()
            .Any(w => w!["visible"]!.GetValue<bool>() && w["path"]!.GetValue<string>().StartsWith("Scene/"));

    private static double NoticeAlpha(ClientProcess c) =>
        c.Ok(new { cmd = "find", name = "panel" })["widgets"]!.AsArray()
            .Single(w => w!["path"]!.GetValue<string>().Contains("exitController"))!["color"]![3]!.GetValue<double>();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(540, 640)]
    public void The_pad_shows_all_its_keys_in_a_short_window_and_Escape_closes_the_pad_the_views_then_a_dialog_before_it_quits(int width, int height)
    {
        using var c = ClientProcess.StartOnOwnScreen($"{width}x{height}", "--automation", "--window", $"{width}x{height}");
        Assert.Equal("LoginScene", c.Screen()); // up and answering, its display named
        Run(c, "xdotool", "search", "--sync", "--name", "^Tilvo$", "windowfocus", "--sync");
        c.Ok(new { cmd = "set", name = "username", text = "demouser" });
        c.Ok(new { cmd = "set", name = "password", text = "tilvo1234" });
        c.Ok(new { cmd = "key", key = "enter" }); // the sign-in button may lie below a short window's fold
        c.Idle();
        Press(c, "ZEQStakeBUtton");
        Press(c, "SentButton");
        c.Ok(new { cmd = "set", name = "transferWalletInput", text = ShopWallet });
        c.Ok(new { cmd = "set", name = "transferAmountInput", text = "5" });
        Press(c, "TransferButton");
        c.Idle(); // the look-alike check reads the history before the pad comes up
        c.Ok(new { cmd = "wait", ms = 300 });

        // Every key and the way out lie whole in the window, and the X server's picture shows each key drawn there.
        var picture = Picture(c);
        Assert.Equal(width * height * 3, picture.Length);
        int Brightness(int x, int y) { int i = (y * width + x) * 3; return picture[i] + picture[i + 1] + picture[i + 2]; }
        int background = Brightness(3, 3);
        foreach (var name in Keys.Append("CancelButton"))
        {
            var r = Rect(c.Visible(name));
            Assert.True(r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= width && r[1] + r[3] <= height,
                $"{name} at [{string.Join(", ", r)}] is not wholly in the {width}x{height} window");
            if (name == "CancelButton") continue;
            // The key's fill, left of its digit: lighter than the pad behind it.
            int x = (int)(r[0] + r[2] * 0.2), y = (int)(r[1] + r[3] / 2);
            Assert.True(Brightness(x, y) > background + 12, $"{name} is not drawn at ({x}, {y}) in the X server's picture");
        }

        // A real Escape: the pad goes as Cancel would, nothing is sent, the overlay goes, the session stays.
        Run(c, "xdotool", "key", "Escape");
        Until(c, () => !c.IsShown("PinKey1"), "the PIN pad is still up after Escape");
        Assert.Equal("DashboardScene", c.Screen());
        Assert.False(Overlay(c));
        Assert.True(c.IsShown("sentPanel")); // still on the send panel
        Assert.Equal(0, NoticeAlpha(c));
        Assert.DoesNotContain(c.Log(), l => l.Contains("zeqTransferConfirm"));

        // With nothing on top, Escape steps back out of the screen's views as their back button does: the send
        // panel goes and the X server shows the ZEQ panel's tiles where it was; then the main view, still signed in.
        var send = Picture(c);
        Run(c, "xdotool", "key", "Escape");
        Until(c, () => !c.IsShown("sentPanel") && c.IsShown("depoButton"), "Escape did not step back to the ZEQ panel");
        c.Ok(new { cmd = "wait", ms = 300 });
        var zeq = Picture(c);
        var tile = Rect(c.Visible("depoButton"));
        int Changed(byte[] a, byte[] b)
        {
            int n = 0;
            for (int y = Math.Max(0, (int)tile[1]); y < Math.Min(height, tile[1] + tile[3]); y++)
                for (int x = Math.Max(0, (int)tile[0]); x < Math.Min(width, tile[0] + tile[2]); x++)
                {
                    int i = (y * width + x) * 3;
                    if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) n++;
                }
            return n;
        }
        Assert.True(Changed(send, zeq) > tile[2] * tile[3] / 10, "the X server's picture did not change where the deposit tile came back");
        Assert.Equal(0, NoticeAlpha(c));
        Run(c, "xdotool", "key", "Escape");
        Until(c, () => !c.IsShown("ZEQPanel") && c.IsShown("ButtonLogout"), "Escape did not step back to the main view");
        Assert.Equal(("DashboardScene", 0.0), (c.Screen(), NoticeAlpha(c)));
        c.Idle();

        // A dialog: Escape closes it as its cancel; only then is Escape the back key (the notice, then quit).
        Press(c, "SwapButton");
        Assert.True(c.IsShown("m_Buttons[0]"));
        Run(c, "xdotool", "key", "Escape");
        Until(c, () => !c.IsShown("m_Buttons[0]"), "the swap dialog is still open after Escape");
        Assert.Equal(0, NoticeAlpha(c));
        Run(c, "xdotool", "key", "Escape");
        Until(c, () => NoticeAlpha(c) > 0, "the back key's notice did not come");
        Run(c, "xdotool", "key", "Escape");
        Assert.Equal("quit", c.ReadEvent(10000)["event"]!.GetValue<string>());
        Assert.Equal(0, c.WaitForExit());
    }
}
