/*
 * Checks signing in from the keyboard to the dashboard and back: what is sent, which replies
 * become a session, which alert and log line each failure gives, and what signing out resets. Each
 * test case has its own ScriptedServer, and Client starts a whole headless client against it.
 * Replies are queued before the press that uses them, and SignIn or Idle waits until the reply is
 * handled. The tests then read the current LoginScript, the open screen, the dialogs and the log.
 * The controller is replaced when the sign-in screen opens again, so a test that compares two of
 * them keeps the first in a variable.
 */
using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Dashboard;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Account;

public sealed class SignInTests : IAsyncLifetime
{
    /// <summary>
    /// Filled in by InitializeAsync before the test body runs, and disposed after each test case.
    /// </summary>
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A path must end in a slash, because the fixture appends to the address as text. With
    /// "tilvo/" the sign-in goes to /tilvo/apiminers/api/v1/user/signin.
    /// </summary>
    private SignInFixture Client(string path = "") => new(_server.BaseAddress + path);

    /// <summary>
    /// Uses a base address with a path, which must be kept in front of all four API addresses. The
    /// outer spaces of the ID and the "+" and "=" of the password would show any trimming or wrong
    /// form encoding.
    /// </summary>
    [Fact]
    public void Tab_and_Enter_send_the_ID_and_password_exactly_as_typed_with_the_version()
    {
        _server.Reply(200, Replies.Signin());
        var f = Client("tilvo/");
        string directory = _server.BaseAddress + "tilvo/apiminers/api/v1/user/";

        f.Type("username", " Kim MinJi ");
        f.Key(Key.Tab);
        f.TypeIntoFocus("p@ss word+=");
        f.Key(Key.Enter);
        f.Idle();

        var request = _server.Requests[0]; // the dashboard's own requests follow
        Assert.Equal("POST", request.Method);
        Assert.Equal("/tilvo/apiminers/api/v1/user/signin", request.PathAndQuery);
        Assert.Equal([("username", " Kim MinJi "), ("password", "p@ss word+="), ("version", "0.1.0")], request.Fields);
        Assert.Equal(ScreenNames.DashboardScene, f.Screen);
        Assert.Equal(
            [directory + "signin", directory + "forgot", directory + "change", directory + "regapp"],
            [f.Script.apiUrl, f.Script.apiForgotUrl, f.Script.apiChangeUrl, f.Script.apiRegisterUrl]);
    }

    // Each opening of the screen, the first and the one a sign-out brings, has the caret in the ID field.
    [Fact]
    public void Typing_on_a_fresh_sign_in_screen_goes_into_the_ID_field()
    {
        // One answer for every request, however the sign-out's cut-off refresh interleaves with the sign-in.
        _server.Otherwise(200, Replies.Signin()[..^1] + ",\"balance\":\"1\",\"wzeq\":\"1\",\"zeqUsdt\":\"1\",\"usdtKrw\":\"1\"}");
        // The reply above is the sign-in object with its closing brace cut off by [..^1] and the
        // balance members added, so that the same body serves the sign-in and the dashboard's
        // requests.
        var f = Client();
        // The first pass covers the screen at start-up, the second the one that the sign-out
        // brings.
        for (int opening = 0; opening < 2; opening++)
        {
            Assert.Same(f.Find<InputField>("username"), f.Host.Focus);
            f.TypeIntoFocus("demouser");
            f.Key(Key.Tab);
            f.TypeIntoFocus("tilvo1234");
            f.Key(Key.Enter);
            f.Idle();
            Assert.Equal(ScreenNames.DashboardScene, f.Screen);
            // Requests pile up over both passes and the dashboard adds its own, so the latest
            // sign-in has to be picked out. Fields[0] relies on the ID being sent first.
            Assert.Equal(("username", "demouser"), _server.Requests.Last(r => r.PathAndQuery.EndsWith("/signin")).Fields[0]);
            f.Click("ButtonLogout");
            // The next pass checks the focus at once, so the sign-in screen must be open by then.
            f.RunUntil(() => f.Screen == ScreenNames.LoginScene);
        }
    }

