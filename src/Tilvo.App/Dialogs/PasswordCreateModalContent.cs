namespace Tilvo.App.Dialogs;

public sealed class PasswordCreateModalContent : ModalContentBase
{
    public string Title { get; set; } = "";
    /// <summary>Put into the user-name input when shown; replaced by its text when a button with an action is pressed.</summary>
    public string? Username { get; set; }
    /// <summary>The same for the e-mail input.</summary>
    public string? Email { get; set; }
    /// <summary>
    /// What the user typed into the user-name input the last time, put back when the dialog opens again after a
    /// refusal; only where the input is still open to typing.
    /// </summary>
    public string? TypedUsername { get; set; }
    /// <summary>The same for the e-mail input.</summary>
    public string? TypedEmail { get; set; }
    public string? NewPassword { get; set; }
    public string? ConfirmPassword { get; set; }
    public string? NewPIN { get; set; }
    public string? ConfirmPIN { get; set; }
}
