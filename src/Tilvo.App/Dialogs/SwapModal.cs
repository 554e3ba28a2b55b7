using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// What the swap dialog shows and hands back. The dialog writes only <see cref="InputText"/>; the other
/// amounts and the rates are carried for the caller.
/// </summary>
public sealed class SwapModalContent : ModalContentBase
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public string InputText { get; set; } = "";
    public string? ZEQ { get; set; }
    public string? KRW { get; set; }
    public string? zeqUsdt { get; set; }
    public string? usdtKrw { get; set; }
}

/// <summary>
/// The user types a coin amount and picks the direction with one of the buttons. Nothing is judged here:
/// the typed text goes to the caller as it is, and the server accepts or refuses it.
/// </summary>
public sealed partial class SwapModal : Modal
{
    private string? zeqUsdt;
    private string? usdtKrw;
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
        zeqUsdt = content.zeqUsdt;
        usdtKrw = content.usdtKrw;
        WireButtons(modalButton);
    }

    protected override void CopyInputToContent()
    {
        if (content is not null) content.InputText = m_Input.Text;
    }
}
