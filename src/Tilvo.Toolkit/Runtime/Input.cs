namespace Tilvo.Toolkit.Runtime;

public enum Key
{
    None, Enter, Tab, Backspace, Delete, Left, Right, Home, End, Escape, A, C, V, X,
}

/// <summary>A key or typed text offered to a layer: either <see cref="Key"/> or <see cref="Text"/> is set.</summary>
public readonly record struct KeyInput(Key Key, string? Text, bool Ctrl = false, bool Shift = false);

public abstract record InputEvent;
public sealed record PointerMove(float X, float Y) : InputEvent;
public sealed record PointerDown(float X, float Y) : InputEvent;
public sealed record PointerUp(float X, float Y) : InputEvent;
public sealed record Wheel(float X, float Y, float Notches) : InputEvent;
public sealed record TextTyped(string Text) : InputEvent;
public sealed record KeyPressed(Key Key, bool Ctrl = false, bool Shift = false) : InputEvent;
/// <summary>The back key (Escape on the desktop) was released.</summary>
public sealed record BackKey : InputEvent;
public sealed record PauseChanged(bool Paused) : InputEvent;
public sealed record FilesDropped(IReadOnlyList<string> Paths) : InputEvent;
