/*
 * Builds the tree of the receive dialog and connects its amount input to the conversion in
 * OnInputFieldValueChanged. Show fills in the start values, and each later change that converts
 * updates both the m_ZEQ label and the content record.
 */
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>KRW in, WZEQ out, updated on every keystroke; two slots (receive, back).</summary>
public sealed partial class ReceiveModal
{
    private Label m_Title = null!;
    private Label m_Body = null!;
    private InputField m_Input = null!;
    private Label m_ZEQ = null!;
    private Button[] m_Buttons = null!;

    private Widget BuildUI()
    {
        var card = DialogCard.Create("ReceiveModal", AmountDialog.CardHeight);
        // Only the first label of each pair is kept in a field, for Show to write the caller's
        // text; the second is needed just for ShowTitles below.
        var (title, heading) = card.TitleOrHeading("Receive payment");
        var (body, explanation) = card.BodyOrExplanation("Enter the amount to receive in KRW.");
        m_Title = title;
        m_Body = body;

        card.Caption("AmountCaption", "Amount to receive", 450);
        // Won have no decimals.
        m_Input = card.Input("m_Input", 530, DialogCard.FieldHeight, ContentKind.Digits, Theme.HeadingSize);
        m_Input.DropsLeadingZeros = true;
        DialogCard.Unit(m_Input, "Unit", AmountUnits.Krw);

        card.Caption("ZEQCaption", "The payer sends", 770);
        m_ZEQ = card.Card.Add(new Label("m_ZEQ", "0" + AmountUnits.WzeqSuffix)
            { FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Accent, HAlign = HAlign.Left, Wrap = false });
        m_ZEQ.TopBand(850, 130, DialogCard.Padding, DialogCard.Padding);

        m_Buttons = card.ButtonRow(2);
        card.Root.AddBehaviour(this);
        // The handler returns while content is null, so a change before Show has run converts
        // nothing.
        m_Input.ValueChanged += OnInputFieldValueChanged;
        DialogCard.SpreadOnWiring(this, m_Buttons);
        AmountDialog.ShowTitles(this, (title, heading), (body, explanation));
        AmountDialog.FocusOnShow(this, m_Input);
        return card.Root;
    }
}
