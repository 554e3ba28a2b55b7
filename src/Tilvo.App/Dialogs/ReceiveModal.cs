using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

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
