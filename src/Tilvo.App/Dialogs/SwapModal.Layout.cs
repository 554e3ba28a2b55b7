using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// A coin amount and the two directions side by side; the first slot (cancel) sits below them on its own, so
/// neither direction reads as the default.
/// </summary>
public sealed partial class SwapModal
{
    private Label m_Title = null!;
    private Label m_Body = null!;
    private InputField m_Input = null!;
    private Button[] m_Buttons = null!;

    private Widget BuildUI()
    {
        const float height = DialogCard.ButtonHeight, padding = DialogCard.Padding;
        var card = DialogCard.Create("SwapModal", AmountDialog.CardHeight);
        var (title, heading) = card.TitleOrHeading("Swap");
        var (body, explanation) = card.BodyOrExplanation("Enter an amount, then choose the direction of the swap.");
        m_Title = title;
        m_Body = body;

        card.Caption("AmountCaption", "Amount to swap", 450);
        m_Input = card.Input("m_Input", 530, DialogCard.FieldHeight, ContentKind.Decimal, Theme.HeadingSize);
        // The unit depends on the direction, which is chosen last: both coins are named.
        DialogCard.Unit(m_Input, "m_ZEQ", AmountUnits.Zeq + " / " + AmountUnits.Wzeq);

        card.Caption("DirectionCaption", "Direction", 770);
        var directions = card.Card.Add(new Widget("Directions"));
        directions.TopBand(850, height, padding, padding);
        var cancel = UiKit.Slot(card.Card, 0, main: false, pressedByEnter: false);
        cancel.BottomBand(padding, height, padding, padding);
        var toWzeq = UiKit.Slot(directions, 1, main: true, pressedByEnter: false);
        toWzeq.At(new Vec2(0, 0.5f), new Vec2(0, 0.5f), 0, 0, 0, height);
        toWzeq.AnchorMax = new Vec2(0.5f, 0.5f);
        toWzeq.Size = new Vec2(-25, height);
        var toZeq = UiKit.Slot(directions, 2, main: true, pressedByEnter: false);
        toZeq.At(new Vec2(0.5f, 0.5f), new Vec2(1, 0.5f), 0, 0, 0, height);
        toZeq.AnchorMax = new Vec2(1, 0.5f);
        toZeq.Size = new Vec2(-25, height);
        m_Buttons = [cancel, toWzeq, toZeq];

        card.Root.AddBehaviour(this);
        AmountDialog.ShowTitles(this, (title, heading), (body, explanation));
        AmountDialog.FocusOnShow(this, m_Input);
        return card.Root;
    }
}
