using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.CodeGen;

/// <summary>
/// The encoder as a screen holds it: a format chosen by identifier, a result code for every text at once, and
/// the image delivered through <see cref="Finished"/> on the next pass of the frame loop. It ends with its widget,
/// so an image drawn for a screen that has closed is never delivered.
/// </summary>
public sealed class QrEncodeController : Behaviour
{
    public const int Success = 0;
    public const int NoFormat = -1;
    /// <summary>The text cannot be held by a QR code (empty, or more than the largest one holds).</summary>
    public const int QrRefused = -2;
    public const int Ean8Refused = -8;
    public const int Ean13Refused = -13;
    public const int Code39Refused = -39;
    public const int Code128Refused = -128;

    /// <summary>Linear codes longer than this grow too wide to be read from a screen.</summary>
    public const int MaxLinearLength = 80;
    public const int QrSide = 512;
    public const int LinearWidth = 600;
    public const int LinearHeight = 240;

    private readonly ICodeEncoder _encoder;

    public QrEncodeController(ICodeEncoder encoder) { _encoder = encoder; }

    public CodeFormat? Format { get; private set; }

    public event Action<Bitmap?>? Finished;

    /// <summary>Identifiers 0 to 4 choose QR Code, Code 39, Code 128, EAN-8 and EAN-13; 5, and any other, chooses none.</summary>
    public void SetFormat(int typeId) => Format = FormatOf(typeId);

    public static CodeFormat? FormatOf(int typeId) => typeId switch
    {
        0 => CodeFormat.QrCode,
        1 => CodeFormat.Code39,
        2 => CodeFormat.Code128,
        3 => CodeFormat.Ean8,
        4 => CodeFormat.Ean13,
        _ => null,
    };

    public static string NameOf(CodeFormat? format) => format switch
    {
        CodeFormat.QrCode => "QR Code",
        CodeFormat.Code39 => "Code 39",
        CodeFormat.Code128 => "Code 128",
        CodeFormat.Ean8 => "EAN-8",
        CodeFormat.Ean13 => "EAN-13",
        _ => "None",
    };

    /// <summary>
    /// Encodes <paramref name="text"/> in the chosen format. Returns <see cref="Success"/> and delivers the image
    /// later, or the format's refusal code and delivers nothing.
    /// </summary>
    public int Encode(string text)
    {
        if (Format is not { } format) return NoFormat;
        text ??= "";
        int refused = RefusalOf(format);
        if (!Accepts(format, text)) return refused;
        Bitmap image;
        try
        {
            image = format == CodeFormat.QrCode
                ? _encoder.Encode(text, format, QrSide, QrSide)
                : _encoder.Encode(text, format, LinearWidth, LinearHeight);
        }
        catch (ArgumentException)
        {
            return refused;
        }
        Host.Context.Post(_ => { if (!IsDestroyed) Finished?.Invoke(image); }, null);
        return Success;
    }

    public string SaveToGallery(Bitmap image) => _encoder.SaveToGallery(image);

    public static int RefusalOf(CodeFormat format) => format switch
    {
        CodeFormat.Code39 => Code39Refused,
        CodeFormat.Code128 => Code128Refused,
        CodeFormat.Ean8 => Ean8Refused,
        CodeFormat.Ean13 => Ean13Refused,
        _ => QrRefused,
    };

    /// <summary>
    /// What each format takes: Code 39 digits, Code 128 printable ASCII, both 1 to 80 characters; EAN-8 and EAN-13
    /// 7 or 12 digits (the check digit is added), or 8 or 13 with the right check digit; QR Code any text but none.
    /// </summary>
    public static bool Accepts(CodeFormat format, string text) => format switch
    {
        CodeFormat.Code39 => text.Length is >= 1 and <= MaxLinearLength && text.All(char.IsAsciiDigit),
        CodeFormat.Code128 => text.Length is >= 1 and <= MaxLinearLength && text.All(c => c is >= ' ' and <= '~'),
        CodeFormat.Ean8 => IsEan(text, 8),
        CodeFormat.Ean13 => IsEan(text, 13),
        _ => text.Length > 0,
    };

    private static bool IsEan(string text, int length)
    {
        if (!text.All(char.IsAsciiDigit)) return false;
        if (text.Length == length - 1) return true;
        return text.Length == length && EanCheckDigit(text[..^1]) == text[^1] - '0';
    }

    /// <summary>The check digit of an EAN text without it: weights 3 and 1 from the right.</summary>
    public static int EanCheckDigit(string digits)
    {
        int sum = 0;
        for (int i = 0; i < digits.Length; i++)
        {
            int d = digits[digits.Length - 1 - i] - '0';
            sum += i % 2 == 0 ? 3 * d : d;
        }
        return (10 - sum % 10) % 10;
    }
}
