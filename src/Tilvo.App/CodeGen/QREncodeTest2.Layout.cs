/*
 * Builds the widget tree of the code generation screen in one pass and stores the widgets in
 * fields, which stay null until BuildUI has run. Positions are design units measured down from the
 * top edge: a title and text field, a grid of format buttons, a row of actions, a status line and
 * the image frame. Cell places both button rows in the same three columns, and Highlight gives a
 * format button its chosen or plain colours. No click handlers are attached here.
 */
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.CodeGen;

/// <summary>The code generation screen's widgets: the text, six format buttons, encode / clear / save, the status line and the image.</summary>
public sealed partial class QREncodeTest2
{
    private const float Top = 160;
    private const float Gap = 45;
    private const float ButtonHeight = 160;

    /// <summary>
    /// The array's length sets the number of buttons, and a caption's index is its button's index
    /// in formatButtons. The layout has room for two rows of three: a seventh entry would start a
    /// third row at 1070 and run into the actions at 1110.
    /// </summary>
    private static readonly string[] s_FormatCaptions = { "QR Code", "Code 39", "Code 128", "EAN-8", "EAN-13", "None" };

    private Image qrCodeImage = null!;
    private InputField m_inputfield = null!;
    private Label infoText = null!;
    private Button[] formatButtons = null!;
    private Button _encode = null!, _clear = null!, _save = null!;

    internal ScreenLayout BuildUI(UiHost host)
    {
        var canvas = UiKit.ScreenCanvas(host);
        UiKit.Text(canvas, "Title", "Code generator", Theme.HeadingSize, Theme.Text).TopBand(Top, 160, Theme.Margin, Theme.Margin);

        m_inputfield = canvas.Add(new InputField("m_inputfield")
        {
            Color = Theme.Field, CornerRadius = Theme.Corner, TextColor = Theme.Text, FontSize = Theme.BodySize,
            Placeholder = host.Localization.Get("Text to encode"),
        });
        m_inputfield.Border = Theme.SurfaceRaised;
        m_inputfield.TopBand(Top + 240, 180, Theme.Margin, Theme.Margin);

        formatButtons = new Button[s_FormatCaptions.Length];
        for (int i = 0; i < formatButtons.Length; i++)
        {
            var button = canvas.Add(new Button("setCodeType" + i) { CornerRadius = Theme.Corner });
            UiKit.Text(button, "Text", s_FormatCaptions[i], Theme.SmallSize, Theme.Text).Stretch(10, 0, 10, 0);
            // Integer division gives the row and the remainder the column: index 4 lands in row 1,
            // column 1, at 660 + 205 = 865.
            Cell(button, Top + 500 + (i / 3) * (ButtonHeight + Gap), i % 3, ButtonHeight);
            Highlight(button, false);
            formatButtons[i] = button;
        }

        // Below both format rows with 40 units added to the usual gap: 660 + 410 + 40 = 1110.
        float actions = Top + 500 + 2 * (ButtonHeight + Gap) + 40;
        _encode = UiKit.MainButton(canvas, "Encode", "Encode");
        Cell(_encode, actions, 0, 180);
        _clear = Secondary(canvas, "ClearCode", "Clear");
        Cell(_clear, actions, 1, 180);
        _save = Secondary(canvas, "SaveCode", "Save");
        Cell(_save, actions, 2, 180);

        infoText = canvas.Add(new Label("infoText") { FontSize = Theme.BodySize, Color = Theme.Text });
        infoText.TopBand(actions + 220, 220, Theme.Margin, Theme.Margin);

        // The frame leaves the bottom of the screen free for the back-key notice. The image is sized in units of
        // the frame, which zooms them until the code fills it: large enough to be read by a camera.
        float frameTop = actions + 480;
        var frame = canvas.Add(new ZoomFrame("qrCodeFrame"));
        // With frameTop at 1590 the height is 3200 - 1590 - 560 = 1050, so the frame ends 560
        // units above the foot of a 3200-unit layout. Moving anything above it down shrinks the
        // frame.
        frame.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -frameTop, 1560, 3200 - frameTop - 560);
        // Transparent at first, so an image without a code does not show as a blank block.
        qrCodeImage = frame.Add(new Image("qrCodeImage") { Color = Rgba.Clear });
        qrCodeImage.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, 0, ImageWidth, ImageWidth);

        return new ScreenLayout(canvas, canvas);
    }

    /// <summary>Marks the chosen format's button.</summary>
    private static void Highlight(Button button, bool chosen)
    {
        button.Color = chosen ? Theme.Accent : Theme.SurfaceRaised;
        if (button.Caption is { } caption) caption.Color = chosen ? Theme.AccentText : Theme.Text;
    }

    private static Button Secondary(Widget parent, string name, string term)
    {
        var button = parent.Add(new Button(name) { Color = Theme.SurfaceRaised, CornerRadius = Theme.Corner });
        UiKit.Text(button, "Text", term, Theme.HeadingSize, Theme.Text).Stretch();
        return button;
    }

    // Three columns across the screen between the margins.
    private static void Cell(Widget w, float top, int column, float height)
    {
        const float width = (1800 - 2 * Theme.Margin - 2 * Gap) / 3;
        // Offset of the cell's centre from the screen's centre: column 1 gives 0, columns 0 and 2
        // give minus and plus (width + Gap).
        float x = -(1800 - 2 * Theme.Margin) / 2 + width / 2 + column * (width + Gap);
        w.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), x, -top, width, height);
    }
}