    [Fact]
    public void The_screen_shows_the_app_version_and_the_reset_and_registration_controls()
    {
        var f = Client();

        Assert.Equal("0.1.0", f.TextOf("version_number"));
        // The controller's reference and the widget found by name must be one object, or the
        // version would be set on a label nobody sees.
        Assert.Same(f.Script.version_number, f.Find<Label>("version_number"));
        Assert.Equal(ContentKind.Password, f.Find<InputField>("password").ContentKind);
        // Single also fails when a name occurs twice, so each control exists exactly once.
        Assert.All(new[] { "ShowRegister", "ShowResetPassword" },
            name => Assert.True(Assert.Single(f.Host.AllWidgets(), w => w.Name == name).Visible));
        Assert.False(f.Script.PanelRegister!.Visible);
        Assert.False(f.Script.panelLoading!.Visible);
    }

    // A sign-in screen that stays: PIN "" and no PIN key both keep the session for the first password and PIN.
    [Theory]
    [InlineData("\"123456\"", ScreenNames.DashboardScene)]
    [InlineData("\"\"", ScreenNames.LoginScene)]
    [InlineData(null, ScreenNames.LoginScene)]
    public void A_success_becomes_the_session_and_only_a_user_with_a_PIN_goes_on_to_the_dashboard(string? pin, string screen)
    {
        _server.Reply(200, Replies.Signin(pin: pin)).Chain();
        var f = Client();
        // Kept from before the sign-in, to show below that the same controller, and the session it
        // holds, survives the change to the dashboard.
        var script = f.Script;

        f.SignIn("demouser", "tilvo1234");

        Assert.Equal(screen, f.Screen);
        Assert.Same(script, LoginScript.Instance);
        Assert.Equal(Replies.Token, script.signin?.token);
        Assert.Equal(Replies.Wallet, script.signin?.walletAddress);
        // The controller's user is the session's own object and not a second copy that could drift
        // apart from it.
        Assert.Same(script.signin!.user, script.user);
        Assert.Equal("demouser", script.user?.username);
        // A user without a PIN is asked for a new password and PIN instead.
        Assert.Equal(screen == ScreenNames.LoginScene ? ["CREATEPASSWORD"] : [], f.Dialogs.Select(d => d.DialogId![..d.DialogId!.IndexOf('#')]));
        // The sign-in screen has an input called "username" too, so this reads the dashboard's
        // label only once that screen is open.
        if (screen == ScreenNames.DashboardScene) Assert.Equal("demouser", f.TextOf("username"));
    }

