namespace Tilvo.App.Dialogs;

/// <summary>One button of a dialog, described by the caller for each showing.</summary>
public sealed class ModalButton
{
    /// <summary>The caption, shown unchanged; none leaves the caption empty.</summary>
    public string? Text { get; set; }
    public Action? Callback { get; set; }
    public bool CloseModalOnClick { get; set; } = true;
}

/// <summary>
/// Base of every dialog's content record. The caller and the dialog share the same record, so an input
/// dialog can write what the user typed back into it before a button's action reads it.
/// </summary>
public abstract class ModalContentBase
{
}
