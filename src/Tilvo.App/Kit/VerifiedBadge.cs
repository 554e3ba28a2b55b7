using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Kit;

/// <summary>
/// The verified mark drawn after a merchant's name: a round badge, green into blue, with a white check.
/// Drawn once in code with smooth edges, so it needs no picture file and stays crisp at any size.
/// </summary>
public static class VerifiedBadge
{
    private const int Size = 128;
    private static readonly Rgba From = Rgba.FromHex(0x3DD6A3);
    private static readonly Rgba To = Rgba.FromHex(0x3B82F6);

    private static readonly Lazy<Bitmap> s_Picture = new(Draw);

    /// <summary>One shared picture, so every dialog reuses the renderer's texture.</summary>
    public static Bitmap Picture => s_Picture.Value;

    private static Bitmap Draw()
    {
        var px = new byte[Size * Size * 4];
        // A little room on the left keeps the badge off the last letter of the name.
        float cx = Size * 0.56f, cy = Size * 0.5f, r = Size * 0.40f;
        var check = new (float X, float Y)[] { (-0.44f, 0.02f), (-0.13f, 0.32f), (0.44f, -0.29f) };
        float halfWidth = r * 0.12f;

        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float fx = x + 0.5f, fy = y + 0.5f;
            float disc = Coverage(r - Distance(fx, fy, cx, cy));
            float t = Math.Clamp(((fx - cx) + (fy - cy)) / (4 * r) + 0.5f, 0, 1);
            var c = Rgba.Lerp(From, To, t);

            float stroke = 0;
            for (int i = 0; i + 1 < check.Length; i++)
            {
                var (ax, ay) = (cx + check[i].X * r, cy + check[i].Y * r);
                var (bx, by) = (cx + check[i + 1].X * r, cy + check[i + 1].Y * r);
                stroke = Math.Max(stroke, Coverage(halfWidth - SegmentDistance(fx, fy, ax, ay, bx, by)));
            }
            c = Rgba.Lerp(c, Rgba.White, stroke);

            // Colour is kept outside the disc too, so smoothing at the edge blends into the badge, not black.
            int at = (y * Size + x) * 4;
            px[at] = Byte(c.R);
            px[at + 1] = Byte(c.G);
            px[at + 2] = Byte(c.B);
            px[at + 3] = Byte(disc);
        }
        return new Bitmap(Size, Size, px);
    }

    // A pixel-wide ramp across the shape's edge: the analytic form of anti-aliasing.
    private static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0, 1);

    private static float Distance(float x, float y, float px, float py) => MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py));

    private static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        return Distance(x, y, ax + t * dx, ay + t * dy);
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}
