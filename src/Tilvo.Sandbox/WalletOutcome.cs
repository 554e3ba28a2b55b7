/*
 * Tells how a wallet operation ended; Done is the zero, default value.
 */
namespace Tilvo.Sandbox;

public enum WalletOutcome { Done, InvalidToken, InvalidAmount, BelowMinimum, InsufficientBalance, UnknownAddress, OwnAddress }
