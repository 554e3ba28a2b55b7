using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Tilvo.Core;

/// <summary>
/// The payment request code: the one line a merchant shows as a QR code, eight fields joined by "|"
/// (marker, request id, KRW amount, coin amount, wallet address, user name, shop name, verified).
/// Nothing is escaped; amounts are written and read exactly as they are held.
/// </summary>
public static class PaymentCode
{
    public const string Marker = "tilvopayreceive";
    public const string DefaultRequestId = "qr-default";
    /// <summary>The amount of a code that asks for none.</summary>
    public const string NoAmount = "0";
    public const char Separator = '|';
    public const int FieldCount = 8;

    /// <summary>A new random request id: a version-4 UUID, 36 lowercase characters grouped 8-4-4-4-12.</summary>
    public static string NewRequestId() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// The amounts a new request is shown and written with: both "0" when no coin amount was worked out
    /// (nothing typed, or the rates missing), otherwise each one as held, "0" where it is empty.
    /// </summary>
    public static (string Krw, string Zeq) RequestAmounts(string? krw, string? zeq) =>
        string.IsNullOrEmpty(zeq)
            ? (NoAmount, NoAmount)
            : (string.IsNullOrEmpty(krw) ? NoAmount : krw, zeq);

    /// <summary>The code of one request. An empty amount is written as "0"; a value the session lacks as an empty field.</summary>
    public static string Write(string requestId, string? krw, string? zeq, string? walletAddress, JsonUserProfile? user) =>
        Join(requestId,
            string.IsNullOrEmpty(krw) ? NoAmount : krw,
            string.IsNullOrEmpty(zeq) ? NoAmount : zeq,
            walletAddress, user);

    /// <summary>The code of one request for the signed-in merchant.</summary>
    public static string Write(string requestId, string? krw, string? zeq, JsonSignin? session) =>
        Write(requestId, krw, zeq, session?.walletAddress, session?.user);

    /// <summary>The default code of the dashboard's receive panel: no request id and no amount.</summary>
    public static string WriteDefault(string? walletAddress, JsonUserProfile? user) =>
        Join(DefaultRequestId, NoAmount, NoAmount, walletAddress, user);

    public static string WriteDefault(JsonSignin? session) => WriteDefault(session?.walletAddress, session?.user);

    private static string Join(string requestId, string krw, string zeq, string? walletAddress, JsonUserProfile? user) =>
        string.Join(Separator, Marker, requestId, krw, zeq, walletAddress ?? "", user?.username ?? "", user?.merchant ?? "",
            user?.verified?.ToString(CultureInfo.InvariantCulture) ?? "");

    /// <summary>The pieces of a text split at every "|": empty pieces kept, nothing trimmed.</summary>
    public static string[] Split(string? text) => (text ?? "").Split(Separator);

    /// <summary>
    /// Reads a scanned text. It is a code when its first piece is exactly the marker and it has all eight
    /// fields; a shorter text behind the marker is rejected like any other text, so the screen answers it
    /// with its "not a code" alert instead of failing on a missing field. Pieces after the eighth are kept but not read.
    /// </summary>
    public static bool TryRead(string? text, [NotNullWhen(true)] out PaymentRequestCode? code)
    {
        string[] pieces = Split(text);
        code = pieces.Length >= FieldCount && pieces[0] == Marker ? new PaymentRequestCode(pieces) : null;
        return code is not null;
    }

    /// <summary>The code of a scanned text, or null when the text is not one (see <see cref="TryRead"/>).</summary>
    public static PaymentRequestCode? Read(string? text) => TryRead(text, out var code) ? code : null;
}
