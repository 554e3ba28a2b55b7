namespace Tilvo.Sandbox;

/// <summary>
/// A coin movement as one wallet sees it: in or out, whose list it is, who started it, and for a payment
/// the paid request. Copied out under the lock, so it stays true after the lock is released.
/// </summary>
public sealed record CoinEntry(CoinMovement Movement, bool MoneyIn, string UserId, string By, PaidRequest? Payment)
{
    /// <summary>The other side of the movement: where it came from, or where it went.</summary>
    public string Counterpart => MoneyIn ? Movement.From : Movement.To;

    /// <summary>The reference a payment, swap or fee is looked up by: the request id of a payment, the hash otherwise.</summary>
    public string Note => Movement.Kind switch
    {
        MovementKind.Payment => Movement.Note,
        MovementKind.Swap or MovementKind.SwapFee => Movement.Hash,
        _ => "",
    };
}
