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
public sealed class GenericModal : Modal
{
    private readonly Label m_Title;
    private readonly Label m_Body;
    private readonly Button[] m_Buttons;

    public GenericModal(Label title, Label body, IEnumerable<Button> buttons)
    {
        m_Title = title;
        m_Body = body;
        m_Buttons = buttons.ToArray();
    }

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
