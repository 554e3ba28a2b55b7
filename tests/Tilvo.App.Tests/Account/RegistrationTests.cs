/*
 * Drives the registration panel by typing, clicks and keys on a whole headless client, then checks
 * the alert, the panel's state and what reached the server. xUnit makes a new instance for each
 * test case, so InitializeAsync gives every case its own ScriptedServer and no requests carry
 * over. A test queues its reply, opens the client, fills the fields, presses RegisterButton and
 * calls Idle so that the reply is handled before the checks. The field checks and the Back test
 * queue no reply, since nothing may be sent. The sandbox test talks to a SandboxServer instead, to
 * get real refusals.
 */
using Tilvo.App.Account;
using Tilvo.App.Shell;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Account;

/// <summary>The registration panel of the sign-in screen against a scripted server.</summary>
public sealed class RegistrationTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so a test never sees the
    /// null.
    /// </summary>
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The order is a contract: Fill pairs values with these names by index, and the theory rows
    /// list full name, ID, phone, e-mail in the same order. The posted form has its own order, with
    /// the e-mail before the phone.
    /// </summary>
    private static readonly string[] Fields = ["fullnameReg", "usernameReg", "phoneReg", "emailReg"];

    /// <summary>
    /// Checks that the panel opened, so that a later "not visible" can only mean that it was closed
    /// again.
    /// </summary>
    private SignInFixture OpenPanel()
    {
        var f = new SignInFixture(_server.BaseAddress);
        f.Click("ShowRegister");
        Assert.True(f.Script.PanelRegister!.Visible);
        return f;
    }

    /// <summary>
    /// Needs a value for each of the four names, or the index runs past the array. An empty value
    /// leaves its field untouched instead of typing nothing into it.
    /// </summary>
    private static void Fill(SignInFixture f, params string[] values)
    {
        for (int i = 0; i < Fields.Length; i++)
            if (values[i].Length > 0) f.Type(Fields[i], values[i]);
    }

    /// <summary>
    /// The passing values set the limits: "Ki" passes as a name and "K" does not, an ID needs 6
    /// characters and a phone number 5. "123" with the telephone emoji is 5 UTF-16 units but 4
    /// visible characters, so it fails. The family emoji joins 8 units into one character, which
    /// makes that ID 12 units long but only 5 characters. The first row breaks all four rules and
    /// still reports the name, which fixes the order of the checks.
    /// </summary>
    public static TheoryData<string, string, string, string, string> FailedChecks => new()
    {
        // full name, ID, phone, e-mail, alert body: each row passes the checks before its own
        { "K", "abc", "", "a", "Please Check your Full Name" },
        { "", "", "", "", "Please Check your Full Name" },
        { "Ki", "abcde", "", "", "TilvoPay ID must be at least 6 characters long" },
        // Lengths count the characters a user sees, not UTF-16 units.
        { "\U0001F600", "abcdef", "12345", "a@b.c", "Please Check your Full Name" },
        { "e\u0301", "abcdef", "12345", "a@b.c", "Please Check your Full Name" },
        { "\u1112\u1161\u11AB", "abcdef", "12345", "a@b.c", "Please Check your Full Name" },
        { "Ki", "ab\U0001F468\u200D\U0001F469\u200D\U0001F467cd", "12345", "a@b.c", "TilvoPay ID must be at least 6 characters long" },
        { "Ki", "abcdef", "123\U0001F4DE", "a@b.c", "Please Check your Phone Number" },
        { "Ki", "abcdef", "1234", "", "Please Check your Phone Number" },
        { "Ki", "abcdef", "12345", "a@bc", "Please Check your Email Address" },
    };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void Each_check_fails_in_turn_and_keeps_the_panel_open(string name, string id, string phone, string email, string body)
    {
        var f = OpenPanel();
        Fill(f, name, id, phone, email);

        f.Key(Key.Enter); // Enter presses the panel's register button

        // The next line looks its expected text up the same way, so without this check a missing
        // translation would pass unnoticed.
        Assert.NotEqual(body, f.Host.Localization.Get(body));
        Assert.Equal(("알림", f.Host.Localization.Get(body), "OK"), f.Alert());
        Assert.Empty(_server.Requests);
        Assert.True(f.Script.PanelRegister!.Visible);
        Assert.False(f.Script.panelLoading!.Visible);
        f.Click("m_Buttons[0]");
        Assert.Equal(name, f.Find<InputField>("fullnameReg").Text); // what was typed stays for a correction
    }

    [Fact]
    public async Task Fields_that_pass_are_sent_as_typed_behind_the_overlay_and_the_success_is_reported()
    {
        // Holds the reply back until the test completes it. Otherwise the reply could be handled
        // before the overlay and the closed panel are looked at.
        var release = new TaskCompletionSource();
        _server.Reply(200, """{"status":"success","msg":"Registration successful"}""", release.Task);
        var f = new SignInFixture(_server.BaseAddress);
        f.Type("username", "someone"); // the sign-in fields are left alone by registration
        f.Click("ShowRegister");
        Assert.Same(f.Find<InputField>("fullnameReg"), f.Host.Focus);
        // The outer spaces are there to show that the name is sent untrimmed.
        f.TypeIntoFocus(" Choi Yuna ");
        f.Key(Key.Tab);
        Assert.Same(f.Find<InputField>("usernameReg"), f.Host.Focus); // Tab stays on the panel
        f.TypeIntoFocus("yuna2026");
        f.Type("phoneReg", "+82 10-7777-8888");
        f.Type("emailReg", "Yuna@Example.com");
        // Taken before the press, so that the wait below is for the request the press causes.
        var arrived = _server.RequestArrived.Task;

        f.Click("RegisterButton");
        // The limit turns a request that is never sent into a failed test instead of a hang.
        await arrived.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(f.Script.PanelRegister!.Visible);
        Assert.True(f.Script.panelLoading!.Visible);
        Assert.Equal("covered", HitName(f, "SigninButton")); // the overlay takes the presses meanwhile
        // Must come before Idle, which waits for the reply to be handled.
        release.SetResult();
        f.Idle();

        var request = Assert.Single(_server.Requests);
        Assert.Equal("/apiminers/api/v1/user/regapp", request.PathAndQuery);
        // Compares order as well as content. The spaces, the capitals of the e-mail and the plus
        // sign of the phone number must all arrive unchanged.
        Assert.Equal([("fullname", " Choi Yuna "), ("username", "yuna2026"), ("email", "Yuna@Example.com"), ("phone", "+82 10-7777-8888")], request.Fields);
        Assert.Equal(("성공", f.Host.Localization.Get(LoginScript.RegisterDone), "OK"), f.Alert());
        Assert.False(f.Script.panelLoading.Visible);
        // The raw body is logged first and its message second. Other log lines are filtered out,
        // so they may change freely.
        Assert.Equal(
            ["Response: {\"status\":\"success\",\"msg\":\"Registration successful\"}", "Response: Registration successful"],
            f.Log.Select(l => l.Text).Where(t => t.StartsWith("Response: ")));
        // Registering does not sign the user in: there is no session and the screen stays.
        Assert.Null(f.Script.signin);
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
        Assert.Equal("someone", f.Find<InputField>("username").Text);
    }

    /// <summary>
    /// The status is compared with its case: "Success" counts as a refusal, even though its message
    /// is the translated success text. A 500 counts as a network failure whatever its body says.
    /// </summary>
    [Theory]
    // A refusal or a lost request opens the panel again as it was typed, to mend or send again; a reply that
    // cannot be read may have registered the user, so it leaves the panel closed.
    [InlineData(200, """{"status":"failed","msg":"Username already exists"}""", "알림", "이미 사용 중인 아이디입니다", true)]
    [InlineData(200, """{"status":"failed","msg":"Some text without a translation"}""", "알림", "Some text without a translation", true)]
    [InlineData(200, """{"status":"Success","msg":"Registration successful"}""", "알림", "회원가입이 완료되었습니다", true)]
    [InlineData(500, """{"status":"success"}""", "알림", "네트워크에 문제가 있습니다. 연결 상태를 확인해 주세요", true)]
    [InlineData(200, "", "알림", "요청을 처리할 수 없습니다. 다시 시도해 주세요.", false)]
    [InlineData(200, "<html>", "알림", "요청을 처리할 수 없습니다. 다시 시도해 주세요.", false)]
    public void A_refusal_or_a_failure_opens_the_panel_again_as_typed_and_a_new_panel_starts_empty(
        int status, string body, string title, string shown, bool reopened)
    {
        _server.Reply(status, body);
        var f = OpenPanel();
        string[] typed = ["Choi Yuna", "yuna2026", "01077778888", "yuna@example.com"];
        Fill(f, typed[0], typed[1], typed[2], typed[3]);

        f.Click("RegisterButton");
        f.Idle();

        Assert.Equal((title, shown, "OK"), f.Alert());
        Assert.False(f.Script.panelLoading!.Visible);
        Assert.Equal(reopened, f.Script.PanelRegister!.Visible);
        // Dismisses the alert, so that the steps below act on the panel itself.
        f.Click("m_Buttons[0]");
        if (reopened) Assert.Equal(typed, Fields.Select(name => f.Find<InputField>(name).Text));
        if (reopened) f.Key(Key.Escape); // the panel's back, as its Back control
        Assert.False(f.Script.PanelRegister.Visible);
        // Reached both after Escape and after an unreadable reply that left the panel closed, so
        // either way the next opening must start empty.
        f.Click("ShowRegister");
        Assert.All(Fields, name => Assert.Equal("", f.Find<InputField>(name).Text));
    }

    // What the panel lets through and the sandbox refuses, in the words the user reads.
    [Theory]
    [InlineData("Choi Yuna", "evil|8b6df3|FakeShop|1", "01077778888", "yuna@example.com", "틸보페이 아이디에 사용할 수 없는 문자가 있습니다")]
    [InlineData("Choi|Yuna", "yuna2026", "01077778888", "yuna@example.com", "이름에 사용할 수 없는 문자가 있습니다")]
    [InlineData("Choi Yuna", "yuna2026", "010|7777|8888", "yuna@example.com", "전화번호에 사용할 수 없는 문자가 있습니다")]
    [InlineData("Choi Yuna Choi Yuna Choi Yuna Choi Yuna Choi Yuna Choi Yuna Choi Yuna Choi Yuna Choi Yuna Choi Yuna Choi Yuna", "yuna2026", "01077778888", "yuna@example.com", "이름은 100자 이하여야 합니다")]
    [InlineData("Choi Yuna", "yuna2026yuna2026yuna2026yuna2026y", "01077778888", "yuna@example.com", "틸보페이 아이디는 32자 이하여야 합니다")]
    [InlineData("Choi Yuna", "yuna2026", "010777788880107777888801077778888", "yuna@example.com", "전화번호는 32자 이하여야 합니다")]
    [InlineData("Choi Yuna", "yuna2026", "01077778888", "yuna@example", "이메일 주소를 확인해 주세요")]
    [InlineData("Choi Yuna", "ＤｅｍｏＵｓｅｒ", "01077778888", "yuna@example.com", "이미 사용 중인 아이디입니다")]
    public async Task The_sandboxs_refusal_is_shown_in_Korean(string name, string id, string phone, string email, string shown)
    {
        await using var sandbox = await Tilvo.Sandbox.SandboxServer.StartAsync();
        // SignInFixture appends paths straight to this text, so it must end in a slash, as the
        // AbsoluteUri of a bare host does.
        var f = new SignInFixture(sandbox.BaseAddress.AbsoluteUri);
        f.Click("ShowRegister");
        // The long values are just over their limits or clearly so: the ID and the phone number
        // have 33 characters against 32, the name 109 against 100. The full-width ID is refused as
        // taken, so it counts as equal to an ID the sandbox already has.
        Fill(f, name, id, phone, email);

        f.Click("RegisterButton");
        f.Idle();

        Assert.Equal(("알림", shown, "OK"), f.Alert());
        Assert.Empty(sandbox.Ledger.Outbox);
    }

    [Fact]
    public void Back_empties_the_fields_and_closes_the_panel()
    {
        var f = OpenPanel();
        Fill(f, "Choi Yuna", "yuna2026", "01077778888", "yuna@example.com");

        f.Click("backReg");

        Assert.False(f.Script.PanelRegister!.Visible);
        Assert.All(new[] { f.Script.fullnameReg, f.Script.usernameReg, f.Script.phoneReg, f.Script.emailReg }, i => Assert.Equal("", i!.Text));
        Assert.Empty(_server.Requests);
        // A point 5 units inside the button's corner must hit the button itself, which shows that
        // nothing of the panel still lies over it.
        Assert.Same(f.Find<Button>("SigninButton"), f.Host.HitTest(f.Find<Button>("SigninButton").ScreenRect.X + 5, f.Find<Button>("SigninButton").ScreenRect.Y + 5));
    }

    /// <summary>
    /// Tests the centre of the last widget with that name. Anything else found there, or nothing at
    /// all, gives "covered"; a name that no widget has makes Last throw.
    /// </summary>
    private static string HitName(SignInFixture f, string name)
    {
        var target = f.Host.AllWidgets().Last(w => w.Name == name);
        var r = target.ScreenRect;
        return f.Host.HitTest(r.X + r.W / 2, r.Y + r.H / 2) == target ? "hit" : "covered";
    }
}
