/*
 * Checks reading QR codes from dropped files, the clipboard and the screen, and drawing them in a
 * CodeImage. The scanner tests share one pattern: subscribe to the scanner's events, call Start,
 * offer a source, wait for the reading to end, then compare what was heard. Codes come from the
 * encoder, so each test knows the exact text to expect. OddFile makes the bad inputs for both the
 * direct scanner tests and the window test, where the same files go through a running client and
 * are judged by the message it shows.
 */
using Raylib_cs;
using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// Uses the scanner directly, without a window, so that its events can be compared one by one. Most
/// tests make their files in a folder or under a name of their own and remove them in a finally
/// block, even after a failure.
/// </summary>
public class ScannerTests
{
    private const string Address = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";
    private const string PaymentCode = "tilvopay|9b2f3c1e-5d7a-4e8b-9c0d-1f2a3b4c5d6e|demoshop|Tilvo Demo Cafe|10000|7.2|0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432|1";

    /// <summary>
    /// Covers a short text, a long one with separators, and one outside ASCII, where a wrong
    /// character encoding would show.
    /// </summary>
    [Theory]
    [InlineData(Address)]
    [InlineData(PaymentCode)]
    [InlineData("한글 결제 코드 ✓")]
    public async Task A_code_image_made_by_the_encoder_and_dropped_is_read_back_exactly(string text)
    {
        var bitmap = new ZxingCodeEncoder().Encode(text, CodeFormat.QrCode, 360, 360);
        string png = WritePng(bitmap);
        try
        {
            var scanner = new DesktopCodeScanner(new MemoryClipboard());
            // Both events write to the same list, which is how their order can be checked.
            var heard = new List<string>();
            scanner.Reading += () => heard.Add("reading");
            scanner.Decoded += heard.Add;
            scanner.Start();

            await scanner.OfferFile(png);
            // The screen hears that a picture is being read before it hears what it held.
            Assert.Equal(new[] { "reading", text }, heard);
        }
        finally { File.Delete(png); }
    }