    /// <summary>
    /// Messages are matched exactly, with their case: only "Please update your apps" asks for an
    /// update, and the same words with a small "p" give the general alert. A reply without "msg" is
    /// a refusal even if its status says success, and so is "Success" with a capital.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { """{"msg":"Please update your apps"}""", LoginScript.UpdateYourApps },
        { """{"msg":"please update your apps"}""", LoginScript.CheckIdOrPassword },
        { """{"msg":"Invalid username or password"}""", LoginScript.CheckIdOrPassword },
        { """{"status":"success","user":{"PIN":"123456"}}""", LoginScript.CheckIdOrPassword },
        { Replies.Signin(msg: "Success"), LoginScript.CheckIdOrPassword },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_shows_its_alert_with_a_plain_OK_and_changes_nothing(string body, string term)
    {
        _server.Reply(200, body);
        var f = Client();

        f.SignIn("demouser", "wrong-pass");

        Assert.NotEqual(term, f.Host.Localization.Get(term)); // the body has its Korean text
        Assert.Equal(("알림", f.Host.Localization.Get(term), "OK"), f.Alert());
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
        Assert.Null(f.Script.signin);
        Assert.Equal("demouser", f.Find<InputField>("username").Text);
        Assert.Equal("wrong-pass", f.Find<InputField>("password").Text);
        // The progress sign must be off again, although the screen stays open.
        Assert.False(Assert.Single(f.Host.AllWidgets(), w => w.Name == "signinProgress").Active);

        f.Key(Key.Enter); // Enter now presses the alert's button, not the sign-in button below it
        Assert.Empty(f.Dialogs);
        // Still one request: had Enter reached the sign-in button, there would be a second.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_refusal_after_a_success_keeps_the_earlier_session()
    {
        // The empty PIN keeps the user on the sign-in screen after the success, which is what
        // makes a second attempt possible there.
        _server.Reply(200, Replies.Signin(pin: "\"\"")).Reply(200, """{"msg":"Invalid username or password"}""");
        var f = Client();
        f.SignIn("newuser", "welcome1");
        var session = f.Script.signin;
        f.Click("m_Buttons[0]"); // the create-password dialog's check fails (no password typed): it opens again
        f.Click("m_Buttons[0]");
        f.Key(Key.Escape); // and Escape leaves it without sending
        Assert.Empty(f.Dialogs);

        // The ID and password are still in their fields, so the press alone sends the second
        // request.
        f.Click("SigninButton");
        f.Idle();

        Assert.NotNull(session);
        // The same object as before, not just an equal one: the refusal must not touch the
        // session.
        Assert.Same(session, f.Script.signin);
        Assert.Equal(f.Host.Localization.Get(LoginScript.CheckIdOrPassword), f.Alert().Body);
    }

    // A 500 carrying a success body is still a failure: the body is never read.
    [Theory]
    [InlineData(false, "Error: Response status code does not indicate success: 500 (Internal Server Error).")]
    [InlineData(true, null)]
    public void A_failure_shows_the_network_alert_and_logs_the_clients_error(bool drop, string? line)
    {
        if (drop) _server.Drop(); else _server.Reply(500, Replies.Signin());
        var f = Client();

        f.SignIn("demouser", "tilvo1234");

        Assert.Equal(("알림", f.Host.Localization.Get(LoginScript.NetworkIssues), "OK"), f.Alert());
        // The line above would also hold for an untranslated key, so this makes sure that the
        // alert has a real translation.
        Assert.NotEqual(LoginScript.NetworkIssues, f.Alert().Body);
        Assert.Null(f.Script.signin);
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
        var error = Assert.Single(f.Errors);
        // Only the text for the 500 is fixed. The wording for a dropped connection depends on the
        // platform, so there it is enough that at least ten characters follow "Error: ".
        if (line is not null) Assert.Equal(line, error);
        else Assert.Matches("^Error: .{10,}", error);
    }

    /// <summary>
    /// Each body comes with a fragment of the reason the log must give. The PIN has to be a JSON
    /// string, so 123456 without quotes fails at $.user.PIN. The last row has a refusal message and
    /// a wrongly typed "verified", and counts as unreadable, not as a refusal: the whole body is
    /// read before its message is judged.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "", "the body is empty" },
        { "not json", "not a JSON object of that shape" },
        { "[1,2]", "not a JSON object of that shape" },
        { "null", "not a JSON object" },
        { """{"msg":"success","token":"t"}""", "the profile is missing" },
        { """{"msg":"success","user":null,"token":"t"}""", "the profile is missing" },
        { Replies.Signin().Replace("\"verified\":0", "\"verified\":\"1\""), "of that shape, at $.user.verified" },
        { Replies.Signin(pin: "123456"), "of that shape, at $.user.PIN" },
        { Replies.Signin(msg: "Invalid username or password").Replace("\"verified\":0", "\"verified\":true"), "at $.user.verified" },
    };

