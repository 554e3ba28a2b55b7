using BenchmarkDotNet.Attributes;
using Tilvo.Core;
using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Services;

namespace Tilvo.Bench;

/// <summary>
/// A payment request read back from a 1080 × 1920 phone screenshot, as when a payer drops a capture of the
/// merchant's screen on the window: a dark screen with lines of text around the white code frame, the code
/// drawn at 660 pixels and scaled up without smoothing to the size the receive screen shows it.
/// </summary>
[MemoryDiagnoser]
public class ScanBenchmarks
{
    public const int Width = 1080, Height = 1920;
    // The receive screen's layout units on a 1920-pixel-high screen: 0.75 pixels a unit.
    private const float Scale = 0.75f;

    private byte[] _screenshot = [];
    private string _code = "";

    [GlobalSetup]
    public void Setup()
    {
        var merchant = new JsonUserProfile { username = "demoshop", merchant = "Tilvo Demo Cafe", verified = 1 };
        _code = PaymentCode.Write(PaymentCode.NewRequestId(), "10000", "7.2", "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432", merchant);
        _screenshot = Screenshot(new ZxingCodeEncoder().Encode(_code, CodeFormat.QrCode, 660, 660));
        string? read = CodeReader.Decode(_screenshot, Width, Height);
        if (read != _code) throw new InvalidOperationException($"the screenshot reads as {read ?? "nothing"}, not as the payment request");
    }

    [Benchmark]
    public string? DecodePaymentRequestFromScreenshot() => CodeReader.Decode(_screenshot, Width, Height);

    private static byte[] Screenshot(Toolkit.Widgets.Bitmap code)
    {
        var px = new byte[Width * Height * 4];
        Fill(px, 0, 0, Width, Height, 0x12, 0x14, 0x1A);
        var random = new Random(7);
        // The status bar, the waiting badge above the code and the amounts, hint and address box below it.
        Words(px, random, 24, 1040, 12, 22, 1);
        Fill(px, 105, 120, 870, 98, 0x1E, 0x2A, 0x3A);
        Words(px, random, 150, 930, 148, 40, 1);
        int frame = (int)(1300 * Scale), side = (int)(1200 * Scale);
        int frameX = (Width - frame) / 2, frameY = 260;
        Fill(px, frameX, frameY, frame, frame, 0xFF, 0xFF, 0xFF);
        Blit(px, code, frameX + (frame - side) / 2, frameY + (frame - side) / 2, side);
        int below = frameY + frame + 40;
        Words(px, random, 120, 960, below, 80, 1);
        Words(px, random, 120, 960, below + 120, 46, 1);
        Words(px, random, 90, 990, below + 200, 32, 2);
        Fill(px, 60, below + 310, 960, 250, 0x1C, 0x1F, 0x27);
        Words(px, random, 90, 990, below + 340, 28, 1);
        Words(px, random, 90, 990, below + 400, 38, 3);
        return px;
    }

    // Lines of light "words" of random length between x0 and x1, as anti-aliased text leaves them: bars of glyph
    // strokes with gaps.
    private static void Words(byte[] px, Random random, int x0, int x1, int y, int size, int lines)
    {
        for (int line = 0; line < lines; line++, y += size * 3 / 2)
        {
            for (int x = x0; x < x1 - size;)
            {
                int word = Math.Min(random.Next(2, 9) * size * 3 / 5, x1 - x);
                for (int gx = x; gx < x + word - size / 4; gx += size / 2)
                {
                    int h = random.Next(size * 3 / 5, size + 1);
                    byte shade = (byte)random.Next(0xA0, 0xF0);
                    Fill(px, gx, y + size - h, Math.Max(2, size / 8), h, shade, shade, shade);
                    Fill(px, gx, y + size - h, size / 3, Math.Max(2, size / 8), shade, shade, shade);
                }
                x += word + size / 2;
            }
        }
    }

    private static void Fill(byte[] px, int x, int y, int w, int h, byte r, byte g, byte b)
    {
        for (int row = Math.Max(0, y); row < Math.Min(Height, y + h); row++)
            for (int col = Math.Max(0, x); col < Math.Min(Width, x + w); col++)
            {
                int i = (row * Width + col) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 0xFF;
            }
    }

    // Nearest-neighbour scaling, as the client draws a code image onto its rect.
    private static void Blit(byte[] px, Toolkit.Widgets.Bitmap code, int x, int y, int side)
    {
        for (int row = 0; row < side; row++)
            for (int col = 0; col < side; col++)
            {
                int s = ((row * code.Height / side) * code.Width + col * code.Width / side) * 4;
                int d = ((y + row) * Width + x + col) * 4;
                Array.Copy(code.Rgba, s, px, d, 4);
            }
    }
}
