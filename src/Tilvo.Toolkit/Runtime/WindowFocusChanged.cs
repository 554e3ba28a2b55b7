namespace Tilvo.Toolkit.Runtime;

/// <summary>The window took or lost the keyboard focus of the desktop (another window came to the front).</summary>
public sealed record WindowFocusChanged(bool Focused) : InputEvent;
