/*
 * Carries the resulting pause state as an input event, not a toggle.
 */
namespace Tilvo.Toolkit.Runtime;

public sealed record PauseChanged(bool Paused) : InputEvent;
