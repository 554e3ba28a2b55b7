namespace Tilvo.Sandbox;

/// <summary>
/// A paid payment request, as both sides see it: the request id, the amounts as the payer sent them, the payer,
/// and the merchant as the ledger knows it (not as the code claims).
/// </summary>
public sealed record PaidRequest(
    string RequestId,
    string Krw,
    string Zeq,
    string PayerName,
    string PayerWallet,
    string MerchantName,
    string MerchantWallet,
    string ShopName,
    int Verified,
    DateTimeOffset Time);