    // Pressing Sign in never does nothing: a reply the client cannot read says so, and the log says why.
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_reply_that_cannot_be_read_shows_the_failure_alert_logs_why_and_the_next_sign_in_works(string body, string why)
    {
        // The second reply is for the retry at the end.
        _server.Reply(200, body).Reply(200, Replies.Signin());
        var f = Client();

        f.SignIn("demouser", "tilvo1234");

        Assert.Equal(("알림", f.Host.Localization.Get(Alerts.UnableToProcess), "OK"), f.Alert());
        Assert.Null(f.Script.signin);
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
        var error = Assert.Single(f.Errors);
        Assert.StartsWith("The reply of signin cannot be read as JsonSignin: ", error);
        Assert.Contains(why, error);
        // The reason may name the place in the reply but must not quote the token from it.
        Assert.DoesNotContain(Replies.Token, error);
        Assert.False(f.IsShown("signinProgress"));

        // After the alert is dismissed, the fields still hold what was typed, so Sign In can be
        // pressed again without typing.
        f.Click("m_Buttons[0]");
        f.Click("SigninButton");
        f.Idle();
        Assert.Equal(ScreenNames.DashboardScene, f.Screen);
    }

    /// <summary>
    /// The field named in each row is the one left empty: the log line must quote its name and the
    /// focus must move to it.
    /// </summary>
    [Theory]
    [InlineData("", "tilvo1234", "username")]
    [InlineData("demouser", "", "password")]
    public void An_empty_ID_or_password_sends_nothing_and_shows_nothing(string id, string password, string field)
    {
        var f = Client();
        if (id.Length > 0) f.Type("username", id);
        if (password.Length > 0) f.Type("password", password);

        f.Click("SigninButton");
        f.Idle();

        Assert.Empty(_server.Requests);
        Assert.Empty(f.Dialogs);
        Assert.Contains($"\"{field}\"", Assert.Single(f.Errors));
        Assert.Same(f.Find<InputField>(field), f.Host.Focus); // ready for the missing text
    }

    // The controller outlives screens, so its tasks do too; what ends them is a newcomer taking its place.
    [Theory]
    [InlineData(200, true)]
    [InlineData(200, false)]
    [InlineData(500, true)]
    public async Task A_reply_for_a_controller_that_was_replaced_is_never_handled(int status, bool success)
    {
        // Keeps the reply waiting until the controller that asked for it has been replaced.
        var release = new TaskCompletionSource();
        _server.Reply(status, success ? Replies.Signin() : """{"msg":"Invalid username or password"}""", release.Task);
        var f = Client();
        var arrived = _server.RequestArrived.Task;
        f.Type("username", "demouser");
        f.Type("password", "tilvo1234");
        f.Click("SigninButton");
        await arrived.WaitAsync(TimeSpan.FromSeconds(10));
        // Script returns the current instance, so the old controller has to be kept before the
        // screen opens again.
        var old = f.Script;
        Assert.True(f.Find<Spinner>("signinProgress").Visible); // the button shows that the sign-in waits

        // Opening the sign-in screen again brings a new controller and destroys the old one. The
        // reply is released only afterwards; released earlier, it could still reach a living
        // controller.
        f.Open(ScreenNames.LoginScene);
        release.SetResult();
        f.Idle();

        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, f.Script);
        Assert.Null(old.signin);
        Assert.Null(f.Script.signin);
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
        Assert.Empty(f.Dialogs);
        // Holds for the 500 as well: a late failure is neither shown nor logged.
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Signing_out_from_the_dashboard_ends_the_session_and_starts_over_in_Korean()
    {
        _server.Reply(200, Replies.Signin()).Chain();
        var f = Client();
        // Switches to English first, so that the return to Korean after the sign-out is a real
        // change.
        f.Click("changeLanguage");
        f.SignIn("demouser", "tilvo1234");
        var signedIn = f.Script;
        Assert.Equal(ScreenNames.DashboardScene, f.Screen);
        Assert.Equal("English", f.Language);

        f.Click("ButtonLogout");

        Assert.Equal(ScreenNames.LoginScene, f.Screen);
        Assert.True(signedIn.IsDestroyed);
        Assert.Null(f.Script.signin);
        Assert.Equal("Korean", f.Language);
        Assert.Equal("English", f.Find<Button>("changeLanguage").Caption!.Text); // it offers the other language
        Assert.Equal("틸보 아이디를 입력하세요", f.Find<InputField>("username").Placeholder);
        // The controller sits under the persistent root, which outlasts screens, so a second one
        // left there would show here.
        Assert.Single(f.Host.PersistentRoot.Children, w => w.Name == "LoginScript");
    }

