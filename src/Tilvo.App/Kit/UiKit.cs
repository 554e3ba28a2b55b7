using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Kit;

/// <summary>The widgets every screen and dialog is built from.</summary>
public static class UiKit
{
    /// <summary>The margin at both sides of the wallet screens.</summary>
    public const float Side = 90;
    /// <summary>How a screen reader names a loading overlay while it shows.</summary>
    public const string LoadingTerm = "Loading";
    /// <summary>The height of the wallet screens' top bar; their views open below it.</summary>
    public const float BarHeight = 300;
    public const float CaptionHeight = 80;
    /// <summary>The widest a screen's content grows: a wider window shows it centred over the background.</summary>
    public const float ColumnWidth = 1800;

    private const float FieldHeight = 190;
    private const float NoticeWidth = 1100;
    private const float NoticeHeight = 170;
    private const float NoticeBottom = 330;

    /// <summary>A screen's canvas with its background, as the first child of the scene; its scale follows the screen height.</summary>
    public static Canvas ScreenCanvas(UiHost host, string name = "Canvas")
    {
        // Built for the column's width: a narrower window draws the screen smaller rather than squeezing it.
        var canvas = host.SceneRoot.Add(new Canvas(name) { MaxChildWidth = ColumnWidth, MinChildWidth = ColumnWidth, GrowsToFill = true });
        canvas.AddBehaviour(new CanvasSelector(canvas));
        canvas.Add(new Panel("Background") { Color = Theme.Background, Pinned = true }).Stretch();
        return canvas;
    }

    /// <summary>
    /// Makes a wallet screen's canvas fit any window: built for a phone's height, it scrolls in a shorter one
    /// and keeps its views together at the top of a taller one.
    /// </summary>
    public static void FitWalletScreen(Canvas canvas)
    {
        canvas.ScrollHeight = WalletScreenHeight;
        canvas.TallAlign = VAlign.Top;
    }

    /// <summary>The height the wallet screens are built for, from the top bar to the foot of their views.</summary>
    public const float WalletScreenHeight = 3200;

    /// <summary>
    /// The back-key notice and its controller, which every screen gets: a pill near the bottom on a canvas
    /// of its own, moved to the survivors so it is drawn above the screen and takes no presses.
    /// </summary>
    public static exitController ExitNotice(UiHost host)
    {
        var canvas = host.SceneRoot.Add(new Canvas("exitController"));
        canvas.AddBehaviour(new CanvasSelector(canvas));
        var panel = canvas.Add(new Image("panel") { CornerRadius = NoticeHeight / 2 });
        panel.At(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, NoticeBottom, NoticeWidth, NoticeHeight);
        var text = Text(panel, "text", "Press back again to exit", Theme.BodySize, Rgba.White);
        text.Stretch(70, 0, 70, 0);
        text.Wrap = false;
        // Added once the canvas is on the host: the controller claims its place and moves the canvas.
        return canvas.AddBehaviour(new exitController(panel, text));
    }

    /// <summary>A label that shows <paramref name="term"/> in the current language.</summary>
    public static Label Text(Widget parent, string name, string term, float size, Rgba color)
    {
        var label = parent.Add(new Label(name) { FontSize = size, Color = color });
        label.SetTerm(term);
        return label;
    }

    /// <summary>Draws the label in the bold face: for titles and captions placed by hand.</summary>
    public static Label Emboldened(this Label label)
    {
        label.Bold = true;
        return label;
    }

    /// <summary>A small muted caption on one line at the left of a band.</summary>
    public static Label Caption(Widget parent, string name, string term, float top, float left, float right, float height = CaptionHeight)
    {
        var label = Text(parent, name, term, Theme.SmallSize, Theme.Muted);
        label.HAlign = HAlign.Left;
        label.Wrap = false;
        label.TopBand(top, height, left, right);
        return label;
    }

    /// <summary>A bold title on one line; with no term it waits for the caller's text.</summary>
    public static Label Heading(Widget parent, string name, string? term, float size, Band band)
    {
        var label = parent.Add(new Label(name) { FontSize = size, Color = Theme.Text, Bold = true, Wrap = false });
        if (term is not null) label.SetTerm(term);
        band.Place(label);
        return label;
    }

