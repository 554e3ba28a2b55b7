/*
 * Carries a wheel movement as an immutable input event, with fractional position and notches.
 */
namespace Tilvo.Toolkit.Runtime;

public sealed record Wheel(float X, float Y, float Notches) : InputEvent;
