using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>A title, an explanation and one input; the sign-in screen asks for the ID to reset with it.</summary>
public sealed partial class PasswordModal : Modal
{
    private PasswordModalContent? _content;

    private PasswordModal() { }

    /// <summary>A fresh copy of the dialog: its tree, with the dialog on the root.</summary>
    public static Widget Create() => new PasswordModal().BuildUI();

    protected override IReadOnlyList<Button> ButtonSlots => m_Buttons;

    public override void Show(ModalContentBase modalContent, ModalButton[] modalButton)
    {
        var content = (PasswordModalContent)modalContent;
        _content = content;
        m_Title.Text = content.Title;
        m_Body.Text = content.Body;
        // The input keeps what the layout gave it: a fresh copy starts empty, nothing is prefilled.
        WireButtons(modalButton);
        Host.SetFocus(m_Input);
    }

    protected override void CopyInputToContent()
    {
        if (_content is not null) _content.InputText = m_Input.Text;
    }
}
