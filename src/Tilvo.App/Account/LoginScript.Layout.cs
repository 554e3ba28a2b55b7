using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Account;

/// <summary>
/// The sign-in screen: brand, ID and password, the sign-in button (Enter presses it), the language switch
/// and the version line; the password-reset link, the registration panel over the screen and the loading
/// overlay of the registration and reset requests.
/// </summary>
public sealed partial class LoginScript
{
    private const float Side = 150;
    private const float BrandTop = 480;
    private const float FormTop = 1440;
    private const float WelcomeSize = 96;
    // The height the sign-in form needs from the brand down to the version line, with the create-account button
    // clear of the back-key notice; a shorter window scrolls it.
    private const float ScreenHeight = 3200;
    private const float RegisterHeight = 2620;

    public InputField username { get; private set; } = null!;
    public InputField password { get; private set; } = null!;
    public Label version_number { get; private set; } = null!;
    /// <summary>The caption of the language button: the language it switches to.</summary>
    public Label languageText { get; private set; } = null!;
    /// <summary>Turns on the sign-in button while a sign-in waits for its reply; the button stays usable.</summary>
    public Spinner signinProgress { get; private set; } = null!;

    // The registration panel and the loading overlay, used by registration and password reset.
    public Panel PanelRegister { get; private set; } = null!;
    public InputField fullnameReg { get; private set; } = null!;
    public InputField usernameReg { get; private set; } = null!;
    public InputField phoneReg { get; private set; } = null!;
    public InputField emailReg { get; private set; } = null!;
    public LoadingOverlay panelLoading { get; private set; } = null!;

    private Button _signInButton = null!;
    private Button _languageButton = null!;
    private Button _storeLink = null!;
    private Button _resetLink = null!;
    private Button _registerLink = null!;
    private Button _backLink = null!;
    private Button _registerButton = null!;

    internal ScreenLayout BuildUI(UiHost host)
    {
        var canvas = UiKit.ScreenCanvas(host);
        canvas.ScrollHeight = ScreenHeight;
        canvas.TallAlign = VAlign.Middle;

        // A soft light behind the brand, so the dark screen has depth: faint discs stacked into a gradient.
        for (int i = 0; i < 12; i++)
        {
            float d = 1900 - i * 110;
            canvas.Add(new Image("Glow") { Color = Theme.Accent.WithAlpha(0.007f), Round = true })
                .At(new Vec2(0.5f, 1), Vec2.Half, 0, -690, d, d);
        }

        _languageButton = canvas.Add(new Button("changeLanguage") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.SurfaceRaised });
        _languageButton.At(new Vec2(1, 1), new Vec2(1, 1), -90, -90, 330, 120);
        languageText = _languageButton.Add(new Label("Text") { FontSize = Theme.SmallSize, Color = Theme.Text, Bold = true, Wrap = false });
        languageText.Stretch(24, 0, 24, 0);

