using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>The pieces the amount and detail dialogs are laid out with: captions, values, buttons on a card.</summary>
internal static class DialogPieces
{
    public const float Padding = 90;
    public const float CaptionHeight = 70;
    public const float ButtonHeight = 190;
    public const float FieldHeight = 190;

    /// <summary>A small muted caption in the current language, left-aligned.</summary>
    public static Label Caption(Widget card, string name, string term, float top, float right = Padding)
    {
        var label = Common.Text(card, name, term, Theme.SmallSize, Theme.Muted);
        label.HAlign = HAlign.Left;
        label.Wrap = false;
        label.TopBand(top, CaptionHeight, Padding, right);
        return label;
    }

    /// <summary>A value line below a caption: left-aligned, wrapping when it is long (addresses, ids).</summary>
    public static Label Value(Widget parent, string name, float top, float height, float size, float left = Padding, float right = Padding)
    {
        var label = parent.Add(new Label(name) { FontSize = size, Color = Theme.Text, HAlign = HAlign.Left, Wrap = true });
        label.TopBand(top, height, left, right);
        return label;
    }

    /// <summary>A heading line for the caller's title.</summary>
    public static Label Heading(Widget card, string name, float top)
    {
        var label = card.Add(new Label(name) { FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Text, Wrap = false });
        label.TopBand(top, 130, Padding, Padding);
        return label;
    }

    /// <summary>A small secondary button (copy) at the right edge of a row.</summary>
    public static Button SideButton(Widget card, string name, string term, float top)
    {
        var button = card.Add(new Button(name) { Color = Theme.SurfaceRaised, CornerRadius = 50 });
        button.At(new Vec2(1, 1), new Vec2(1, 1), -Padding, -top, 230, 100);
        var text = Common.Text(button, "Text", term, Theme.SmallSize, Theme.Accent);
        text.Wrap = false;
        text.Stretch(16, 0, 16, 0);
        return button;
    }

    /// <summary>A thin line between the headline amount and the detail rows.</summary>
    public static void Divider(Widget card, float top) =>
        card.Add(new Panel("Divider") { Color = Theme.SurfaceRaised }).TopBand(top, 4, Padding, Padding);

    /// <summary>An amount input on the dialog card, with a unit shown at its right end.</summary>
    public static InputField AmountField(Widget card, float top, ContentKind kind)
    {
        var field = card.Add(new InputField("m_Input")
        {
            Color = Theme.Field, Border = Theme.SurfaceRaised, CornerRadius = Theme.Corner,
            TextColor = Theme.Text, FontSize = Theme.HeadingSize, ContentKind = kind,
        });
        field.TopBand(top, FieldHeight, Padding, Padding);
        return field;
    }

    /// <summary>The unit inside an amount input, right-aligned; it takes no presses, so the input keeps them.</summary>
    public static Label Unit(InputField field, string name, string text)
    {
        var unit = field.Add(new Label(name, text) { FontSize = Theme.BodySize, Bold = true, Color = Theme.Muted, HAlign = HAlign.Right, Wrap = false });
        unit.Stretch(0, 0, 50, 0);
        return unit;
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

    /// <summary>A slot like those of the generic dialog's row, placed by the caller.</summary>
    public static Button Slot(Widget parent, int index, bool main)
    {
        var button = parent.Add(new Button($"m_Buttons[{index}]")
        {
            Color = main ? Theme.Accent : Theme.SurfaceRaised,
            CornerRadius = Theme.Corner,
        });
        button.Add(new Label("Text") { FontSize = Theme.BodySize, Bold = true, Color = main ? Theme.AccentText : Theme.Text, Wrap = false })
            .Stretch(20, 0, 20, 0);
        return button;
    }
}
