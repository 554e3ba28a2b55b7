namespace Tilvo.Toolkit.Runtime;

/// <summary>A key or typed text offered to a layer: either <see cref="Key"/> or <see cref="Text"/> is set.</summary>
public readonly record struct KeyInput(Key Key, string? Text, bool Ctrl = false, bool Shift = false);