    /// <summary>
    /// "offered" is the caption after the switch and names the language the next press would bring.
    /// Japanese is neither of the two and goes to English, as Korean does.
    /// </summary>
    [Theory]
    [InlineData("Korean", "English", "한국어", "Enter your Tilvo ID")]
    [InlineData("English", "Korean", "English", "틸보 아이디를 입력하세요")]
    [InlineData("Japanese", "English", "한국어", "Enter your Tilvo ID")]
    public void The_language_button_switches_between_English_and_Korean(string from, string to, string offered, string placeholder)
    {
        var f = Client();
        f.Host.Run(() => f.Host.Localization.CurrentLanguage = from);

        f.Click("changeLanguage");

        Assert.Equal(to, f.Language);
        Assert.Equal(offered, f.Find<Button>("changeLanguage").Caption!.Text);
        Assert.Equal(placeholder, f.Find<InputField>("username").Placeholder);
        Assert.Equal(f.Host.Localization.Get("Sign in"), f.Find<Button>("SigninButton").Caption!.Text);
    }

    [Fact]
    public void The_store_link_opens_the_store_page()
    {
        var f = Client();

        f.Click("LinkToTilvo");

        // Exactly one address, taken from the settings, goes to the browser, and the server is not
        // asked for anything.
        Assert.Equal([f.Settings.StoreAddress], f.Services.Browser.Opened);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_password_the_token_the_PIN_and_the_reply_never_reach_the_log()
    {
        const string password = "pw-Hidden-93";
        // The four replies take four different ways through the client: a refusal, a server error
        // whose body looks like a success, JSON cut off before its closing brace, and a real
        // success. Each could log its reply in its own way.
        _server.Reply(200, """{"msg":"Invalid username or password"}""")
            .Reply(500, Replies.Signin(pin: "\"864209\""))
            .Reply(200, "{\"msg\":\"success\",\"token\":\"" + Replies.Token + "\"")
            .Reply(200, Replies.Signin(pin: "\"864209\""));
        var f = Client();
        // Sends the same ID and password again from the fields, once the alert before it has been
        // dismissed.
        void Again() { f.Click("SigninButton"); f.Idle(); }

        f.SignIn("demouser", password);
        f.Click("m_Buttons[0]");
        Again();
        f.Click("m_Buttons[0]");
        Again();
        f.Click("m_Buttons[0]");
        Again();
        Assert.Equal(ScreenNames.DashboardScene, f.Screen);
        // The password input is gone now, so nothing masks its text any more.
        f.Host.Log.Info("signed in");

        // Makes sure that all four attempts were really sent, so none of the four ways was
        // skipped.
        Assert.Equal(4, _server.Requests.Count(r => r.PathAndQuery.EndsWith("/signin")));
        // The failures did write to the log, so finding no secret in it means something.
        Assert.NotEmpty(f.Errors);
        // The mask is on the list too, so a secret that was logged and then masked also fails. The
        // pieces "tk-9f" and "sEcReT" are needed because the sign-in JSON writes the token's "/"
        // as "\/": a logged raw body would not contain the token as one string.
        foreach (var line in f.Log)
            foreach (var secret in new[] { password, Replies.Token, "tk-9f", "sEcReT", "864209", Replies.Wallet, "M1234567", "demouser@example.com", Toolkit.Services.Log.Mask })
                Assert.DoesNotContain(secret, line.Text);
    }
}
