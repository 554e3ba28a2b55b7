/*
 * Tells how Ledger.ChangeCredentials ended; only Changed means password and PIN were replaced.
 */
namespace Tilvo.Sandbox;

public enum ChangeOutcome { Changed, Unauthorized, PinAlreadySet, InvalidPin, InvalidPassword }
