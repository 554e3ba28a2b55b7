/*
 * Builds the widget trees of two transaction dialogs, laying labels out at fixed distances from
 * the card's top edge and handing them to a modal behaviour that works on them. ReceiveZEQ returns
 * a factory, so the explorer address is captured once and each call of the factory builds a new
 * tree, while ReceiveTilvo is such a factory itself. In both, the button row exists before the
 * modal that receives it, and handlers are attached only after the modal exists.
 */
using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;
using static Tilvo.App.Layouts.DialogPieces;

namespace Tilvo.App.Layouts;

/// <summary>The two transaction detail dialogs: the amount first, then one captioned row per detail.</summary>
public static class DetailDialogLayouts
{
    /// <summary>
    /// Measured from the caption's top: 70 + 10 = 80, so a caption at 760 has its value at 840.
    /// </summary>
    private const float RowValueTop = CaptionHeight + 10;
    // A light chip behind a linked id: the link blue would not read on the dark card.
    private static readonly Rgba LinkChip = Rgba.FromHex(0xE6ECF7);

    /// <summary>A coin movement, with the copy buttons and the explorer link.</summary>
    public static Func<Widget> ReceiveZEQ(string explorerAddress) => () =>
    {
        var root = DialogLayouts.DialogRoot("ReceiveZEQModal", out var card, 2060);
        var title = Heading(card, "m_Title", 100);
        var zeq = Amount(card, "m_ZEQ", 250);
        Divider(card, 440);

        // 90 + 260 = 350 kept free on the right. The copy button covers 90 to 320 from that edge,
        // which leaves a gap of 30.
        const float copyReserve = Padding + 260;
        Caption(card, "AddressCaption", "Wallet Address", 490, copyReserve);
        var address = Value(card, "m_address", 490 + RowValueTop, 130, Theme.SmallSize, right: copyReserve);
        var copyAddress = SideButton(card, "copyAddress", "Copy", 510);

        Caption(card, "RequestedCaption", "Requested", 760);
        var requested = Value(card, "m_Requested", 760 + RowValueTop, 80, Theme.BodySize);
        Caption(card, "NetfeeCaption", "Network Fee", 960);
        var netfee = Value(card, "m_netfee", 960 + RowValueTop, 80, Theme.BodySize);

        Caption(card, "TXIDCaption", "Transaction ID", 1160, copyReserve);
        var txidButton = card.Add(new Button("txidClicked") { CornerRadius = 24 });
        // The button reaches 20 beyond the text column on both sides and the label inside is inset
        // by 20, so the id still starts at 90, in line with its caption.
        txidButton.TopBand(1160 + RowValueTop, 200, Padding - 20, copyReserve - 20);
        // Top and height are zero because the Stretch that follows places the label inside the
        // button.
        var txid = Value(txidButton, "m_TXID", 0, 0, Theme.SmallSize, 20, 20);
        txid.Stretch(20, 10, 20, 10);
        var copyTxid = SideButton(card, "txidCopyButton", "Copy", 1180);

        Caption(card, "DATECaption", "Date", 1480);
        var date = Value(card, "m_DATE", 1480 + RowValueTop, 80, Theme.BodySize);

        var buttons = DialogLayouts.ButtonRow(card, 2);
        var modal = root.AddBehaviour(new ReceiveZEQModal(title, zeq, address, requested, netfee, txid, date, buttons, copyTxid, explorerAddress));
        DialogLayouts.SpreadOnWiring(modal, buttons);
        copyAddress.AddListener(modal.copyAddress);
        copyTxid.AddListener(modal.copyTXID);
        txidButton.AddListener(modal.txidClicked);
        // Underline is read each time the buttons are wired, so it has to be set before
        // ButtonsWired is raised for the chip to match.
        modal.ButtonsWired += _ => txidButton.Color = txid.Underline ? LinkChip : Rgba.Clear;
        return root;
    };

    /// <summary>A merchant payment; the merchant's name carries the verified mark as its first picture.</summary>
    public static Widget ReceiveTilvo()
    {
        var root = DialogLayouts.DialogRoot("ReceiveTilvoModal", out var card, 1800);
        var title = Heading(card, "m_Title", 100);
        var zeq = Amount(card, "m_ZEQ", 250);
        zeq.Markup = true;
        var krw = card.Add(new Label("m_KRW") { FontSize = Theme.BodySize, Color = Theme.Muted, Wrap = false, Markup = true });
        krw.TopBand(400, 90, Padding, Padding);
        Divider(card, 530);

        // The term is empty here because the modal receives this label, unlike the fixed captions
        // below.
        var fromText = Caption(card, "m_FromText", "", 580);
        var userName = Value(card, "m_UserName", 580 + RowValueTop, 80, Theme.BodySize);
        Caption(card, "MerchantCaption", "Merchant Name", 780);
        var merchant = Value(card, "m_MerchantName", 780 + RowValueTop, 80, Theme.BodySize);
        // Value turns wrapping on; the name has to stay on one line in its band of 80.
        merchant.Wrap = false;
        merchant.Markup = true;
        merchant.Sprites = [VerifiedBadge.Picture];
        Caption(card, "TXIDCaption", "Transaction ID", 980);
        var txid = Value(card, "m_TXID", 980 + RowValueTop, 130, Theme.SmallSize);
        Caption(card, "DATECaption", "Date", 1240);
        var date = Value(card, "m_DATE", 1240 + RowValueTop, 80, Theme.BodySize);

        var buttons = DialogLayouts.ButtonRow(card, 2);
        var modal = root.AddBehaviour(new ReceiveTilvoModal(title, zeq, krw, fromText, userName, merchant, txid, date, buttons));
        DialogLayouts.SpreadOnWiring(modal, buttons);
        return root;
    }

    /// <summary>
    /// The band is 150 high, so an amount at 250 ends at 400, exactly where the m_KRW line begins.
    /// </summary>
    private static Label Amount(Panel card, string name, float top)
    {
        var label = card.Add(new Label(name) { FontSize = 110, Bold = true, Color = Theme.Accent, Wrap = false });
        label.TopBand(top, 150, Padding, Padding);
        return label;
    }
}
