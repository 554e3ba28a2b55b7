using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Account;

/// <summary>
/// Signs the user in and holds the session for the rest of the client. It lives on a small object of its
/// own that survives screen changes, so the session outlives the sign-in screen while the screen's widgets
/// (which it refers to) die with it. Every opening of the sign-in screen brings a new controller that
/// replaces the old one, its session and its waiting requests.
/// </summary>
public sealed partial class LoginScript : Behaviour
{
    public const string NetworkIssues = "Network issues. Please check your connection";
    public const string UpdateYourApps = "New version is available, please update your apps!";
    public const string CheckIdOrPassword = "Please check your Tilvo ID or password again.";
    public const string ResetTitle = "RESET PASSWORD";
    public const string ResetBody = "To reset password enter your TILVO ID, and press 'RESET' button";
    public const string ResetDone = "Your password is successfully reset, please check your email to get your new password!";
    public const string ResetNeedsId = "Please enter your Tilvo ID to reset your password.";
    public const string CreatePasswordTitle = "CREATE PASSWORD";
    public const string ChangeDone = "Your new password and PIN have already been saved. Please log in again.";
    public const string RegisterDone = "Your registration was successful. Please check your email for your login details.";
    public const string LockedOut = "Wrong PIN. You were signed out to keep your wallet safe.";

    // Language names are shown in their own language, whatever the current one is.
    private const string EnglishName = "English";
    private const string KoreanName = "한국어";

    // The app's live controller and what its next sign-in screen says, kept by the app's host.
    private sealed class AppSession
    {
        public LoginScript? Live;
        // Said on the sign-in screen that a sign-out opens, once that screen is up.
        public string? SignOutAlert;
    }

    private readonly ServerClient _server;
    private readonly string _storeAddress;
    private int _signinsWaiting;

    internal LoginScript(ServerClient server, TilvoSettings settings)
    {
        _server = server;
        _storeAddress = settings.StoreAddress;
        _lockAfter = settings.LockAfter;
        apiUrl = server.Address(AccountApi.Signin);
        apiForgotUrl = server.Address(AccountApi.Forgot);
        apiChangeUrl = server.Address(AccountApi.Change);
        apiRegisterUrl = server.Address(AccountApi.Regapp);
    }

    /// <summary>The one live controller; every other screen reads the session here and never changes it.</summary>
    public static LoginScript? Instance => UiHost.Current?.AppState<AppSession>().Live;

    private AppSession Ours => Host.AppState<AppSession>();

    /// <summary>The reply of the last successful sign-in, or null before the first one.</summary>
    public JsonSignin? signin { get; private set; }
    /// <summary>The profile of <see cref="signin"/>.</summary>
    public JsonUserProfile? user { get; private set; }
    /// <summary>Whether the dashboard hides its figures; each sign-in starts with them in view.</summary>
    public bool balancesHidden { get; set; }
    /// <summary>This session's recent transfers, so the same one again soon after asks first.</summary>
    public RecentTransfers RecentTransfers { get; } = new();

    /// <summary>The content of the last reset dialog: the dialog writes the typed ID into it.</summary>
    public PasswordModalContent? mc { get; private set; }
    /// <summary>The content of the last create-password dialog: the dialog writes what was typed into it.</summary>
    public PasswordCreateModalContent? pmc { get; private set; }

    public string apiUrl { get; }
    public string apiForgotUrl { get; }
    public string apiChangeUrl { get; }
    public string apiRegisterUrl { get; }

    protected override void Awake()
    {
        Instances.Claim(ref Ours.Live, this, InstanceRule.NewcomerReplaces);
        _signInButton.AddListener(SigninButton);
        _languageButton.AddListener(changeLanguage);
        _storeLink.AddListener(LinkToTilvo);
        _resetLink.AddListener(ShowResetPassword);
        _registerLink.AddListener(ShowRegister);
        _backLink.AddListener(backReg);
        _registerButton.AddListener(RegisterButton);
        PanelRegister.KeyHandler = OnRegisterKey;
        // Each opening of the sign-in screen starts over in Korean.
        Host.Localization.CurrentLanguage = Localization.Korean;
        version_number.Text = Host.Services.App.Version;
        ShowLanguageChoice();
        // Ready for the ID: what is typed (or auto-typed) first is not lost to a field nobody chose.
        Host.SetFocus(username);
    }

