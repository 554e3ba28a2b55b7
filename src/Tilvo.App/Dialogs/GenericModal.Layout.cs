using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>A title, a wrapping body and two button slots.</summary>
public sealed partial class GenericModal
{
    private const int Slots = 2;

    private Label m_Title = null!;
    private Label m_Body = null!;
    private Button[] m_Buttons = null!;

    private Widget BuildUI()
    {
        var card = DialogCard.Create("GenericModal");
        // The standard alert: a screen reader reads it out as one.
        card.Root.Role = AccessibleRole.Alert;
        m_Title = card.Title(150);
        m_Body = card.Card.Add(new Label("m_Body") { FontSize = Theme.BodySize, Color = Theme.Text, Wrap = true });
        m_Body.Stretch(DialogCard.Padding, DialogCard.Padding + 190, DialogCard.Padding, DialogCard.Padding + DialogCard.ButtonHeight + 70);
        m_Buttons = card.ButtonRow(Slots);
        DialogCard.SpreadOnWiring(card.Root.AddBehaviour(this), m_Buttons);
        return card.Root;
    }
}