    // What may be dropped on the window besides a good picture: each is refused with its reason, at once,
    // without unpacking a huge picture or waiting on a pipe that nobody writes to.
    [Theory]
    [InlineData("blank", ScanProblem.NothingFound)]
    [InlineData("text", ScanProblem.Unreadable)]
    [InlineData("empty", ScanProblem.Unreadable)]
    [InlineData("missing", ScanProblem.Unreadable)]
    [InlineData("folder", ScanProblem.Unreadable)]
    [InlineData("fifo", ScanProblem.Unreadable)]
    [InlineData("20000", ScanProblem.TooLarge)]
    [InlineData("24000", ScanProblem.TooLarge)]
    public async Task A_file_that_holds_no_readable_code_is_reported_with_its_reason(string kind, ScanProblem problem)
    {
        string folder = Directory.CreateTempSubdirectory("tilvo-scan-").FullName;
        try
        {
            string path = OddFile(folder, kind);
            var scanner = new DesktopCodeScanner(new MemoryClipboard());
            // A list and not a single value, so that a problem reported twice fails as well.
            var problems = new List<ScanProblem>();
            scanner.Failed += problems.Add;
            scanner.Decoded += t => Assert.Fail("reported " + t);
            scanner.Start();

            var read = scanner.OfferFile(path);
            // WhenAny returns whichever task finishes first. A reader stuck on the pipe thus fails
            // after 30 seconds with the kind in the message and does not hang the whole run.
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))) == read, "the scanner is still reading " + kind);
            Assert.Equal(new[] { problem }, problems);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>Makes the file of a kind named by <see cref="A_file_that_holds_no_readable_code_is_reported_with_its_reason"/>, named x.png.</summary>
    public static string OddFile(string folder, string kind)
    {
        // Each kind has the same name with a picture's extension, so the scanner cannot tell them
        // apart by name. Callers that make several need a folder for each.
        string path = Path.Combine(folder, "x.png");
        switch (kind)
        {
            case "blank": File.Copy(WritePng(new Bitmap(64, 64, Enumerable.Repeat((byte)255, 64 * 64 * 4).ToArray())), path); break;
            case "text": File.WriteAllText(path, "not a picture"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Nothing is created, and the returned path leads nowhere.
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            // The mode is octal 600, read and write for the owner. mkfifo returns 0 on success, so
            // a pipe that could not be made fails here and not as a puzzling scan result.
            case "fifo": Assert.Equal(0, MakeFifo(path, 0b110_000_000)); break;
            // A kind that is a number gives the side in pixels. 20000 squared at four bytes a
            // pixel is 1.6 billion bytes, still within an int; 24000 gives 2,304,000,000, beyond
            // int.MaxValue (2,147,483,647). Any other word makes int.Parse throw.
            default: Pictures.WriteHugePng(path, int.Parse(kind), int.Parse(kind)); break;
        }
        return path;
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, as the C function does.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    // Screenshots of a phone and of 4K and 8K screens: the 8K one is searched shrunk, and the code is still found.
    [Theory]
    [InlineData(1080, 1920, 420)]
    [InlineData(3840, 2160, 500)]
    [InlineData(7680, 4320, 900)]
    public async Task A_code_in_a_large_picture_is_still_found(int width, int height, int codeSide)
    {
        string folder = Directory.CreateTempSubdirectory("tilvo-scan-").FullName;
        try
        {
            string path = Path.Combine(folder, "screenshot.png");
            Pictures.WriteCodeOnPage(path, Address, width, height, codeSide);
            var scanner = new DesktopCodeScanner(new MemoryClipboard());
            string? reported = null;
            scanner.Decoded += t => reported = t;
            // A failure is turned into the name of the problem, which says more than a missing
            // text would.
            scanner.Failed += p => Assert.Fail(p.ToString());
            scanner.Start();

            await scanner.OfferFile(path);
            Assert.Equal(Address, reported);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public async Task Pictures_dropped_together_are_read_one_after_another_in_the_order_they_came()
    {
        string folder = Directory.CreateTempSubdirectory("tilvo-scan-").FullName;
        try
        {
            // The large picture takes longer to read and is offered first, which is what makes the
            // order visible.
            string large = Path.Combine(folder, "large.png"), small = Path.Combine(folder, "small.png");
            Pictures.WriteCodeOnPage(large, Address, 7680, 4320, 900);
            Pictures.WriteCodeOnPage(small, "0x1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e", 400, 400, 300);
            var scanner = new DesktopCodeScanner(new MemoryClipboard());
            var heard = new List<string>();
            scanner.Decoded += heard.Add;
            scanner.Start();

            // The small one would be read long before the large one beside it; in turn, the large one is first.
            await Task.WhenAll(scanner.OfferFile(large), scanner.OfferFile(small));
            // Both offers have finished, yet one code is heard: once the large picture's code has
            // been reported, the small one's is not. Had the small picture been read first, its
            // text would stand here.
            Assert.Equal([Address], heard);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>A clipboard with no X display behind it (Wayland without XWayland): its text comes only through the window.</summary>
    private sealed class TextOnlyClipboard(string text) : IPictureClipboard
    {
        public string GetText() => text;
        public void SetText(string value) { }
        /// <summary>
        /// Null means there is no content to take from the clipboard itself, which sends the
        /// scanner to GetText.
        /// </summary>
        public ClipboardContent? Read(CancellationToken cancel) => null;
    }

    [Fact]
    public async Task Where_the_clipboard_holds_no_pictures_its_text_is_pasted_as_before()
    {
        // The spaces and the line break around the address must be gone from what is reported, as
        // happens with text copied from a page.
        var scanner = new DesktopCodeScanner(new TextOnlyClipboard("  " + Address + "\n"));
        var heard = new List<string>();
        scanner.Decoded += heard.Add;
        // Failures go into the same list, so a problem reported beside the text would also break
        // the comparison.
        scanner.Failed += p => heard.Add(p.ToString());
        scanner.Start();
        await scanner.OfferClipboard();
        Assert.Equal([Address], heard);
    }

    [Fact]
    public async Task A_picture_read_for_a_scan_that_has_stopped_is_never_reported()
    {
        string png = WritePng(new ZxingCodeEncoder().Encode(Address, CodeFormat.QrCode, 360, 360));
        try
        {
            var scanner = new DesktopCodeScanner(new MemoryClipboard());
            var heard = new List<string>();
            scanner.Decoded += heard.Add;
            scanner.Failed += p => heard.Add(p.ToString());
            scanner.Start();
            // Not awaited yet: the scan is stopped and started again first, so the result belongs
            // to a scan that is over by the time it is ready to be reported.
            var first = scanner.OfferFile(png);
            scanner.Stop();
            scanner.Start();
            await first;
            // Neither the code nor a problem may reach the new scan, although the same handlers
            // are still subscribed.
            Assert.Empty(heard);
            // The old result must not make the new scan pause either, or it would miss the next
            // code offered.
            Assert.False(scanner.Silent);
        }
        finally { File.Delete(png); }
    }

    /// <summary>
    /// Writes the bitmap under a new GUID in the temp folder, so tests running side by side do not
    /// share a file. The caller deletes it.
    /// </summary>
    private static string WritePng(Bitmap bitmap)
    {
        string path = Path.Combine(Path.GetTempPath(), $"tilvo-code-{Guid.NewGuid():N}.png");
        // Not raylib's ExportImage: it matches the file's extension in raylib's shared text buffers, which a test
        // running beside this one may be rewriting.
        using (var file = File.Create(path)) PngFile.Write(file, bitmap);
        return path;
    }
}

/// <summary>
/// Reads the whole screen, so it runs alone: a client window of another test could lie over its window.
/// </summary>
[CollectionDefinition(nameof(ScreenCaptureTests), DisableParallelization = true)]
[Collection(nameof(ScreenCaptureTests))]
public class ScreenCaptureTests
{
    [Fact]
    public void A_code_shown_in_another_window_is_read_from_a_capture_of_the_screen()
    {
        const string text = "0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d";
        var bitmap = new ZxingCodeEncoder().Encode(text, CodeFormat.QrCode, 300, 300);
        // Has to come before the texture is loaded, because raylib needs the window's graphics
        // context for that.
        InProcessWindow.Open(400, 400, "another window");
        try
        {
            Texture2D texture;
            unsafe
            {
                // Pins the pixel array while raylib reads it through a raw pointer. The pin may
                // end after the call, since the texture then lives on the graphics side. The
                // format must match the bitmap's four bytes a pixel.
                fixed (byte* data = bitmap.Rgba)
                    texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = bitmap.Width, Height = bitmap.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }

            var scanner = new DesktopCodeScanner(new Toolkit.Headless.MemoryClipboard());
            string? reported = null;
            scanner.Decoded += t => reported = t;
            scanner.Start();
            // A busy display may show the new window a few frames late; a real user would simply look again.
            for (int attempt = 0; attempt < 50 && reported is null; attempt++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.White);
                // Drawn again on each attempt. At offset 50 in a window of 400, a code 300 wide
                // keeps a white margin of 50 on each side, which helps a reader find it.
                Raylib.DrawTexture(texture, 50, 50, Color.White);
                Raylib.EndDrawing();
                // The first two attempts just draw, giving the window time to appear. Up to 48
                // looks at the screen remain.
                if (attempt >= 2)
                {
                    // Starts a search and returns before it is done, so the loop waits for
                    // IsReading to fall before it tests whether a text was reported.
                    scanner.ScanScreen();
                    // The search runs away from this thread; each look waits for its outcome.
                    Assert.True(SpinWait.SpinUntil(() => !scanner.IsReading, TimeSpan.FromSeconds(30)));
                }
                if (reported is null) Thread.Sleep(20);
            }

            Assert.Equal(text, reported);
            // The texture must go before CloseWindow, which takes down the context it belongs to.
            Raylib.UnloadTexture(texture);
        }
        finally
        {
            // Runs after a failed assertion too, so that no window is left lying over those of
            // later tests.
            Raylib.CloseWindow();
        }
    }
}

/// <summary>
/// Follows a code image from its source field to its pixels and back, on a headless host without a
/// window.
/// </summary>
public class CodeImageTests
{
    [Fact]
    public void A_code_image_draws_its_input_text_when_asked_and_the_pixels_read_back_to_it()
    {
        var hs = new HeadlessServices();
        // The real encoder is passed in, so that the texture holds a code that can be decoded.
        var host = new Toolkit.Runtime.UiHost(hs.Build(new Localization(), encoder: new ZxingCodeEncoder()));
        var input = host.SceneRoot.Add(new InputField("walletInputField"));
        var image = host.SceneRoot.Add(new CodeImage("qrEncode") { Source = input });
        input.Text = "0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d";

        // Giving the field a text draws nothing by itself; the payload stays null until Draw is
        // called.
        Assert.Null(image.Payload);
        Assert.True(image.Draw());
        // Tells a payload fixed at drawing from one read live from the field: after this change
        // the two differ.
        input.Text = "changed after drawing";

        Assert.Equal("0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d", image.Payload);
        var t = image.Texture!;
        // Decodes the pixels themselves, so a payload that does not match the picture would be
        // caught.
        Assert.Equal(image.Payload, CodeReader.Decode(t.Rgba, t.Width, t.Height));
    }
}

/// <summary>Odd pictures given to the send panel's scanner in a real window, through the driver as a dropped file.</summary>
public class DroppedPictureWindowTests
{
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";
    /// <summary>
    /// The status texts of a client whose language has not been switched. They stand for the two
    /// problems the odd files cause, Unreadable and TooLarge.
    /// </summary>
    private const string Unreadable = "읽을 수 없습니다. 다른 이미지나 코드를 사용해 보세요.";
    private const string TooLarge = "이미지가 너무 커서 읽을 수 없습니다. 더 작은 이미지를 사용해 보세요.";

    [Fact]
    public void Each_picture_gets_its_message_while_the_window_keeps_answering_and_a_code_in_a_4K_screenshot_is_read()
    {
        string folder = Directory.CreateTempSubdirectory("tilvo-drop-").FullName;
        try
        {
            using var client = ClientProcess.Start("--automation");
            client.SignIn("demouser", "tilvo1234");
            client.Ok(new { cmd = "click", name = "ZEQStakeBUtton" });
            client.Ok(new { cmd = "click", name = "SentButton" });

            // Alternating, so that each message is seen to arrive rather than stay from the case before.
            foreach (var (kind, message) in new[] { ("fifo", Unreadable), ("20000", TooLarge), ("folder", Unreadable), ("24000", TooLarge) })
            {
                // A folder for each kind, because OddFile gives them all the same file name.
                string path = ScannerTests.OddFile(Directory.CreateDirectory(Path.Combine(folder, kind)).FullName, kind);
                client.Ok(new { cmd = "scanImage", path });
                // Sent straight after the picture, without "idle" between them, so the answer has
                // to come while the reading may still be going on. Ten seconds without one means
                // that the window was blocked.
                var answer = client.Send(new { cmd = "screen" }, timeoutMs: 10000);
                Assert.Equal("DashboardScene", answer["screen"]!.GetValue<string>());
                client.Ok(new { cmd = "idle" });
                // The kind is compared with itself just so that a failure names the case it
                // belongs to.
                Assert.Equal((kind, message), (kind, client.TextOf("scanStatus")));
                // A picture that could not be read must leave the recipient field empty.
                Assert.Equal("", client.TextOf("transferWalletInput"));
            }

            string screenshot = Path.Combine(folder, "screenshot.png");
            Pictures.WriteCodeOnPage(screenshot, ShopWallet, 3840, 2160, 500);
            client.Ok(new { cmd = "scanImage", path = screenshot });
            // Asked after four failures and with a fifth picture on its way: none of them has
            // ended the scan.
            Assert.True(client.Ok(new { cmd = "scanner" })["running"]!.GetValue<bool>());
            client.Ok(new { cmd = "idle" });
            // The decoded text goes into the recipient field, where the failed pictures left
            // nothing.
            Assert.Equal(ShopWallet, client.TextOf("transferWalletInput"));
            Assert.Equal("코드를 읽었습니다. 잠시 후 다음 코드를 읽습니다.", client.TextOf("scanStatus"));

            client.Ok(new { cmd = "quit" });
            Assert.Equal(0, client.WaitForExit());
            // Catches an exception that was written to the error output while the client still
            // left with code 0.
            Assert.DoesNotContain("Unhandled", client.Stderr);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
