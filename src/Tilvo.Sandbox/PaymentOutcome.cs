/*
 * Tells how Ledger.Pay ended; only Paid moves coins and returns a record.
 */
namespace Tilvo.Sandbox;

public enum PaymentOutcome { Paid, InvalidToken, InvalidRequest, InvalidAmount, BelowMinimum, UnknownMerchant, OwnPayment, InsufficientBalance, AlreadyPaid }
