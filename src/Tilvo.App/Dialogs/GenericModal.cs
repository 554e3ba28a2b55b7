using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>The dialog of every alert and confirmation: a title, a body and its buttons.</summary>
public sealed partial class GenericModal : Modal
{
    private GenericModal() { }

    /// <summary>A fresh copy of the dialog: its tree, with the dialog on the root.</summary>
    public static Widget Create() => new GenericModal().BuildUI();

    protected override IReadOnlyList<Button> ButtonSlots => m_Buttons;

    public override void Show(ModalContentBase modalContent, ModalButton[] modalButton)
    {
        // Another kind of record here is a programming error and must fail loudly.
        var content = (GenericModalContent)modalContent;
        m_Title.Text = content.Title;
        m_Body.Markup = content.BodyMarkup;
        m_Body.Text = content.Body;
        WireButtons(modalButton);
    }
}
