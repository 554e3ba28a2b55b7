/*
 * Carries a pointer move as an input event; two with equal coordinates compare equal.
 */
namespace Tilvo.Toolkit.Runtime;

public sealed record PointerMove(float X, float Y) : InputEvent;
