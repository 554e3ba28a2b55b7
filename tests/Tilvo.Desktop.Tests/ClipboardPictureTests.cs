using System.Diagnostics;
using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// "Paste code" with a picture on the clipboard, as a screenshot tool leaves it: in a real window on an X display of
/// its own (the clipboard belongs to the whole display), put there by xclip, the way any other program would.
/// </summary>
public class ClipboardPictureTests
{
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";
    private const string PaymentCode = "tilvopayreceive|9b2f3c1e-5d7a-4e8b-9c0d-1f2a3b4c5d6e|10000|7.5|" + ShopWallet + "|demoshop|Tilvo Demo Cafe|1";

    private const string NoCode = "QR 코드를 찾지 못했습니다. 다른 이미지나 코드를 사용해 보세요.";
    private const string Unreadable = "읽을 수 없습니다. 다른 이미지나 코드를 사용해 보세요.";
    private const string TooLarge = "이미지가 너무 커서 읽을 수 없습니다. 더 작은 이미지를 사용해 보세요.";

    /// <summary>Signs in and opens the dashboard's send panel, whose scanner waits for a code.</summary>
    private static ClientProcess OnSendPanel(bool headless = false)
    {
        var c = headless ? ClientProcess.Start("--headless", "--automation") : ClientProcess.StartOnOwnDisplay("--automation");
        c.SignIn("demouser", "tilvo1234");
        c.Idle();
        c.Click("ZEQStakeBUtton");
        c.Click("SentButton");
        c.Idle();
        return c;
    }

