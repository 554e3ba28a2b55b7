namespace Tilvo.Toolkit.Headless;

/// <summary>Whether a press at a widget's middle gets to it.</summary>
public enum Reach
{
    Reached,
    /// <summary>No part of the widget shows.</summary>
    Hidden,
    /// <summary>Something else lies on top of its middle.</summary>
    Covered,
}
