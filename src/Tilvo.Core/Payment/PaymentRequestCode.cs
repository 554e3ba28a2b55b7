namespace Tilvo.Core;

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
