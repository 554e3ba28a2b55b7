/*
 * Builds the widget tree that Create returns for the password-creation dialog and fills the fields
 * used by Show and CopyInputToContent. The fields start as null! because the constructor builds
 * nothing; BuildUI assigns them before the root is handed out. A local function sets each caption
 * above its input at a fixed pitch, so the row index alone decides the vertical place. Both PIN
 * inputs then report their changes to the limiting methods.
 */
using Tilvo.App.Kit;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// Six captioned inputs and one button slot. Passwords and PINs are hidden as typed, the PINs take digits
/// only and are cut to six by the dialog.
/// </summary>
public sealed partial class PasswordCreateModal
{
    private const float RowPitch = 290;

    private Label m_Title = null!;
    private InputField m_InputUsername = null!;
    private InputField m_InputEmail = null!;
    private InputField m_InputNewPassword = null!;
    private InputField m_InputConfirmPassword = null!;
    private InputField m_InputNewPIN = null!;
    private InputField m_InputConfirmPIN = null!;
    private Button[] m_Buttons = null!;

    /// <summary>The captions of the six inputs; their texts come with the layout.</summary>
    public Label m_Username { get; private set; } = null!;
    public Label m_Email { get; private set; } = null!;
    public Label m_NewPassword { get; private set; } = null!;
    public Label m_ConfirmPassword { get; private set; } = null!;
    public Label m_NewPIN { get; private set; } = null!;
    public Label m_ConfirmPIN { get; private set; } = null!;

    private Widget BuildUI()
    {
        var card = DialogCard.Create("PasswordCreateModal", 2400);
        m_Title = card.Title(150);

        (Label Caption, InputField Input) Row(int row, string captionName, string caption, string inputName, ContentKind kind)
        {
            // Row 0 starts at 300 and row 5 at 300 + 5 * 290 = 1750. A seventh row would start at
            // 2040, so check the card height of 2400 before adding one.
            float top = 300 + row * RowPitch;
            var label = UiKit.Caption(card.Card, captionName, caption, top, DialogCard.Padding + 10, DialogCard.Padding, DialogCard.CaptionHeight);
            return (label, card.Input(inputName, top + DialogCard.CaptionHeight + 10, DialogCard.InputHeight, kind));
        }

        (m_Username, m_InputUsername) = Row(0, "m_Username", Terms.TilvoId, "m_InputUsername", ContentKind.Standard);
        (m_Email, m_InputEmail) = Row(1, "m_Email", "Email", "m_InputEmail", ContentKind.Email);
        (m_NewPassword, m_InputNewPassword) = Row(2, "m_NewPassword", "New password", "m_InputNewPassword", ContentKind.Password);
        (m_ConfirmPassword, m_InputConfirmPassword) = Row(3, "m_ConfirmPassword", "Confirm new password", "m_InputConfirmPassword", ContentKind.Password);
        (m_NewPIN, m_InputNewPIN) = Row(4, "m_NewPIN", "New PIN (6 digits)", "m_InputNewPIN", ContentKind.Pin);
        (m_ConfirmPIN, m_InputConfirmPIN) = Row(5, "m_ConfirmPIN", "Confirm new PIN", "m_InputConfirmPIN", ContentKind.Pin);

        m_Buttons = card.ButtonRow(1);
        card.Root.AddBehaviour(this);
        // The limiter writes the shortened text back into the same input. Should that raise the
        // notification again, the second pass counts six characters and changes nothing, so it
        // cannot loop.
        m_InputNewPIN.ValueChanged += _ => LimitCharacterLength();
        m_InputConfirmPIN.ValueChanged += _ => LimitCharacterLengthConfirm();
        DialogCard.SpreadOnWiring(this, m_Buttons);
        return card.Root;
    }
}
