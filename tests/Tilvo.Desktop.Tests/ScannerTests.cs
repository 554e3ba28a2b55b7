using Raylib_cs;
using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Tests;

public class ScannerTests
{
    private const string Address = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";
    private const string PaymentCode = "tilvopay|9b2f3c1e-5d7a-4e8b-9c0d-1f2a3b4c5d6e|demoshop|Tilvo Demo Cafe|10000|7.2|0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432|1";

    [Theory]
    [InlineData(Address)]
    [InlineData(PaymentCode)]
    [InlineData("한글 결제 코드 ✓")]
    public void A_code_image_made_by_the_encoder_and_dropped_is_read_back_exactly(string text)
    {
        var bitmap = new ZxingCodeEncoder().Encode(text, CodeFormat.QrCode, 360, 360);
        string png = WritePng(bitmap);
        try
        {
            var scanner = new DesktopCodeScanner(new MemoryClipboard());
            string? reported = null;
            scanner.Decoded += t => reported = t;
            scanner.Start();

            Assert.True(scanner.OfferFile(png));
            Assert.Equal(text, reported);
        }
        finally { File.Delete(png); }
    }

    [Fact]
    public void A_file_without_a_code_or_that_is_no_image_is_reported_as_such()
    {
        var blank = WritePng(new Bitmap(64, 64, Enumerable.Repeat((byte)255, 64 * 64 * 4).ToArray()));
        var notImage = Path.GetTempFileName();
        File.WriteAllText(notImage, "not a picture");
        try
        {
            var scanner = new DesktopCodeScanner(new MemoryClipboard());
            var problems = new List<ScanProblem>();
            scanner.Failed += problems.Add;
            scanner.Start();

            Assert.False(scanner.OfferFile(blank));
            Assert.False(scanner.OfferFile(notImage));
            Assert.Equal(new[] { ScanProblem.NothingFound, ScanProblem.Unreadable }, problems);
        }
        finally { File.Delete(blank); File.Delete(notImage); }
    }

    private static string WritePng(Bitmap bitmap)
    {
        string path = Path.Combine(Path.GetTempPath(), $"tilvo-code-{Guid.NewGuid():N}.png");
        unsafe
        {
            fixed (byte* data = bitmap.Rgba)
            {
                var image = new Raylib_cs.Image { Data = data, Width = bitmap.Width, Height = bitmap.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Assert.True(Raylib.ExportImage(image, path));
            }
        }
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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(400, 400, "another window");
        try
        {
            Texture2D texture;
            unsafe
            {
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
                Raylib.DrawTexture(texture, 50, 50, Color.White);
                Raylib.EndDrawing();
                if (attempt >= 2) scanner.ScanScreen();
                if (reported is null) Thread.Sleep(20);
            }

            Assert.Equal(text, reported);
            Raylib.UnloadTexture(texture);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}

public class CodeImageTests
{
    [Fact]
    public void A_code_image_draws_its_input_text_when_asked_and_the_pixels_read_back_to_it()
    {
        var hs = new HeadlessServices();
        var host = new Toolkit.Runtime.UiHost(hs.Build(new Localization(), encoder: new ZxingCodeEncoder()));
        var input = host.SceneRoot.Add(new InputField("walletInputField"));
        var image = host.SceneRoot.Add(new CodeImage("qrEncode") { Source = input });
        input.Text = "0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d";

        Assert.Null(image.Payload);
        Assert.True(image.Draw());
        input.Text = "changed after drawing";

        Assert.Equal("0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d", image.Payload);
        var t = image.Texture!;
        Assert.Equal(image.Payload, CodeReader.Decode(t.Rgba, t.Width, t.Height));
    }
}
