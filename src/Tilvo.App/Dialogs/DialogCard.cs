using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// The tree every dialog is built on: a full-screen scrim that takes every press that misses the dialog's own
/// buttons, so nothing below can be used while the dialog is open, and a centred card on it; and the pieces
/// dialogs put on the card: captions, values, headings, amount inputs and the row of button slots.
/// </summary>
internal sealed class DialogCard
{
    public const float Padding = 90;
    public const float CaptionHeight = 70;
    public const float ButtonHeight = 190;
    public const float FieldHeight = 190;
    /// <summary>The height of a text input in the body's size.</summary>
    public const float InputHeight = 170;
    private const float CardWidth = 1560;
    private const float DefaultHeight = 1200;
    private const float ScreenMargin = 100;
    private const float ButtonGap = 50;
    private const float TitleTop = 100;

    private DialogCard(Panel root, Panel card)
    {
        Root = root;
        Card = card;
    }

    /// <summary>The dialog's root: the layer the dialog's controller sits on.</summary>
    public Panel Root { get; }
    public Panel Card { get; }

    public static DialogCard Create(string name, float height = DefaultHeight)
    {
        var root = new ScrollView(name) { Color = Theme.Scrim, BlocksPointer = true, IsModalLayer = true };
        root.Stretch();
        // Centred with a margin above and below; a window too short for the card scrolls it.
        root.ScrollHeight = height + 2 * ScreenMargin;
        root.TallAlign = VAlign.Middle;
        var card = root.Add(new Panel("Card") { Color = Theme.Surface, CornerRadius = Theme.Corner, Border = Theme.SurfaceRaised });
        card.At(Vec2.Half, Vec2.Half, 0, 0, CardWidth, height);
        return new DialogCard(root, card);
    }

    /// <summary>The caller's title at the top of the card, on a line of <paramref name="height"/>.</summary>
    public Label Title(float height)
    {
        var title = Heading("m_Title", height);
        // A screen reader names the dialog by its title (by its heading while the title is left empty).
        Root.LabelledBy = title;
        return title;
    }

    private Label Heading(string name, float height, string? term = null)
    {
        var heading = UiKit.Heading(Card, name, term, Theme.HeadingSize, new Band(TitleTop, height, Padding, Padding));
        heading.Role = AccessibleRole.Heading;
        return heading;
    }

    /// <summary>A small muted caption in the current language, left-aligned.</summary>
    public Label Caption(string name, string term, float top, float right = Padding) =>
        UiKit.Caption(Card, name, term, top, Padding, right, CaptionHeight);

    /// <summary>A value line below a caption: left-aligned, wrapping when it is long (addresses, ids).</summary>
    public Label Value(string name, float top, float height, float size, float right = Padding) =>
        Value(Card, name, top, height, size, Padding, right);

    public static Label Value(Widget parent, string name, float top, float height, float size, float left, float right)
    {
        var label = parent.Add(new Label(name) { FontSize = size, Color = Theme.Text, HAlign = HAlign.Left, Wrap = true });
        label.TopBand(top, height, left, right);
        return label;
    }

    /// <summary>A small secondary button (copy) at the right edge of a row.</summary>
    public Button SideButton(string name, string term, float top)
    {
        var button = Card.Add(new Button(name) { Color = Theme.SurfaceRaised, CornerRadius = 50 });
        button.At(new Vec2(1, 1), new Vec2(1, 1), -Padding, -top, 230, 100);
        var text = UiKit.Text(button, "Text", term, Theme.SmallSize, Theme.Accent);
        text.Wrap = false;
        text.Stretch(16, 0, 16, 0);
        return button;
    }

    /// <summary>A thin line between the headline amount and the detail rows.</summary>
    public void Divider(float top) =>
        Card.Add(new Panel("Divider") { Color = Theme.SurfaceRaised }).TopBand(top, 4, Padding, Padding);

    /// <summary>An input on the card, in the body's size unless a size is given.</summary>
    public InputField Input(string name, float top, float height, ContentKind kind, float size = Theme.BodySize)
    {
        var input = Card.Add(new InputField(name)
        {
            Color = Theme.Field, Border = Theme.SurfaceRaised, CornerRadius = Theme.Corner,
            TextColor = Theme.Text, FontSize = size, ContentKind = kind,
        });
        input.TopBand(top, height, Padding, Padding);
        return input;
    }

    /// <summary>The unit inside an amount input, right-aligned; it takes no presses, so the input keeps them.</summary>
    public static Label Unit(InputField field, string name, string text)
    {
        var unit = field.Add(new Label(name, text) { FontSize = Theme.BodySize, Bold = true, Color = Theme.Muted, HAlign = HAlign.Right, Wrap = false });
        unit.Stretch(0, 0, 50, 0);
        return unit;
    }

    /// <summary>
    /// A row of button slots at the bottom of the card. The first slot is the main one (accent colour, Enter
    /// presses it); the row spreads whichever slots a showing uses over its full width.
    /// </summary>
    public Button[] ButtonRow(int slots)
    {
        var row = Card.Add(new Widget("Buttons"));
        row.BottomBand(Padding, ButtonHeight, Padding, Padding);
        var buttons = new Button[slots];
        for (int i = 0; i < slots; i++) buttons[i] = UiKit.Slot(row, i, main: i == 0, pressedByEnter: i == 0);
        Spread(buttons, slots);
        return buttons;
    }

    /// <summary>Lets a row of slots follow the dialog's wiring: one button spans the row, two share it.</summary>
    public static void SpreadOnWiring(Modal modal, Button[] buttons) =>
        modal.ButtonsWired += shown => Spread(buttons, shown);

    /// <summary>
    /// The caller's title and, in its place while the caller leaves it empty, the heading <paramref name="term"/>
    /// (see <see cref="FallBackWhenEmpty"/>).
    /// </summary>
    public (Label Title, Label Heading) TitleOrHeading(string term) =>
        (Title(130), Heading("Heading", 130, term));

    /// <summary>The caller's explanation and, in its place while the caller leaves it empty, <paramref name="term"/>.</summary>
    public (Label Body, Label Explanation) BodyOrExplanation(string term)
    {
        var body = Explanation("m_Body");
        var explanation = Explanation("Explanation");
        explanation.SetTerm(term);
        return (body, explanation);
    }

    private Label Explanation(string name)
    {
        var label = Value(name, 250, 160, Theme.BodySize);
        label.Color = Theme.Muted;
        label.HAlign = HAlign.Center;
        return label;
    }

    /// <summary>
    /// Shows a caption of the layout in place of a text the caller left empty: the callers pass empty titles
    /// and explanations, so the dialog would otherwise open without a heading.
    /// </summary>
    public static void FallBackWhenEmpty(Modal modal, Label given, Label fallback) =>
        modal.ButtonsWired += _ =>
        {
            bool empty = given.Text.Length == 0;
            fallback.Active = empty;
            given.Active = !empty;
        };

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
