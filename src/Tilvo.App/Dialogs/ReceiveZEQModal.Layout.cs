/*
 * Builds the widget tree of the coin movement dialog and keeps the widgets that Show fills later.
 * Create calls BuildUI on a new instance, which assigns the null! fields, so it has to run before
 * Show or ShowContactName touches them. Rows stand at fixed offsets from the card's top, so making
 * one taller means moving those below by hand.
 */
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>A coin movement: the amount first, then one captioned row per detail, with the copy buttons and the explorer link.</summary>
public sealed partial class ReceiveZEQModal
{
    // A light chip behind a linked id: the link blue would not read on the dark card.
    private static readonly Rgba LinkChip = Rgba.FromHex(0xE6ECF7);
    private const string CopyTerm = "Copy";
    /// <summary>
    /// ShowContactName switches the button between these two terms: Save while the address has no
    /// name, Edit once it has one.
    /// </summary>
    private const string SaveAddressTerm = "Save";
    private const string EditAddressTerm = "Edit";

    private Label m_Title = null!;
    private Label m_ZEQ = null!;
    private Label m_address = null!;
    private Label m_Requested = null!;
    private Label m_netfee = null!;
    private Label m_TXID = null!;
    private Label m_DATE = null!;
    private Button[] m_Buttons = null!;
    private Button txidCopyButton = null!;
    private Label m_ContactName = null!;
    private Button saveAddressButton = null!;

    private Widget BuildUI()
    {
        // A value sits valueTop below its caption's offset; copyReserve keeps texts clear of the
        // side buttons on the right.
        const float padding = DialogCard.Padding, valueTop = DetailRows.ValueTop, copyReserve = padding + 260;
        var card = DialogCard.Create("ReceiveZEQModal", 2060);
        m_Title = card.Title(130);
        m_ZEQ = DetailRows.Amount(card, "m_ZEQ", 250);
        card.Divider(440);

        card.Caption("AddressCaption", Terms.WalletAddress, 490, copyReserve);
        m_address = card.Value("m_address", 490 + valueTop, 130, Theme.SmallSize, right: copyReserve);
        var copyAddress = card.SideButton("copyAddress", CopyTerm, 510);
        // The saved name beside the caption, drawn as written; Save (or Edit) under Copy.
        m_ContactName = card.Value("m_ContactName", 490, DialogCard.CaptionHeight, Theme.SmallSize, right: copyReserve);
        m_ContactName.HAlign = HAlign.Right;
        m_ContactName.Wrap = false;
        m_ContactName.Bold = true;
        m_ContactName.Color = Theme.Accent;
        m_ContactName.Markup = false;
        saveAddressButton = card.SideButton("saveAddressButton", SaveAddressTerm, 630);

        card.Caption("RequestedCaption", "Requested", 760);
        m_Requested = card.Value("m_Requested", 760 + valueTop, 80, Theme.BodySize);
        card.Caption("NetfeeCaption", "Network Fee", 960);
        m_netfee = card.Value("m_netfee", 960 + valueTop, 80, Theme.BodySize);

        card.Caption("TXIDCaption", Terms.TransactionId, 1160, copyReserve);
        var txidButton = card.Card.Add(new Button("txidClicked") { CornerRadius = 24 });
        // The button reaches 20 further out on both sides and the label is inset by 20, so the id
        // still starts at padding, in line with its caption, while the chip has a margin.
        txidButton.TopBand(1160 + valueTop, 200, padding - 20, copyReserve - 20);
        m_TXID = DialogCard.Value(txidButton, "m_TXID", 0, 0, Theme.SmallSize, 20, 20);
        m_TXID.Stretch(20, 10, 20, 10);
        txidCopyButton = card.SideButton("txidCopyButton", CopyTerm, 1180);

        card.Caption("DATECaption", "Date", 1480);
        m_DATE = card.Value("m_DATE", 1480 + valueTop, 80, Theme.BodySize);

        m_Buttons = card.ButtonRow(2);
        card.Root.AddBehaviour(this);
        DialogCard.SpreadOnWiring(this, m_Buttons);
        // The local button hides the method of the same name, so this. is needed to pass the
        // method.
        copyAddress.AddListener(this.copyAddress);
        saveAddressButton.AddListener(saveAddress);
        txidCopyButton.AddListener(copyTXID);
        txidButton.AddListener(txidClicked);
        // The chip follows the underline, which Show sets before it calls WireButtons; with that
        // order reversed, the colour would reflect the previous movement.
        ButtonsWired += _ => txidButton.Color = m_TXID.Underline ? LinkChip : Rgba.Clear;
        return card.Root;
    }
}
