/*
 * Carries one key press as an input event; both modifiers count as not held unless passed.
 */
namespace Tilvo.Toolkit.Runtime;

public sealed record KeyPressed(Key Key, bool Ctrl = false, bool Shift = false) : InputEvent;
