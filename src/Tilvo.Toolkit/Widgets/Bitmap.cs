namespace Tilvo.Toolkit.Widgets;

/// <summary>RGBA pixels in rows from the top. <see cref="Version"/> changes with every new content so renderers know when to re-upload.</summary>
public sealed class Bitmap
{
    private static long s_NextVersion;

    public Bitmap(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        Version = Interlocked.Increment(ref s_NextVersion);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public long Version { get; }

    /// <summary>
    /// For a code image: the pixels of one module, which the picture's sides are whole multiples of. A renderer
    /// then zooms it by whole pixels per module and without smoothing, so that readers still see every bar;
    /// 0 for an ordinary picture.
    /// </summary>
    public int ModuleSize { get; init; }
}
