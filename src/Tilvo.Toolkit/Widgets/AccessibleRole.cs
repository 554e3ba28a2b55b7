namespace Tilvo.Toolkit.Widgets;

/// <summary>What a screen reader is told a widget is. <see cref="Auto"/> goes by the widget's kind.</summary>
public enum AccessibleRole
{
    Auto,
    /// <summary>Not read at all, with everything inside it (a decoration, a drawn shape).</summary>
    Hidden,
    /// <summary>Not read itself; what is inside it is read as if it stood in its parent (a layout panel).</summary>
    Group,
    Label,
    Heading,
    Button,
    Entry,
    Image,
    List,
    ListItem,
    Dialog,
    Alert,
    Notification,
    /// <summary>A cover shown while the client works (the loading overlay).</summary>
    Busy,
}
