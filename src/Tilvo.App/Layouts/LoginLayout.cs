/*
 * Builds the widget tree of the sign-in screen and binds it to a LoginScript, which handles the
 * presses from then on. Build adds the parts to one canvas from back to front, because a later
 * child is drawn over an earlier one: sign-in controls, registration panel, loading overlay, then
 * dialogs. BuildRegisterPanel returns its panel and hands its inputs and buttons back as out
 * parameters, so that Build can give them to the script and attach the listeners. Field and Link
 * give both views the same inputs and text buttons. The class holds constants only and keeps no
 * reference to what it built.
 */
using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>
/// The sign-in screen: brand, ID and password, the sign-in button (Enter presses it), the language switch
/// and the version line; the password-reset link, the registration panel over the screen and the loading
/// overlay of the registration and reset requests.
/// </summary>
public static class LoginLayout
{
    /// <summary>
    /// Distance of fields, main buttons and links from both screen edges. Captions use Side + 10 on
    /// the left, so their text starts slightly inside the field's rounded edge.
    /// </summary>
    private const float Side = 150;
    private const float FieldHeight = 190;
    private const float BrandTop = 480;
    /// <summary>
    /// The form is placed by offsets from this value, so a change moves it as a block: at 1440 the
    /// sign-in button starts at 2230 and the registration button at 2480.
    /// </summary>
    private const float FormTop = 1440;

    public static void Build(UiHost host, TilvoApp app)
    {
        var canvas = UiKit.ScreenCanvas(host);

        // A soft light behind the brand, so the dark screen has depth: faint discs stacked into a gradient.
        for (int i = 0; i < 12; i++)
        {
            // Diameters fall from 1900 to 690 in steps of 110 around one centre, so the middle
            // lies under twelve discs and the rim under one. At alpha 0.007 each, twelve layers
            // add up to about 8 percent of the accent colour.
            float d = 1900 - i * 110;
            canvas.Add(new Image("Glow") { Color = Theme.Accent.WithAlpha(0.007f), Round = true })
                .At(new Vec2(0.5f, 1), Vec2.Half, 0, -690, d, d);
        }

        var language = canvas.Add(new Button("changeLanguage") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.SurfaceRaised });
        language.At(new Vec2(1, 1), new Vec2(1, 1), -90, -90, 330, 120);
        // Created without text; the script receives the label as languageText.
        var languageText = language.Add(new Label("Text") { FontSize = Theme.SmallSize, Color = Theme.Text, Wrap = false });
        languageText.Stretch(24, 0, 24, 0);