    /// <summary>Runs xclip on the client's display, its output kept from the test's own when asked.</summary>
    private static Process Xclip(ClientProcess c, bool quiet, params string[] args)
    {
        var (display, auth) = c.OwnDisplay;
        var psi = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardOutput = quiet };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XAUTHORITY"] = auth;
        foreach (var a in (string[])["-selection", "clipboard", .. args]) psi.ArgumentList.Add(a);
        try { return Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("xclip is needed: run the tests through ./test.sh, which installs it");
        }
    }

    /// <summary>
    /// Copies a file as a picture (or as text), and waits until the clipboard gives the file back. xclip serves it
    /// from a process of its own, which takes the clipboard only after the one started here has ended: until then
    /// the previous owner still answers, with the previous file.
    /// </summary>
    private static void Copy(ClientProcess c, string file, string? type = "image/png")
    {
        string[] typed = type is null ? [] : ["-t", type];
        using (var p = Xclip(c, false, [.. typed, "-i", file]))
        {
            Assert.True(p.WaitForExit(30000), "xclip did not take the clipboard");
            Assert.Equal(0, p.ExitCode);
        }
        byte[] copied = File.ReadAllBytes(file);
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            using var ask = Xclip(c, true, [.. typed, "-o"]);
            using var given = new MemoryStream();
            var reading = ask.StandardOutput.BaseStream.CopyToAsync(given);
            Assert.True(ask.WaitForExit(30000), "xclip did not answer");
            reading.Wait();
            if (ask.ExitCode == 0 && given.GetBuffer().AsSpan(0, (int)given.Length).SequenceEqual(copied)) return;
            Assert.True(DateTime.UtcNow < end, "the clipboard never gave back the copied " + Path.GetFileName(file));
            Thread.Sleep(20);
        }
    }

    private static string Paste(ClientProcess c, string status = "scanStatus")
    {
        c.Click("ScanClipboard");
        c.Idle();
        return c.TextOf(status);
    }

    /// <summary>A screenshot of 1600 × 1000 with a busy top, so that its PNG is larger than one X request and comes in pieces.</summary>
    private static void WriteScreenshot(string path, string code)
    {
        int width = 1600, height = 1000;
        var page = new byte[width * height * 4];
        Array.Fill(page, (byte)0xF4);
        new Random(7).NextBytes(page.AsSpan(0, width * 400 * 4));
        var qr = new ZxingCodeEncoder().Encode(code, CodeFormat.QrCode, 420, 420);
        int left = (width - qr.Width) / 2, top = 500;
        for (int y = 0; y < qr.Height; y++)
            Buffer.BlockCopy(qr.Rgba, y * qr.Width * 4, page, ((top + y) * width + left) * 4, qr.Width * 4);
        using var file = File.Create(path);
        PngFile.Write(file, new Bitmap(width, height, page));
    }

    [Fact]
    public void A_screenshot_of_an_address_code_copied_to_the_clipboard_fills_the_transfer_address()
    {
        string folder = Directory.CreateTempSubdirectory("tilvo-clip-").FullName;
        try
        {
            string shot = Path.Combine(folder, "shot.png");
            WriteScreenshot(shot, ShopWallet);
            Assert.True(new FileInfo(shot).Length > 1_100_000, "the screenshot should be larger than one piece of a transfer");
            using var c = OnSendPanel();
            Copy(c, shot);
            c.Click("ScanClipboard");
            c.Idle();
            Assert.Equal(ShopWallet, c.TextOf("transferWalletInput"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_copied_picture_of_a_payment_code_opens_the_payment()
    {
        string folder = Directory.CreateTempSubdirectory("tilvo-clip-").FullName;
        try
        {
            string png = Path.Combine(folder, "code.png");
            Pictures.WriteCodeOnPage(png, PaymentCode, 500, 500, 400);
            using var c = ClientProcess.StartOnOwnDisplay("--automation");
            c.SignIn("demouser", "tilvo1234");
            c.Click("PayButton");
            c.Idle();
            c.Click("ShowSent");
            c.Idle();
            Copy(c, png);
            c.Click("ScanClipboard");
            c.Idle();
            Assert.Equal("Tilvo Demo Cafe<sprite=0>", c.TextOf("merchantname"));
            Assert.Equal("(10,000.00 KRW)", c.TextOf("amountKRW2"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    // One panel, one paste after another, as a user tries what they have: each says what it found, the scanner
    // keeps waiting, and a text copied at last is taken as it always was.
    [Fact]
    public void Copied_pictures_without_a_readable_code_say_why_and_text_still_pastes()
    {
        string folder = Directory.CreateTempSubdirectory("tilvo-clip-").FullName;
        try
        {
            string blank = Path.Combine(folder, "blank.png"), bogus = Path.Combine(folder, "bogus.png"),
                huge = Path.Combine(folder, "huge.png"), flood = Path.Combine(folder, "flood.png"), text = Path.Combine(folder, "address.txt");
            using (var f = File.Create(blank)) PngFile.Write(f, new Bitmap(400, 300, Enumerable.Repeat((byte)0xFF, 400 * 300 * 4).ToArray()));
            File.WriteAllText(bogus, "this is no picture at all");
            Pictures.WriteHugePng(huge, 20000, 20000);
            // More bytes than any picture is read from: refused while it arrives, never held whole.
            using (var f = File.Create(flood)) { f.Write(File.ReadAllBytes(blank)); f.SetLength(CodeReader.MaxFileBytes + (1 << 20)); }
            File.WriteAllText(text, ShopWallet);

            using var c = OnSendPanel();
            var heard = new List<(string, string)>();
            foreach (var (file, type) in new[] { (blank, "image/png"), (bogus, "image/png"), (huge, "image/png"), (flood, "image/png") })
            {
                Copy(c, file, type);
                heard.Add((Path.GetFileName(file), Paste(c)));
            }
            Assert.Equal([("blank.png", NoCode), ("bogus.png", Unreadable), ("huge.png", TooLarge), ("flood.png", TooLarge)], heard);
            Assert.Equal("", c.TextOf("transferWalletInput"));

            Copy(c, text, type: null);
            c.Click("ScanClipboard");
            c.Idle();
            Assert.Equal(ShopWallet, c.TextOf("transferWalletInput"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    // The window owns the clipboard after its own copy and answers the paste from its frame loop meanwhile.
    [Fact]
    public void The_address_copied_in_the_window_pastes_back_into_the_transfer()
    {
        using var c = ClientProcess.StartOnOwnDisplay("--automation");
        c.SignIn("demouser", "tilvo1234");
        c.Click("ZEQStakeBUtton");
        c.Click("depoButton");
        string own = c.TextOf("walletAddress");
        c.Click("CopyText");
        c.CloseAlert();
        c.Click("ButtonBack");
        c.Idle();
        c.Click("SentButton");
        c.Idle();
        c.Click("ScanClipboard");
        c.Idle();
        Assert.Equal(own, c.TextOf("transferWalletInput"));
    }

    // A tool may offer a picture and a text at once: a browser's copied image comes with its address, a
    // spreadsheet's copied cell with a picture of it. The code in the picture wins; without one, the text is taken.
    [Theory]
    [InlineData("code", "https://example.com/qr.png", ShopWallet)]
    [InlineData("code", "", ShopWallet)]
    [InlineData("blank", "0x1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e", "0x1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e")]
    [InlineData("bogus", "0x1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e", "0x1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e")]
    [InlineData("blank", "", "")]
    public void A_picture_and_a_text_copied_together_give_the_code_in_the_picture_else_the_text(string picture, string text, string address)
    {
        string folder = Directory.CreateTempSubdirectory("tilvo-clip-").FullName;
        try
        {
            string file = Path.Combine(folder, "picture.png");
            if (picture == "code") Pictures.WriteCodeOnPage(file, ShopWallet, 500, 400, 300);
            else if (picture == "blank") using (var f = File.Create(file)) PngFile.Write(f, new Bitmap(40, 30, Enumerable.Repeat((byte)0xFF, 40 * 30 * 4).ToArray()));
            else File.WriteAllText(file, "no picture");

            using var c = OnSendPanel(headless: true);
            c.Ok(new { cmd = "clipboard", text, picture = file });
            string status = Paste(c);
            Assert.Equal(address, c.TextOf("transferWalletInput"));
            if (address == "") Assert.Equal(NoCode, status);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    // A program that took the clipboard and then stopped answering: the window goes on answering while the
    // paste waits, and the paste ends with a message instead of waiting for ever.
    [Fact]
    public void A_clipboard_owner_that_never_answers_freezes_nothing()
    {
        string png = Path.Combine(Path.GetTempPath(), $"tilvo-clip-{Guid.NewGuid():N}.png");
        try
        {
            Pictures.WriteCodeOnPage(png, ShopWallet, 400, 400, 300);
            using var c = OnSendPanel();
            // In the foreground, so that it can be stopped; it answers (and so owns the clipboard) before it is.
            using var owner = Xclip(c, true, "-quiet", "-t", "image/png", "-i", png);
            try
            {
                // It takes the clipboard once it has read the file: ask until it answers.
                var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                while (true)
                {
                    using var ask = Xclip(c, true, "-o", "-t", "TARGETS");
                    Assert.True(ask.WaitForExit(30000), "xclip did not answer");
                    if (ask.ExitCode == 0) break;
                    Assert.True(DateTime.UtcNow < end, "xclip never took the clipboard");
                }
                using (var stop = Process.Start("kill", ["-STOP", owner.Id.ToString()])) stop.WaitForExit();

                c.Click("ScanClipboard");
                Assert.True(c.Ok(new { cmd = "scanner" })["reading"]!.GetValue<bool>());
                // Frames go on meanwhile: the window draws and answers.
                c.Ok(new { cmd = "wait", ms = 300 });
                Assert.True(c.Ok(new { cmd = "scanner" })["reading"]!.GetValue<bool>());
                c.Ok(new { cmd = "idle", timeoutMs = 30000 });
                Assert.Equal(Unreadable, c.TextOf("scanStatus"));
            }
            finally { owner.Kill(); }
        }
        finally { File.Delete(png); }
    }
}
