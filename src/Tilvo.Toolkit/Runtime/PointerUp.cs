/*
 * Carries a pointer release with its own position, apart from any earlier move.
 */
namespace Tilvo.Toolkit.Runtime;

public sealed record PointerUp(float X, float Y) : InputEvent;
