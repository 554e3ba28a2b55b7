using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// What the receive dialog shows and hands back. The caller gives the texts and the rates; the dialog keeps
/// <see cref="ZEQ"/> and <see cref="KRW"/> at the last typed amount that converted, and puts the typed text
/// into <see cref="InputText"/> when a button with an action is pressed.
/// </summary>
public sealed class ReceiveModalContent : ModalContentBase
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public string InputText { get; set; } = "";
    /// <summary>The coin amount: the caller's start value until the first conversion.</summary>
    public string? ZEQ { get; set; }
    /// <summary>The KRW amount that converted last; null until one has.</summary>
    public string? KRW { get; set; }
    /// <summary>ZEQ price in USDT, as the rate endpoint sends it.</summary>
    public string? zeqUsdt { get; set; }
    /// <summary>USDT price in KRW, as the rate endpoint sends it.</summary>
    public string? usdtKrw { get; set; }
}

/// <summary>
/// The merchant types an amount in KRW and sees at once how much WZEQ it is. The conversion is done in
/// single precision, the way the payer's screen converts too, so both sides show the same figure.
/// </summary>
public sealed partial class ReceiveModal : Modal
{
    private string? zeqUsdt;
    private string? usdtKrw;
    private ReceiveModalContent? content;

    private ReceiveModal() { }

    /// <summary>A fresh copy of the dialog: its tree, with the dialog on the root.</summary>
    public static Widget Create() => new ReceiveModal().BuildUI();

    protected override IReadOnlyList<Button> ButtonSlots => m_Buttons;

    public override void Show(ModalContentBase modalContent, ModalButton[] modalButton)
    {
        content = (ReceiveModalContent)modalContent;
        m_Title.Text = content.Title;
        m_Body.Text = content.Body;
        // The starting "0" is not a typed amount: it must not overwrite the caller's start values.
        m_Input.SetTextWithoutNotify("0");
        m_ZEQ.Text = "0" + AmountUnits.WzeqSuffix;
        zeqUsdt = content.zeqUsdt;
        usdtKrw = content.usdtKrw;
        WireButtons(modalButton);
    }

    /// <summary>Bound to every change of the amount input.</summary>
    public void OnInputFieldValueChanged(string text)
    {
        if (content is null) return;
        string typed = m_Input.Text;
        // When it does not convert, the label and the content keep the last amount that did.
        if (SingleText.KrwToZeq(typed, usdtKrw, zeqUsdt, Host.Log) is not { } zeqText) return;
        m_ZEQ.Text = zeqText + AmountUnits.WzeqSuffix;
        content.ZEQ = zeqText;
        content.KRW = typed;
    }

    protected override void CopyInputToContent()
    {
        if (content is not null) content.InputText = m_Input.Text;
    }
}
