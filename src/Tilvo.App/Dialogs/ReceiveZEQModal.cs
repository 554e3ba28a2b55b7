using Tilvo.App.Kit;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// The details of a ZEQ or WZEQ movement. Movements that went on chain link their transaction id to the
/// block explorer and can copy it; internal transfers never reached the chain, so their id is plain text.
/// </summary>
public sealed partial class ReceiveZEQModal : Modal
{
    public const string InternalTransfer = "Internal Transfer";
    public const string TxidCopied = "Transaction ID copied";
    public const string AddressCopied = "Wallet address copied";
    public static readonly Rgba LinkBlue = new(0, 0, 1, 1);
    public static readonly Rgba PlainWhite = new(1, 1, 1, 1);

    private readonly string explorerAddress;
    private ReceiveZEQModalContent? content;

    private ReceiveZEQModal(string explorerAddress) { this.explorerAddress = explorerAddress; }

    /// <summary>A fresh copy of the dialog: its tree, with the dialog on the root.</summary>
    /// <param name="explorerAddress">The block explorer's base address; transaction pages are below it at "tx/".</param>
    public static Widget Create(string explorerAddress) => new ReceiveZEQModal(explorerAddress).BuildUI();

    protected override IReadOnlyList<Button> ButtonSlots => m_Buttons;

    public override void Show(ModalContentBase modalContent, ModalButton[] modalButton)
    {
        content = (ReceiveZEQModalContent)modalContent;
        m_Title.Text = content.Title;
        m_ZEQ.Text = content.ZEQ;
        m_Requested.Text = content.Requested;
        m_address.Text = content.Address;
        m_netfee.Text = content.Netfee;
        m_TXID.Text = content.TXID;
        m_DATE.Text = content.DATE;

        saveAddressButton.Active = content.SaveAddress is not null && content.Address.Length > 0;
        ShowContactName(content.ContactName);

        bool onChain = !IsInternalTransfer();
        txidCopyButton.Active = onChain;
        m_TXID.Color = onChain ? LinkBlue : PlainWhite;
        m_TXID.Underline = onChain;
        WireButtons(modalButton);
    }

    /// <summary>Bound to the transaction-id copy button.</summary>
    public void copyTXID() => CopyToClipboardAndroid(m_TXID.Text, TxidCopied);

    /// <summary>Bound to the address copy button.</summary>
    public void copyAddress() => CopyToClipboardAndroid(m_address.Text, AddressCopied);

    /// <summary>The address's saved name, as it is now (after a save, a rename or a delete over the details).</summary>
    public void ShowContactName(string? name)
    {
        if (content is not null) content.ContactName = name;
        m_ContactName.Text = name ?? "";
        saveAddressButton.Caption?.SetTerm(name is null ? SaveAddressTerm : EditAddressTerm);
    }

    /// <summary>Bound to the address's Save (or Edit): the contact dialog comes up over the details.</summary>
    public void saveAddress() => content?.SaveAddress?.Invoke();

    /// <summary>Bound to a tap on the transaction id: opens its page on the block explorer.</summary>
    public void txidClicked()
    {
        if (IsInternalTransfer()) return;
        if (explorerAddress.Length == 0)
        {
            Host.Log.Error("No block explorer address is set; the transaction page cannot be opened");
            return;
        }
        // The id stays one path segment whatever it holds, so it cannot point the link elsewhere.
        Host.Services.Browser.Open(explorerAddress + "tx/" + Uri.EscapeDataString(m_TXID.Text));
    }

    // Judged on the title shown now, in the current language.
    private bool IsInternalTransfer() => m_Title.Text == Host.Localization.Get(InternalTransfer);

    // No dialog over the details: a toast says the copy worked; a failed copy is logged and the dialog stays as it is.
    private void CopyToClipboardAndroid(string text, string confirmation)
    {
        if (ClipboardCopy.TryCopy(Host, text)) Toast.Show(Host, confirmation);
    }
}
