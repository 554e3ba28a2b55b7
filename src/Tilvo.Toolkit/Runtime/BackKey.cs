namespace Tilvo.Toolkit.Runtime;

/// <summary>The back key (Escape on the desktop) was released.</summary>
public sealed record BackKey : InputEvent;