        var logo = canvas.Add(new Panel("Logo") { Color = Theme.Accent, CornerRadius = 80 });
        logo.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -BrandTop, 260, 260);
        logo.Add(new Label("Mark", "T") { FontSize = 180, Color = Theme.AccentText, Wrap = false }).Stretch(0, 0, 0, 14);
        UiKit.Text(canvas, "Brand", "Tilvo", 150, Theme.Text).TopBand(BrandTop + 300, 190);
        UiKit.Text(canvas, "Title", "Welcome to Tilvo", 96, Theme.Text).TopBand(BrandTop + 540, 150, Theme.Margin, Theme.Margin);
        UiKit.Text(canvas, "Subtitle", "Your wallet and payments in one place", Theme.BodySize, Theme.Muted)
            .TopBand(BrandTop + 690, 110, Theme.Margin, Theme.Margin);

        UiKit.Caption(canvas, "usernameCaption", "Tilvo ID", FormTop, Side + 10, Side);
        // Username and password repeat one pattern 330 apart: a caption, then the field
        // CaptionHeight + 10 below its top. The field takes 190, so a CaptionHeight above 130
        // would push the username field into the password caption.
        var username = Field(canvas, "username", "Enter your Tilvo ID", FormTop + UiKit.CaptionHeight + 10);
        UiKit.Caption(canvas, "passwordCaption", "Password", FormTop + 330, Side + 10, Side);
        var password = Field(canvas, "password", "Enter your password", FormTop + 330 + UiKit.CaptionHeight + 10);
        password.ContentKind = ContentKind.Password;

        var reset = Link(canvas, "ShowResetPassword", "Forgot password?", HAlign.Right);
        reset.TopBand(FormTop + 630, 110, Side, Side);

        var signIn = UiKit.MainButton(canvas, "SigninButton", "Sign in");
        signIn.TopBand(FormTop + 790, 200, Side, Side);
        // A child of the button, 70 in from its right edge, and inactive at first. The script
        // holds it as signinProgress.
        var progress = signIn.Add(new Spinner("signinProgress") { Color = Theme.AccentText, Active = false });
        progress.At(new Vec2(1, 0.5f), new Vec2(1, 0.5f), -70, 0, 100, 100);

        // Kept clear of the back-key notice near the bottom, which must never sit over a control.
        var register = canvas.Add(new Button("ShowRegister") { Color = Rgba.Clear, CornerRadius = Theme.Corner, Border = Theme.Accent.WithAlpha(0.6f) });
        register.TopBand(FormTop + 1040, 200, Side, Side);
        UiKit.Text(register, "Text", "Create account", Theme.HeadingSize, Theme.Accent).Stretch(20, 0, 20, 0);

        // The link and the version line are placed from the bottom edge, unlike the form. The
        // version takes 90 to 180 and the link 190 to 290, so a shorter canvas brings them closer
        // to the registration button.
        var store = Link(canvas, "LinkToTilvo", "Get the latest app", HAlign.Center);
        store.BottomBand(190, 100, Side, Side);
        var version = canvas.Add(new Label("version_number") { FontSize = Theme.SmallSize, Color = Theme.Muted, Wrap = false });
        version.BottomBand(90, 90);

        // Added after the sign-in controls, so the open panel covers them. The inputs go to the
        // script below, and the two buttons get its listeners.
        var panel = BuildRegisterPanel(canvas, out var fullname, out var id, out var phone, out var email, out var back, out var send);
        // Above the screen and the registration panel, below the dialogs that report how a request ended.
        var loading = canvas.Add(new LoadingOverlay("panelLoading", Theme.Scrim, Theme.Accent) { IsModalLayer = true });

        // The controller sits on an object of its own: it outlives this screen, its widgets do not.
        var script = host.SceneRoot.Add(new Widget("LoginScript")).AddBehaviour(new LoginScript(app.Server, app.Settings.StoreAddress)
        {
            username = username,
            password = password,
            version_number = version,
            languageText = languageText,
            signinProgress = progress,
            PanelRegister = panel,
            fullnameReg = fullname,
            usernameReg = id,
            phoneReg = phone,
            emailReg = email,
            panelLoading = loading,
        });
        // The listeners are methods of the script instance, so they can be attached only once it
        // exists, and the script in turn needs the widgets built above.
        signIn.AddListener(script.SigninButton);
        language.AddListener(script.changeLanguage);
        store.AddListener(script.LinkToTilvo);
        reset.AddListener(script.ShowResetPassword);
        register.AddListener(script.ShowRegister);
        back.AddListener(script.backReg);
        send.AddListener(script.RegisterButton);

        // Comes after the loading overlay so that dialogs lie over it. A widget added to the
        // canvas after this call would be drawn above the dialogs.
        DialogLayer.Attach(canvas, app.Settings);
        UiKit.ExitNotice(host);
        PinScript.Build(host);
    }

    /// <summary>
    /// The registration panel: it covers the sign-in screen, so Tab stays among its four inputs and Enter
    /// presses its register button. Hidden until the registration control opens it.
    /// </summary>
    private static Panel BuildRegisterPanel(Widget canvas, out InputField fullname, out InputField id,
        out InputField phone, out InputField email, out Button back, out Button send)
    {
        // Captions stand at 820, 1160, 1500 and 1840, and the register button at 820 + 4 * 340 +
        // 80 = 2260. A fifth input would need the factor 4 in the button's position raised to 5.
        const float top = 820, pitch = 340;
        // BlocksPointer keeps presses on the panel's empty areas from reaching the sign-in
        // controls beneath it.
        var panel = canvas.Add(new Panel("PanelRegister") { Color = Theme.Background, BlocksPointer = true, IsModalLayer = true });
        panel.Stretch();

        back = Link(panel, "backReg", "Back", HAlign.Left);
        back.Caption!.FontSize = Theme.BodySize; // a link, but large enough to find and press at once
        back.At(new Vec2(0, 1), new Vec2(0, 1), Side, -100, 360, 150);
        UiKit.Text(panel, "RegisterTitle", "Create account", 96, Theme.Text).TopBand(380, 150, Theme.Margin, Theme.Margin);
        UiKit.Text(panel, "RegisterHint", "We will e-mail your login details to you", Theme.BodySize, Theme.Muted)
            .TopBand(540, 200, Theme.Margin, Theme.Margin);

        UiKit.Caption(panel, "fullnameCaption", "Full name", top, Side + 10, Side);
        fullname = Field(panel, "fullnameReg", "Enter your full name", top + UiKit.CaptionHeight + 10);
        UiKit.Caption(panel, "usernameRegCaption", "Tilvo ID", top + pitch, Side + 10, Side);
        id = Field(panel, "usernameReg", "At least 6 characters", top + pitch + UiKit.CaptionHeight + 10);
        UiKit.Caption(panel, "phoneCaption", "Phone number", top + 2 * pitch, Side + 10, Side);
        phone = Field(panel, "phoneReg", "Enter your phone number", top + 2 * pitch + UiKit.CaptionHeight + 10);
        UiKit.Caption(panel, "emailCaption", "Email", top + 3 * pitch, Side + 10, Side);
        email = Field(panel, "emailReg", "Enter your e-mail address", top + 3 * pitch + UiKit.CaptionHeight + 10);
        email.ContentKind = ContentKind.Email;

        send = UiKit.MainButton(panel, "RegisterButton", "Register");
        send.TopBand(top + 4 * pitch + 80, 200, Side, Side);
        panel.Active = false;
        return panel;
    }

    /// <summary>
    /// Makes an input in the common look, FieldHeight high and inset by Side on both sides; top
    /// counts from the parent's upper edge. It sets no ContentKind, so the password and e-mail
    /// callers do that on the returned field.
    /// </summary>
    private static InputField Field(Widget parent, string name, string placeholderTerm, float top)
    {
        var field = parent.Add(new InputField(name)
        {
            Color = Theme.Surface, Border = Theme.SurfaceRaised, CornerRadius = Theme.Corner,
            TextColor = Theme.Text, FontSize = Theme.BodySize,
        });
        field.TopBand(top, FieldHeight, Side, Side);
        field.SetPlaceholderTerm(placeholderTerm);
        return field;
    }

    /// <summary>
    /// Makes a button whose label stretches over its whole area, so align works across the full
    /// width the caller gives it. The button is therefore wider than its words: the reset link
    /// spans the row between the side margins while its text stands at the right.
    /// </summary>
    private static Button Link(Widget parent, string name, string term, HAlign align)
    {
        var button = parent.Add(new Button(name));
        var text = UiKit.Text(button, "Text", term, Theme.SmallSize, Theme.Accent);
        text.HAlign = align;
        text.Wrap = false;
        text.Stretch();
        return button;
    }
}
