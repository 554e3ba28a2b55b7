namespace Tilvo.App.Dialogs;

public sealed class PasswordModalContent : ModalContentBase
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    /// <summary>What the user typed, written by the dialog when a button with an action is pressed; null until then.</summary>
    public string? InputText { get; set; }
}
