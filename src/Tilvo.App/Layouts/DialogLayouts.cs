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

    /// <summary>
    /// The registry every screen's dialog layer starts with. New dialog kinds add an entry here. The block
    /// explorer address is where the coin details dialog links a transaction id to its page.
    /// </summary>
    public static ModalDatabase Database(string explorerAddress) => new(
    [
        new ModalData(ModalManager.DefaultIdentifier, Generic),
        new ModalData("SWAP", AmountDialogLayouts.Swap),
        new ModalData("RECEIVE", AmountDialogLayouts.Receive),
        new ModalData("RECEIVEZEQ", DetailDialogLayouts.ReceiveZEQ(explorerAddress)),
        new ModalData("RECEIVETILVO", DetailDialogLayouts.ReceiveTilvo),
        new ModalData("CREATEPASSWORD", PasswordCreate),
        new ModalData("RESET PASSWORD", Password),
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

    private const float PasswordInputHeight = 170;
    private const float PasswordCaptionHeight = 70;
    private const float PasswordRowPitch = 290;

    /// <summary>The reset dialog: a title, an explanation, the ID input and two button slots (RESET, BACK).</summary>
    public static Widget Password()
    {
        var root = DialogRoot("PasswordModal", out var card, 1250);
        var title = card.Add(new Label("m_Title") { FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Text, Wrap = false });
        title.TopBand(Padding + 10, 150, Padding, Padding);
        var body = card.Add(new Label("m_Body") { FontSize = Theme.BodySize, Color = Theme.Muted, Wrap = true });
        body.TopBand(280, 340, Padding, Padding);
        var input = PasswordDialogInput(card, "m_Input", 680, ContentKind.Standard, "Enter your Tilvo ID");

        var buttons = ButtonRow(card, GenericSlots);
        SpreadOnWiring(root.AddBehaviour(new PasswordModal(title, body, input, buttons)), buttons);
        return root;
    }

    /// <summary>
    /// The create-password dialog: six captioned inputs and one button slot. Passwords and PINs are hidden
    /// as typed, the PINs take digits only and are cut to six by the dialog.
    /// </summary>
    public static Widget PasswordCreate()
    {
        var root = DialogRoot("PasswordCreateModal", out var card, 2400);
        var title = card.Add(new Label("m_Title") { FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Text, Wrap = false });
        title.TopBand(Padding + 10, 150, Padding, Padding);

        InputField Row(int row, string captionName, string caption, string inputName, ContentKind kind, out Label label)
        {
            float top = 300 + row * PasswordRowPitch;
            label = card.Add(new Label(captionName) { FontSize = Theme.SmallSize, Color = Theme.Muted, HAlign = HAlign.Left, Wrap = false });
            label.SetTerm(caption);
            label.TopBand(top, PasswordCaptionHeight, Padding + 10, Padding);
            return PasswordDialogInput(card, inputName, top + PasswordCaptionHeight + 10, kind, null);
        }

        var username = Row(0, "m_Username", "Tilvo ID", "m_InputUsername", ContentKind.Standard, out var usernameCaption);
        var email = Row(1, "m_Email", "Email", "m_InputEmail", ContentKind.Email, out var emailCaption);
        var newPassword = Row(2, "m_NewPassword", "New password", "m_InputNewPassword", ContentKind.Password, out var newPasswordCaption);
        var confirmPassword = Row(3, "m_ConfirmPassword", "Confirm new password", "m_InputConfirmPassword", ContentKind.Password, out var confirmPasswordCaption);
        var newPin = Row(4, "m_NewPIN", "New PIN (6 digits)", "m_InputNewPIN", ContentKind.Pin, out var newPinCaption);
        var confirmPin = Row(5, "m_ConfirmPIN", "Confirm new PIN", "m_InputConfirmPIN", ContentKind.Pin, out var confirmPinCaption);

        var buttons = ButtonRow(card, 1);
        var modal = root.AddBehaviour(new PasswordCreateModal(title, username, email, newPassword, confirmPassword, newPin, confirmPin, buttons)
        {
            m_Username = usernameCaption, m_Email = emailCaption,
            m_NewPassword = newPasswordCaption, m_ConfirmPassword = confirmPasswordCaption,
            m_NewPIN = newPinCaption, m_ConfirmPIN = confirmPinCaption,
        });
        newPin.ValueChanged += _ => modal.LimitCharacterLength();
        confirmPin.ValueChanged += _ => modal.LimitCharacterLengthConfirm();
        SpreadOnWiring(modal, buttons);
        return root;
    }

    private static InputField PasswordDialogInput(Panel card, string name, float top, ContentKind kind, string? placeholderTerm)
    {
        var input = card.Add(new InputField(name)
        {
            Color = Theme.Field, Border = Theme.SurfaceRaised, CornerRadius = Theme.Corner,
            TextColor = Theme.Text, FontSize = Theme.BodySize, ContentKind = kind,
        });
        input.TopBand(top, PasswordInputHeight, Padding, Padding);
        if (placeholderTerm is not null) input.SetPlaceholderTerm(placeholderTerm);
        return input;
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
