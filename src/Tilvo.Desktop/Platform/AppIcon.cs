using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The app's icon, drawn here at any size so the window and the desktop's launcher show the same picture at
/// every resolution: a dark rounded square holding a mint coin with a dark "T" on it, in the theme's colours.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes installed into the desktop's icon theme.</summary>
    public static readonly int[] InstalledSizes = [48, 64, 128, 256];
    /// <summary>The size given to the window; the window system scales it for title bars and task switchers.</summary>
    public const int WindowSize = 64;

    private static readonly (byte R, byte G, byte B) Tile = (0x0E, 0x13, 0x20);
    private static readonly (byte R, byte G, byte B) Coin = (0x3D, 0xD6, 0xA3);
    private static readonly (byte R, byte G, byte B) Mark = (0x06, 0x26, 0x1B);

    // Each pixel is the average of Samples × Samples points, which smooths every edge.
    private const int Samples = 4;

    public static Bitmap Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // The point in a unit square, y downwards.
                        float u = (x + (sx + 0.5f) / Samples) / size, v = (y + (sy + 0.5f) / Samples) / size;
                        if (ColourAt(u, v) is not { } c) continue;
                        r += c.R; g += c.G; b += c.B; a += 1;
                    }
                int i = (y * size + x) * 4;
                if (a > 0)
                {
                    rgba[i] = (byte)(r / a);
                    rgba[i + 1] = (byte)(g / a);
                    rgba[i + 2] = (byte)(b / a);
                }
                rgba[i + 3] = (byte)Math.Round(255 * a / (Samples * Samples));
            }
        return new Bitmap(size, size, rgba);
    }

    /// <summary>The colour at a point of the unit square, or null outside the rounded tile.</summary>
    private static (byte R, byte G, byte B)? ColourAt(float u, float v)
    {
        const float margin = 0.04f, corner = 0.22f;
        if (!InRoundedSquare(u, v, margin, corner)) return null;
        float dx = u - 0.5f, dy = v - 0.5f;
        if (dx * dx + dy * dy > 0.34f * 0.34f) return Tile;
        // The T: a bar across the top of the coin and a stem down its middle.
        bool bar = v >= 0.33f && v <= 0.43f && u >= 0.33f && u <= 0.67f;
        bool stem = v >= 0.33f && v <= 0.70f && u >= 0.445f && u <= 0.555f;
        return bar || stem ? Mark : Coin;
    }

    private static bool InRoundedSquare(float u, float v, float margin, float corner)
    {
        float lo = margin + corner, hi = 1 - margin - corner;
        if (u < margin || u > 1 - margin || v < margin || v > 1 - margin) return false;
        float cx = Math.Clamp(u, lo, hi), cy = Math.Clamp(v, lo, hi);
        float dx = u - cx, dy = v - cy;
        return dx * dx + dy * dy <= corner * corner;
    }
}
