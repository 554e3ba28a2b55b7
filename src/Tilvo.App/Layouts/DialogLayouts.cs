using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>The dialog layouts and the registry that maps identifiers to them.</summary>
public static class DialogLayouts
{
    private const float CardWidth = 1560;
    private const float CardHeight = 1200;
    private const float Padding = 90;
    private const float ButtonHeight = 190;
    private const float ButtonGap = 50;
    private const int GenericSlots = 2;

    /// <summary>The registry every screen's dialog layer starts with. New dialog kinds add an entry here.</summary>
    public static ModalDatabase Database() => new(
    [
        new ModalData(ModalManager.DefaultIdentifier, Generic),
    ]);

    /// <summary>
    /// The full-screen root of a dialog copy: a scrim that takes every press that misses the dialog's own
    /// buttons, so nothing below can be used while the dialog is open, and a centred card on it.
    /// </summary>
    public static Panel DialogRoot(string name, out Panel card, float cardHeight = CardHeight)
    {
        var root = new Panel(name) { Color = Theme.Scrim, BlocksPointer = true, IsModalLayer = true };
        root.Stretch();
        card = root.Add(new Panel("Card") { Color = Theme.Surface, CornerRadius = Theme.Corner, Border = Theme.SurfaceRaised });
        card.At(Vec2.Half, Vec2.Half, 0, 0, CardWidth, cardHeight);
        return root;
    }

    /// <summary>
    /// A row of button slots at the bottom of a card. The first slot is the main one (accent colour, Enter
    /// presses it); the row spreads whichever slots a showing uses over its full width.
    /// </summary>
    public static Button[] ButtonRow(Panel card, int slots)
    {
        var row = card.Add(new Widget("Buttons"));
        row.BottomBand(Padding, ButtonHeight, Padding, Padding);
        var buttons = new Button[slots];
        for (int i = 0; i < slots; i++)
        {
            bool main = i == 0;
            var button = row.Add(new Button($"m_Buttons[{i}]")
            {
                Color = main ? Theme.Accent : Theme.SurfaceRaised,
                CornerRadius = Theme.Corner,
                IsDefault = main,
            });
            button.Add(new Label("Text") { FontSize = Theme.BodySize, Bold = true, Color = main ? Theme.AccentText : Theme.Text, Wrap = false })
                .Stretch(20, 0, 20, 0);
            buttons[i] = button;
        }
        Spread(buttons, slots);
        return buttons;
    }

    /// <summary>Lets a row of slots follow the dialog's wiring: one button spans the row, two share it.</summary>
    public static void SpreadOnWiring(Modal modal, Button[] buttons) =>
        modal.ButtonsWired += shown => Spread(buttons, shown);

    /// <summary>The generic dialog: a title, a wrapping body and two button slots.</summary>
    public static Widget Generic()
    {
        var root = DialogRoot("GenericModal", out var card);
        var title = card.Add(new Label("m_Title") { FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Text, Wrap = false });
        title.TopBand(Padding + 10, 150, Padding, Padding);
        var body = card.Add(new Label("m_Body") { FontSize = Theme.BodySize, Color = Theme.Text, Wrap = true });
        body.Stretch(Padding, Padding + 190, Padding, Padding + ButtonHeight + 70);

        var buttons = ButtonRow(card, GenericSlots);
        SpreadOnWiring(root.AddBehaviour(new GenericModal(title, body, buttons)), buttons);
        return root;
    }

    // Equal widths with a fixed gap, by anchors, so the row keeps its shape at any canvas size.
    private static void Spread(IReadOnlyList<Button> buttons, int shown)
    {
        int n = Math.Max(shown, 1);
        for (int k = 0; k < Math.Min(shown, buttons.Count); k++)
        {
            var b = buttons[k];
            b.AnchorMin = new Vec2(k / (float)n, 0);
            b.AnchorMax = new Vec2((k + 1) / (float)n, 1);
            b.Pivot = Vec2.Half;
            b.Size = new Vec2(-ButtonGap * (n - 1) / n, 0);
            b.Position = new Vec2(ButtonGap * (2 * k - n + 1) / (2f * n), 0);
        }
    }
}