        var logo = canvas.Add(new Panel("Logo") { Color = Theme.Accent, CornerRadius = 80 });
        logo.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -BrandTop, 260, 260);
        logo.Add(new Label("Mark", "T") { FontSize = 180, Color = Theme.AccentText, Bold = true, Wrap = false }).Stretch(0, 0, 0, 14);
        UiKit.Text(canvas, "Brand", "Tilvo", 150, Theme.Text).Emboldened().TopBand(BrandTop + 300, 190);
        UiKit.Text(canvas, "Title", "Welcome to Tilvo", WelcomeSize, Theme.Text).Emboldened().TopBand(BrandTop + 540, 150, Theme.Margin, Theme.Margin);
        UiKit.Text(canvas, "Subtitle", "Your wallet and payments in one place", Theme.BodySize, Theme.Muted)
            .TopBand(BrandTop + 690, 110, Theme.Margin, Theme.Margin);

        UiKit.Caption(canvas, "usernameCaption", Terms.TilvoId, FormTop, Side + 10, Side);
        username = UiKit.Field(canvas, "username", FormTop + UiKit.CaptionHeight + 10, Side, "Enter your Tilvo ID");
        UiKit.Caption(canvas, "passwordCaption", "Password", FormTop + 330, Side + 10, Side);
        password = UiKit.Field(canvas, "password", FormTop + 330 + UiKit.CaptionHeight + 10, Side, "Enter your password");
        password.ContentKind = ContentKind.Password;

        _resetLink = Link(canvas, "ShowResetPassword", "Forgot password?", HAlign.Right);
        _resetLink.TopBand(FormTop + 630, 110, Side, Side);

        _signInButton = UiKit.MainButton(canvas, "SigninButton", "Sign in");
        _signInButton.TopBand(FormTop + 790, 200, Side, Side);
        signinProgress = _signInButton.Add(new Spinner("signinProgress") { Color = Theme.AccentText, Active = false });
        signinProgress.At(new Vec2(1, 0.5f), new Vec2(1, 0.5f), -70, 0, 100, 100);

        // Kept clear of the back-key notice near the bottom, which must never sit over a control.
        _registerLink = canvas.Add(new Button("ShowRegister") { Color = Rgba.Clear, CornerRadius = Theme.Corner, Border = Theme.Accent.WithAlpha(0.6f) });
        _registerLink.TopBand(FormTop + 1040, 200, Side, Side);
        UiKit.Text(_registerLink, "Text", "Create account", Theme.HeadingSize, Theme.Accent).Emboldened().Stretch(20, 0, 20, 0);

        _storeLink = Link(canvas, "LinkToTilvo", "Get the latest app", HAlign.Center);
        _storeLink.BottomBand(190, 100, Side, Side);
        version_number = canvas.Add(new Label("version_number") { FontSize = Theme.SmallSize, Color = Theme.Muted, Wrap = false });
        version_number.BottomBand(90, 90);

        BuildRegisterPanel(canvas);
        // Above the screen and the registration panel, below the dialogs that report how a request ended.
        panelLoading = canvas.Add(new LoadingOverlay("panelLoading", Theme.Scrim, Theme.Accent) { IsModalLayer = true, Pinned = true });
        panelLoading.SetAccessibleTerm(UiKit.LoadingTerm);

        // The controller sits on an object of its own: it outlives this screen, its widgets do not.
        return new ScreenLayout(canvas, host.SceneRoot.Add(new Widget("LoginScript")));
    }

    /// <summary>
    /// The registration panel: it covers the sign-in screen, so Tab stays among its four inputs and Enter
    /// presses its register button. Hidden until the registration control opens it.
    /// </summary>
    private void BuildRegisterPanel(Widget canvas)
    {
        const float top = 820, pitch = 340;
        PanelRegister = canvas.Add(new ScrollView("PanelRegister")
        {
            Color = Theme.Background, BlocksPointer = true, IsModalLayer = true, Pinned = true,
            MaxChildWidth = UiKit.ColumnWidth, ScrollHeight = RegisterHeight, TallAlign = VAlign.Top,
        });
        PanelRegister.Stretch();

        _backLink = Link(PanelRegister, "backReg", "Back", HAlign.Left);
        _backLink.Caption!.FontSize = Theme.BodySize; // a link, but large enough to find and press at once
        _backLink.At(new Vec2(0, 1), new Vec2(0, 1), Side, -100, 360, 150);
        UiKit.Text(PanelRegister, "RegisterTitle", "Create account", WelcomeSize, Theme.Text).Emboldened().TopBand(380, 150, Theme.Margin, Theme.Margin);
        UiKit.Text(PanelRegister, "RegisterHint", "We will e-mail your login details to you", Theme.BodySize, Theme.Muted)
            .TopBand(540, 200, Theme.Margin, Theme.Margin);

        UiKit.Caption(PanelRegister, "fullnameCaption", "Full name", top, Side + 10, Side);
        fullnameReg = UiKit.Field(PanelRegister, "fullnameReg", top + UiKit.CaptionHeight + 10, Side, "Enter your full name");
        UiKit.Caption(PanelRegister, "usernameRegCaption", Terms.TilvoId, top + pitch, Side + 10, Side);
        usernameReg = UiKit.Field(PanelRegister, "usernameReg", top + pitch + UiKit.CaptionHeight + 10, Side, "At least 6 characters");
        UiKit.Caption(PanelRegister, "phoneCaption", "Phone number", top + 2 * pitch, Side + 10, Side);
        phoneReg = UiKit.Field(PanelRegister, "phoneReg", top + 2 * pitch + UiKit.CaptionHeight + 10, Side, "Enter your phone number");
        UiKit.Caption(PanelRegister, "emailCaption", "Email", top + 3 * pitch, Side + 10, Side);
        emailReg = UiKit.Field(PanelRegister, "emailReg", top + 3 * pitch + UiKit.CaptionHeight + 10, Side, "Enter your e-mail address");
        emailReg.ContentKind = ContentKind.Email;

        _registerButton = UiKit.MainButton(PanelRegister, "RegisterButton", "Register");
        _registerButton.TopBand(top + 4 * pitch + 80, 200, Side, Side);
        PanelRegister.Active = false;
    }

    /// <summary>A text-only button in the accent colour.</summary>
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
