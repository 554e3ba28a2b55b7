/*
 * Builds the tree of the merchant payment dialog, which only displays text and has no input to
 * copy back. Show later fills each label from the content record and then wires the two button
 * slots. Rows are placed by fixed offsets, each value sitting valueTop below its caption, so
 * moving a row means changing both of its numbers.
 */
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>A merchant payment: the amounts first, then one captioned row per detail; the merchant's name carries the verified mark as its first picture.</summary>
public sealed partial class ReceiveTilvoModal
{
    private Label m_Title = null!;
    private Label m_ZEQ = null!;
    private Label m_KRW = null!;
    private Label m_FromText = null!;
    private Label m_UserName = null!;
    private Label m_MerchantName = null!;
    private Label m_TXID = null!;
    private Label m_DATE = null!;
    private Button[] m_Buttons = null!;

    private Widget BuildUI()
    {
        const float valueTop = DetailRows.ValueTop;
        var card = DialogCard.Create("ReceiveTilvoModal", 1800);
        m_Title = card.Title(130);
        m_ZEQ = DetailRows.Amount(card, "m_ZEQ", 250);
        m_ZEQ.Markup = true;
        m_KRW = card.Card.Add(new Label("m_KRW") { FontSize = Theme.BodySize, Color = Theme.Muted, Wrap = false, Markup = true });
        m_KRW.TopBand(400, 90, DialogCard.Padding, DialogCard.Padding);
        card.Divider(530);

        // Left empty here because Show sets this caption from the content's FromText.
        m_FromText = card.Caption("m_FromText", "", 580);
        m_UserName = card.Value("m_UserName", 580 + valueTop, 80, Theme.BodySize);
        card.Caption("MerchantCaption", "Merchant Name", 780);
        m_MerchantName = card.Value("m_MerchantName", 780 + valueTop, 80, Theme.BodySize);
        m_MerchantName.Wrap = false;
        // Markup has to be on for the mark's tag to draw as a picture; MerchantLabel escapes the
        // name itself, so only the appended tag counts.
        m_MerchantName.Markup = true;
        // VerifiedMark names sprite 0, so the badge must stay first in this list.
        m_MerchantName.Sprites = [VerifiedBadge.Picture];
        card.Caption("TXIDCaption", Terms.TransactionId, 980);
        m_TXID = card.Value("m_TXID", 980 + valueTop, 130, Theme.SmallSize);
        card.Caption("DATECaption", "Date", 1240);
        m_DATE = card.Value("m_DATE", 1240 + valueTop, 80, Theme.BodySize);

        m_Buttons = card.ButtonRow(2);
        card.Root.AddBehaviour(this);
        DialogCard.SpreadOnWiring(this, m_Buttons);
        return card.Root;
    }
}
