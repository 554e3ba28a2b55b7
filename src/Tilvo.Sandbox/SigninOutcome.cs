/*
 * Tells how a sign-in ended; Success is the zero, default value.
 */
namespace Tilvo.Sandbox;

public enum SigninOutcome { Success, UpdateRequired, Refused }
