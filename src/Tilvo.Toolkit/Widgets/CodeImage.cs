using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Widgets;

/// <summary>
/// A code image bound to a text input: <see cref="Draw"/> encodes the input's current text. It draws only
/// when asked, so a screen decides when its code changes.
/// </summary>
public sealed class CodeImage : Image
{
    private static long s_Draws;

    public CodeImage(string name = "") : base(name) { }

    public InputField? Source { get; set; }
    public CodeFormat Format { get; set; } = CodeFormat.QrCode;
    /// <summary>Pixels of the drawn code's side; the widget scales it to its rect without smoothing.</summary>
    public int Resolution { get; set; } = 400;
    /// <summary>The text of the code shown now, or null when none was drawn.</summary>
    public string? Payload { get; private set; }
    /// <summary>Grows with every drawing, so the code drawn last can be told among several.</summary>
    public long DrawSerial { get; private set; }

    /// <summary>Draws the bound input's text as a code; returns false when the encoder refuses it (the image is then cleared).</summary>
    public bool Draw()
    {
        var encoder = Host?.Services.CodeEncoder ?? throw new InvalidOperationException("no code encoder on this host");
        string text = Source?.Text ?? "";
        try
        {
            Texture = encoder.Encode(text, Format, Resolution, Format == CodeFormat.QrCode ? Resolution : Resolution / 2);
            Payload = text;
            DrawSerial = Interlocked.Increment(ref s_Draws);
            return true;
        }
        catch (ArgumentException)
        {
            Clear();
            return false;
        }
    }

    public void Clear()
    {
        Texture = null;
        Payload = null;
    }
}