    /// <summary>A view's heading with a line of explanation under it.</summary>
    public static void ViewHeading(Widget panel, string title, string hint)
    {
        Heading(panel, "Heading", title, 100, new Band(110, 140, Side, Side));
        Text(panel, "Hint", hint, Theme.SmallSize + 4, Theme.Muted).TopBand(260, 150, Side + 40, Side + 40);
    }

    /// <summary>An opaque view below the top bar that covers the main view; hidden until opened.</summary>
    public static Panel FullView(Widget canvas, string name)
    {
        var panel = canvas.Add(new Panel(name) { Color = Theme.Background, BlocksPointer = true });
        panel.Stretch(0, BarHeight, 0, 0);
        panel.Active = false;
        return panel;
    }

    /// <summary>A screen's text input across a band, <paramref name="side"/> in from both sides.</summary>
    public static InputField Field(Widget parent, string name, float top, float side, string? placeholderTerm = null)
    {
        var field = parent.Add(new InputField(name)
        {
            Color = Theme.Surface, Border = Theme.SurfaceRaised, CornerRadius = Theme.Corner,
            TextColor = Theme.Text, FontSize = Theme.BodySize,
        });
        field.TopBand(top, FieldHeight, side, side);
        if (placeholderTerm is not null) field.SetPlaceholderTerm(placeholderTerm);
        return field;
    }

    /// <summary>The screen's main button in the accent colour; Enter presses it.</summary>
    public static Button MainButton(Widget parent, string name, string term)
    {
        var button = parent.Add(new Button(name) { Color = Theme.Accent, CornerRadius = Theme.Corner, IsDefault = true });
        var caption = Text(button, "Text", term, Theme.HeadingSize, Theme.AccentText);
        caption.Bold = true;
        caption.Stretch();
        return button;
    }

    /// <summary>A rounded button with a bold caption, or none.</summary>
    public static Button Pill(Widget parent, string name, string? term, Rgba color, Rgba textColor)
    {
        var button = parent.Add(new Button(name) { Color = color, CornerRadius = 60 });
        if (term is not null)
        {
            var caption = Text(button, "Text", term, Theme.SmallSize, textColor);
            caption.Bold = true;
            caption.Wrap = false;
            caption.Stretch(30, 0, 30, 0);
        }
        return button;
    }

    /// <summary>
    /// A dialog's button slot, captioned by each showing and placed by the caller. A main slot is drawn in the
    /// accent colour; <paramref name="pressedByEnter"/> makes it the one Enter presses.
    /// </summary>
    public static Button Slot(Widget parent, int index, bool main, bool pressedByEnter)
    {
        var button = parent.Add(new Button($"m_Buttons[{index}]")
        {
            Color = main ? Theme.Accent : Theme.SurfaceRaised,
            CornerRadius = Theme.Corner,
            IsDefault = pressedByEnter,
        });
        button.Add(new Label("Text") { FontSize = Theme.BodySize, Bold = true, Color = main ? Theme.AccentText : Theme.Text, Wrap = false })
            .Stretch(20, 0, 20, 0);
        return button;
    }

    /// <summary>A large button with a round badge holding <paramref name="icon"/>, a bold title and a hint.</summary>
    public static Button Tile(Widget parent, string name, string icon, string title, string hint, TileShape shape, TilePaint paint)
    {
        var tile = parent.Add(new Button(name) { Color = paint.Face, CornerRadius = 60, Border = paint.Edge });
        var disc = tile.Add(new Image("Badge") { Color = paint.Disc, Round = true });
        disc.At(shape.BadgeAnchor, shape.BadgeAnchor, shape.BadgeX, shape.BadgeY, shape.BadgeSize, shape.BadgeSize);
        disc.Add(new Label("Mark", icon) { FontSize = shape.MarkSize, Bold = true, Color = paint.Mark, Wrap = false }).Stretch();
        var t = Text(tile, "Text", title, shape.TitleSize, paint.Title);
        t.Bold = true;
        t.HAlign = shape.Align;
        t.Wrap = false;
        shape.Title.Place(t);
        var h = Text(tile, "Hint", hint, Theme.SmallSize, paint.Hint);
        h.HAlign = shape.Align;
        h.Wrap = shape.HintWraps;
        shape.Hint.Place(h);
        return tile;
    }
}
