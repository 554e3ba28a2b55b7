/*
 * Carries a pointer press and its position as an immutable input event.
 */
namespace Tilvo.Toolkit.Runtime;

public sealed record PointerDown(float X, float Y) : InputEvent;