    protected override void Start()
    {
        if (Ours.SignOutAlert is not { } term) return;
        Ours.SignOutAlert = null;
        Dialog.Alert(term, Alerts.Ok);
    }

    protected override void OnDestroy()
    {
        if (Widget.Host?.AppState<AppSession>() is { } ours && ReferenceEquals(ours.Live, this)) ours.Live = null;
    }

    /// <summary>
    /// Ends the session by opening the sign-in screen, which brings a new controller without one. An
    /// <paramref name="alert"/> is shown there; a plain sign-out in the same moment does not drop it.
    /// </summary>
    public void SignOut(string? alert = null)
    {
        if (alert is not null) Ours.SignOutAlert = alert;
        Host.OpenScreen(ScreenNames.LoginScene);
    }

    public void SigninButton()
    {
        // Nothing is sent without both; the caret goes where the missing text belongs.
        if (username.Text.Length == 0) Host.SetFocus(username);
        else if (password.Text.Length == 0) Host.SetFocus(password);
        StartTask(_ => SignIn());
    }

    public void changeLanguage()
    {
        var texts = Host.Localization;
        texts.CurrentLanguage = texts.CurrentLanguage == Localization.English ? Localization.Korean : Localization.English;
        ShowLanguageChoice();
    }

    public void LinkToTilvo() => Host.Services.Browser.Open(_storeAddress);

