/*
 * Starts a client for each case and brings up its PIN pad by a lock, a transfer or a payment, then
 * checks what the pad shows and where its widgets lie. Purpose, Rect and Overlap turn the driver's
 * answers into text and rectangles for those checks. The address test goes further: it runs the
 * client on a display of its own, captures that display with outside programs through Run and
 * RunBytes, and counts light pixels where the driver says the label is. A pad has to be answered
 * with the PIN before the screen beneath it can be used again.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Tilvo.Desktop.Tests;

/// <summary>The PIN pad's line of what the entry confirms, and the back-key notice over the pad, through the driver headless.</summary>
public class PinPadWindowTests
{
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";

    /// <summary>
    /// Reads the line through Visible and checks on each reading that markup is off, so no caller
    /// can compare a text that would be drawn differently.
    /// </summary>
    private static string Purpose(ClientProcess c)
    {
        var line = c.Visible("PinPurpose");
        // Amounts, addresses and shop names come from outside: drawn as written, never as markup.
        Assert.False(line["markup"]!.GetValue<bool>());
        return line["text"]!.GetValue<string>();
    }

    /// <summary>
    /// The four numbers are x, y, width and height, the order Overlap relies on.
    /// </summary>
    private static double[] Rect(JsonNode widget) => widget["rect"]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();

    /// <summary>
    /// Two rectangles overlap when they do so on both axes. The comparisons are strict, so touching
    /// edges do not count: with x 0, width 10 beside x 10, the test 10 &lt; 0 + 10 is false.
    /// </summary>
    private static bool Overlap(double[] a, double[] b) => a[0] < b[0] + b[2] && b[0] < a[0] + a[2] && a[1] < b[1] + b[3] && b[1] < a[1] + a[3];

    [Theory]
    [InlineData(false, "잠금 해제")]
    [InlineData(true, "Unlock")]
    public void The_pad_says_what_the_pin_confirms_for_the_lock_a_transfer_and_a_payment(bool english, string unlock)
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        if (english) c.Click("changeLanguage");
        c.SignIn("demouser", "tilvo1234");

        // Going to the background and back locks the client, which brings up the pad with the
        // unlock text.
        c.Ok(new { cmd = "pause" });
        c.Ok(new { cmd = "resume" });
        Assert.Equal(unlock, Purpose(c));
        c.Pin("123456");

        c.Click("ZEQStakeBUtton");
        c.Click("SentButton");
        c.Ok(new { cmd = "set", name = "transferWalletInput", text = ShopWallet });
        c.Ok(new { cmd = "set", name = "transferAmountInput", text = "5" });
        c.Click("TransferButton");
        c.Idle(); // the look-alike check reads the history before the pad comes up
        // The address is shortened to its first six characters, "0x" included, and its last four.
        Assert.Equal("5 ZEQ → 0x9f8e…5432", Purpose(c));
        // Leaving the app while the pad waits: the same entry also confirms the transfer, so the line stays.
        c.Ok(new { cmd = "pause" });
        c.Ok(new { cmd = "resume" });
        Assert.Equal("5 ZEQ → 0x9f8e…5432", Purpose(c));
        c.Pin("123456");
        c.Idle();
        // The transfer ends in an alert, which has to be closed before the pay button can be
        // reached.
        c.CloseAlert();

        c.Click("PayButton");
        c.Idle();
        c.Click("ShowSent");
        c.Idle();
        // The shop name carries tags on purpose: the expected line below still contains them, so
        // they were neither stripped nor interpreted. The won amount is 5000 in the code and gains
        // its thousands separator on the pad.
        c.Ok(new { cmd = "scan", text = $"tilvopayreceive|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|5000|3.6|{ShopWallet}|demoshop|Tilvo <b>Demo</b> Cafe|1" });
        c.Click("ButtonPay");
        Assert.Equal("5,000 KRW → Tilvo <b>Demo</b> Cafe", Purpose(c));
    }

    [Theory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    public void The_back_key_notice_never_covers_the_pads_keys_and_returns_to_its_place_after(string window)
    {
        using var c = ClientProcess.Start("--headless", "--automation", "--window", window);
        c.SignIn("demouser", "tilvo1234");
        // Several widgets may be called "panel", so the path picks the one under exitController.
        // As a local function it asks the client again on each call and follows the notice as it
        // moves.
        double[] Notice() => Rect(c.Ok(new { cmd = "find", name = "panel" })["widgets"]!.AsArray()
            .Single(w => w!["path"]!.GetValue<string>().Contains("exitController"))!);
        List<double[]> Keys() => c.Ok(new { cmd = "tree" })["widgets"]!.AsArray()
            .Where(w => w!["visible"]!.GetValue<bool>() && w["name"]!.GetValue<string>() is var n && (n.StartsWith("PinKey") || n == "DelButton"))
            .Select(w => Rect(w!)).ToList();

        c.Ok(new { cmd = "key", key = "back" });
        // The notice's usual place, taken while no pad is up; the later checks compare against it.
        double[] below = Notice();

        // The pad comes up while the notice is shown, and the notice is shown while the pad is up.
        c.Ok(new { cmd = "pause" });
        c.Ok(new { cmd = "resume" });
        // Enters the first digit and leaves the pad open. "23456" further down completes the PIN.
        c.Click("PinKey1");
        var keys = Keys();
        // Without the count, an empty list of keys would pass the overlap checks below.
        Assert.Equal(11, keys.Count);
        Assert.DoesNotContain(keys, k => Overlap(k, Notice()));
        // Lets the first notice run out, so that the next back key shows a new one while the pad
        // is already up.
        c.Ok(new { cmd = "wait", ms = 3200 });
        c.Ok(new { cmd = "key", key = "back" });
        Assert.DoesNotContain(keys, k => Overlap(k, Notice()));
        // Proves that the checks above mean something: at its usual place the notice would cover a
        // key, so it must have moved.
        Assert.Contains(keys, k => Overlap(k, below));

        c.Pin("23456");
        c.Ok(new { cmd = "wait", ms = 100 });
        // Once the PIN has closed the pad, the notice must be back at exactly the rectangle it had
        // before.
        Assert.Equal(below, Notice());
    }

    [Theory]
    [InlineData("540x960")]
    [InlineData("360x640")]
    public void The_pad_shows_a_transfers_whole_address_in_groups_where_the_x_server_draws_it(string window)
    {
        using var c = ClientProcess.StartOnOwnDisplay("--automation", "--window", window);
        c.SignIn("demouser", "tilvo1234");
        c.Click("ZEQStakeBUtton");
        c.Click("SentButton");
        c.Ok(new { cmd = "set", name = "transferWalletInput", text = ShopWallet });
        c.Ok(new { cmd = "set", name = "transferAmountInput", text = "5" });
        c.Click("TransferButton");
        c.Idle();

        var address = c.Visible("PinAddress");
        // "0x" stands alone, followed by the 40 hex digits in ten groups of four, five to a line.
        Assert.Equal("0x 9f8e 7d6c 5b4a 3928 1706\nf5e4 d3c2 b1a0 9876 5432", address["text"]!.GetValue<string>());
        Assert.False(address["markup"]!.GetValue<bool>());
        double[] box = Rect(address);
        var neighbours = new[] { "PinPurpose", "pin1", "PinKey1", "PinKey3" }.Select(n => Rect(c.Visible(n))).ToList();
        Assert.DoesNotContain(neighbours, n => Overlap(n, box));

        // The X server's picture of the window: light text where the label stands, saved for a person to look at.
        var (display, auth) = c.OwnDisplay;
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["XAUTHORITY"] = auth };
        // With --sync the search waits until a window has that title, anchored so that longer
        // titles do not match. The first id is used if several are printed.
        string id = Run(env, "xdotool", "search", "--sync", "--name", "^Tilvo$").Split('\n')[0];
        // The tool prints lines such as WIDTH=540; they become a lookup of whole numbers for the
        // crop and for the pixel offsets.
        var g = Run(env, "xdotool", "getwindowgeometry", "--shell", id).Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1]));
        // The name depends on the window size alone, so a later run overwrites the picture and the
        // files do not pile up.
        string png = Path.Combine(Path.GetTempPath(), $"tilvo-pin-address-{window}.png");
        c.Ok(new { cmd = "wait", ms = 100 });
        // Captures the whole display and cuts out the window's rectangle. The output is bare 8-bit
        // RGB, three bytes a pixel row by row with no header, which the offsets below depend on.
        byte[] rgb = RunBytes(env, "import", "-window", "root", "-crop", $"{g["WIDTH"]}x{g["HEIGHT"]}+{g["X"]}+{g["Y"]}", "+repage", "-depth", "8", "rgb:-");
        // The PNG writer takes four bytes a pixel, so an opaque alpha is added: 540 × 960 pixels
        // grow from 1,555,200 to 2,073,600 bytes.
        var rgba = new byte[rgb.Length / 3 * 4];
        for (int i = 0, j = 0; i + 2 < rgb.Length; i += 3, j += 4) (rgba[j], rgba[j + 1], rgba[j + 2], rgba[j + 3]) = (rgb[i], rgb[i + 1], rgb[i + 2], 255);
        using (var file = File.Create(png)) Tilvo.Desktop.Platform.PngFile.Write(file, new Tilvo.Toolkit.Widgets.Bitmap(g["WIDTH"], g["HEIGHT"], rgba));
        int light = 0;
        for (int y = (int)box[1]; y < (int)(box[1] + box[3]); y++)
            for (int x = (int)box[0]; x < (int)(box[0] + box[2]); x++)
            {
                // The label's rectangle is used directly as pixels of the capture. In a window 540
                // wide, x 10 and y 2 give (2 × 540 + 10) × 3 = 3270.
                int at = (y * g["WIDTH"] + x) * 3;
                // All three channels must be bright, so a strongly coloured pixel is not taken for
                // the light text.
                if (rgb[at] > 160 && rgb[at + 1] > 160 && rgb[at + 2] > 160) light++;
            }
        Assert.True(light > 300, $"hardly any text where the address stands ({light} light pixels): {png}");
    }

    private static string Run(Dictionary<string, string> env, string program, params string[] args) =>
        System.Text.Encoding.UTF8.GetString(RunBytes(env, program, args)).Trim();

    /// <summary>
    /// Runs a program to its end and returns its raw output, failing the test on a timeout or a
    /// non-zero exit code. The given variables are laid over the inherited environment.
    /// </summary>
    private static byte[] RunBytes(Dictionary<string, string> env, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Read alongside the output: a program that filled an undrained error pipe would block,
        // and the copy below would then never end.
        var err = p.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        Assert.True(p.WaitForExit(30000), $"{program} did not finish");
        Assert.True(p.ExitCode == 0, $"{program} failed: {err.Result}");
        return output.ToArray();
    }
}
