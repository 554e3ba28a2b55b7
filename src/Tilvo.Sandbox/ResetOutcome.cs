/*
 * Separates a mailed reset from refusals for an unknown user or a too-early request.
 */
namespace Tilvo.Sandbox;

public enum ResetOutcome { Mailed, UnknownUser, TooSoon }
