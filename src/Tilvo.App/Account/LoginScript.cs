using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Account;

/// <summary>
/// Signs the user in and holds the session for the rest of the client. It lives on a small object of its
/// own that survives screen changes, so the session outlives the sign-in screen while the screen's widgets
/// (which it refers to) die with it. Every opening of the sign-in screen brings a new controller that
/// replaces the old one, its session and its waiting requests.
/// </summary>
public sealed class LoginScript : Behaviour
{
    public const string NetworkIssues = "Network issues. Please check your connection";
    public const string UpdateYourApps = "New version is available, please update your apps!";
    public const string CheckIdOrPassword = "Please check your Tilvo ID or password again.";

    // Language names are shown in their own language, whatever the current one is.
    private const string EnglishName = "English";
    private const string KoreanName = "한국어";

    private static LoginScript? s_Instance;

    private readonly ServerClient _server;
    private readonly string _storeAddress;
    private int _signinsWaiting;

    static LoginScript() { UiHost.DomainReset += () => s_Instance = null; }

    public LoginScript(ServerClient server, string storeAddress)
    {
        _server = server;
        _storeAddress = storeAddress;
        apiUrl = server.Address(AccountApi.Signin);
        apiForgotUrl = server.Address(AccountApi.Forgot);
        apiChangeUrl = server.Address(AccountApi.Change);
        apiRegisterUrl = server.Address(AccountApi.Regapp);
    }

    /// <summary>The one live controller; every other screen reads the session here and never changes it.</summary>
    public static LoginScript? Instance => s_Instance;

    /// <summary>The reply of the last successful sign-in, or null before the first one.</summary>
    public JsonSignin? signin { get; private set; }
    /// <summary>The profile of <see cref="signin"/>.</summary>
    public JsonUserProfile? user { get; private set; }

    public required InputField username { get; init; }
    public required InputField password { get; init; }
    public required Label version_number { get; init; }
    /// <summary>The caption of the language button: the language it switches to.</summary>
    public Label? languageText { get; init; }
    /// <summary>Turns on the sign-in button while a sign-in waits for its reply; the button stays usable.</summary>
    public Widget? signinProgress { get; init; }

    // The registration panel and the loading overlay, used by registration and password reset.
    public Panel? PanelRegister { get; init; }
    public InputField? fullnameReg { get; init; }
    public InputField? usernameReg { get; init; }
    public InputField? emailReg { get; init; }
    public InputField? phoneReg { get; init; }
    public Panel? panelLoading { get; init; }

    public string apiUrl { get; }
    public string apiForgotUrl { get; }
    public string apiChangeUrl { get; }
    public string apiRegisterUrl { get; }

    protected override void Awake()
    {
        Instances.Claim(ref s_Instance, this, InstanceRule.NewcomerReplaces);
        // Each opening of the sign-in screen starts over in Korean.
        Host.Localization.CurrentLanguage = Localization.Korean;
        version_number.Text = Host.Services.App.Version;
        ShowLanguageChoice();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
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
        if (!paused || Host.ActiveScreen == TilvoApp.LoginScene) return;
        PinScript.pinSuccess += CheckPin;
        PinScript.Instance?.ShowPIN();
    }

    public void CheckPin(bool result)
    {
        PinScript.pinSuccess -= CheckPin;
        if (!result) Host.OpenScreen(TilvoApp.LoginScene);
    }

    private async Task SignIn()
    {
        // An empty ID or password ends the task here: nothing is sent, the log says which field.
        // The reply is never logged: it carries the token and the PIN.
        var request = _server.SendSignin(this, apiUrl, username.Text, password.Text, Host.Services.App.Version);
        ServerReply reply;
        ShowProgress(+1);
        try { reply = await request; }
        finally { ShowProgress(-1); }

        if (reply.IsFailure)
        {
            Alerts.Show(NetworkIssues); // the client's error text is already in the log
            return;
        }

        var result = reply.Decode<JsonSignin>();
        if (result.IsSuccess)
        {
            // Without the profile there is no PIN to check and no name for payment codes.
            if (result.user is null) throw new UnreadableReplyException(AccountApi.Signin, nameof(JsonSignin), "the profile is missing");
            Host.Log.RegisterSecret(result.token);
            Host.Log.RegisterSecret(result.user.PIN);
            signin = result;
            user = result.user;
            if (string.IsNullOrEmpty(user.PIN)) ShowCreatePassword();
            else Host.OpenScreen(TilvoApp.DashboardScene);
        }
        else if (result.IsUpdateRequired)
        {
            Alerts.Show(UpdateYourApps);
        }
        else
        {
            Alerts.Show(CheckIdOrPassword);
        }
    }

    /// <summary>
    /// A user without a PIN sets a password and a PIN first. The dialog for that is not built yet: until it
    /// is, the session is kept (its token is what the change request needs) and the sign-in screen stays.
    /// </summary>
    private void ShowCreatePassword() { }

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
