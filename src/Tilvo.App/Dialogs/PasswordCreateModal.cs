using Tilvo.App.Shell;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

public sealed class PasswordCreateModalContent : ModalContentBase
{
    public string Title { get; set; } = "";
    /// <summary>Put into the user-name input when shown; replaced by its text when a button with an action is pressed.</summary>
    public string? Username { get; set; }
    /// <summary>The same for the e-mail input.</summary>
    public string? Email { get; set; }
    public string? NewPassword { get; set; }
    public string? ConfirmPassword { get; set; }
    public string? NewPIN { get; set; }
    public string? ConfirmPIN { get; set; }
}

/// <summary>
/// Collects user name, e-mail, a new password and a new PIN (each typed twice) after the first sign-in of a
/// user without a PIN. It judges nothing: the caller's action checks what it copied into the content record.
/// </summary>
public sealed class PasswordCreateModal : Modal
{
    public const int PinLength = 6;

    private readonly Label m_Title;
    private readonly InputField m_InputUsername;
    private readonly InputField m_InputEmail;
    private readonly InputField m_InputNewPassword;
    private readonly InputField m_InputConfirmPassword;
    private readonly InputField m_InputNewPIN;
    private readonly InputField m_InputConfirmPIN;
    private readonly Button[] m_Buttons;
    private PasswordCreateModalContent? _content;

    public PasswordCreateModal(Label title, InputField username, InputField email, InputField newPassword,
        InputField confirmPassword, InputField newPin, InputField confirmPin, IEnumerable<Button> buttons)
    {
        m_Title = title;
        m_InputUsername = username;
        m_InputEmail = email;
        m_InputNewPassword = newPassword;
        m_InputConfirmPassword = confirmPassword;
        m_InputNewPIN = newPin;
        m_InputConfirmPIN = confirmPin;
        m_Buttons = buttons.ToArray();
    }

    /// <summary>The captions of the six inputs; their texts come with the layout.</summary>
    public Label? m_Username { get; init; }
    public Label? m_Email { get; init; }
    public Label? m_NewPassword { get; init; }
    public Label? m_ConfirmPassword { get; init; }
    public Label? m_NewPIN { get; init; }
    public Label? m_ConfirmPIN { get; init; }

    protected override IReadOnlyList<Button> ButtonSlots => m_Buttons;

    public override void Show(ModalContentBase modalContent, ModalButton[] modalButton)
    {
        var content = (PasswordCreateModalContent)modalContent;
        _content = content;
        m_Title.Text = content.Title;
        m_InputUsername.Text = content.Username ?? "";
        m_InputEmail.Text = content.Email ?? "";
        m_InputUsername.ReadOnly = m_InputUsername.Text.Length > 0;
        if (m_InputEmail.Text.Length > 0)
        {
            m_InputEmail.ReadOnly = true;
        }
        else
        {
            // Without an e-mail address the user types both, so the name is not taken from the profile either.
            m_InputUsername.Text = "";
            m_InputUsername.ReadOnly = false;
        }
        // A fixed value reads as such: dimmed, with no caret.
        foreach (var input in new[] { m_InputUsername, m_InputEmail })
        {
            input.TextColor = input.ReadOnly ? Theme.Muted : Theme.Text;
            input.Color = input.ReadOnly ? Theme.Surface : Theme.Field;
        }
        WireButtons(modalButton);
        Host.SetFocus(new[] { m_InputUsername, m_InputEmail, m_InputNewPassword }.First(i => !i.ReadOnly));
    }

    /// <summary>Cuts the new PIN to six characters; bound to the input's value-changed notification.</summary>
    public void LimitCharacterLength() => Limit(m_InputNewPIN);

    /// <summary>Cuts the confirmation PIN to six characters; bound to the input's value-changed notification.</summary>
    public void LimitCharacterLengthConfirm() => Limit(m_InputConfirmPIN);

    private static void Limit(InputField input)
    {
        if (Characters.Count(input.Text) > PinLength) input.Text = Characters.First(input.Text, PinLength);
    }

    protected override void CopyInputToContent()
    {
        if (_content is null) return;
        _content.Username = m_InputUsername.Text;
        _content.Email = m_InputEmail.Text;
        _content.NewPassword = m_InputNewPassword.Text;
        _content.ConfirmPassword = m_InputConfirmPassword.Text;
        _content.NewPIN = m_InputNewPIN.Text;
        _content.ConfirmPIN = m_InputConfirmPIN.Text;
    }
}
