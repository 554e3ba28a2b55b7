using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>The details of a merchant payment, with the verified mark after a verified merchant's name.</summary>
public sealed partial class ReceiveTilvoModal : Modal
{
    public const string VerifiedMark = "<sprite=0>";

    private ReceiveTilvoModalContent? content;

    private ReceiveTilvoModal() { }

    /// <summary>A fresh copy of the dialog: its tree, with the dialog on the root.</summary>
    public static Widget Create() => new ReceiveTilvoModal().BuildUI();

    protected override IReadOnlyList<Button> ButtonSlots => m_Buttons;

    public override void Show(ModalContentBase modalContent, ModalButton[] modalButton)
    {
        content = (ReceiveTilvoModalContent)modalContent;
        m_Title.Text = content.Title;
        m_ZEQ.Text = content.ZEQ;
        m_KRW.Text = content.KRW;
        m_FromText.Text = content.FromText;
        m_UserName.Text = content.UserName;
        m_MerchantName.Text = MerchantLabel(content.MerchantName, content.Verified);
        m_TXID.Text = content.TXID;
        m_DATE.Text = content.DATE;
        WireButtons(modalButton);
    }

    /// <summary>
    /// The merchant name's rich text: the name as written, then the verified mark when <paramref name="verified"/>
    /// is "1". Names are chosen by users, so one that spells a tag must neither draw the mark nor resize the line.
    /// </summary>
    public static string MerchantLabel(string? name, string? verified) =>
        RichText.Escape(name) + (verified == "1" ? VerifiedMark : "");
}
