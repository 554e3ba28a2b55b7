using Tilvo.App.Shell;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// Collects user name, e-mail, a new password and a new PIN (each typed twice) after the first sign-in of a
/// user without a PIN. It judges nothing: the caller's action checks what it copied into the content record.
/// </summary>
public sealed partial class PasswordCreateModal : Modal
{
    public const int PinLength = 6;

    private PasswordCreateModalContent? _content;

    private PasswordCreateModal() { }

    /// <summary>A fresh copy of the dialog: its tree, with the dialog on the root.</summary>
    public static Widget Create() => new PasswordCreateModal().BuildUI();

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
        // Opened again after a refusal: what was typed comes back (never a password or a PIN).
        if (!m_InputUsername.ReadOnly && content.TypedUsername is { } name) m_InputUsername.Text = name;
        if (!m_InputEmail.ReadOnly && content.TypedEmail is { } email) m_InputEmail.Text = email;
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
