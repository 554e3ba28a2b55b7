namespace Tilvo.Core;

/// <summary>What a read-only check with the server found about a request whose outcome was unknown.</summary>
public enum Verdict
{
    WentThrough,
    DidNotGoThrough,
    /// <summary>The check could not tell (the server failed it too, or what it read does not add up).</summary>
    StillUnknown,
}

/// <summary>
/// The check of a transfer or a swap: the verdict, the balances read for it, the history record that matched,
/// and for a transfer the movement as its lookup describes it.
/// </summary>
public sealed record CoinCheck(Verdict Verdict, ResponseWallet? Balances = null, ZeqPoint? Record = null, CoinDetails? Movement = null);

/// <summary>
/// The check of a payment: the verdict, and what showed it went through: the paid request as the shop's check
/// describes it, or the payer's own history record of it.
/// </summary>
public sealed record PaymentCheck(Verdict Verdict, PaymentDetails? Paid = null, ZeqPoint? Record = null);
