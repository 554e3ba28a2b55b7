using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// The user types a coin amount and picks the direction with one of the buttons. Nothing is judged here:
/// the typed text goes to the caller as it is, and the server accepts or refuses it.
/// </summary>
public sealed partial class SwapModal : Modal
{
    private SwapModalContent? content;

    private SwapModal() { }

    /// <summary>A fresh copy of the dialog: its tree, with the dialog on the root.</summary>
    public static Widget Create() => new SwapModal().BuildUI();

    protected override IReadOnlyList<Button> ButtonSlots => m_Buttons;

    public override void Show(ModalContentBase modalContent, ModalButton[] modalButton)
    {
        content = (SwapModalContent)modalContent;
        m_Title.Text = content.Title;
        m_Body.Text = content.Body;
        m_Input.SetTextWithoutNotify("0");
        WireButtons(modalButton);
    }

    protected override void CopyInputToContent()
    {
        if (content is not null) content.InputText = m_Input.Text;
    }
}
