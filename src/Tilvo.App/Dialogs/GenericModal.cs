using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

public sealed class GenericModalContent : ModalContentBase
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    /// <summary>
    /// Whether <see cref="Body"/> is the client's own rich text (for example an amount of
    /// <c>AmountDisplay.SplitDecimals</c>), whose tags take effect. Off, the body is drawn as written, as a
    /// server's message must be.
    /// </summary>
    public bool BodyMarkup { get; set; }
}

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
