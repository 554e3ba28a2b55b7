/*
 * Drives the sign-in screen through the reset dialog and the create-password dialog, with replies
 * queued on a scripted server before the step that needs them. A test builds a client, or calls
 * AtCreatePassword to sign in as a user without a PIN, then types and clicks by widget name and
 * calls Idle before it looks at what a reply led to. Names such as m_Buttons[0] are found in the
 * dialog on top, so the same click confirms a form or closes the alert over it, depending on what
 * is open. The server keeps the requests it received, and they show what was sent and that a
 * failed check sent nothing.
 */
using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Account;

/// <summary>The reset dialog and the first password and PIN, on the sign-in screen against a scripted server.</summary>
public sealed class PasswordFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Ends in a slash so that an endpoint name can follow directly, as in "change?token=" and
    /// "forgot".
    /// </summary>
    private const string Directory = "/apiminers/api/v1/user/";
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Needs the server started by InitializeAsync, since the client takes its address. It does not
    /// sign in.
    /// </summary>
    private SignInFixture Client() => new(_server.BaseAddress);

    /// <summary>A sign-in reply of a user without a PIN; null leaves the key out.</summary>
    private static string NoPinSignin(string? username = "newuser", string? email = "newuser@example.com") =>
        "{\"msg\":\"success\",\"user\":{\"id\":\"1003\"," +
        (username is null ? "" : "\"username\":\"" + username + "\",") +
        (email is null ? "" : "\"email\":\"" + email + "\",") +
        "\"PIN\":\"\",\"merchant\":\"\",\"verified\":0},\"token\":\"" + Replies.Token.Replace("/", "\\/") + "\",\"walletAddress\":\"" + Replies.Wallet + "\"}";

    /// <summary>Signs in as a user without a PIN, which raises the create-password dialog.</summary>
    private SignInFixture AtCreatePassword(string? username = "newuser", string? email = "newuser@example.com")
    {
        // Queued before the sign-in asks for it: the empty PIN in this reply is what brings the
        // dialog up.
        _server.Reply(200, NoPinSignin(username, email));
        var f = Client();
        f.SignIn("newuser", "welcome1");
        // A suffix follows the "#" in a dialog's ID, so just the prefix can be compared. Single
        // also fails if anything else is open.
        Assert.StartsWith(DialogIds.CreatePassword + "#", Assert.Single(f.Dialogs).DialogId);
        return f;
    }

    /// <summary>
    /// The alert over a create-password dialog opened again: the alert's texts, and the new dialog's name and
    /// e-mail as typed, its passwords and PINs empty.
    /// </summary>
    private static (string Title, string Body, string Button) AlertOverReopened(SignInFixture f, string username, string email)
    {
        // Dialogs are listed from the bottom up, so the reopened form comes first and the alert
        // over it second.
        Assert.Equal(2, f.Dialogs.Count);
        var (form, alert) = (f.Dialogs[0], f.Dialogs[1]);
        Assert.StartsWith(DialogIds.CreatePassword + "#", form.DialogId);
        Assert.StartsWith(DialogIds.Default + "#", alert.DialogId);
        // Reads from the form itself, because the alert is now on top of it.
        string Text(string name) => form.Find<InputField>(name)!.Text;
        Assert.Equal((username, email, "", "", "", ""),
            (Text("m_InputUsername"), Text("m_InputEmail"), Text("m_InputNewPassword"), Text("m_InputConfirmPassword"), Text("m_InputNewPIN"), Text("m_InputConfirmPIN")));
        return (alert.Find<Label>("m_Title")!.Text, alert.Find<Label>("m_Body")!.Text, alert.Find<Button>("m_Buttons[0]")!.Caption!.Text);
    }

    /// <summary>
    /// Types the two passwords and two PINs and leaves name and address alone. A form opened again
    /// after an alert has these four empty, so call this once more before the next try.
    /// </summary>
    private static void Fill(SignInFixture f, string password, string confirm, string pin, string confirmPin)
    {
        f.Type("m_InputNewPassword", password);
        f.Type("m_InputConfirmPassword", confirm);
        f.Type("m_InputNewPIN", pin);
        f.Type("m_InputConfirmPIN", confirmPin);
    }

    [Fact]
    public void The_PIN_inputs_keep_six_digits_whether_typed_or_pasted_and_hide_them()
    {
        var f = AtCreatePassword();

        // The seventh digit is dropped, which leaves 123456.
        f.Type("m_InputNewPIN", "1234567");
        f.Services.Clipboard.Text = "9876543210";
        // Typing nothing just puts the caret in the field, so that Ctrl+V pastes there. Of the ten
        // digits on the clipboard the first six stay.
        f.Type("m_InputConfirmPIN", "");
        f.Host.Post(new KeyPressed(Key.V, Ctrl: true));
        f.Host.Frame();
        var pin = f.Find<InputField>("m_InputNewPIN");
        var confirm = f.Find<InputField>("m_InputConfirmPIN");

        Assert.Equal(("123456", "987654"), (pin.Text, confirm.Text));
        Assert.Equal("••••••", pin.DisplayText);

        // Digits only, also for text set at once, which the limit cuts too.
        f.Host.Run(() => { pin.Text = ""; confirm.Text = "1029384756"; });
        // Text without a digit is refused as a whole: the field keeps 102938 from the step before
        // and reports it through Refused.
        f.Host.Run(() => confirm.Text = "abcdefghij");
        Assert.True(confirm.Refused);
        // The letter, the dash and the space are dropped while the digits around them stay, which
        // gives 4567.
        f.Type("m_InputNewPIN", "4a5-6 7");
        Assert.Equal(("4567", "102938"), (pin.Text, confirm.Text));

        // A password is masked with one bullet for each character, the space included.
        f.Type("m_InputNewPassword", "long enough");
        Assert.Equal("•••••••••••", f.Find<InputField>("m_InputNewPassword").DisplayText);
        // Taken before the click, so that the values are read from the content of the dialog that
        // was filled, whatever the click opens next.
        var content = f.Script.pmc!;
        f.Click("m_Buttons[0]");
        Assert.Equal(("4567", "102938"), (content.NewPIN, content.ConfirmPIN));
    }

    // What the profile gives decides what the user may still type.
    [Theory]
    [InlineData("newuser", "newuser@example.com", "newuser", true, "newuser@example.com", true)]
    [InlineData("newuser", "", "", false, "", false)]
    [InlineData("newuser", null, "", false, "", false)]
    [InlineData("", "newuser@example.com", "", false, "newuser@example.com", true)]
    public void The_profile_fills_the_name_and_address_and_fixes_what_it_gives(
        string? username, string? email, string shownName, bool nameFixed, string shownEmail, bool emailFixed)
    {
        var f = AtCreatePassword(username, email);
        var name = f.Find<InputField>("m_InputUsername");
        var address = f.Find<InputField>("m_InputEmail");

        // A field is read-only exactly when the profile gave it a value; an empty value and a
        // missing key both leave it empty and open.
        Assert.Equal((shownName, nameFixed, shownEmail, emailFixed), (name.Text, name.ReadOnly, address.Text, address.ReadOnly));
        Assert.Equal(f.Host.Localization.Get(LoginScript.CreatePasswordTitle), f.TextOf("m_Title"));
        Assert.Equal("확인", f.Find<Button>("m_Buttons[0]").Caption!.Text);
        Assert.Same(nameFixed ? f.Find<InputField>("m_InputNewPassword") : name, f.Host.Focus); // ready to type

        // A fixed value still reaches the record; typing into it changes nothing.
        f.Type("m_InputUsername", "xy");
        // The passwords are still empty, yet the click writes name and address into this record.
        // With a fixed name the typed "xy" is ignored and "newuser" arrives; with an open one "xy"
        // does.
        var content = f.Script.pmc!;
        f.Click("m_Buttons[0]");
        Assert.Equal((nameFixed ? "newuser" : "xy", shownEmail), (content.Username, content.Email));
    }

    /// <summary>
    /// Rows follow the order of the checks, and a row passes those before the one it fails. The
    /// first row is wrong throughout but gets just the user name alert. The limits show in pairs:
    /// "a" fails and "ab" passes, "x@y" fails and "x@yz" passes, five password characters are too
    /// few and six enough. Three emoji, or three letters with a combining accent, are six UTF-16
    /// units but count as three. "Secret" against "secret" shows that case matters.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string, bool> FailedChecks => new()
    {
        // user name, e-mail, password, confirmation, PIN, confirmation, alert body, translated
        { "a", "x", "1", "2", "1", "2", "Check your username", false },
        { "ab", "x@y", "1", "2", "1", "2", "Check your Email", false },
        { "ab", "x@yz", "abcde", "abcde", "123456", "123456", "Password length must be at least 6 characters.", true },
        // Lengths count the characters a user sees, not UTF-16 units.
        { "\U0001F600", "x", "1", "2", "1", "2", "Check your username", false },
        { "ab", "x@\U0001F4E7", "1", "2", "1", "2", "Check your Email", false },
        { "ab", "x@yz", "\U0001F600\U0001F600\U0001F600", "\U0001F600\U0001F600\U0001F600", "123456", "123456", "Password length must be at least 6 characters.", true },
        { "ab", "x@yz", "e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301", "123456", "123456", "Password length must be at least 6 characters.", true },
        { "ab", "x@yz", "Secret", "secret", "123456", "123456", "The passwords are not the same.", true },
        { "ab", "x@yz", "secret", "secret", "12345", "12345", "PIN length must be at least 6 characters.", true },
        { "ab", "x@yz", "secret", "secret", "123456", "123457", "The PIN are not the same.", true },
    };

    /// <summary>
    /// Goes through the form twice: a try that a check stops, then a mended one in the same session
    /// that must reach the server.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void Each_check_fails_in_turn_with_its_alert_and_opens_the_dialog_again_with_the_name_and_address(
        string username, string email, string password, string confirm, string pin, string confirmPin, string body, bool translated)
    {
        var f = AtCreatePassword(email: null); // no address: both name and address are typed
        f.Type("m_InputUsername", username);
        f.Type("m_InputEmail", email);
        Fill(f, password, confirm, pin, confirmPin);

        f.Click("m_Buttons[0]");

        // The first two bodies are shown as written, in English, while the rest follow the language.
        Assert.Equal(translated, f.Host.Localization.Get(body) != body);
        Assert.Equal(("알림", f.Host.Localization.Get(body), "OK"), AlertOverReopened(f, username, email));
        Assert.Single(_server.Requests); // only the sign-in
        Assert.NotNull(f.Script.signin); // the session stays for the next try

        // The alert's OK leaves the form to mend; mended, it is sent.
        f.Click("m_Buttons[0]");
        // Can wait until here because the stopped try sent nothing that would need a reply.
        _server.Reply(200, """{"msg":"success"}""");
        // Set as whole texts, which replaces the failing name and address that the reopened form
        // still holds.
        f.Host.Run(() =>
        {
            f.Find<InputField>("m_InputUsername").Text = "newuser";
            f.Find<InputField>("m_InputEmail").Text = "newuser@example.com";
        });
        Fill(f, "secret", "secret", "123456", "123456");
        f.Click("m_Buttons[0]");
        f.Idle();
        // The last request is the change, as the first was the sign-in; a user name in its first
        // field shows that the mended form went out.
        Assert.Equal(("username", "newuser"), _server.Requests[^1].Fields[0]);
    }

    [Fact]
    public void Values_that_pass_are_sent_as_typed_with_the_token_in_the_address_only()
    {
        var f = AtCreatePassword();
        _server.Reply(200, """{"msg":"success"}""");
        // The capital, the space and the dash must arrive unchanged, so the password is neither
        // trimmed nor re-cased on its way.
        Fill(f, "Ny pass-1", "Ny pass-1", "975310", "975310");

        f.Click("m_Buttons[0]");
        // Looked at before Idle, while the reply has not yet been handled; afterwards a hidden
        // overlay would prove nothing.
        Assert.False(f.Script.panelLoading!.Visible); // this request shows no overlay
        f.Idle();

        var change = _server.Requests[^1];
        Assert.Equal(Directory + "change?token=" + Replies.Token, change.PathAndQuery);
        // Comparing the whole list, order included, also shows that no field carries the token.
        Assert.Equal([("username", "newuser"), ("email", "newuser@example.com"), ("password", "Ny pass-1"), ("pin", "975310")], change.Fields);
        Assert.Equal(("성공", f.Host.Localization.Get(LoginScript.ChangeDone), "OK"), f.Alert());
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
    }

    /// <summary>
    /// A change succeeds on status 200 with a msg of "success". A "success" under another key does
    /// not count, and status 500 fails even with the right msg. Status 500 gives the network text,
    /// while a refused, unreadable or empty reply gives the general one.
    /// </summary>
    [Theory]
    [InlineData(200, """{"msg":"Unauthorized"}""", Alerts.UnableToProcess)]
    [InlineData(200, """{"status":"success"}""", Alerts.UnableToProcess)]
    [InlineData(500, """{"msg":"success"}""", LoginScript.NetworkIssues)]
    [InlineData(200, """{"msg":1}""", Alerts.UnableToProcess)]       // a reply that cannot be read
    [InlineData(200, "", Alerts.UnableToProcess)]
    public void A_refused_or_failed_change_says_so_with_a_plain_OK(int status, string body, string term)
    {
        var f = AtCreatePassword();
        _server.Reply(status, body);
        Fill(f, "secret", "secret", "123456", "123456");

        f.Click("m_Buttons[0]");
        f.Idle();

        // The helper also checks that the form is open again beneath the alert, with name and
        // address kept and the secrets cleared.
        Assert.Equal(("알림", f.Host.Localization.Get(term), "OK"), AlertOverReopened(f, "newuser", "newuser@example.com"));
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
    }

    /// <summary>
    /// The msg must match in case as well: "Success" is refused even beside a status of "success".
    /// The button differs too, as success closes with "확인" and a failure with "OK".
    /// </summary>
    [Theory]
    [InlineData(200, """{"msg":"success"}""", "성공", LoginScript.ResetDone, "확인")]
    [InlineData(200, """{"msg":"User not found"}""", "알림", Alerts.UnableToProcess, "OK")]
    [InlineData(200, """{"status":"success","msg":"Success"}""", "알림", Alerts.UnableToProcess, "OK")]
    [InlineData(500, """{"msg":"success"}""", "알림", LoginScript.NetworkIssues, "OK")]
    [InlineData(200, "not json", "알림", Alerts.UnableToProcess, "OK")]
    public async Task A_reset_sends_the_typed_ID_twice_and_ends_with_the_overlay_hidden(
        int status, string body, string title, string term, string ok)
    {
        // Holds the reply back until SetResult, so that the client can be examined while its
        // request is under way.
        var release = new TaskCompletionSource();
        _server.Reply(status, body, release.Task);
        var f = Client();
        // Fetched before the click, so that the arrival is awaited on the task that was current
        // when the request went out.
        var arrived = _server.RequestArrived.Task;

        f.Click("ShowResetPassword");
        Assert.Equal((f.Host.Localization.Get(LoginScript.ResetTitle), f.Host.Localization.Get(LoginScript.ResetBody)), (f.TextOf("m_Title"), f.TextOf("m_Body")));
        Assert.Equal(["재설정", "뒤로"], new[] { "m_Buttons[0]", "m_Buttons[1]" }.Select(b => f.Find<Button>(b).Caption!.Text));
        f.TypeIntoFocus(" Kim.MinJi@example.com "); // the dialog takes the caret
        // Enter works as the dialog's first button, the one that sends the reset.
        f.Key(Key.Enter);
        // Without this wait the checks below could run before the request is out. The ten seconds
        // turn a request that never comes into a failure rather than a hang.
        await arrived.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(f.Dialogs);
        Assert.True(f.Script.panelLoading!.Visible);
        // From here the reply can go out, and Idle waits until the client has dealt with it.
        release.SetResult();
        f.Idle();

        var request = Assert.Single(_server.Requests);
        Assert.Equal(Directory + "forgot", request.PathAndQuery);
        // The same text goes under both keys, since the user may type either an address or a user
        // name; its capitals and outer spaces are kept.
        Assert.Equal([("email", " Kim.MinJi@example.com "), ("username", " Kim.MinJi@example.com ")], request.Fields);
        Assert.Equal((title, f.Host.Localization.Get(term), ok), f.Alert());
        Assert.False(f.Script.panelLoading.Visible);
    }

    [Fact]
    public void BACK_and_an_empty_ID_send_nothing_and_leave_no_overlay()
    {
        var f = Client();

        f.Click("ShowResetPassword");
        f.Type("m_Input", "demouser");
        f.Click("m_Buttons[1]");
        Assert.Empty(f.Dialogs);
        Assert.Null(f.Script.mc!.InputText); // a button without an action writes nothing back

        f.Click("ShowResetPassword");
        Assert.Equal("", f.Find<InputField>("m_Input").Text); // a fresh dialog starts empty
        f.Click("m_Buttons[0]");
        // Gives a request sent by mistake the time to reach the server, so that the empty list
        // below means something.
        f.Idle();

        Assert.Empty(_server.Requests);
        Assert.False(f.Script.panelLoading!.Visible);
        Assert.Equal(("알림", f.Host.Localization.Get(LoginScript.ResetNeedsId), "OK"), f.Alert());
        // The empty ID also leaves exactly one error in the log, and it names the email field.
        Assert.Contains("\"email\"", Assert.Single(f.Errors));
    }

    [Fact]
    public void No_password_or_PIN_typed_in_these_flows_reaches_the_log()
    {
        // Passwords come first, then PINs. Entries 0 and 1 differ, as do 3 and 4, so the first try
        // is refused; entries 2 and 5 are each typed twice and pass.
        string[] secrets = ["First-pw-77", "Other-pw-88", "Final-pw-99", "482913", "482914", "731905"];
        // Replies are used in the order queued: the sign-in takes the first and the change the
        // second, which repeats the accepted password and PIN as a careless server might.
        _server.Reply(200, NoPinSignin())
            .Reply(200, """{"msg":"success","echo":"Final-pw-99 731905"}""");
        var f = Client();

        f.SignIn("newuser", "welcome1");
        Fill(f, secrets[0], secrets[1], secrets[3], secrets[4]); // mismatched: refused by a check
        f.Click("m_Buttons[0]");
        f.Click("m_Buttons[0]"); // the alert; the form is open again, its passwords empty
        Fill(f, secrets[2], secrets[2], secrets[5], secrets[5]);
        f.Click("m_Buttons[0]");
        f.Idle();
        // The dialog is gone before the reply comes, so its inputs no longer mask what the server echoes.

        Assert.Contains(f.Log, l => l.Text.StartsWith("Response: "));
        // Means something only because a response was logged, as checked above; with an empty log
        // this loop would pass without testing anything.
        foreach (var line in f.Log)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line.Text);
    }
}