    // The lock: whoever comes back to the app outside the sign-in screen proves it with the PIN first.
    // Every pause adds a subscription, also while the pad still waits from an earlier one.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || Host.ActiveScreen == ScreenNames.LoginScene) return;
        Lock();
    }

    /// <summary>The lock's answer, each subscription its own call: the pad already took the subscription off.</summary>
    public void CheckPin(bool result)
    {
        // The sign-in screen says why it is back; the fifth wrong PIN in a row says so in its own words.
        if (!result) SignOut(LockedOut);
        // Unlocked: the idle minutes start again from the last digit.
        else WatchIdle();
    }

    private async Task SignIn()
    {
        // An empty ID or password ends the task here: nothing is sent, the log says which field.
        // The reply is never logged: it carries the token and the PIN.
        var request = _server.SendSignin(Lifetime, apiUrl, username.Text, password.Text, Host.Services.App.Version).For(this);
        ServerReply reply;
        ShowProgress(+1);
        try { reply = await request; }
        finally { ShowProgress(-1); }

        if (reply.IsFailure)
        {
            _ = Dialog.Alert(NetworkIssues); // the client's error text is already in the log
            return;
        }

        // A reply of another shape (a PIN sent as a number, no profile) is logged and told, never left unanswered.
        var result = DecodeOrTell<JsonSignin>(reply);
        if (result.IsSuccess)
        {
            // Without the profile there is no PIN to check and no name for payment codes.
            if (result.user is null)
            {
                _ = Dialog.Alert(Alerts.UnableToProcess);
                throw new UnreadableReplyException(AccountApi.Signin, nameof(JsonSignin), "the profile is missing");
            }
            Host.Log.RegisterSecret(result.token);
            Host.Log.RegisterSecret(result.user.PIN);
            signin = result;
            user = result.user;
            PinScript.ResetWrongCount();
            balancesHidden = false;
            if (string.IsNullOrEmpty(user.PIN)) ShowCreatePassword();
            else
            {
                WatchIdle();
                Host.OpenScreen(ScreenNames.DashboardScene);
            }
        }
        else if (result.IsUpdateRequired)
        {
            _ = Dialog.Alert(UpdateYourApps);
        }
        else
        {
            _ = Dialog.Alert(CheckIdOrPassword);
        }
    }

    // ---- Password reset ----

    public void ShowResetPassword() => StartTask(_ => PasswordReset());

    /// <summary>
    /// The reset from the dialog to its outcome: the dialog, then, when RESET was pressed, the overlay, the
    /// request and its alert. BACK, Escape or a dialog gone without a press end it with nothing sent.
    /// </summary>
    private async Task PasswordReset()
    {
        var texts = Host.Localization;
        var content = mc = new PasswordModalContent { Title = texts.Get(ResetTitle), Body = texts.Get(ResetBody) };
        // RESET keeps its action, so the typed ID is in the content before the flow goes on.
        var reset = new ModalButton { Text = texts.Get("RESET"), Callback = ResetPassword };
        var pressed = await Dialog.Answer(ModalManager.Show(DialogIds.ResetPassword, content,
            [reset, new ModalButton { Text = texts.Get(Alerts.Back) }]));
        if (pressed != reset) return;
        await PassForgot(content);
    }

    /// <summary>The reset dialog's RESET: the overlay goes up as the request is sent.</summary>
    public void ResetPassword() => ShowLoading(true);

    private async Task PassForgot(PasswordModalContent? content)
    {
        try
        {
            ServerReply reply;
            // An empty ID ends the task before anything is sent; the user is told what is missing.
            try { reply = await _server.SendForgot(Lifetime, apiForgotUrl, content?.InputText).For(this); }
            catch (EmptyFormFieldException) { _ = Dialog.Alert(ResetNeedsId); throw; }

            if (reply.IsFailure) { _ = Dialog.Alert(NetworkIssues); return; }
            var result = DecodeOrTell<JsonSignin>(reply);
            if (result.IsSuccess)
            {
                _ = Dialog.Alert(ResetDone, Alerts.Ok, titleTerm: Alerts.Success);
            }
            else
            {
                _ = Dialog.Alert(Alerts.UnableToProcess);
            }
        }
        finally { ShowLoading(false); }
    }

    // ---- First password and PIN ----

    /// <summary>
    /// A user without a PIN sets a password and a PIN first; the session stays, its token sends the change. The
    /// dialog is filled from the profile; opened again after a refusal it brings back the name and e-mail of
    /// <paramref name="typed"/>, while the passwords and PINs start empty every time.
    /// </summary>
    private void ShowCreatePassword(PasswordCreateModalContent? typed = null)
    {
        pmc = new PasswordCreateModalContent
        {
            Title = Host.Localization.Get(CreatePasswordTitle),
            Username = user?.username,
            Email = user?.email,
            TypedUsername = typed?.Username,
            TypedEmail = typed?.Email,
        };
        ModalManager.Show(DialogIds.CreatePassword, pmc, [new ModalButton { Text = Host.Localization.Get("CONFIRM"), Callback = CreatePassword, Commits = true }]);
    }

    /// <summary>The checks and their alerts, in the order they are made; the first two are shown as written.</summary>
    private static readonly IReadOnlyList<(Func<PasswordCreateModalContent, bool> Fails, string Body, bool Translated)> CreatePasswordChecks =
    [
        (c => Characters.Count(c.Username) < 2, "Check your username", false),
        (c => Characters.Count(c.Email) < 4, "Check your Email", false),
        (c => Characters.Count(c.NewPassword) < 6, "Password length must be at least 6 characters.", true),
        (c => !string.Equals(c.NewPassword ?? "", c.ConfirmPassword ?? "", StringComparison.Ordinal), "The passwords are not the same.", true),
        (c => Characters.Count(c.NewPIN) < 6, "PIN length must be at least 6 characters.", true),
        (c => !string.Equals(c.NewPIN ?? "", c.ConfirmPIN ?? "", StringComparison.Ordinal), "The PIN are not the same.", true),
    ];

    public void CreatePassword()
    {
        var content = pmc;
        if (content is null) return;
        foreach (var (fails, body, translated) in CreatePasswordChecks)
        {
            if (!fails(content)) continue;
            // This dialog closes once its button has acted: a new one takes its place with the name and e-mail
            // as typed, never the passwords or PINs, and the alert comes over it.
            ShowCreatePassword(content);
            if (translated) Dialog.Alert(body);
            else Dialog.Show(Host.Localization.Get(Alerts.Title), body, new ModalButton { Text = Alerts.Ok });
            return;
        }
        StartTask(_ => PassChange(content));
    }

    private async Task PassChange(PasswordCreateModalContent content)
    {
        // The token goes in the address only; the log masks it there and the form's PIN from now on. The new
        // password is masked too: its input is gone by the time the reply is logged.
        Host.Log.RegisterSecret(content.NewPassword);
        var reply = await _server.SendChange(Lifetime, apiChangeUrl, signin?.token,
            content.Username, content.Email, content.NewPassword, content.NewPIN).For(this);
        if (reply.IsFailure)
        {
            ShowCreatePassword(content);
            _ = Dialog.Alert(NetworkIssues);
            return;
        }
        JsonSignin result;
        try { result = reply.Decode<JsonSignin>(); }
        catch (UnreadableReplyException)
        {
            // Nothing the user can act on came back: the form again, as typed, under the alert.
            ShowCreatePassword(content);
            _ = Dialog.Alert(Alerts.UnableToProcess);
            throw;
        }
        if (result.IsSuccess)
        {
            _ = Dialog.Alert(ChangeDone, titleTerm: Alerts.Success);
        }
        else
        {
            ShowCreatePassword(content);
            _ = Dialog.Alert(Alerts.UnableToProcess);
        }
    }

    // ---- Registration ----

    public void ShowRegister()
    {
        PanelRegister.Active = true;
        foreach (var field in RegisterFields) field.Text = "";
        Host.SetFocus(fullnameReg);
    }

    public void backReg()
    {
        foreach (var field in RegisterFields) field.Text = "";
        PanelRegister.Active = false;
        // Back on the sign-in form as it opened: what is typed next goes into the ID field, not nowhere.
        Host.SetFocus(username);
    }

    /// <summary>The checks of the registration fields and their alerts, in the order they are made.</summary>
    private static readonly IReadOnlyList<(Func<LoginScript, string> Field, int MinLength, string Body)> RegisterChecks =
    [
        (s => s.fullnameReg.Text, 2, "Please Check your Full Name"),
        (s => s.usernameReg.Text, 6, "TilvoPay ID must be at least 6 characters long"),
        (s => s.phoneReg.Text, 5, "Please Check your Phone Number"),
        (s => s.emailReg.Text, 5, "Please Check your Email Address"),
    ];

    public void RegisterButton() => StartTask(_ => Register());

    /// <summary>
    /// The registration: the fields checked in order, the request sent as the panel gives way to the loading
    /// overlay, and the outcome; a registration that did not go through brings the panel back as typed.
    /// </summary>
    private async Task Register()
    {
        foreach (var (field, minLength, body) in RegisterChecks)
        {
            if (Characters.Count(field(this)) >= minLength) continue;
            _ = Dialog.Alert(body);
            return;
        }
        var request = _server.SendRegapp(Lifetime, apiRegisterUrl, fullnameReg.Text, usernameReg.Text, emailReg.Text, phoneReg.Text).For(this);
        PanelRegister.Active = false;
        ShowLoading(true);
        try
        {
            var reply = await request;
            if (reply.IsFailure)
            {
                ReopenRegister();
                _ = Dialog.Alert(NetworkIssues);
                return;
            }
            var result = DecodeOrTell<ResponseJson>(reply);
            Host.Log.Info("Response: " + result.msg);
            if (result.IsSuccess)
                _ = Dialog.Alert(RegisterDone, titleTerm: Alerts.Success);
            else
            {
                ReopenRegister();
                _ = Dialog.Alert(Alerts.Refusal(result.msg, Alerts.UnableToProcess));
            }
        }
        finally { ShowLoading(false); }
    }

    private InputField[] RegisterFields => [fullnameReg, usernameReg, phoneReg, emailReg];

    /// <summary>A registration that did not go through: the panel again, with the fields as they were typed.</summary>
    private void ReopenRegister()
    {
        if (PanelRegister is not { IsDestroyed: false } registration) return;
        registration.Active = true;
    }

    /// <summary>Escape over the registration panel is its back control.</summary>
    private bool OnRegisterKey(KeyInput key)
    {
        if (key.Key != Key.Escape) return false;
        backReg();
        return true;
    }

    /// <summary>
    /// Decodes a reply the user waited for. One that cannot be read still ends the task (and is logged), but
    /// the user learns that nothing came of the request instead of seeing nothing.
    /// </summary>
    private static T DecodeOrTell<T>(ServerReply reply) where T : class
    {
        try { return reply.Decode<T>(); }
        catch (UnreadableReplyException) { Dialog.Alert(Alerts.UnableToProcess); throw; }
    }

    private void ShowLoading(bool shown)
    {
        if (panelLoading is { IsDestroyed: false } overlay) overlay.Active = shown;
    }

    private void ShowProgress(int change)
    {
        _signinsWaiting += change;
        if (signinProgress is { IsDestroyed: false } progress) progress.Active = _signinsWaiting > 0;
    }

    private void ShowLanguageChoice()
    {
        if (languageText is not { IsDestroyed: false } caption) return;
        caption.Text = Host.Localization.CurrentLanguage == Localization.English ? KoreanName : EnglishName;
    }
}
