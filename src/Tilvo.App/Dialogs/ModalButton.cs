namespace Tilvo.App.Dialogs;

/// <summary>One button of a dialog, described by the caller for each showing.</summary>
public sealed class ModalButton
{
    /// <summary>The caption, shown unchanged; none leaves the caption empty.</summary>
    public string? Text { get; set; }
    public Action? Callback { get; set; }
    public bool CloseModalOnClick { get; set; } = true;
    /// <summary>
    /// The action sends or saves what the user chose (a form's confirm): Escape never presses it, even as the
    /// dialog's only button, and closes the dialog without it instead.
    /// </summary>
    public bool Commits { get; set; }
    /// <summary>
    /// The flow that raised the dialog goes on when this button is pressed, as an action of its own would: the
    /// dialog's input is taken first, and Escape passes over it as over any button that acts.
    /// </summary>
    public bool Awaited { get; set; }
}
