/*
 * Carries typed text as a string, so one event can hold several characters.
 */
namespace Tilvo.Toolkit.Runtime;

public sealed record TextTyped(string Text) : InputEvent;
