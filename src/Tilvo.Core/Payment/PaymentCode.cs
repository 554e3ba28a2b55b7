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

/// <summary>
/// A scanned payment request code as the payer holds it: the working copy of its pieces. The request id
/// and the two amounts may be replaced before paying; everything else stays as scanned.
/// </summary>
public sealed class PaymentRequestCode
{
    private readonly string[] _pieces;

    internal PaymentRequestCode(string[] pieces)
    {
        _pieces = pieces;
        AsksNoAmount = pieces[2] == PaymentCode.NoAmount;
    }

    /// <summary>Every piece of the working copy, the ignored ones after the eighth included.</summary>
    public IReadOnlyList<string> Pieces => _pieces;

    public string RequestId => _pieces[1];
    public string Krw => _pieces[2];
    public string Zeq => _pieces[3];
    public string WalletAddress => _pieces[4];
    /// <summary>The merchant's user name.</summary>
    public string UserName => _pieces[5];
    /// <summary>The merchant's shop name; may be empty.</summary>
    public string MerchantName => _pieces[6];
    public string Verified => _pieces[7];
    public bool IsVerified => Verified == "1";

    /// <summary>
    /// Whether the code, as scanned, asks for no amount (its KRW amount is exactly "0"), so the payer types one.
    /// Decided once at scanning: a typed amount does not change it.
    /// </summary>
    public bool AsksNoAmount { get; }

    /// <summary>Whether the request id is exactly the default code's.</summary>
    public bool HasDefaultRequestId => RequestId == PaymentCode.DefaultRequestId;

    /// <summary>Puts the payer's typed KRW text and the coin amount worked out from it into the working copy, unchanged.</summary>
    public void SetAmounts(string krw, string zeq)
    {
        _pieces[2] = krw;
        _pieces[3] = zeq;
    }

    /// <summary>
    /// Gives a default code its own new request id before it is paid, so that no payment goes out under the
    /// shared default id; any other id stays. Returns the id the payment is sent under.
    /// </summary>
    public string AssignRequestId()
    {
        if (HasDefaultRequestId) _pieces[1] = PaymentCode.NewRequestId();
        return RequestId;
    }
}
