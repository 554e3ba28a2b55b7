using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Account;

/// <summary>The PIN pad: six entry dots over a phone-style keypad, on a canvas of its own that covers everything.</summary>
public sealed partial class PinScript
{
    private const float KeyWidth = 460, KeyHeight = 300, KeyGap = 60;
    // From the title down past the dots, the whole address and the keys to the foot of the pad.
    private const float PadHeight = 2950;
    // Larger than the line above it: this is what the user compares, character by character.
    private const float AddressSize = 100;

    private Canvas canv = null!;
    private ScrollView panel = null!;
    private Image[] dots = null!;
    private Button DelButton = null!;
    /// <summary>Leaves a transfer's or a payment's entry; hidden for the lock.</summary>
    private Button CancelButton = null!;
    /// <summary>What the entry confirms; plain text, as it carries amounts and names from outside.</summary>
    private Label purpose = null!;
    /// <summary>A transfer's whole address in groups, below the dots; empty for the lock and a payment.</summary>
    private Label address = null!;
    private Widget keyPad = null!;
    // The digit keys and Delete, each with what it enters.
    private readonly List<(Button Key, string Value)> _keys = [];

    private PinScript BuildUI(UiHost host)
    {
        canv = host.SceneRoot.Add(new Canvas("PinScript") { ScaleFactor = 0.3f });
        panel = canv.Add(new ScrollView("panel") { Color = Theme.Background, BlocksPointer = true, IsModalLayer = true });
        panel.Stretch();
        // Whole in any window: drawn smaller in a narrow one, scrolled in a short one, the keys kept at the foot.
        canv.MinChildWidth = UiKit.ColumnWidth;
        panel.MaxChildWidth = UiKit.ColumnWidth;
        panel.ScrollHeight = PadHeight;
        panel.GrowsToFill = true;
        // A short window draws the pad smaller instead of scrolling its lowest keys out of view.
        panel.MinChildHeight = PadHeight;

        UiKit.Text(panel, "PinTitle", "Enter your PIN", Theme.TitleSize, Theme.Text).Emboldened().TopBand(260, 190, Theme.Margin, Theme.Margin);
        purpose = panel.Add(new Label("PinPurpose") { FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Text, Wrap = false, Markup = false });
        purpose.TopBand(460, 130, Theme.Margin, Theme.Margin);
        // A screen reader names the pad by what it confirms.
        panel.Role = AccessibleRole.Dialog;
        panel.LabelledBy = purpose;
        UiKit.Text(panel, "PinHint", "Type the six digits of your PIN", Theme.BodySize, Theme.Muted).TopBand(600, 110, Theme.Margin, Theme.Margin);

        dots = new Image[Length];
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = panel.Add(new Image($"pin{i + 1}") { Round = true });
            dots[i].At(new Vec2(0.5f, 1), Vec2.Half, (i - 2.5f) * 170, -820, 80, 80);
            dots[i].SetAccessibleTerm(DotOpenTerm);
        }

        // Digits and hex letters in groups of four, line under line: read group by group, not just at the ends.
        address = panel.Add(new Label("PinAddress") { FontSize = AddressSize, Color = Theme.Text, Wrap = true, Markup = false });
        address.TopBand(920, 330, Theme.Margin, Theme.Margin);

        var pad = keyPad = panel.Add(new Widget("Keys"));
        pad.At(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, 260, 3 * KeyWidth + 2 * KeyGap, 4 * KeyHeight + 3 * KeyGap);
        // The way out sits where a phone's keypad leaves a gap, left of 0; only flows that may be left show it.
        string[] order = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "", "0", Delete };
        for (int i = 0; i < order.Length; i++)
        {
            int row = i / 3, col = i % 3;
            if (order[i].Length == 0)
            {
                CancelButton = pad.Add(new Button("CancelButton") { Color = Rgba.Clear, CornerRadius = KeyHeight / 2 });
                CancelButton.At(new Vec2(0, 1), new Vec2(0, 1), col * (KeyWidth + KeyGap), -row * (KeyHeight + KeyGap), KeyWidth, KeyHeight);
                UiKit.Text(CancelButton, "Text", "Cancel", Theme.HeadingSize, Theme.Muted).Stretch();
                CancelButton.Active = false;
                continue;
            }
            bool isDelete = order[i] == Delete;
            var key = pad.Add(new Button(isDelete ? "DelButton" : "PinKey" + order[i])
            {
                Color = isDelete ? Rgba.Clear : Theme.Surface, CornerRadius = KeyHeight / 2,
            });
            key.At(new Vec2(0, 1), new Vec2(0, 1), col * (KeyWidth + KeyGap), -row * (KeyHeight + KeyGap), KeyWidth, KeyHeight);
            var caption = isDelete
                ? UiKit.Text(key, "Text", "Delete", Theme.HeadingSize, Theme.Muted)
                : key.Add(new Label("Text", order[i]) { FontSize = 130, Color = Theme.Text });
            caption.Stretch();
            if (isDelete) DelButton = key;
            _keys.Add((key, order[i]));
        }

        canv.AddBehaviour(this);
        return this;
    }
}
