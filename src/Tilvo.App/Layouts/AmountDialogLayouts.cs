using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;
using static Tilvo.App.Layouts.DialogPieces;

namespace Tilvo.App.Layouts;

/// <summary>The receive dialog and the swap dialog: a heading, an amount input and their buttons.</summary>
public static class AmountDialogLayouts
{
    private const float CardHeight = 1400;

    /// <summary>KRW in, WZEQ out, updated on every keystroke; two slots (receive, back).</summary>
    public static Widget Receive()
    {
        var root = DialogLayouts.DialogRoot("ReceiveModal", out var card, CardHeight);
        var (title, heading) = Headings(card, "Receive payment");
        var (body, explanation) = Explanations(card, "Enter the amount to receive in KRW.");

        Caption(card, "AmountCaption", "Amount to receive", 450);
        // Won have no decimals.
        var input = AmountField(card, 530, ContentKind.Digits);
        Unit(input, "Unit", "KRW");

        Caption(card, "ZEQCaption", "The payer sends", 770);
        var zeq = card.Add(new Label("m_ZEQ", "0" + ReceiveModal.Unit)
            { FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Accent, HAlign = HAlign.Left, Wrap = false });
        zeq.TopBand(850, 130, Padding, Padding);

        var buttons = DialogLayouts.ButtonRow(card, 2);
        var modal = root.AddBehaviour(new ReceiveModal(title, body, input, zeq, buttons));
        input.ValueChanged += modal.OnInputFieldValueChanged;
        DialogLayouts.SpreadOnWiring(modal, buttons);
        FallBackWhenEmpty(modal, title, heading);
        FallBackWhenEmpty(modal, body, explanation);
        FocusOnShow(modal, input);
        return root;
    }

    /// <summary>
    /// A coin amount and the two directions side by side; the first slot (cancel) sits below them on its
    /// own, so neither direction reads as the default.
    /// </summary>
    public static Widget Swap()
    {
        var root = DialogLayouts.DialogRoot("SwapModal", out var card, CardHeight);
        var (title, heading) = Headings(card, "Swap");
        var (body, explanation) = Explanations(card, "Enter an amount, then choose the direction of the swap.");

        Caption(card, "AmountCaption", "Amount to swap", 450);
        var input = AmountField(card, 530, ContentKind.Decimal);
        // The unit depends on the direction, which is chosen last: both coins are named.
        var zeq = Unit(input, "m_ZEQ", "ZEQ / WZEQ");

        Caption(card, "DirectionCaption", "Direction", 770);
        var directions = card.Add(new Widget("Directions"));
        directions.TopBand(850, ButtonHeight, Padding, Padding);
        var cancel = Slot(card, 0, main: false);
        cancel.BottomBand(Padding, ButtonHeight, Padding, Padding);
        var toWzeq = Slot(directions, 1, main: true);
        toWzeq.At(new Vec2(0, 0.5f), new Vec2(0, 0.5f), 0, 0, 0, ButtonHeight);
        toWzeq.AnchorMax = new Vec2(0.5f, 0.5f);
        toWzeq.Size = new Vec2(-25, ButtonHeight);
        var toZeq = Slot(directions, 2, main: true);
        toZeq.At(new Vec2(0.5f, 0.5f), new Vec2(1, 0.5f), 0, 0, 0, ButtonHeight);
        toZeq.AnchorMax = new Vec2(1, 0.5f);
        toZeq.Size = new Vec2(-25, ButtonHeight);

        var modal = root.AddBehaviour(new SwapModal(title, body, input, zeq, [cancel, toWzeq, toZeq]));
        FallBackWhenEmpty(modal, title, heading);
        FallBackWhenEmpty(modal, body, explanation);
        FocusOnShow(modal, input);
        return root;
    }

    // The amount is what the dialog is for: it takes the keys at once, and the first one replaces the "0".
    private static void FocusOnShow(Modal modal, InputField input) =>
        modal.ButtonsWired += _ =>
        {
            input.Host?.SetFocus(input);
            input.SelectAll();
        };

    private static (Label Title, Label Heading) Headings(Panel card, string term)
    {
        var title = Heading(card, "m_Title", 100);
        var heading = Heading(card, "Heading", 100);
        heading.SetTerm(term);
        return (title, heading);
    }

    private static (Label Body, Label Explanation) Explanations(Panel card, string term)
    {
        var body = Value(card, "m_Body", 250, 160, Theme.BodySize);
        body.Color = Theme.Muted;
        body.HAlign = HAlign.Center;
        var explanation = Value(card, "Explanation", 250, 160, Theme.BodySize);
        explanation.Color = Theme.Muted;
        explanation.HAlign = HAlign.Center;
        explanation.SetTerm(term);
        return (body, explanation);
    }
}
