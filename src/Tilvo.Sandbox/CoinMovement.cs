namespace Tilvo.Sandbox;

/// <summary>
/// One movement of one coin between two wallet addresses, immutable once written. A swap writes two that
/// share a hash: the coin leaving the user's wallet for <see cref="Ledger.SwapAddress"/> and the other coin
/// coming back. A deposit comes from an address outside the sandbox. <see cref="Note"/> is the request id of a
/// payment; <see cref="Krw"/> the movement's value in won when it was written, "" when the rates gave none.
/// </summary>
public sealed record CoinMovement(
    int Id,
    string Hash,
    Coin Coin,
    MovementKind Kind,
    string From,
    string To,
    decimal Amount,
    decimal Fee,
    DateTimeOffset Time,
    string Note = "",
    string Krw = "");
