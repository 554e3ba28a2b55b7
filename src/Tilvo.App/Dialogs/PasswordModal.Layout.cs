/*
 * Builds the tree of the ID-request dialog, puts this instance on its root, and sets the fields
 * that Show, ButtonSlots and CopyInputToContent rely on.
 */
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>A title, an explanation, the ID input and two button slots (RESET, BACK).</summary>
public sealed partial class PasswordModal
{
    private const int Slots = 2;

    private Label m_Title = null!;
    private Label m_Body = null!;
    private InputField m_Input = null!;
    private Button[] m_Buttons = null!;

    private Widget BuildUI()
    {
        var card = DialogCard.Create("PasswordModal", 1250);
        m_Title = card.Title(150);
        m_Body = card.Card.Add(new Label("m_Body") { FontSize = Theme.BodySize, Color = Theme.Muted, Wrap = true });
        // The explanation takes 280 to 620, leaving 60 free above the input at 680; a taller band
        // has to move the input down too.
        m_Body.TopBand(280, 340, DialogCard.Padding, DialogCard.Padding);
        m_Input = card.Input("m_Input", 680, DialogCard.InputHeight, ContentKind.Standard);
        m_Input.SetPlaceholderTerm("Enter your Tilvo ID");
        m_Buttons = card.ButtonRow(Slots);
        DialogCard.SpreadOnWiring(card.Root.AddBehaviour(this), m_Buttons);
        return card.Root;
    }
}
